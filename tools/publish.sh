#!/usr/bin/env bash
# Makes the self-contained release folders publish/linux-x64, publish/win-x64 and publish/osx-arm64
# (or those named in RIDS), each with the game's icon; the Linux one also gets its desktop entry.
# The runtime packs come from NuGet on the first run.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
icons="$root/publish/.icon"
dotnet run --project tools/AppIcon -c Release -- "$icons" >/dev/null
for rid in ${RIDS:-linux-x64 win-x64 osx-arm64}; do
  extra=()
  # Windows shows the icon on the executable itself.
  if [[ $rid == win-* ]]; then extra=(-p:ApplicationIcon="$icons/fin-rush.ico"); fi
  dotnet publish src/app -p:PublishProfile="$rid" "${extra[@]}" -v quiet -nologo
  out="$root/publish/$rid"
  case $rid in
    linux-*) dotnet run --project tools/AppIcon -c Release --no-build -- "$out" FinRush >/dev/null ;;
    win-*) cp "$icons/fin-rush.ico" "$icons/fin-rush.png" "$out/" ;;
    *) cp "$icons/fin-rush.png" "$out/" ;;
  esac
  echo "$rid: $(du -sh "$out" | cut -f1) in $out"
done

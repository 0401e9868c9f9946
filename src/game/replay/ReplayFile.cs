using System.IO.Compression;
using System.Reflection;
using System.Text;

namespace FinRush.Game.Replay;

/// <summary>A command a replay gives back at its frame.</summary>
public enum RunCommand : byte
{
    Left = 1, Right = 2, Jump = 3, Dive = 4,
    Revive = 10, Decline = 11, Pause = 12, Resume = 13, Abandon = 14,
    /// <summary>The player turned the revive offer down (its "no thanks", or the back key).</summary>
    NoThanks = 15,
    /// <summary>The "not enough keys" notice of the revive offer closed: the offer's countdown starts again.</summary>
    CloseKeysNotice = 16,
    /// <summary>The window lost the focus while the revive offer stood: its countdown waits.</summary>
    HoldOffer = 17,
    /// <summary>The focus came back to a held offer: its countdown goes on.</summary>
    ReleaseOffer = 18,
}

/// <summary>Where in its frame a command came, so a replay gives it back at the same point.</summary>
public enum CommandPlace : byte
{
    /// <summary>The front of the frame's updates (the bot, the replayer).</summary>
    Front,
    /// <summary>Inside the input controller's update (keys, swipes).</summary>
    Input,
    /// <summary>Between the frame before and this one, ahead of everything in it (the window losing the focus).</summary>
    BeforeFrame,
    /// <summary>While the interface handles the pointer and the submit key (a click, Enter on a screen's default button).</summary>
    Pointer,
    /// <summary>While the focus ring handles the keys (Enter on the focused button).</summary>
    FocusRing,
    /// <summary>Inside the interface manager's own keys (Escape, P, the pad's start and back buttons).</summary>
    InterfaceKeys,
}

/// <summary>One recorded command: its frame (0 = the frame the run started in) and where in the frame it came.</summary>
public readonly record struct ReplayCommand(int Frame, RunCommand Command, CommandPlace Place)
{
    public ReplayCommand(int frame, RunCommand command, bool fromInput) : this(frame, command, fromInput ? CommandPlace.Input : CommandPlace.Front) { }

    /// <summary>Given in the input controller's update.</summary>
    public bool FromInput => Place == CommandPlace.Input;
}

/// <summary>What a run ended with: the replay check's answer, and what a file claims.</summary>
public readonly record struct ReplayResult(int Score, float Distance, int Coins, int Keys, int PowerUps, string EndCause, int Frames)
{
    /// <summary>Diamonds, keys and power-ups taken.</summary>
    public int Pickups => Coins + Keys + PowerUps;
}

/// <summary>A replay that cannot be played: the message is one line for the player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// Everything needed to play a run again exactly: the build, the run's seed, the clock at the start,
/// the progress that shapes a run (character, power-up levels, keys, score multiplier), every frame's
/// time and the commands by frame, and the result the run had.
/// </summary>
/// <remarks>
/// File layout (little-endian): "FRRP", format version (u16), build version (string), then a deflated body:
/// header, frame times as runs of equal values, commands as frame deltas, the result, and a CRC-32 of the body.
/// </remarks>
public sealed class ReplayData
{
    public const ushort FormatVersion = 3;
    /// <summary>Seconds of run between two samples of the fish's path (the ghost's track).</summary>
    public const float TrackStep = 0.1f;
    static readonly byte[] Magic = "FRRP"u8.ToArray();

    public string BuildVersion = CurrentBuild;
    public int Seed;
    public bool FromRestart;
    public bool Daily;
    /// <summary>The day of a daily run as yyyymmdd; 0 otherwise.</summary>
    public int DailyDate;
    public double StartTime;
    public float StartFixedRemainder;
    public int Character;
    public int[] PowerUpLevels = new int[4];
    public int KeysAtStart;
    public int ScoreMultiplier = 1;
    public readonly List<float> FrameTimes = new();
    public readonly List<ReplayCommand> Commands = new();
    public ReplayResult Result;
    /// <summary>
    /// Where the fish was every <see cref="TrackStep"/> seconds of play: distance swum, and its sideways and
    /// height position in centimetres. Only the ghost uses it; a replay check never trusts it.
    /// </summary>
    public readonly List<float> TrackDistance = new();
    public readonly List<short> TrackX = new();
    public readonly List<short> TrackY = new();

    static readonly Lazy<string> currentBuild = new(MakeBuild);

    /// <summary>The build this game is: its version and the identity of the game and runtime code.</summary>
    public static string CurrentBuild => currentBuild.Value;

    static string MakeBuild()
    {
        var game = typeof(ReplayData).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        string id = game.ManifestModule.ModuleVersionId.ToString("N")[..8] + typeof(World).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..8];
        return $"{version}+{id}";
    }

    public byte[] Write()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Seed);
            w.Write((byte)((FromRestart ? 1 : 0) | (Daily ? 2 : 0)));
            w.Write(DailyDate);
            w.Write(StartTime);
            w.Write(StartFixedRemainder);
            w.Write7BitEncodedInt(Character);
            w.Write((byte)PowerUpLevels.Length);
            foreach (var l in PowerUpLevels) w.Write7BitEncodedInt(l);
            w.Write7BitEncodedInt(KeysAtStart);
            w.Write7BitEncodedInt(ScoreMultiplier);

            w.Write7BitEncodedInt(FrameTimes.Count);
            int i = 0;
            var runs = new List<(int, float)>();
            while (i < FrameTimes.Count)
            {
                int j = i + 1;
                while (j < FrameTimes.Count && BitConverter.SingleToInt32Bits(FrameTimes[j]) == BitConverter.SingleToInt32Bits(FrameTimes[i])) j++;
                runs.Add((j - i, FrameTimes[i]));
                i = j;
            }
            w.Write7BitEncodedInt(runs.Count);
            foreach (var (n, dt) in runs) { w.Write7BitEncodedInt(n); w.Write(dt); }

            w.Write7BitEncodedInt(Commands.Count);
            int last = 0;
            foreach (var c in Commands)
            {
                w.Write7BitEncodedInt(c.Frame - last);
                last = c.Frame;
                w.Write((byte)((byte)c.Command | PlaceBits(c.Place)));
            }

            w.Write(Result.Score);
            w.Write(Result.Distance);
            w.Write7BitEncodedInt(Result.Coins);
            w.Write7BitEncodedInt(Result.Keys);
            w.Write7BitEncodedInt(Result.PowerUps);
            w.Write(Result.EndCause ?? "");
            w.Write7BitEncodedInt(Result.Frames);

            w.Write7BitEncodedInt(TrackDistance.Count);
            for (int k = 0; k < TrackDistance.Count; k++) { w.Write(TrackDistance[k]); w.Write(TrackX[k]); w.Write(TrackY[k]); }
        }
        var raw = body.ToArray();
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(BuildVersion);
            using (var z = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw);
                z.Write(BitConverter.GetBytes(Crc32(raw)));
            }
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay; a damaged file, another format or another build throws with a one-line reason.</summary>
    public static ReplayData Read(byte[] bytes, bool requireThisBuild = true)
    {
        if (bytes.Length < 7 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new ReplayFormatException("not a Fin Rush replay");
        var input = new MemoryStream(bytes, writable: false);
        var r = new BinaryReader(input, Encoding.UTF8);
        input.Position = 4;
        try
        {
            ushort format = r.ReadUInt16();
            if (format != FormatVersion)
                throw new ReplayFormatException($"replay format {format} is not format {FormatVersion} of this build");
            var d = new ReplayData { BuildVersion = r.ReadString() };
            if (requireThisBuild && d.BuildVersion != CurrentBuild)
                throw new ReplayFormatException($"recorded by build {d.BuildVersion}, this is build {CurrentBuild}");
            byte[] raw;
            using (var z = new DeflateStream(input, CompressionMode.Decompress))
            using (var m = new MemoryStream())
            {
                z.CopyTo(m);
                raw = m.ToArray();
            }
            if (raw.Length < 4) throw new EndOfStreamException();
            var content = raw.AsSpan(0, raw.Length - 4);
            if (BitConverter.ToUInt32(raw, raw.Length - 4) != Crc32(content)) throw new ReplayFormatException("replay is truncated or damaged (checksum)");
            d.ReadBody(new BinaryReader(new MemoryStream(raw, 0, raw.Length - 4), Encoding.UTF8));
            return d;
        }
        catch (EndOfStreamException) { throw new ReplayFormatException("replay is truncated"); }
        catch (InvalidDataException) { throw new ReplayFormatException("replay is truncated or damaged"); }
        catch (FormatException) { throw new ReplayFormatException("replay is damaged"); }
    }

    void ReadBody(BinaryReader r)
    {
        Seed = r.ReadInt32();
        byte flags = r.ReadByte();
        FromRestart = (flags & 1) != 0;
        Daily = (flags & 2) != 0;
        DailyDate = r.ReadInt32();
        StartTime = r.ReadDouble();
        StartFixedRemainder = r.ReadSingle();
        Character = r.Read7BitEncodedInt();
        int n = r.ReadByte();
        PowerUpLevels = new int[n];
        for (int i = 0; i < n; i++) PowerUpLevels[i] = r.Read7BitEncodedInt();
        KeysAtStart = r.Read7BitEncodedInt();
        ScoreMultiplier = r.Read7BitEncodedInt();

        int frames = r.Read7BitEncodedInt();
        int runCount = r.Read7BitEncodedInt();
        for (int i = 0; i < runCount; i++)
        {
            int len = r.Read7BitEncodedInt();
            float dt = r.ReadSingle();
            if (len <= 0 || FrameTimes.Count + len > frames || !(dt >= 0f) || dt > 1f) throw new ReplayFormatException("replay has bad frame times");
            for (int k = 0; k < len; k++) FrameTimes.Add(dt);
        }
        if (FrameTimes.Count != frames) throw new ReplayFormatException("replay has bad frame times");
        int count = r.Read7BitEncodedInt();
        int frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame += r.Read7BitEncodedInt();
            byte code = r.ReadByte();
            var cmd = (RunCommand)(code & 0x1f);
            var place = (CommandPlace)(code >> 5);
            if (frame >= frames || !Enum.IsDefined(cmd) || !Enum.IsDefined(place)) throw new ReplayFormatException("replay has a bad command");
            Commands.Add(new ReplayCommand(frame, cmd, place));
        }
        Result = new ReplayResult(r.ReadInt32(), r.ReadSingle(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt(),
            r.Read7BitEncodedInt(), r.ReadString(), r.Read7BitEncodedInt());
        int samples = r.Read7BitEncodedInt();
        if (samples < 0 || samples > 10_000_000) throw new ReplayFormatException("replay has a bad track");
        for (int k = 0; k < samples; k++) { TrackDistance.Add(r.ReadSingle()); TrackX.Add(r.ReadInt16()); TrackY.Add(r.ReadInt16()); }
    }

    // A command's byte: its code in the low five bits, its place in the top three.
    static int PlaceBits(CommandPlace place) => (int)place << 5;

    // The platform's CRC-32 (the one PNG chunks use): the same polynomial, start and finish.
    static uint Crc32(ReadOnlySpan<byte> data) => FinRush.Platform.Services.Crc32.Compute(data);
}

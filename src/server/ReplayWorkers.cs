using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace FinRush.Server;

/// <summary>
/// Replays checked in child processes of the server (the server's own program started with
/// <see cref="WorkerArgument"/>). A replay playing on a thread cannot be stopped from outside, so it plays in a
/// process of its own: one that overruns its time limit is killed rather than left running. A worker answers
/// one replay at a time over its pipes (one question, one answer line); several workers play several at once.
/// Idle processes are kept for the next replay.
/// </summary>
public sealed class ChildProcessVerifier : IReplayVerifier, IDisposable
{
    public const string WorkerArgument = "--replay-worker";

    readonly ConcurrentBag<Child> idle = new();
    readonly ConcurrentDictionary<Child, byte> all = new();
    readonly Func<ProcessStartInfo> startInfo;
    bool disposed;

    public ChildProcessVerifier(string buildVersion, Func<ProcessStartInfo>? startInfo = null)
    {
        BuildVersion = buildVersion;
        this.startInfo = startInfo ?? SelfStartInfo;
    }

    public string BuildVersion { get; }

    /// <summary>Worker processes alive now.</summary>
    public int Running => all.Keys.Count(c => !c.Exited);

    /// <summary>Starts this server's program again as a replay worker, whichever way it was started.</summary>
    public static ProcessStartInfo SelfStartInfo()
    {
        string dll = typeof(ChildProcessVerifier).Assembly.Location;
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false,
        };
        // The server's own launcher sits beside its library; without it, the dotnet host runs the library.
        string launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        string host = Environment.ProcessPath ?? "dotnet";
        if (File.Exists(launcher)) psi.FileName = launcher;
        else
        {
            psi.FileName = Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add(WorkerArgument);
        return psi;
    }

    public ReplayOutcome Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!idle.TryTake(out var child) || child.Exited) child = Start();
        bool keep = false;
        try
        {
            var answer = child.Ask(replay, cancel);
            keep = true;
            if (answer.Problem != null) throw new ReplayFormatException(answer.Problem);
            return new ReplayOutcome(answer.Score, answer.Distance, answer.EndCause ?? "", answer.Seconds, answer.Build, answer.Claimed);
        }
        finally
        {
            if (keep && !disposed) idle.Add(child);
            else { child.Kill(); all.TryRemove(child, out _); }
        }
    }

    Child Start()
    {
        var p = Process.Start(startInfo()) ?? throw new InvalidOperationException("could not start a replay worker");
        var c = new Child(p);
        all[c] = 0;
        return c;
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var c in all.Keys) c.Kill();
        all.Clear();
    }

    sealed class Child(Process process)
    {
        readonly Stream input = process.StandardInput.BaseStream;
        readonly StreamReader output = process.StandardOutput;

        public bool Exited => process.HasExited;

        public WorkerAnswer Ask(ReadOnlyMemory<byte> replay, CancellationToken cancel)
        {
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(length, replay.Length);
            string? line;
            try
            {
                input.Write(length);
                input.Write(replay.Span);
                input.Flush();
                line = output.ReadLineAsync(cancel).AsTask().GetAwaiter().GetResult();
            }
            catch (IOException) { line = null; }
            if (line == null) throw new ReplayFormatException("the replay stopped the checker");
            return JsonSerializer.Deserialize<WorkerAnswer>(line, WorkerAnswer.Json) ?? throw new ReplayFormatException("the checker gave no answer");
        }

        public void Kill()
        {
            // The worker itself only: it starts no processes, and killing a tree first stops each member
            // (SIGSTOP) to walk it, which can leave a worker stopped for good if the walk fails midway.
            try { if (!process.HasExited) process.Kill(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}

/// <summary>A worker's answer to one replay, one JSON line.</summary>
public sealed record WorkerAnswer(long Score, double Distance, string? EndCause, double Seconds, string? Build, long? Claimed, string? Problem)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
}

/// <summary>The worker side: reads replays from standard input and answers each on standard output.</summary>
public static class ReplayWorker
{
    public static int Run(IReplayVerifier verifier)
    {
        var input = Console.OpenStandardInput();
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        // Anything the game prints goes to the error stream; standard output carries answers only.
        Console.SetOut(Console.Error);
        var header = new byte[4];
        while (true)
        {
            if (!ReadExactly(input, header)) return 0;
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0 || length > 64 << 20) return 2;
            var replay = new byte[length];
            if (!ReadExactly(input, replay)) return 0;
            WorkerAnswer answer;
            try
            {
                var o = verifier.Verify(replay, CancellationToken.None);
                answer = new WorkerAnswer(o.Score, o.Distance, o.EndCause, o.SecondsPlayed, o.BuildVersion, o.ClaimedScore, null);
            }
            catch (ReplayFormatException ex) { answer = new WorkerAnswer(0, 0, null, 0, null, null, ex.Message); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                answer = new WorkerAnswer(0, 0, null, 0, null, null, "the replay could not be played: " + ex.GetType().Name + ": " + ex.Message);
            }
            output.WriteLine(JsonSerializer.Serialize(answer, WorkerAnswer.Json));
        }
    }

    static bool ReadExactly(Stream s, byte[] buffer)
    {
        try { s.ReadExactly(buffer); return true; }
        catch (EndOfStreamException) { return false; }
    }
}

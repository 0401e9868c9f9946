using System.Runtime.InteropServices;
using FinRush.Platform;

namespace FinRush.App;

/// <summary>
/// SIGTERM (a desktop logging out, <c>kill</c>), SIGINT (Ctrl+C) and SIGHUP (the terminal closing)
/// end the run through its normal shutdown: the host finishes the frame, the store is flushed and
/// the log closed. A second signal while that is under way ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly World world;
    int received;

    public ShutdownSignals(World world)
    {
        this.world = world;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received { get; private set; }

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return; // the default: end now
        context.Cancel = true;
        Received = context.Signal;
        world.RequestQuit();
    }

    /// <summary>Says in the log why the run ended, when a signal ended it.</summary>
    public void LogReason()
    {
        if (Received is { } s) world.Log.Info($"Stopping on {s}: saving and closing.");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FinRush.Platform.Audio;

namespace FinRush.Platform.Desktop.Audio;

/// <summary>
/// Plays the world's mix on the sound device. Each frame the main thread mixes what the device
/// will need next, about 50 ms ahead (more while frames run long), into a ring; the device's
/// own thread only copies from that ring, so the mixer never runs off the main thread.
/// Without a sound device the mixer is still advanced in real time and nothing is heard.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    const int RingFrames = 1 << 14;            // ~370 ms at 44.1 kHz
    const int BlockFrames = 512;
    const double MinLeadSeconds = 0.05;
    const double MaxLeadSeconds = 0.25;
    const double MaxCatchUpSeconds = 0.25;

    // The device callback carries no user pointer: the open output is reached through this slot.
    static DesktopAudio? active;

    readonly World world;
    readonly AudioMixer mixer;
    readonly float[] ring = new float[RingFrames * AudioMixer.OutputChannels];
    readonly float[] block = new float[BlockFrames * AudioMixer.OutputChannels];
    readonly Stopwatch clock = Stopwatch.StartNew();
    long writeFrame;     // main thread only
    long readFrame;      // advanced by the device thread
    long underrunFrames; // device thread
    double lastUpdate;
    double slowestFrame;
    AudioStream stream;
    bool device;
    bool closed;

    /// <summary>True when a sound device plays the mix.</summary>
    public bool HasDevice => device;
    /// <summary>Frames the device asked for that were not mixed yet (heard as gaps).</summary>
    public long UnderrunFrames => Interlocked.Read(ref underrunFrames);

    DesktopAudio(World world)
    {
        this.world = world;
        mixer = world.Audio;
    }

    /// <summary>Opens the sound device for <paramref name="world"/>'s mix; without one, logs that once and stays silent.</summary>
    public static DesktopAudio Open(World world)
    {
        if (active != null) throw new InvalidOperationException("The sound output is open already.");
        var a = new DesktopAudio(world);
        a.Start();
        return a;
    }

    void Start()
    {
        using (QuietAlsa.Scope())
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Info("No sound device: the game runs silent.");
            lastUpdate = clock.Elapsed.TotalSeconds;
            return;
        }
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, AudioMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            world.Log.Info("No sound device: the game runs silent.");
            lastUpdate = clock.Elapsed.TotalSeconds;
            return;
        }
        device = true;
        active = this;
        FillAhead(LeadFrames());
        Raylib.SetAudioStreamCallback(stream, &DeviceCallback);
        Raylib.PlayAudioStream(stream);
        lastUpdate = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Call once a frame on the main thread, after the frame's logic.</summary>
    public void Update()
    {
        if (closed) return;
        double now = clock.Elapsed.TotalSeconds;
        double interval = now - lastUpdate;
        lastUpdate = now;
        if (!device)
        {
            // Players advance as if heard, so a one-shot ends and "is playing" reads the same.
            mixer.Advance((float)Math.Min(interval, MaxCatchUpSeconds));
            return;
        }
        // The lead follows the slowest frame of the last several seconds, so that the next long
        // frame does not leave a gap; a stall (a scene build) is not taken as the usual pace.
        slowestFrame = Math.Max(Math.Min(interval, MaxLeadSeconds / 1.5), slowestFrame * 0.997);
        FillAhead(LeadFrames());
    }

    int LeadFrames()
    {
        double lead = Math.Clamp(slowestFrame * 1.5, MinLeadSeconds, MaxLeadSeconds);
        return (int)(lead * mixer.SampleRate);
    }

    void FillAhead(int leadFrames)
    {
        long buffered = writeFrame - Volatile.Read(ref readFrame);
        long want = Math.Min(leadFrames, RingFrames) - buffered;
        while (want > 0)
        {
            int n = (int)Math.Min(want, BlockFrames);
            var src = block.AsSpan(0, n * AudioMixer.OutputChannels);
            mixer.Render(src);
            int at = (int)(writeFrame & (RingFrames - 1));
            int first = Math.Min(n, RingFrames - at);
            src[..(first * 2)].CopyTo(ring.AsSpan(at * 2));
            if (first < n) src[(first * 2)..].CopyTo(ring.AsSpan(0));
            Volatile.Write(ref writeFrame, writeFrame + n);
            want -= n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void DeviceCallback(void* buffer, uint frameCount)
    {
        var output = new Span<float>(buffer, (int)frameCount * AudioMixer.OutputChannels);
        var a = active;
        if (a == null) { output.Clear(); return; }
        long read = a.readFrame;
        long available = Volatile.Read(ref a.writeFrame) - read;
        int n = (int)Math.Min(available, frameCount);
        int at = (int)(read & (RingFrames - 1));
        int first = Math.Min(n, RingFrames - at);
        a.ring.AsSpan(at * 2, first * 2).CopyTo(output);
        if (first < n) a.ring.AsSpan(0, (n - first) * 2).CopyTo(output[(first * 2)..]);
        if (n < frameCount)
        {
            output[(n * 2)..].Clear();
            Interlocked.Add(ref a.underrunFrames, frameCount - n);
        }
        Volatile.Write(ref a.readFrame, read + n);
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        if (!device) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        if (active == this) active = null;
        device = false;
    }

    public void Dispose() => Close();

    /// <summary>
    /// ALSA reports a missing card with a page of lines on stderr; while probing for a device
    /// they are dropped, since the one line we log says all that matters.
    /// </summary>
    static class QuietAlsa
    {
        public readonly struct Restore : IDisposable
        {
            readonly delegate* unmanaged[Cdecl]<IntPtr, int> set;
            public Restore(delegate* unmanaged[Cdecl]<IntPtr, int> set) { this.set = set; }
            public void Dispose() { if (set != null) set(IntPtr.Zero); }
        }

        public static Restore Scope()
        {
            if (!OperatingSystem.IsLinux()) return default;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return default;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)fn;
            delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> quiet = &Ignore;
            set((IntPtr)quiet);
            return new Restore(set);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }
    }
}

using System.Runtime.InteropServices;

namespace FinRush.Tests;

/// <summary>
/// Makes "no permission" real for root too: root reads and writes any file through its
/// CAP_DAC_OVERRIDE and CAP_DAC_READ_SEARCH capabilities, so while this scope is open the calling
/// thread (and only it) runs without them. A non-root user needs nothing of this.
/// Linux keeps capabilities per thread; the raw capset call changes only the caller's.
/// </summary>
public sealed class NoPermissionOverride : IDisposable
{
    const uint Version3 = 0x20080522;
    const int DacOverride = 1, DacReadSearch = 2;
    readonly CapData[]? saved;

    NoPermissionOverride(CapData[]? saved) { this.saved = saved; }

    /// <summary>Opens the scope on the calling thread; dispose it on the same thread.</summary>
    public static NoPermissionOverride Begin()
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0) return new NoPermissionOverride(null);
        var header = new CapHeader { version = Version3, pid = 0 };
        var data = new CapData[2];
        if (capget(ref header, data) != 0) throw new InvalidOperationException("capget failed: " + Marshal.GetLastPInvokeError());
        var saved = (CapData[])data.Clone();
        data[0].effective &= ~((1u << DacOverride) | (1u << DacReadSearch));
        if (capset(ref header, data) != 0) throw new InvalidOperationException("capset failed: " + Marshal.GetLastPInvokeError());
        return new NoPermissionOverride(saved);
    }

    public void Dispose()
    {
        if (saved == null) return;
        var header = new CapHeader { version = Version3, pid = 0 };
        if (capset(ref header, saved) != 0) throw new InvalidOperationException("capset (restore) failed: " + Marshal.GetLastPInvokeError());
    }

    [StructLayout(LayoutKind.Sequential)]
    struct CapHeader { public uint version; public int pid; }

    [StructLayout(LayoutKind.Sequential)]
    struct CapData { public uint effective, permitted, inheritable; }

    [DllImport("libc", SetLastError = true)] static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] static extern int capget(ref CapHeader header, [In, Out] CapData[] data);
    [DllImport("libc", SetLastError = true)] static extern int capset(ref CapHeader header, [In] CapData[] data);
}

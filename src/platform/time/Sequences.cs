/*
 * Runs iterator-based sequences and delayed or repeating calls on behalf of behaviours.
 * SequenceScheduler.Start runs a routine to its first yield, and Advance turns each yielded object
 * into a WaitKind plus the time, frame or sequence to wait for. ResumeFrame polls those waits and
 * then runs due calls, while ResumeEndOfFrame handles only end-of-frame waits. A sequence or call
 * sits in both the scheduler's list and its owner's list. Ending one drops it from the owner's
 * list but only marks it in the scheduler's, where Compact removes it after a pass so that indexes
 * hold during the loops.
 */
using System.Collections;

namespace FinRush.Platform;

/// <summary>Yield this from a sequence to wait for game seconds. Reusable: a sequence may cache one.</summary>
public sealed class WaitForSeconds
{
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to resume after rendering, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// Holds no state, so one instance can serve any number of waiting sequences.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to wait for real (unscaled wall-clock) seconds.</summary>
public sealed class WaitForRealSeconds
{
    public float Seconds;
    public WaitForRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait helpers: <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitForRealSeconds RealSeconds(float s) => new(s);
}

/// <summary>A running timed sequence (an iterator run by its behaviour).</summary>
public sealed class Sequence
{
    public Behaviour Owner { get; internal set; } = null!;
    internal IEnumerator routine = null!;
    public string? Name { get; internal set; }
    /// <summary>
    /// Decides which field below counts: resumeTime is game time for Seconds and wall-clock time
    /// for RealSeconds, resumeFrame serves NextFrame and EndOfFrame, and waitingFor serves
    /// Sequence.
    /// </summary>
    internal WaitKind wait;
    internal float resumeTime;
    internal int resumeFrame;
    internal Sequence? waitingFor;
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Sequence }

internal sealed class ScheduledCall
{
    public Behaviour Owner = null!;
    public Action Call = null!;
    public float DueTime;
    /// <summary>
    /// Above zero the call repeats at this interval in game seconds; otherwise it runs once.
    /// </summary>
    public float Period;
    public bool Cancelled;
}

/// <summary>Runs timed sequences and scheduled calls for one world.</summary>
public sealed class SequenceScheduler
{
    readonly World world;
    readonly List<Sequence> running = new();
    readonly List<ScheduledCall> calls = new();
    bool runningDirty, callsDirty;

    internal SequenceScheduler(World w) { world = w; }

    /// <summary>
    /// Counts one by one because finished sequences stay in the list until the next Compact.
    /// </summary>
    public int RunningCount { get { int n = 0; foreach (var s in running) if (!s.IsDone) n++; return n; } }

    /// <summary>
    /// The returned sequence may already be done, if the routine ended or threw before its first
    /// wait.
    /// </summary>
    internal Sequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var s = new Sequence { Owner = owner, routine = routine, Name = name };
        (owner.sequences ??= new List<Sequence>()).Add(s);
        running.Add(s);
        // Like any sequence, it runs at once up to its first wait.
        Advance(s);
        return s;
    }

    void Advance(Sequence s)
    {
        if (s.IsDone) return;
        bool more;
        // An exception ends only this sequence; it is reported here and does not reach the loop
        // that resumes the others.
        try { more = s.routine.MoveNext(); }
        catch (Exception ex)
        {
            world.ReportException(s.Owner, $"sequence {s.Name ?? s.routine.GetType().Name}", ex);
            Finish(s);
            return;
        }
        if (s.IsDone) return; // stopped from inside itself
        if (!more) { Finish(s); return; }
        var cur = s.routine.Current;
        s.waitingFor = null;
        switch (cur)
        {
            case null:
                s.wait = WaitKind.NextFrame; s.resumeFrame = world.FrameCount + 1; break;
            case WaitForSeconds w:
                // The length is read once, at the yield, which is why a cached wait object can be
                // yielded again or shared.
                s.wait = WaitKind.Seconds; s.resumeTime = world.Time + w.Seconds; break;
            case WaitForRealSeconds r:
                s.wait = WaitKind.RealSeconds; s.resumeTime = world.RealTime + r.Seconds; break;
            case WaitForEndOfFrame:
                s.wait = WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame phase, this resumes in frame 10;
                // yielded during that phase, it resumes in frame 11.
                s.resumeFrame = world.Phase >= FramePhase.EndOfFrame ? world.FrameCount + 1 : world.FrameCount;
                break;
            case Sequence other:
                s.wait = WaitKind.Sequence; s.waitingFor = other; break;
            case IEnumerator nested:
                // The nested routine becomes a nameless sequence of the same owner, so StopByName
                // does not match it. It joins the list behind its parent, so when it ends in a
                // later ResumeFrame pass the parent, already checked, goes on one frame later.
                s.wait = WaitKind.Sequence; s.waitingFor = Start(s.Owner, nested, null); break;
            default:
                // An unrecognised object waits one frame, just like null.
                s.wait = WaitKind.NextFrame; s.resumeFrame = world.FrameCount + 1; break;
        }
        // A sequence that is already over costs no frame: the waiting one moves straight on to its
        // next yield.
        if (s.wait == WaitKind.Sequence && s.waitingFor!.IsDone) { Advance(s); }
    }

    /// <summary>
    /// Shared by normal ends, exceptions and stops, so a sequence waiting for this one resumes in
    /// all three cases.
    /// </summary>
    void Finish(Sequence s)
    {
        if (s.IsDone) return;
        s.IsDone = true;
        runningDirty = true;
        s.Owner.sequences?.Remove(s);
    }

    /// <summary>Resumes the sequences whose frame or seconds wait is over, then due scheduled calls.</summary>
    internal void ResumeFrame()
    {
        // The count is fixed first: sequences started during the pass have already run to their
        // first wait and are not polled until the next one.
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone) continue;
            // The small slack on game seconds keeps float rounding from costing an extra frame.
            // EndOfFrame waits fall to the last arm and are left to ResumeEndOfFrame.
            bool due = s.wait switch
            {
                WaitKind.NextFrame => world.FrameCount >= s.resumeFrame,
                WaitKind.Seconds => world.Time >= s.resumeTime - 1e-5f,
                WaitKind.RealSeconds => world.RealTime >= s.resumeTime,
                WaitKind.Sequence => s.waitingFor!.IsDone,
                _ => false,
            };
            if (due) Advance(s);
        }
        // Comes after the sequences, so a call they schedule with zero delay can still run in this
        // frame.
        RunCalls();
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone || s.wait != WaitKind.EndOfFrame || world.FrameCount < s.resumeFrame) continue;
            Advance(s);
        }
        // Sequences waiting for one that just ended at the end of the frame go on next frame.
        Compact();
    }

    /// <summary>
    /// Must not run inside a loop over either list, since removal shifts the indexes.
    /// </summary>
    void Compact()
    {
        if (runningDirty) { running.RemoveAll(static s => s.IsDone); runningDirty = false; }
        if (callsDirty) { calls.RemoveAll(static c => c.Cancelled); callsDirty = false; }
    }

    internal void Stop(Sequence s) => Finish(s);

    internal void StopByName(Behaviour owner, string name)
    {
        var list = owner.sequences;
        if (list == null) return;
        // Goes backwards because Finish removes the entry from this same list; the lower indexes
        // still to be visited do not move.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) Finish(list[i]);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.sequences;
        if (list == null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Finish(list[i]);
    }

    internal static bool IsRunning(Behaviour owner, string name)
    {
        var list = owner.sequences;
        if (list == null) return false;
        foreach (var s in list) if (s.Name == name && !s.IsDone) return true;
        return false;
    }

    internal void Schedule(Behaviour owner, Action call, float delay, float period)
    {
        // A negative delay counts as zero. Even then the call waits for the next RunCalls and is
        // not made here.
        var c = new ScheduledCall { Owner = owner, Call = call, DueTime = world.Time + MathF.Max(0f, delay), Period = period };
        (owner.scheduled ??= new List<ScheduledCall>()).Add(c);
        calls.Add(c);
    }

    internal void CancelCalls(Behaviour owner)
    {
        var list = owner.scheduled;
        if (list == null) return;
        // RunCalls may be looping over these same objects when a callback cancels them, so they
        // are flagged here and skipped there.
        foreach (var c in list) c.Cancelled = true;
        list.Clear();
        callsDirty = true;
    }

    void RunCalls()
    {
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || world.Time < c.DueTime - 1e-5f) continue;
            // Scheduled calls skip inactive or disabled owners but stay scheduled (repeating ones).
            if (c.Owner.destroyed) { c.Cancelled = true; callsDirty = true; continue; }
            // The next due time counts from the last due time and not from now, so lateness does
            // not add up: due at 2.0 with period 0.5 and run at 2.03, it is next due at 2.5. After
            // a long frame, missed runs are made up one per pass.
            if (c.Period > 0f) c.DueTime += c.Period;
            else { c.Cancelled = true; callsDirty = true; c.Owner.scheduled?.Remove(c); }
            // A one-shot call is already cancelled by now, so if its owner is inactive when it
            // falls due it is dropped, not postponed.
            if (!c.Owner.IsActiveAndEnabled) continue;
            try { c.Call(); }
            catch (Exception ex) { world.ReportException(c.Owner, "scheduled call", ex); }
        }
    }
}

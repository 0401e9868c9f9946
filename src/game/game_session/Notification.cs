using System.Buffers;

namespace FinRush.Game.GameSession;

/// <summary>
/// An ordered list of (subscriber, handler) pairs. A delegate carries both: its target is the
/// subscriber, its method the handler, and two delegates are equal exactly when both match.
/// Raising walks a copy of the list taken when the raise began, so handlers may subscribe or
/// unsubscribe while it runs; that only changes later raises.
/// </summary>
public sealed class Notification<T> where T : Delegate
{
    readonly List<T> handlers = new();

    public int Count => handlers.Count;

    public void Subscribe(T? handler)
    {
        if (handler != null) handlers.Add(handler);
    }

    /// <summary>Removes the first pair with the same subscriber and handler; others stay.</summary>
    public bool Unsubscribe(T? handler)
    {
        if (handler == null) return false;
        int i = handlers.IndexOf(handler);
        if (i < 0) return false;
        handlers.RemoveAt(i);
        return true;
    }

    public bool Contains(T handler) => handlers.Contains(handler);

    public void Clear() => handlers.Clear();

    /// <summary>
    /// Calls every handler subscribed when the raise began, in order, through <paramref name="call"/>;
    /// one that throws is logged and the others still hear it. Pass a static lambda so nothing allocates.
    /// </summary>
    public void Raise<TArg>(TArg arg, Action<T, TArg> call)
    {
        var list = TakeSnapshot(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { call(list[i], arg); }
                catch (Exception ex) { ReportFailure(list[i], ex); }
            }
        }
        finally { ReturnSnapshot(list, count); }
    }

    // Pooled snapshots keep raising allocation-free and still allow a handler to raise again.
    internal T[] TakeSnapshot(out int count)
    {
        count = handlers.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        handlers.CopyTo(copy);
        return copy;
    }

    internal static void ReturnSnapshot(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>One subscriber failing must not keep the others from hearing about a pause.</summary>
    static void ReportFailure(T handler, Exception ex) =>
        GameLog.Error($"Exception in {typeof(T).Name} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}

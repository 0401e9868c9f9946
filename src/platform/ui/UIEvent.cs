namespace FinRush.Platform.UI;

/// <summary>
/// A list of click or value listeners. Invoking runs the listeners registered when the call
/// began, in order; a listener that throws is logged and the others still run. Copies made by
/// instantiation start without listeners (subscriptions belong to the original).
/// </summary>
[Serializable]
public sealed class UIEvent
{
    // Copy-on-write: Invoke walks the array it started with, so listeners may change the list.
    Action?[] items = Array.Empty<Action?>();

    public int ListenerCount { get { int n = 0; foreach (var a in items) if (a != null) n++; return n; } }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        items = UIEventList.Add(items, listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/> (delegate equality).</summary>
    public void RemoveListener(Action listener) => items = UIEventList.Remove(items, listener);

    public void RemoveAllListeners() => items = Array.Empty<Action?>();

    public void Invoke()
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var a = snapshot[i];
            if (a == null) continue;
            try { a(); }
            catch (Exception ex) { UIEventList.Report(a, ex); }
        }
    }
}

/// <summary>A listener list whose listeners receive one value (a toggle's state, a slider's value, a page index).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    Action<T>?[] items = Array.Empty<Action<T>?>();

    public int ListenerCount { get { int n = 0; foreach (var a in items) if (a != null) n++; return n; } }

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        items = UIEventList.Add(items, listener);
    }

    public void RemoveListener(Action<T> listener) => items = UIEventList.Remove(items, listener);

    public void RemoveAllListeners() => items = Array.Empty<Action<T>?>();

    public void Invoke(T value)
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var a = snapshot[i];
            if (a == null) continue;
            try { a(value); }
            catch (Exception ex) { UIEventList.Report(a, ex); }
        }
    }
}

static class UIEventList
{
    // Instantiation leaves nulls where the original's delegates were; adding drops them.
    internal static D?[] Add<D>(D?[] items, D listener) where D : Delegate
    {
        int live = 0;
        foreach (var a in items) if (a != null) live++;
        var next = new D?[live + 1];
        int w = 0;
        foreach (var a in items) if (a != null) next[w++] = a;
        next[w] = listener;
        return next;
    }

    internal static D?[] Remove<D>(D?[] items, D? listener) where D : Delegate
    {
        if (listener == null) return items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i] == null || !items[i]!.Equals(listener)) continue;
            var next = new D?[items.Length - 1];
            Array.Copy(items, 0, next, 0, i);
            Array.Copy(items, i + 1, next, i, items.Length - i - 1);
            return next;
        }
        return items;
    }

    internal static void Report(Delegate listener, Exception ex)
    {
        string target = listener.Target is Component c ? $"{c.GetType().Name} on '{World.NodePath(c._node)}'" : listener.Method.DeclaringType?.Name ?? "?";
        GameLog.Error($"Exception in interface listener {listener.Method.Name} ({target}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}

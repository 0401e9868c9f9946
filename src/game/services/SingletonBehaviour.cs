namespace FinRush.Game.Services;

/// <summary>
/// A single instance found lazily: the first read of <see cref="instance"/> while the slot is
/// empty looks for the first active component of the class in the loaded scenes and keeps it.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    /// <summary>The running world's instance, found on first read and kept in the world's slot.</summary>
    public static T? instance
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w == null) return null;
            // A destroyed instance counts as empty; another world's is never seen.
            var found = w.GetSlot<T>();
            if (found != null && found.IsDestroyed) found = null;
            if (found == null)
            {
                found = w.FindFirstActive<T>();
                w.SetSlot(found);
            }
            return found;
        }
    }

    protected override void OnDestroy()
    {
        var w = World;
        if (w != null && ReferenceEquals(w.GetSlot<T>(), this)) w.SetSlot<T>(null);
    }
}

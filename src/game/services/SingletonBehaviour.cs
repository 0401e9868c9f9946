namespace FinRush.Game.Services;

/// <summary>
/// A single instance found lazily: the first read of <see cref="instance"/> while the slot is
/// empty looks for the first active component of the class in the loaded scenes and keeps it.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    static T? _instance;

    public static T? instance
    {
        get
        {
            // A destroyed instance, or one left over from another world, counts as empty.
            var w = World.CurrentOrNull;
            if (_instance != null && (_instance.IsDestroyed || _instance.World != w)) _instance = null;
            if (_instance == null && w != null) _instance = w.FindFirstActive<T>();
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

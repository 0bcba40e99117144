using Engine;

namespace Game.Foundation;

/// <summary>
/// Base of the scene components the program needs exactly one reachable copy of (table loaders,
/// pools, bridges, managers). Callers ask <c>T.Instance</c>: the stored live component, else the first
/// one found in the loaded scenes, else a new object "&lt;T&gt;_AutoCreated" carrying a fresh one.
/// Every component of T that wakes stores itself as the instance (the last one to wake wins).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;

    /// <summary>The live instance, found or created; never absent.</summary>
    public static T Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            _instance = FindObjectOfType<T>();
            if (!IsAlive(_instance))
            {
                var go = new GameObject(typeof(T).Name + "_AutoCreated");
                // Adding the component wakes it at once, which stores it; store it anyway in case its set-up failed.
                _instance = go.AddComponent<T>();
            }
            return _instance!;
        }
    }

    /// <summary>True when the stored instance is a live component.</summary>
    public static bool HasInstance => IsAlive(_instance);

    /// <summary>The stored instance when it is live; never searches or creates.</summary>
    public static T? TryGetInstance => HasInstance ? _instance : null;

    /// <summary>The stored reference as it is, possibly a destroyed component.</summary>
    public static T? Current => _instance;

    protected override void Awake() => InitializeSingleton();

    /// <summary>Registers this component as the instance; subclasses do their own set-up and call the base.</summary>
    protected virtual void InitializeSingleton() => _instance = (T)this;
}

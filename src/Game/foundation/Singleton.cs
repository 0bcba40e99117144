using Engine;

namespace Game.Foundation;

/// <summary>
/// Base of the scene components the program needs exactly one reachable copy of. <see cref="Instance"/>
/// finds the live copy, or the first active one in the loaded scenes, or creates one on an object
/// named after the type followed by "_AutoCreated". Every copy that wakes becomes the instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;

    /// <summary>The live instance, found or created; never null.</summary>
    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = FindObjectOfType<T>();
            if (_instance == null)
            {
                var go = new GameObject(typeof(T).Name + "_AutoCreated");
                // Adding wakes the component at once, which stores it; store it again in case the
                // object could not wake (created while templates are being built).
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
    }

    /// <summary>True when the stored instance is alive.</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The stored instance when it is alive; never searches or creates.</summary>
    public static T? TryGetInstance => HasInstance ? _instance : null;

    /// <summary>The stored reference as it is, possibly a destroyed component.</summary>
    public static T? Current => _instance;

    protected override void Awake() => InitializeSingleton();

    /// <summary>Stores this component as the instance; subclasses add their set-up and call the base.</summary>
    public virtual void InitializeSingleton() => _instance = (T)this;
}

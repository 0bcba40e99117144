using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A component of one object looked up once and kept: the answer of <see cref="GameObject.GetComponent{T}"/>, asked
/// again only once the object's components have changed (one added, the transform replaced) or the one kept has been
/// destroyed, or when asked for another object. For code that asks the same object for the same kind again and again.
/// </summary>
public struct ComponentLookup<T> where T : class
{
    private GameObject? owner;
    private int version;
    private Component? found;

    /// <summary>What <c>go.GetComponent&lt;T&gt;()</c> gives now.</summary>
    public T? Get(GameObject go)
    {
        if (ReferenceEquals(owner, go) && version == go.componentsVersion && (found is null || !found.destroyed))
            return Unsafe.As<T>(found);
        var t = go.GetComponent<T>();
        owner = go;
        version = go.componentsVersion;
        found = Unsafe.As<Component>(t);
        return t;
    }
}

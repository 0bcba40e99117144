namespace Vell;

/// <summary>A class with one stored instance reached through <see cref="Instance"/>.</summary>
public interface ISingleton<T> where T : class, ISingleton<T>
{
    /// <summary>The stored instance, as the implementer set it.</summary>
    static T? Instance { get; set; }

    void Init();
}

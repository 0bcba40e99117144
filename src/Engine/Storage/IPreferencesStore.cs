namespace Engine;

/// <summary>
/// Backend of <see cref="Preferences"/>. Every key holds one value of one type (int, float or string);
/// setting a key with another type replaces it, and a typed get of a key of another type gives the default.
/// Implementations must be safe to call from several threads.
/// </summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to lasting storage (no-op for memory-only stores).</summary>
    void Save();
}

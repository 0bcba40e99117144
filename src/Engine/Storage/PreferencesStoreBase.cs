/*
 * Wraps every table access in one lock, so a store can be used from several threads, and leaves
 * persistence to the subclass. Setters change memory only; Save decides what happens to the
 * changes.
 */
namespace Engine;

/// <summary>The typed key table shared by the stores, guarded by one lock.</summary>
public abstract class PreferencesStoreBase : IPreferencesStore
{
    /// <summary>
    /// Subclasses must hold this lock too whenever they touch the table, which does no locking
    /// itself.
    /// </summary>
    private protected readonly object gate = new();
    private protected readonly PreferenceTable table = new();

    /// <summary>The keys the store holds now, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            // Copied inside the lock, because the dictionary's live key view would be enumerated
            // after the lock is released.
            lock (gate) return table.Entries.Keys.ToList();
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return table.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate) return table.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return table.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        lock (gate) table.Set(key, PreferenceEntry.Of(value));
    }

    public void SetFloat(string key, float value)
    {
        lock (gate) table.Set(key, PreferenceEntry.Of(value));
    }

    public void SetString(string key, string value)
    {
        lock (gate) table.Set(key, PreferenceEntry.Of(value));
    }

    public bool HasKey(string key)
    {
        // True for a value of any type, so a typed getter may still return its default.
        lock (gate) return table.Entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) table.Delete(key);
    }

    public void DeleteAll()
    {
        lock (gate) table.Clear();
    }

    public abstract void Save();
}

namespace Engine;

/// <summary>
/// Small typed key/value settings that last between runs. Calls go to the current
/// <see cref="IPreferencesStore"/>; when none was chosen, a <see cref="FilePreferencesStore"/> at
/// <see cref="AppPaths.PreferencesFile"/> is opened on first use. A null key is logged and ignored.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static IPreferencesStore? store;

    /// <summary>The store in use (opened on first access when none was chosen).</summary>
    public static IPreferencesStore Store
    {
        get
        {
            var s = Volatile.Read(ref store);
            if (s != null) return s;
            lock (Gate) return store ??= new FilePreferencesStore(AppPaths.PreferencesFile);
        }
    }

    /// <summary>
    /// Switches to another store. The previous one is not saved: save it first if its changes matter.
    /// </summary>
    public static void UseStore(IPreferencesStore newStore)
    {
        if (newStore is null)
        {
            Log.Warning("Preferences.UseStore: null store ignored");
            return;
        }
        lock (Gate) store = newStore;
    }

    public static int GetInt(string key, int defaultValue = 0) => ValidKey(key, nameof(GetInt)) ? Store.GetInt(key, defaultValue) : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => ValidKey(key, nameof(GetFloat)) ? Store.GetFloat(key, defaultValue) : defaultValue;

    public static string GetString(string key, string defaultValue = "") => ValidKey(key, nameof(GetString)) ? Store.GetString(key, defaultValue) : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (ValidKey(key, nameof(SetInt))) Store.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        if (ValidKey(key, nameof(SetFloat))) Store.SetFloat(key, value);
    }

    public static void SetString(string key, string value)
    {
        if (!ValidKey(key, nameof(SetString))) return;
        if (value is null)
        {
            Log.Warning($"Preferences.SetString: null value for \"{key}\" ignored");
            return;
        }
        Store.SetString(key, value);
    }

    public static bool HasKey(string key) => ValidKey(key, nameof(HasKey)) && Store.HasKey(key);

    public static void DeleteKey(string key)
    {
        if (ValidKey(key, nameof(DeleteKey))) Store.DeleteKey(key);
    }

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now. Errors are logged, never thrown.</summary>
    public static void Save() => SaveStore(Store);

    /// <summary>
    /// Writes pending changes of the store in use, if one was ever opened (called by the runtime at quit).
    /// </summary>
    public static void Flush()
    {
        var s = Volatile.Read(ref store);
        if (s != null) SaveStore(s);
    }

    private static void SaveStore(IPreferencesStore s)
    {
        try
        {
            s.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Preferences.Save");
        }
    }

    private static bool ValidKey(string key, string caller)
    {
        if (key is not null) return true;
        Log.Warning($"Preferences.{caller}: null key ignored");
        return false;
    }
}

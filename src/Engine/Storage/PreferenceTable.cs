/*
 * Holds preferences in memory as tagged values, one entry per key, compared by ordinal
 * (case-sensitive) key. A write replaces the whole entry, type included, and a read succeeds only
 * when the stored type matches the one asked for. Writes that change something raise Dirty;
 * nothing in the table lowers it.
 */
namespace Engine;

internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>
/// Kind tells which value field is meaningful; the factories leave the others at zero or null.
/// </summary>
internal readonly struct PreferenceEntry
{
    public readonly PreferenceKind Kind;
    public readonly int IntValue;
    public readonly float FloatValue;
    public readonly string? StringValue;

    private PreferenceEntry(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        IntValue = i;
        FloatValue = f;
        StringValue = s;
    }

    public static PreferenceEntry Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceEntry Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceEntry Of(string v) => new(PreferenceKind.String, 0, 0f, v);
}

/// <summary>The typed key/value table shared by the preference stores. Callers hold the lock.</summary>
internal sealed class PreferenceTable
{
    public readonly Dictionary<string, PreferenceEntry> Entries = new(StringComparer.Ordinal);

    /// <summary>True when the table differs from what was last loaded or saved.</summary>
    public bool Dirty;

    /// <summary>
    /// No conversion between types: after storing int 3, GetFloat on that key returns its default,
    /// not 3.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.StringValue! : defaultValue;

    public void Set(string key, PreferenceEntry entry)
    {
        // An identical rewrite returns early, so it doesn't mark the table dirty. Int 1 over float
        // 1 is a change, since the kinds differ.
        if (Entries.TryGetValue(key, out var old) && old.Kind == entry.Kind && SameValue(old, entry)) return;
        Entries[key] = entry;
        Dirty = true;
    }

    public void Delete(string key)
    {
        // Removing an absent key leaves Dirty as it was.
        if (Entries.Remove(key)) Dirty = true;
    }

    public void Clear()
    {
        if (Entries.Count == 0) return;
        Entries.Clear();
        Dirty = true;
    }

    /// <summary>
    /// Looks only at a.Kind, so the caller must have checked that both kinds match.
    /// </summary>
    private static bool SameValue(PreferenceEntry a, PreferenceEntry b) => a.Kind switch
    {
        PreferenceKind.Int => a.IntValue == b.IntValue,
        // Compare bits so -0 and NaN payloads are kept as given.
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue),
        _ => string.Equals(a.StringValue, b.StringValue, StringComparison.Ordinal),
    };
}

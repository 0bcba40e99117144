using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Preferences kept in memory and written to one JSON file on <see cref="Save"/>. The file is replaced
/// atomically (written to "&lt;file&gt;.tmp", flushed to disk, then renamed over the old one), so a crash
/// mid-save leaves the previous file intact. A file that cannot be read or parsed is moved aside to
/// "&lt;file&gt;.corrupt-&lt;timestamp&gt;" and the store starts empty; it is never overwritten in place.
/// </summary>
public sealed class FilePreferencesStore : PreferencesStoreBase
{
    private const int FormatVersion = 1;

    // Set when a damaged file could be neither moved nor copied aside: saving would destroy its only copy.
    private bool saveBlocked;

    public FilePreferencesStore(string path)
    {
        FilePath = System.IO.Path.GetFullPath(path);
        lock (gate) Load();
    }

    public string FilePath { get; }

    /// <summary>Writes the file when something changed since the last load or save. Failures are logged, never thrown.</summary>
    public override void Save()
    {
        lock (gate)
        {
            if (!table.Dirty) return;
            if (saveBlocked)
            {
                Log.WarningOnce("prefs-save-blocked:" + FilePath,
                    $"Preferences: not saving {FilePath}: the damaged file there could not be moved aside");
                return;
            }
            var data = Serialize();
            var tmp = FilePath + ".tmp";
            try
            {
                var dir = System.IO.Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                table.Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences: could not save {FilePath}: {e.Message}");
                TryDelete(tmp);
            }
        }
    }

    // Nothing a saved file holds may escape from here: whatever cannot be read is set aside and the store
    // starts empty, so reading preferences never stops a start-up.
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            MoveAside($"cannot be read ({e.Message})");
            return;
        }

        if (!TryParse(bytes, table.Entries, out var problem))
        {
            table.Entries.Clear();
            MoveAside(problem);
        }
        table.Dirty = false;
    }

    private void MoveAside(string problem)
    {
        var target = FreeCorruptName();
        try
        {
            File.Move(FilePath, target);
            Log.Warning($"Preferences: {FilePath} {problem}; moved it to {target} and started empty");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(FilePath, target);
                Log.Warning($"Preferences: {FilePath} {problem}; could not move it ({e.Message}), copied it to {target} and started empty");
                return;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                saveBlocked = true;
                Log.Error($"Preferences: {FilePath} {problem} and could not be set aside ({e2.Message}); started empty and will not save over it");
            }
        }
    }

    private string FreeCorruptName()
    {
        var stem = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 2; File.Exists(name) || Directory.Exists(name); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save writes over it.
        }
    }

    // File layout: { "format": 1, "values": { "<key>": { "type": "int"|"float"|"string", "value": ... } } }
    // Non-finite floats are written as the strings "NaN", "Infinity", "-Infinity".
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // The file is read by us and by people, never embedded in HTML: keep text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            var keys = new List<string>(table.Entries.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = table.Entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.IntValue);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.FloatValue)) w.WriteNumber("value", e.FloatValue);
                        else w.WriteString("value", e.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.StringValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, PreferenceEntry> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("is not a JSON object", out problem);
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
                return Fail("has an unknown format", out problem);
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return Fail("has no values", out problem);

            foreach (var item in values.EnumerateObject())
            {
                if (!TryParseEntry(item.Value, out var entry)) return Fail($"has a bad entry \"{item.Name}\"", out problem);
                into[item.Name] = entry;
            }
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            return Fail($"is not valid JSON ({e.Message})", out problem);
        }
        catch (Exception e)
        {
            // Text that is not UTF-8 (in a name or a value) or not whole UTF-16 (a lone surrogate escape) is
            // only found when it is read; any such fault makes the file unreadable, never the start-up.
            return Fail($"is not valid text ({e.Message})", out problem);
        }
    }

    private static bool TryParseEntry(JsonElement element, out PreferenceEntry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
            return false;

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = PreferenceEntry.Of(i);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                entry = PreferenceEntry.Of(f);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String:
                var text = value.GetString();
                if (text is "NaN" or "Infinity" or "-Infinity")
                {
                    entry = PreferenceEntry.Of(float.Parse(text, CultureInfo.InvariantCulture));
                    return true;
                }
                return false;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = PreferenceEntry.Of(value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}

using System.Text.Json;
using Engine;

namespace Game.Presentation;

/// <summary>
/// The named sound table: one entry per name the program plays, with its kind, volume, pitch and the clip it
/// plays. It ships as "sound/SoundTable.json" in the built-in resources (the content builder copies it from
/// content/sound/ and synthesizes each entry's recipe into the clip's sound bundle):
/// <code>
/// [ { "name": "click", "type": "PlayOnce", "volume": 1, "pitch": 1, "clip": "click", "recipe": { ... } }, ... ]
/// </code>
/// "name" is required; "type" is a <see cref="SoundEffectType"/> name (default PlayOnce), "volume" 0..1 and
/// "pitch" above 0 up to 3 (default 1 each), "clip" the clip's name in the sound bundles (default the name;
/// letters, digits, "_" and "-" only). "recipe" is the content builder's and is not read here.
/// </summary>
public static class SoundTable
{
    /// <summary>The table's file name in content/sound/.</summary>
    public const string FileName = "SoundTable.json";

    /// <summary>Its folder inside the built-in resources.</summary>
    public const string ResourceFolder = "sound";

    /// <summary>The recipe field the builder reads.</summary>
    public const string RecipeField = "recipe";

    private static readonly HashSet<string> Fields = ["name", "type", "volume", "pitch", "clip", RecipeField];

    /// <summary>One entry as written, with its recipe (when it has one) for the content builder.</summary>
    public sealed record Row(string Name, SoundEffectType Type, float Volume, float Pitch, string Clip, JsonElement? Recipe);

    /// <summary>The path of the shipped table below the built-in resources.</summary>
    public static string BuiltinPath => Path.Combine(BuiltinResources.Root, ResourceFolder, FileName);

    /// <summary>
    /// The entries of a table text. An entry that breaks a rule is left out with an error naming it in
    /// <paramref name="errors"/>; the others are kept. Text that is not a JSON list gives no entries and one error.
    /// </summary>
    public static List<Row> Parse(string json, string file, List<string> errors)
    {
        var rows = new List<Row>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return rows;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: must hold a JSON list of sound entries");
                return rows;
            }
            var index = 0;
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                try
                {
                    rows.Add(ParseRow(entry));
                }
                catch (FormatException e)
                {
                    var name = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $" \"{n.GetString()}\"" : string.Empty;
                    errors.Add($"{file}: entry {index}{name}: {e.Message}");
                }
                index++;
            }
        }
        return rows;
    }

    /// <summary>The manager's entries of a table text; errors are logged, each naming its entry.</summary>
    public static AudioManager.SoundEffect[] Load(string json, string file)
    {
        var errors = new List<string>();
        var rows = Parse(json, file, errors);
        foreach (var error in errors) Log.Error(error);
        return rows.Select(ToEntry).ToArray();
    }

    /// <summary>The shipped table from the built-in resources; none (with an error) when it is missing or unreadable.</summary>
    public static AudioManager.SoundEffect[] LoadBuiltin()
    {
        var path = BuiltinPath;
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AudioManager: the sound table {path} cannot be read ({e.Message}); no named sound plays");
            return [];
        }
        return Load(json, ResourceFolder + "/" + FileName);
    }

    /// <summary>The manager's entry of a row; its clips are loaded by the manager.</summary>
    public static AudioManager.SoundEffect ToEntry(Row row) => new()
    {
        name = row.Name,
        type = row.Type,
        volume = row.Volume,
        pitch = row.Pitch,
        clipName = row.Clip,
    };

    /// <summary>Whether a clip name is one the sound bundles can carry under the table's rule.</summary>
    public static bool IsPlainClipName(string name) =>
        name.Length > 0 && name.All(static c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-');

    private static Row ParseRow(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new FormatException("must be an object");
        foreach (var p in entry.EnumerateObject())
            if (!Fields.Contains(p.Name)) throw new FormatException($"unknown field \"{p.Name}\"");
        if (!entry.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            throw new FormatException("needs a \"name\" text");
        var name = n.GetString()!;
        var type = SoundEffectType.PlayOnce;
        if (entry.TryGetProperty("type", out var t))
        {
            if (t.ValueKind != JsonValueKind.String || !Enum.TryParse(t.GetString(), false, out type) || !Enum.IsDefined(type) || int.TryParse(t.GetString(), out _))
                throw new FormatException($"\"type\" must be one of {string.Join(", ", Enum.GetNames<SoundEffectType>())}");
        }
        var volume = Number(entry, "volume", 0f, 1f, "lie in 0..1");
        var pitch = Number(entry, "pitch", float.Epsilon, 3f, "lie above 0, at most 3");
        var clip = name;
        if (entry.TryGetProperty("clip", out var c))
        {
            if (c.ValueKind != JsonValueKind.String) throw new FormatException("\"clip\" must be a text");
            clip = c.GetString()!;
        }
        if (!IsPlainClipName(clip))
            throw new FormatException($"the clip name \"{clip}\" may hold letters, digits, \"_\" and \"-\" only; give the entry a \"clip\"");
        JsonElement? recipe = null;
        if (entry.TryGetProperty(RecipeField, out var r))
        {
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("\"recipe\" must be an object");
            recipe = r.Clone();
        }
        return new Row(name, type, volume, pitch, clip, recipe);
    }

    private static float Number(JsonElement entry, string key, float min, float max, string rule)
    {
        if (!entry.TryGetProperty(key, out var v)) return 1f;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" must be a number");
        var f = v.GetSingle();
        if (!float.IsFinite(f) || f < min || f > max) throw new FormatException(FormattableString.Invariant($"\"{key}\" must {rule}, not {f}"));
        return f;
    }
}

using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using Game.BattleUI;
using Game.Foundation;
using Game.Presentation;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Content;

/// <summary>
/// Every sound the game names, checked against the content: the ids that the tables, the game's code and the sample
/// outer game's sound module name are rows of the Sound table that the module plays with the same clip; every clip a
/// row or the module names, and every built-in track, is a clip the sound folder gives; every sound the code plays by
/// name is an entry of the named sound table. A failure lists all that is missing.
/// </summary>
[Collection("Game")]
public sealed class SoundNamesContentTests
{
    private static readonly string ContentDir = Packages.Source;
    private static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly Regex LuaRow = new(@"\[(\d+)\]\s*=\s*\{\s*file\s*=\s*""([^""]+)""", RegexOptions.Compiled);
    private static readonly Regex NamedPlay = new(@"AudioType\.\w+\s*,\s*""([^""]+)""\s*[,)]", RegexOptions.Compiled);
    private static readonly string[] NotSoundNames = ["Key", "Preference", "Function", "State", "Lua"];

    private static Dictionary<int, string> SoundRows()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "tables", "Sound.json")), Json);
        return doc.RootElement.EnumerateArray().ToDictionary(r => r.GetProperty("Id").GetInt32(), r => r.GetProperty("File").GetString()!);
    }

    // The sample outer game's rows: music first, then sounds.
    private static (Dictionary<int, string> Music, Dictionary<int, string> Sounds) LuaRows()
    {
        var text = File.ReadAllText(Path.Combine(ContentDir, "lua", "SoundManager.lua"));
        var split = text.IndexOf("SoundManager.soundRows", StringComparison.Ordinal);
        Assert.True(split > 0, "SoundManager.lua has no soundRows");
        static Dictionary<int, string> Rows(string part) =>
            LuaRow.Matches(part).ToDictionary(m => int.Parse(m.Groups[1].Value), m => m.Groups[2].Value);
        return (Rows(text[..split]), Rows(text[split..]));
    }

    // The sound ids the tables other than Sound name: every column whose name says sound or music.
    private static IEnumerable<(string Where, int Id)> TableIds()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "tables"), "*.json").Order(StringComparer.Ordinal))
        {
            var table = Path.GetFileNameWithoutExtension(file);
            if (table == "Sound") continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) continue;
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object) continue;
                foreach (var column in row.EnumerateObject())
                {
                    if (!column.Name.Contains("Sound", StringComparison.OrdinalIgnoreCase) && !column.Name.Contains("Music", StringComparison.OrdinalIgnoreCase)) continue;
                    if (column.Value.ValueKind == JsonValueKind.Number && column.Value.TryGetInt32(out var id) && id != 0)
                        yield return ($"{table}.{column.Name}", id);
                }
            }
        }
    }

    private static IEnumerable<FieldInfo> GameFields() =>
        typeof(AudioManager).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Game", StringComparison.Ordinal) == true)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    private static bool SaysSound(string name) => name.Contains("Sound", StringComparison.OrdinalIgnoreCase);

    // The sound ids of the game's code: whole-number constants named for a sound or music, in the id range.
    private static IEnumerable<(string Where, int Id, bool Music)> CodeIds() =>
        GameFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && (SaysSound(f.Name) || f.Name.Contains("Music", StringComparison.OrdinalIgnoreCase)))
            .Select(f => (Where: $"{f.DeclaringType!.Name}.{f.Name}", Id: (int)f.GetRawConstantValue()!, Music: f.Name.Contains("Music", StringComparison.OrdinalIgnoreCase)))
            .Where(c => c.Id is >= 1000 and < 10000);

    // The names the game's code plays from the named sound table: constants and sets named for a sound, and the
    // names written into the calls.
    private static IEnumerable<(string Where, string Name)> CodeNames()
    {
        foreach (var f in GameFields())
        {
            if (!SaysSound(f.Name) || f.DeclaringType == typeof(SoundTable)) continue;
            // Preference keys, Lua function names and the like say "sound" without naming one.
            if (NotSoundNames.Any(n => f.Name.Contains(n, StringComparison.OrdinalIgnoreCase))) continue;
            var where = $"{f.DeclaringType!.Name}.{f.Name}";
            if (f.IsLiteral && f.FieldType == typeof(string)) yield return (where, (string)f.GetRawConstantValue()!);
            else if (f.IsInitOnly && typeof(IEnumerable<string>).IsAssignableFrom(f.FieldType) && f.GetValue(null) is IEnumerable<string> names)
                foreach (var n in names) yield return (where, n);
        }
        var src = Path.Combine(Path.GetDirectoryName(ContentDir)!, "src", "Game");
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in NamedPlay.Matches(File.ReadAllText(file))) yield return (Path.GetFileName(file), m.Groups[1].Value);
        }
        // The result screen's lines: "a" and a number.
        for (var i = 1; i <= DialoguePopup.LineSoundCount; i++) yield return ("DialoguePopup lines", "a" + i);
    }

    [Fact]
    public void Every_sound_id_a_table_the_code_or_the_sound_module_names_is_a_row_the_module_plays_with_its_clip()
    {
        var rows = SoundRows();
        var (music, sounds) = LuaRows();
        var missing = new List<string>();
        foreach (var (where, id) in TableIds().Concat(CodeIds().Select(c => (c.Where, c.Id))))
            if (!rows.ContainsKey(id)) missing.Add($"{where} names sound {id}, which the Sound table lacks");
        foreach (var (where, id, isMusic) in CodeIds())
        {
            var module = isMusic ? music : sounds;
            if (!module.ContainsKey(id)) missing.Add($"{where} plays {id}, which SoundManager.lua's {(isMusic ? "musicRows" : "soundRows")} lack");
        }
        foreach (var (id, file) in rows)
        {
            var played = music.TryGetValue(id, out var m) ? m : sounds.GetValueOrDefault(id);
            if (played == null) missing.Add($"Sound {id} ({file}) is not played by SoundManager.lua");
            else if (!string.Equals(played, file, StringComparison.OrdinalIgnoreCase)) missing.Add($"Sound {id}: the table plays {file}, SoundManager.lua {played}");
        }
        foreach (var id in music.Keys.Concat(sounds.Keys))
            if (!rows.ContainsKey(id)) missing.Add($"SoundManager.lua plays {id}, which the Sound table lacks");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_clip_a_row_names_every_track_and_every_sound_the_code_plays_by_name_is_in_the_sound_folder()
    {
        var clips = new HashSet<string>(PlayFieldContent.Sounds(Path.Combine(ContentDir, PlayFieldContent.SoundFolder)).Keys, StringComparer.OrdinalIgnoreCase);
        var table = SoundTable.Load(File.ReadAllText(Path.Combine(ContentDir, PlayFieldContent.SoundFolder, SoundTable.FileName)), SoundTable.FileName);
        var named = table.Select(e => e.name).ToHashSet(StringComparer.Ordinal);
        var (music, sounds) = LuaRows();
        var missing = new List<string>();
        foreach (var (id, file) in SoundRows().Concat(music).Concat(sounds))
            if (!clips.Contains(file)) missing.Add($"sound {id} plays the clip {file}, which the sound folder does not give");
        foreach (var track in Enum.GetNames<Track>())
            if (!clips.Contains(track)) missing.Add($"the track {track} has no clip");
        foreach (var entry in table)
            if (!clips.Contains(entry.clipName)) missing.Add($"the named sound {entry.name} plays the clip {entry.clipName}, which the sound folder does not give");
        var asked = CodeNames().ToList();
        foreach (var (where, name) in asked.Distinct())
            if (!named.Contains(name)) missing.Add($"{where} plays \"{name}\", which the named sound table lacks");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The scan found the sounds the code names, not an empty list.
        Assert.True(asked.Select(a => a.Name).Distinct().Count() > 100, $"only {asked.Count} named sounds found in the code");
    }
}

using Game.Content;
using Game.Presentation;
using Game.Startup;

namespace ContentBuilder;

/// <summary>
/// The play field's art and sound in the package:
/// <list type="bullet">
/// <item>"skeletons/*.json": the bundle "model_skeletons" (entries "&lt;name&gt;.json", lower-cased), with built-in
/// copies in "resources/skeletons/";</item>
/// <item>"atlases/&lt;Name&gt;.json": one bundle "atlas_&lt;name&gt;" per atlas holding its index "&lt;name&gt;.json" and the
/// files of "atlases/&lt;Name&gt;/" (PNG pictures the index names), lower-cased;</item>
/// <item>"sound/*.json": recipes synthesized into one bundle "sound_&lt;name&gt;" per clip with the entry
/// "&lt;name&gt;.wav"; "sound/*.wav" and "sound/*.ogg" files go into their bundles as they are.</item>
/// <item>"sound/SoundTable.json": the named sound table (see <see cref="SoundTable"/>); each entry's recipe
/// makes its clip like the recipes above, an entry without one names a clip of the folder, and the table goes
/// into the built-in resources ("resources/sound/SoundTable.json").</item>
/// </list>
/// </summary>
public static class PlayFieldContent
{
    /// <summary>Content folder: one skeleton descriptor per file.</summary>
    public const string SkeletonsFolder = "skeletons";

    /// <summary>Content folder: one atlas index per file, and a folder of pictures per atlas that has them.</summary>
    public const string AtlasesFolder = "atlases";

    /// <summary>Content folder: sound recipes and sound files.</summary>
    public const string SoundFolder = "sound";

    /// <summary>Adds the play field's bundles to a packaging run.</summary>
    /// <exception cref="ContentException">Two atlases or clips share a bundle name, or a recipe breaks a rule.</exception>
    public static void AddBundles(string content, SortedDictionary<string, SortedDictionary<string, byte[]>> bundles)
    {
        var skeletons = Path.Combine(content, SkeletonsFolder);
        if (Directory.Exists(skeletons))
            Packager.AddBundle(bundles, HotResManager.SkeletonBundleName, Packager.FilesOf(skeletons, "*" + HotResManager.SkeletonEntryExtension, null, lowerCase: true));
        AddAtlases(Path.Combine(content, AtlasesFolder), bundles);
        foreach (var (name, bytes) in Sounds(Path.Combine(content, SoundFolder)))
        {
            var (bundle, asset) = HotResManager.NamesFor(HotResManager.AssetKind.Sound, name)!.Value;
            var extension = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' ? ".ogg" : ".wav";
            Packager.AddBundle(bundles, bundle, new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [asset + extension] = bytes });
        }
    }

    /// <summary>Copies what the boot scene reads before any bundle is open into the built-in resources.</summary>
    public static void CopyBuiltIns(string content, string resources)
    {
        var skeletons = Path.Combine(content, SkeletonsFolder);
        if (Directory.Exists(skeletons)) Packager.CopyTree(skeletons, Path.Combine(resources, HotResManager.SkeletonsResourceFolder));
        var backgrounds = Path.Combine(content, Game.Presentation.BackgroundContent.Folder);
        if (Directory.Exists(backgrounds)) Packager.CopyTree(backgrounds, Path.Combine(resources, Game.Presentation.BackgroundContent.Folder));
        var table = Path.Combine(content, SoundFolder, SoundTable.FileName);
        if (File.Exists(table))
        {
            var target = Path.Combine(resources, SoundTable.ResourceFolder);
            Directory.CreateDirectory(target);
            File.Copy(table, Path.Combine(target, SoundTable.FileName), true);
        }
    }

    private static void AddAtlases(string folder, SortedDictionary<string, SortedDictionary<string, byte[]>> bundles)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var index in Directory.GetFiles(folder, "*" + HotResManager.AtlasIndexExtension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(index);
            var (bundle, asset) = HotResManager.NamesFor(HotResManager.AssetKind.Atlas, name)!.Value;
            var pictures = Path.Combine(folder, name);
            var assets = Directory.Exists(pictures) ? Packager.FilesOf(pictures, "*", null, lowerCase: true) : new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            if (!assets.TryAdd(asset + HotResManager.AtlasIndexExtension, File.ReadAllBytes(index)))
                throw new ContentException($"{AtlasesFolder}/{name}/: a picture takes the name of the atlas index {asset}{HotResManager.AtlasIndexExtension}");
            if (bundles.ContainsKey(bundle)) throw new ContentException($"{AtlasesFolder}/{name}.json: another atlas already makes the bundle {bundle} (atlas names ignore case)");
            Packager.AddBundle(bundles, bundle, assets);
        }
    }

    /// <summary>Every clip of the sound folder by name: recipes synthesized, sound files as they are.</summary>
    /// <exception cref="ContentException">A clip named twice (names ignore case) or a recipe that breaks a rule.</exception>
    public static SortedDictionary<string, byte[]> Sounds(string folder)
    {
        var clips = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var from = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(string name, byte[] bytes, string file)
        {
            if (!SafeFileName.IsSafe(name) || name.Contains('/')) throw new ContentException($"{file}: \"{name}\" cannot name a sound bundle");
            if (from.TryGetValue(name, out var first)) throw new ContentException($"{file}: the clip \"{name}\" is also given by {first} (clip names ignore case)");
            from.Add(name, file);
            clips.Add(name, bytes);
        }
        if (!Directory.Exists(folder)) return clips;
        List<SoundTable.Row>? table = null;
        foreach (var path in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var file = SoundFolder + "/" + Path.GetFileName(path);
            if (Path.GetFileName(path) == SoundTable.FileName)
            {
                table = TableClips(File.ReadAllText(path), file, Add);
                continue;
            }
            switch (Path.GetExtension(path).ToLowerInvariant())
            {
                case ".json":
                    foreach (var (name, bytes) in SoundSynth.SynthesizeFile(File.ReadAllText(path), file)) Add(name, bytes, file);
                    break;
                case ".wav":
                case ".ogg":
                    Add(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), file);
                    break;
                default:
                    throw new ContentException($"{file}: the sound folder holds recipes (.json) and sound files (.wav, .ogg) only");
            }
        }
        foreach (var row in table ?? [])
            if (!clips.ContainsKey(row.Clip))
                throw new ContentException($"{SoundFolder}/{SoundTable.FileName}: entry \"{row.Name}\" plays the clip \"{row.Clip}\", which no recipe or sound file of the folder gives");
        return clips;
    }

    // The rows of the named sound table, each recipe synthesized into its clip; any fault of the table stops the build.
    private static List<SoundTable.Row> TableClips(string json, string file, Action<string, byte[], string> add)
    {
        var errors = new List<string>();
        var rows = SoundTable.Parse(json, file, errors);
        if (errors.Count > 0) throw new ContentException(errors[0]);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (!names.Add(row.Name)) throw new ContentException($"{file}: the sound \"{row.Name}\" is given twice");
            if (row.Recipe is not { } recipe) continue;
            try
            {
                add(row.Clip, SoundSynth.Synthesize(row.Clip, recipe), file);
            }
            catch (FormatException e)
            {
                throw new ContentException($"{file}: entry \"{row.Name}\": {e.Message}");
            }
        }
        return rows;
    }
}

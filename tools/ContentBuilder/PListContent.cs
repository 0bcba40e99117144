using System.Xml;
using System.Xml.Linq;
using Game.Data;

namespace ContentBuilder;

/// <summary>
/// The three property lists of the content ("GameData", "GameDataText", "GameMenus"). Each is read with the game's
/// own property-list reader, so a list the game could not load is refused here; content is held to two rules more:
/// every key element is a "key" and no dictionary repeats a key. The texts are written unchanged to
/// "resources/&lt;Name&gt;.plist", where the game finds its built-in copies.
/// </summary>
public static class PListContent
{
    public static readonly IReadOnlyList<string> Names = [GameData.GameDataName, GameData.GameDataTextName, GameData.GameMenusName];

    /// <summary>The checked texts of <paramref name="plistDir"/> by list name.</summary>
    /// <exception cref="ContentException">A list is missing, unknown, unreadable or breaks a rule.</exception>
    public static IReadOnlyDictionary<string, string> Read(string plistDir)
    {
        if (!Directory.Exists(plistDir)) throw new ContentException($"{plistDir}: no property-list folder");
        foreach (var path in Directory.EnumerateFiles(plistDir, "*" + ContentLayout.PListFileExtension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!Names.Contains(name))
                throw new ContentException($"{Label(name)}: \"{name}\" is not a property list of the game ({string.Join(", ", Names)})");
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            var path = Path.Combine(plistDir, name + ContentLayout.PListFileExtension);
            if (!File.Exists(path)) throw new ContentException($"{Label(name)}: missing");
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"{Label(name)}: cannot be read ({e.Message})", e);
            }
            Check(text, Label(name));
            result.Add(name, text);
        }
        return result;
    }

    /// <summary>Checks one property-list text; see the class summary.</summary>
    /// <exception cref="ContentException">The game's reader refuses it, a key element is not "key", or a dictionary repeats a key.</exception>
    public static void Check(string text, string file)
    {
        try
        {
            PList.FromText(text, file);
        }
        catch (PListException e)
        {
            throw new ContentException(e.Message, e);
        }
        // The game's reader has accepted the document, so it parses; the walk below only looks at keys.
        var root = XDocument.Parse(text, LoadOptions.SetLineInfo).Root!;
        var dict = root.Elements().First(e => e.Name.LocalName == "dict");
        CheckKeys(dict, file, "");
    }

    /// <summary>Writes the texts to "resources" below <paramref name="outDir"/>; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyDictionary<string, string> lists, string outDir)
    {
        ArgumentNullException.ThrowIfNull(lists);
        var dir = ContentLayout.ResourcesDir(outDir);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (name, text) in lists)
        {
            var path = Path.Combine(dir, name + ContentLayout.PListFileExtension);
            File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Reads the property lists of <paramref name="contentDir"/> and writes them below <paramref name="outDir"/>.</summary>
    public static IReadOnlyDictionary<string, string> Build(string contentDir, string outDir)
    {
        var lists = Read(ContentLayout.PListDir(contentDir));
        Write(lists, outDir);
        return lists;
    }

    private static void CheckKeys(XElement value, string file, string path)
    {
        switch (value.Name.LocalName)
        {
            case "dict":
            {
                var children = value.Elements().ToList();
                var keys = new HashSet<string>(StringComparer.Ordinal);
                for (var i = 0; i + 1 < children.Count; i += 2)
                {
                    var keyElement = children[i];
                    var key = keyElement.Value;
                    var at = path.Length == 0 ? key : path + "/" + key;
                    if (keyElement.Name.LocalName != "key")
                        throw new ContentException($"{file}: {At(keyElement)}: <{keyElement.Name.LocalName}> stands where the key of {Where(path)} belongs; keys are <key> elements");
                    if (!keys.Add(key)) throw new ContentException($"{file}: {At(keyElement)}: {Where(path)} repeats the key \"{key}\"");
                    CheckKeys(children[i + 1], file, at);
                }
                break;
            }
            case "array":
            {
                var i = 0;
                foreach (var item in value.Elements()) CheckKeys(item, file, path + "[" + i++ + "]");
                break;
            }
        }
    }

    private static string Where(string path) => path.Length == 0 ? "the top dictionary" : "\"" + path + "\"";

    private static string At(XElement e) =>
        e is IXmlLineInfo info && info.HasLineInfo() ? "line " + info.LineNumber : "element";

    private static string Label(string name) => Path.Combine(ContentLayout.PListFolder, name + ContentLayout.PListFileExtension);
}

using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;
using Google.Protobuf;

namespace ContentBuilder;

/// <summary>
/// The test bed: missions and rows that exist only for tests, in "testbed/" inside the content folder with
/// the content's own layout. Merging writes a copy of the content (without the test bed) with the test bed
/// laid over it: table rows are appended to their tables, property-list entries are added into the
/// dictionaries of the same path (dictionaries that both name are merged entry by entry), and any other file
/// is added where the content has none. A row or entry that the test bed names twice, or that the content
/// already has, is refused naming both places; so is a file the content already has.
/// </summary>
public static class TestbedMerge
{
    /// <summary>The test bed's folder inside the content folder.</summary>
    public const string FolderName = "testbed";

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The test bed of a content folder.</summary>
    public static string DirOf(string contentDir) => Path.Combine(contentDir, FolderName);

    /// <summary>
    /// Writes the content of <paramref name="contentDir"/> merged with its test bed into <paramref name="mergedDir"/>
    /// (made afresh). Without a test bed the copy is the content itself.
    /// </summary>
    /// <exception cref="ContentException">A collision or a twice-named row or entry, or a test-bed file that cannot be read.</exception>
    public static void Merge(string contentDir, string mergedDir)
    {
        var content = Path.GetFullPath(contentDir);
        var testbed = DirOf(content);
        var merged = Path.GetFullPath(mergedDir);
        if (Directory.Exists(merged)) Directory.Delete(merged, true);
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(content, file);
            if (IsInside(relative, FolderName)) continue;
            Copy(file, Path.Combine(merged, relative));
        }
        if (!Directory.Exists(testbed)) return;
        foreach (var file in Directory.GetFiles(testbed, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(testbed, file).Replace(Path.DirectorySeparatorChar, '/');
            var label = FolderName + "/" + relative;
            var target = Path.Combine(merged, relative);
            var folder = Path.GetDirectoryName(relative)?.Replace(Path.DirectorySeparatorChar, '/');
            if (folder == ContentLayout.TablesFolder && relative.EndsWith(ContentLayout.TableFileExtension, StringComparison.Ordinal))
                MergeTable(file, label, target, relative);
            else if (folder == ContentLayout.PListFolder && relative.EndsWith(ContentLayout.PListFileExtension, StringComparison.Ordinal))
                MergePList(file, label, target, relative);
            else if (File.Exists(target))
                throw new ContentException($"{label}: the content already has {relative}; the test bed only adds files");
            else Copy(file, target);
        }
    }

    private static bool IsInside(string relative, string folder) =>
        relative == folder || relative.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, true);
    }

    private static string Read(string path, string label)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{label}: cannot be read ({e.Message})", e);
        }
    }

    // ---------------- tables ----------------

    private static void MergeTable(string file, string label, string target, string contentLabel)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (!TableCatalog.TryGet(name, out var schema)) throw new ContentException($"{label}: \"{name}\" is not a table of the table list");
        if (!File.Exists(target)) throw new ContentException($"{label}: the content has no {contentLabel} to add rows to");
        var extraText = Read(file, label);
        var baseText = File.ReadAllText(target);
        // Both are checked by the table reader first, so a twice-named row is refused with both row numbers.
        var extra = TableJson.Parse(schema, extraText, label);
        var existing = TableJson.Parse(schema, baseText, contentLabel);
        var rowOfKey = new Dictionary<object, int>();
        var index = 0;
        foreach (IMessage row in schema.RowsOf(existing)) rowOfKey[schema.KeyOf(row)!] = index++;
        index = 0;
        foreach (IMessage row in schema.RowsOf(extra))
        {
            var key = schema.KeyOf(row)!;
            if (rowOfKey.TryGetValue(key, out var at))
                throw new ContentException($"{label}: {TableJson.RowLabel(schema, index, key)} collides with {contentLabel} row {at}: both name {schema.Key.Name} {TableJson.FormatKey(key)}");
            index++;
        }
        var rows = (JsonArray)JsonNode.Parse(baseText, documentOptions: JsonOptions)!;
        foreach (var row in (JsonArray)JsonNode.Parse(extraText, documentOptions: JsonOptions)!) rows.Add(row?.DeepClone());
        File.WriteAllText(target, rows.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    // ---------------- property lists ----------------

    private static void MergePList(string file, string label, string target, string contentLabel)
    {
        if (!File.Exists(target)) throw new ContentException($"{label}: the content has no {contentLabel} to add entries to");
        var extraText = Read(file, label);
        XDocument extra, existing;
        try
        {
            extra = XDocument.Parse(extraText, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new ContentException($"{label}: not a readable property list ({e.Message})", e);
        }
        existing = XDocument.Parse(File.ReadAllText(target), LoadOptions.SetLineInfo);
        var extraDict = TopDict(extra, label);
        var baseDict = TopDict(existing, contentLabel);
        MergeDict(baseDict, extraDict, label, contentLabel, "");
        using (var writer = XmlWriter.Create(target, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) }))
            existing.Save(writer);
        // The merged list must still be one the game reads.
        PListContent.Check(File.ReadAllText(target), contentLabel + " with " + label);
    }

    private static XElement TopDict(XDocument doc, string label) =>
        doc.Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "dict")
        ?? throw new ContentException($"{label}: no top dictionary");

    private static List<(XElement Key, XElement Value)> Entries(XElement dict)
    {
        var children = dict.Elements().ToList();
        var entries = new List<(XElement, XElement)>();
        for (var i = 0; i + 1 < children.Count; i += 2) entries.Add((children[i], children[i + 1]));
        return entries;
    }

    private static void MergeDict(XElement into, XElement from, string label, string contentLabel, string path)
    {
        var existing = new Dictionary<string, (XElement Key, XElement Value)>(StringComparer.Ordinal);
        foreach (var entry in Entries(into)) existing.TryAdd(entry.Key.Value, entry);
        var named = new Dictionary<string, XElement>(StringComparer.Ordinal);
        foreach (var (key, value) in Entries(from))
        {
            var at = path.Length == 0 ? key.Value : path + "/" + key.Value;
            if (key.Name.LocalName != "key") throw new ContentException($"{label}: {Line(key)}: <{key.Name.LocalName}> stands where a key of {Where(path)} belongs");
            if (named.TryGetValue(key.Value, out var first))
                throw new ContentException($"{label}: \"{at}\" is named twice, at {Line(first)} and {Line(key)}");
            named.Add(key.Value, key);
            if (!existing.TryGetValue(key.Value, out var there))
            {
                into.Add(new XElement(key), new XElement(value));
                continue;
            }
            if (value.Name.LocalName == "dict" && there.Value.Name.LocalName == "dict")
            {
                MergeDict(there.Value, value, label, contentLabel, at);
                continue;
            }
            throw new ContentException($"{label}: \"{at}\" at {Line(key)} collides with {contentLabel} at {Line(there.Key)}");
        }
    }

    private static string Where(string path) => path.Length == 0 ? "the top dictionary" : "\"" + path + "\"";

    private static string Line(XElement e) => e is IXmlLineInfo info && info.HasLineInfo() ? "line " + info.LineNumber : "an element";
}

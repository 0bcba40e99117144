using System.Text.Json;
using Google.Protobuf;

namespace ContentBuilder;

/// <summary>Tables read from their text form: every table by name, and the built-in resources copies.</summary>
public sealed class TableSet
{
    internal TableSet(IReadOnlyDictionary<string, IMessage> tables, IReadOnlyDictionary<string, IMessage> builtIn)
    {
        Tables = tables;
        BuiltIn = builtIn;
    }

    /// <summary>Table messages by file name, in the order of the table list.</summary>
    public IReadOnlyDictionary<string, IMessage> Tables { get; }

    /// <summary>The built-in resources copies by file name: the rows the built-in list names, in table order.</summary>
    public IReadOnlyDictionary<string, IMessage> BuiltIn { get; }
}

/// <summary>
/// Turns the tables folder of the content into table files: "pb/&lt;Table&gt;.pb" for the "pb" bundle and
/// "resources/&lt;Table&gt;.pb" for the built-in copies that the first-launch battle reads. Each file is one table
/// message in the protobuf binary encoding, exactly as the loaders decode it.
/// </summary>
public static class TableBuilder
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and checks the tables of <paramref name="tablesDir"/> and its built-in list.</summary>
    /// <param name="requireEveryTable">A table without its file is an error; otherwise it is left out.</param>
    /// <exception cref="ContentException">A file that cannot be read or a row that breaks the rules of <see cref="TableJson"/>.</exception>
    public static TableSet Read(string tablesDir, bool requireEveryTable = true)
    {
        if (!Directory.Exists(tablesDir)) throw new ContentException($"{tablesDir}: no tables folder");
        foreach (var path in Directory.EnumerateFiles(tablesDir, "*" + ContentLayout.TableFileExtension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (name != Path.GetFileNameWithoutExtension(ContentLayout.BuiltInFileName) && !TableCatalog.TryGet(name, out _))
                throw new ContentException($"{Label(path)}: \"{name}\" is not a table of the table list");
        }

        var tables = new Dictionary<string, IMessage>(StringComparer.Ordinal);
        foreach (var schema in TableCatalog.All)
        {
            var path = Path.Combine(tablesDir, schema.Name + ContentLayout.TableFileExtension);
            if (!File.Exists(path))
            {
                if (requireEveryTable) throw new ContentException($"{Label(path)}: missing; every table of the table list needs its file");
                continue;
            }
            tables.Add(schema.Name, TableJson.Parse(schema, ReadText(path), Label(path)));
        }

        var builtInPath = Path.Combine(tablesDir, ContentLayout.BuiltInFileName);
        var builtIn = File.Exists(builtInPath)
            ? ReadBuiltIn(ReadText(builtInPath), Label(builtInPath), tables)
            : new Dictionary<string, IMessage>(StringComparer.Ordinal);
        return new TableSet(tables, builtIn);
    }

    /// <summary>
    /// The built-in copies that a built-in list names: a JSON object from table name to the keys of the rows to
    /// copy, for instance <c>{ "MissionInfo": ["Mission0"], "BattleBrushEnemy": [1, 2] }</c>.
    /// </summary>
    /// <exception cref="ContentException">A table the loaders never read from the built-in resources, a key of the wrong type, a key given twice or one that its table lacks.</exception>
    public static Dictionary<string, IMessage> ReadBuiltIn(string json, string file, IReadOnlyDictionary<string, IMessage> tables)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        var result = new Dictionary<string, IMessage>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{file}: must hold a JSON object from table name to row keys");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TableCatalog.TryGet(member.Name, out var schema) || !schema.InBuiltInResources)
                    throw new ContentException($"{file}: \"{member.Name}\" is not read from the built-in resources; only {string.Join(", ", TableCatalog.BuiltInTableNames)} are");
                if (result.ContainsKey(member.Name)) throw new ContentException($"{file}: \"{member.Name}\" is given twice");
                if (!tables.TryGetValue(member.Name, out var table))
                    throw new ContentException($"{file}: \"{member.Name}\" names rows of a table that has no file");
                if (member.Value.ValueKind != JsonValueKind.Array)
                    throw new ContentException($"{file}: \"{member.Name}\" must list row keys in an array");
                result.Add(member.Name, CopyRows(schema, table, member.Value, file));
            }
        }
        return result;
    }

    /// <summary>Writes every table of <paramref name="set"/> into "pb" and every built-in copy into "resources" below <paramref name="outDir"/>.</summary>
    /// <returns>The paths written.</returns>
    public static IReadOnlyList<string> Write(TableSet set, string outDir)
    {
        ArgumentNullException.ThrowIfNull(set);
        var written = new List<string>();
        written.AddRange(WriteAll(set.Tables, ContentLayout.PbDir(outDir)));
        written.AddRange(WriteAll(set.BuiltIn, ContentLayout.ResourcesDir(outDir)));
        return written;
    }

    /// <summary>Reads the tables folder of <paramref name="contentDir"/> and writes its table files below <paramref name="outDir"/>.</summary>
    public static TableSet Build(string contentDir, string outDir)
    {
        var set = Read(ContentLayout.TablesDir(contentDir));
        Write(set, outDir);
        return set;
    }

    private static IMessage CopyRows(TableSchema schema, IMessage table, JsonElement keys, string file)
    {
        var wanted = new HashSet<object>();
        foreach (var k in keys.EnumerateArray())
        {
            object key = schema.Key.FieldType switch
            {
                Google.Protobuf.Reflection.FieldType.String when k.ValueKind == JsonValueKind.String => k.GetString()!,
                Google.Protobuf.Reflection.FieldType.Int32 when k.ValueKind == JsonValueKind.Number && k.TryGetInt32(out var i) => i,
                _ => throw new ContentException($"{file}: {schema.Name}: the key {k.GetRawText()} is not of the type of {schema.Key.Name}"),
            };
            if (!wanted.Add(key)) throw new ContentException($"{file}: {schema.Name}: the key {TableJson.FormatKey(key)} is given twice");
        }

        var copy = schema.NewTable();
        var copyRows = schema.RowsOf(copy);
        var found = new HashSet<object>();
        foreach (IMessage row in schema.RowsOf(table))
        {
            var key = schema.KeyOf(row)!;
            if (!wanted.Contains(key)) continue;
            copyRows.Add(schema.Row.Parser.ParseFrom(row.ToByteString()));
            found.Add(key);
        }
        foreach (var key in wanted)
        {
            if (!found.Contains(key))
                throw new ContentException($"{file}: {schema.Name} has no row with {schema.Key.Name} {TableJson.FormatKey(key)}");
        }
        return copy;
    }

    private static List<string> WriteAll(IReadOnlyDictionary<string, IMessage> tables, string dir)
    {
        var written = new List<string>();
        if (tables.Count == 0) return written;
        Directory.CreateDirectory(dir);
        foreach (var (name, table) in tables)
        {
            var path = Path.Combine(dir, name + ContentLayout.PbFileExtension);
            File.WriteAllBytes(path, table.ToByteArray());
            written.Add(path);
        }
        return written;
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Label(path)}: cannot be read ({e.Message})", e);
        }
    }

    private static string Label(string path) =>
        Path.Combine(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) ?? "", Path.GetFileName(path));
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace ContentBuilder;

/// <summary>
/// Reads a table in its text form: a JSON array of row objects whose members are the row fields under their
/// schema names ("Id", "AttackValue", "MoveParams"). Comments and trailing commas are allowed. Strict on
/// everything else: an unknown field, a value of the wrong type, a field given twice, a row without its key
/// and a key used by an earlier row are refused, naming the file, the row (index from 0, and key) and the field.
/// </summary>
public static class TableJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The table message of <paramref name="schema"/> holding the rows of <paramref name="json"/>, in order.</summary>
    /// <param name="file">Names the source in error messages.</param>
    /// <exception cref="ContentException">The text is not valid JSON or a row breaks a rule above.</exception>
    public static IMessage Parse(TableSchema schema, string json, string file)
    {
        ArgumentNullException.ThrowIfNull(schema);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: must hold a JSON array of rows, not {Describe(doc.RootElement)}");
            var table = schema.NewTable();
            var rows = schema.RowsOf(table);
            var firstRowOfKey = new Dictionary<object, int>();
            var index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                var row = ParseRow(schema, element, file, index);
                var key = schema.KeyOf(row)!;
                if (firstRowOfKey.TryGetValue(key, out var first))
                    throw new ContentException($"{file}: {RowLabel(schema, index, key)}: key {schema.Key.Name} {FormatKey(key)} is already used by row {first}");
                firstRowOfKey.Add(key, index);
                rows.Add(row);
                index++;
            }
            return table;
        }
    }

    /// <summary>"row 3 (Id 1003)": how error messages name a row.</summary>
    public static string RowLabel(TableSchema schema, int index, object? key) =>
        key == null
            ? $"row {index.ToString(CultureInfo.InvariantCulture)}"
            : $"row {index.ToString(CultureInfo.InvariantCulture)} ({schema.Key.Name} {FormatKey(key)})";

    /// <summary>A key as content writes it: texts quoted, numbers in decimal.</summary>
    public static string FormatKey(object key) => key switch
    {
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    private static IMessage ParseRow(TableSchema schema, JsonElement element, string file, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{file}: row {index}: must be a JSON object of fields, not {Describe(element)}");

        // The key first, so that every later message can name the row by it.
        object? key = null;
        if (element.TryGetProperty(schema.Key.Name, out var keyElement) && TryRead(schema.Key.FieldType, keyElement, out var k, out _))
            key = k;
        var where = $"{file}: {RowLabel(schema, index, key)}";

        var row = schema.NewRow();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            var field = schema.Row.FindFieldByName(member.Name)
                ?? throw new ContentException($"{where}: unknown field \"{member.Name}\" ({schema.Name} rows have no field of that name)");
            if (!seen.Add(member.Name)) throw new ContentException($"{where}: field \"{member.Name}\" is given twice");
            SetField(row, field, member.Value, where);
        }
        // A key of the wrong type has been refused above, so a missing key is the one case left.
        if (key == null) throw new ContentException($"{where}: has no key field \"{schema.Key.Name}\"");
        return row;
    }

    private static void SetField(IMessage row, FieldDescriptor field, JsonElement value, string where)
    {
        if (field.IsRepeated)
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{where}: field \"{field.Name}\" must be an array of {Expected(field.FieldType)}s, not {Describe(value)}");
            var list = (IList)field.Accessor.GetValue(row);
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (!TryRead(field.FieldType, item, out var v, out var problem))
                    throw new ContentException($"{where}: field \"{field.Name}\" element {i}: {problem}");
                list.Add(v);
                i++;
            }
            return;
        }
        if (!TryRead(field.FieldType, value, out var scalar, out var why))
            throw new ContentException($"{where}: field \"{field.Name}\": {why}");
        field.Accessor.SetValue(row, scalar);
    }

    private static bool TryRead(FieldType type, JsonElement e, out object value, out string problem)
    {
        value = null!;
        problem = "";
        switch (type)
        {
            case FieldType.Int32:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i))
                {
                    value = i;
                    return true;
                }
                problem = $"must be a whole number from {int.MinValue} to {int.MaxValue}, not {Describe(e)}";
                return false;
            case FieldType.Float:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var f) && Math.Abs(f) <= float.MaxValue)
                {
                    value = (float)f;
                    return true;
                }
                problem = $"must be a number in the single-precision range, not {Describe(e)}";
                return false;
            case FieldType.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
                {
                    value = d;
                    return true;
                }
                problem = $"must be a number, not {Describe(e)}";
                return false;
            case FieldType.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = e.GetBoolean();
                    return true;
                }
                problem = $"must be true or false, not {Describe(e)}";
                return false;
            case FieldType.String:
                if (e.ValueKind == JsonValueKind.String)
                {
                    value = e.GetString()!;
                    return true;
                }
                problem = $"must be a text, not {Describe(e)}";
                return false;
            default:
                problem = $"has the type {type}, which table rows do not use";
                return false;
        }
    }

    private static string Expected(FieldType type) => type switch
    {
        FieldType.Int32 => "whole number",
        FieldType.Float or FieldType.Double => "number",
        FieldType.Bool => "truth value",
        FieldType.String => "text",
        _ => type.ToString(),
    };

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text {e.GetRawText()}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}

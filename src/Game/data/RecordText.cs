using System.Globalization;
using Engine;

namespace Game.Data;

/// <summary>
/// The text lists inside table fields: records separated by "|", fields by ";", "-1" for none.
/// Records that cannot be read are skipped with a warning naming the table text they came from.
/// </summary>
public static class RecordText
{
    public const string None = "-1";

    /// <summary>
    /// Splits <paramref name="text"/> into records of at least <paramref name="minFields"/> fields and files each
    /// under its first field by <paramref name="make"/>, which returns false for a record it cannot read.
    /// "-1" and empty text give no records; a key that comes again keeps its first record.
    /// </summary>
    public static Dictionary<string, T> Parse<T>(string? text, int minFields, string what, RecordReader<T> make)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text) || text == None) return result;
        foreach (var record in text.Split('|'))
        {
            if (record.Length == 0) continue;
            var fields = record.Split(';');
            if (fields.Length < minFields)
            {
                Log.Warning($"{what}: record \"{record}\" has {fields.Length} fields, {minFields} needed; skipped");
                continue;
            }
            var key = fields[0];
            if (!make(fields, out var value))
            {
                Log.Warning($"{what}: record \"{record}\" holds a field that is not a whole number; skipped");
                continue;
            }
            if (!result.TryAdd(key, value)) Log.Warning($"{what}: key {key} comes again in \"{record}\"; the first record is kept");
        }
        return result;
    }

    /// <summary>A decimal 32-bit integer, white space around it allowed.</summary>
    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A decimal number with an optional fraction, white space around it allowed; not finite counts as unreadable.</summary>
    public static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The decimal integers of a ";" list; pieces that are not integers are skipped with a warning.</summary>
    public static List<int> IntList(string? text, string what)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(';'))
        {
            if (piece.Length == 0) continue;
            if (TryInt(piece, out var v)) list.Add(v);
            else Log.Warning($"{what}: \"{piece}\" is not a whole number; skipped");
        }
        return list;
    }
}

/// <summary>Reads one record's fields into a value; false when a field cannot be read.</summary>
public delegate bool RecordReader<T>(string[] fields, out T value);

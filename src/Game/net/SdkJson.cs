using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Net;

/// <summary>
/// The compact JSON objects the game sends to the channel SDK and hands to its own callbacks: no white space,
/// keys in the order they are added, integers as numbers, booleans as true and false, a text without a value as
/// null. In strings <c>"</c> and <c>\</c> get a backslash, backspace, tab, newline, form feed and carriage return
/// are written \b \t \n \f \r, and every other character outside 0x20 to 0x7E is written \u with four upper-case
/// hexadecimal digits of its UTF-16 unit, so the host side only ever sees ASCII.
/// </summary>
public sealed class SdkJson
{
    private readonly StringBuilder text = new("{");

    /// <summary>Adds a text member (null writes null).</summary>
    public SdkJson Text(string key, string? value)
    {
        Key(key);
        if (value == null) text.Append("null");
        else AppendString(text, value);
        return this;
    }

    /// <summary>Adds an integer member.</summary>
    public SdkJson Number(string key, long value)
    {
        Key(key);
        text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>Adds a boolean member.</summary>
    public SdkJson Flag(string key, bool value)
    {
        Key(key);
        text.Append(value ? "true" : "false");
        return this;
    }

    public override string ToString() => text.ToString() + "}";

    /// <summary>A text as a JSON string, quotes included.</summary>
    public static string Quote(string value)
    {
        var sb = new StringBuilder(value.Length + 2);
        AppendString(sb, value);
        return sb.ToString();
    }

    private void Key(string key)
    {
        if (text.Length > 1) text.Append(',');
        AppendString(text, key);
        text.Append(':');
    }

    private static void AppendString(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c is >= ' ' and <= '~') sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------- reading what the host sends ----------------

    /// <summary>
    /// The text form of a JSON value: a string's value, a number as written, true and false, an object or a list
    /// as its JSON text; null for null.
    /// </summary>
    public static string? TextForm(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };

    /// <summary>The member's text form; null when the object lacks it or it is null.</summary>
    public static string? Member(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) ? TextForm(v) : null;

    /// <summary>Reads a text as a decimal 32-bit integer (blanks around it and a sign allowed).</summary>
    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a text that must be a JSON object; false with the reason otherwise.</summary>
    public static bool TryObject(string? json, out JsonDocument? document, out string fault)
    {
        document = null;
        fault = string.Empty;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            fault = "not JSON (" + e.Message + ")";
            return false;
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object) return true;
        fault = "not a JSON object";
        document.Dispose();
        document = null;
        return false;
    }
}

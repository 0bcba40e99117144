using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine;

namespace Game.Net;

/// <summary>
/// The name-value pairs of a client-path request, in order of first appearance. Names compare without regard to
/// case; a name given again adds its value, and the values of one name are written joined by commas. Pairs with
/// an empty or blank name are kept but never written.
/// </summary>
public sealed class HttpPairs
{
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly List<(string Name, List<string> Values)> entries = new();
    private readonly Dictionary<string, int> index = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The collected names (first spelling) with their values, in order.</summary>
    public IReadOnlyList<(string Name, List<string> Values)> Entries => entries;

    /// <summary>How many pairs are written (those with a name that is not blank).</summary>
    public int WrittenCount => entries.Count(static e => !string.IsNullOrWhiteSpace(e.Name));

    public void Add(string name, string value)
    {
        if (index.TryGetValue(name, out var at)) entries[at].Values.Add(value);
        else
        {
            index[name] = entries.Count;
            entries.Add((name, [value]));
        }
    }

    /// <summary>The pairs of a script's table, in the table's iteration order; nil gives none.</summary>
    public static HttpPairs From(NLua.LuaTable? dict, string member)
    {
        var pairs = new HttpPairs();
        if (dict == null) return pairs;
        foreach (KeyValuePair<object, object> entry in dict)
        {
            if (!TryText(entry.Key, out var name) || !TryText(entry.Value, out var value))
            {
                Log.Warning($"HttpRequestHelper.{member}: the pair {Describe(entry.Key)} = {Describe(entry.Value)} is not a text, number or boolean; left out");
                continue;
            }
            pairs.Add(name, value);
        }
        return pairs;
    }

    /// <summary>A table key or value as text: a number in its shortest general form, a boolean as "True" or "False".</summary>
    public static bool TryText(object? value, out string text)
    {
        switch (value)
        {
            case string s:
                text = s;
                return true;
            case bool b:
                text = b ? "True" : "False";
                return true;
            case long or int or short or byte or sbyte or uint or ushort or ulong:
                text = Convert.ToString(value, CultureInfo.InvariantCulture)!;
                return true;
            case double d:
                text = d.ToString(CultureInfo.InvariantCulture);
                return true;
            case float f:
                text = f.ToString(CultureInfo.InvariantCulture);
                return true;
            default:
                text = string.Empty;
                return false;
        }
    }

    /// <summary>The written pairs as "name=value" joined by "&amp;", both sides URL-encoded.</summary>
    public string Join()
    {
        var sb = new StringBuilder();
        foreach (var (name, values) in entries)
        {
            if (string.IsNullOrWhiteSpace(name)) continue;
            if (sb.Length > 0) sb.Append('&');
            sb.Append(WebRequest.EscapeUrl(name)).Append('=').Append(WebRequest.EscapeUrl(string.Join(',', values)));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The URL with the written pairs as its query: after "?", or after "&amp;" when the URL has a query already,
    /// which it keeps as it is. Without written pairs the URL stays unchanged.
    /// </summary>
    public string AppendTo(string url)
    {
        var joined = Join();
        if (joined.Length == 0) return url;
        var query = url.IndexOf('?');
        if (query < 0) return url + "?" + joined;
        return url.EndsWith('?') || url.EndsWith('&') ? url + joined : url + "&" + joined;
    }

    /// <summary>The written pairs as one compact JSON object whose values are all texts, in pair order.</summary>
    public byte[] ToJson()
    {
        using var memory = new MemoryStream();
        using (var writer = new Utf8JsonWriter(memory, JsonOptions))
        {
            writer.WriteStartObject();
            foreach (var (name, values) in entries)
            {
                if (string.IsNullOrWhiteSpace(name)) continue;
                writer.WriteString(name, string.Join(',', values));
            }
            writer.WriteEndObject();
        }
        return memory.ToArray();
    }

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        NLua.LuaTable => "a table",
        NLua.LuaFunction => "a function",
        string s => "\"" + s + "\"",
        _ => value.GetType().Name,
    };
}

using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Game.Data;

/// <summary>
/// A dictionary read from an XML property-list text. Values are texts, 32-bit integers, single-precision
/// floats, booleans, nested <see cref="PList"/> dictionaries and lists (<see cref="List{T}"/> of object).
/// The texts may come from a downloaded bundle, so the reader refuses document type declarations,
/// resolves nothing external and limits size and nesting depth.
/// </summary>
public sealed class PList : Dictionary<string, object>
{
    /// <summary>Deepest nesting of dictionaries and lists accepted; deeper documents are refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>Largest document accepted, in characters.</summary>
    public const long MaxCharacters = 16L * 1024 * 1024;

    public PList()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>An empty dictionary filled from the property list <paramref name="name"/>; see <see cref="Load"/>.</summary>
    public PList(string name)
        : this()
    {
        Load(name);
    }

    /// <summary>
    /// Replaces the contents with the property list <paramref name="name"/> from <see cref="GameData.TextSource"/>.
    /// A list that cannot be found or read throws a <see cref="PListException"/> and leaves the dictionary as it was.
    /// </summary>
    public void Load(string name)
    {
        string? text;
        try
        {
            text = GameData.TextSource(name);
        }
        catch (Exception e)
        {
            throw new PListException($"property list {name} could not be read: {e.Message}", e);
        }
        if (text == null) throw new PListException($"property list {name} not found");
        LoadText(text, name);
    }

    /// <summary>Replaces the contents with the dictionary of a property-list text; on failure nothing changes.</summary>
    public void LoadText(string text, string name = "text")
    {
        var parsed = FromText(text, name);
        Clear();
        foreach (var pair in parsed) this[pair.Key] = pair.Value;
    }

    /// <summary>The dictionary of a property-list text: the first "dict" child of the root "plist".</summary>
    public static PList FromText(string text, string name = "text")
    {
        ArgumentNullException.ThrowIfNull(text);
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = MaxCharacters,
                MaxCharactersFromEntities = 0,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new PListException($"property list {name} is not well-formed XML: {e.Message}", e);
        }
        var root = doc.Root;
        if (root == null || root.Name.LocalName != "plist") throw new PListException($"property list {name}: the root element is not \"plist\"");
        var dict = root.Elements().FirstOrDefault(e => e.Name.LocalName == "dict");
        if (dict == null) throw new PListException($"property list {name}: \"plist\" holds no \"dict\"");
        var result = new PList();
        try
        {
            Parse(result, dict.Elements().ToList(), 1);
        }
        catch (PListException e)
        {
            throw new PListException($"property list {name}: {e.Message}", e);
        }
        return result;
    }

    /// <summary>Fills <paramref name="dict"/> from alternating key and value elements; a later equal key replaces an earlier one.</summary>
    public static void Parse(PList dict, IList<XElement> elements) => Parse(dict, elements, 1);

    /// <summary>One value element as its value.</summary>
    public static object ParseValue(XElement element) => ParseValue(element, 1);

    /// <summary>The values of the elements, in document order.</summary>
    public static List<object> ParseArray(IEnumerable<XElement> elements) => ParseArray(elements, 1);

    private static void Parse(PList dict, IList<XElement> elements, int depth)
    {
        if (elements.Count % 2 != 0)
            throw new PListException($"key \"{elements[^1].Value}\" has no value element");
        for (var i = 0; i < elements.Count; i += 2) dict[elements[i].Value] = ParseValue(elements[i + 1], depth);
    }

    private static object ParseValue(XElement element, int depth)
    {
        switch (element.Name.LocalName)
        {
            case "string":
                return element.Value;
            case "integer":
                if (int.TryParse(element.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
                throw new PListException($"\"{element.Value}\" is not a 32-bit integer");
            case "real":
                if (float.TryParse(element.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
                throw new PListException($"\"{element.Value}\" is not a real number");
            case "true":
                return true;
            case "false":
                return false;
            case "dict":
            {
                CheckDepth(depth);
                var nested = new PList();
                Parse(nested, element.Elements().ToList(), depth + 1);
                return nested;
            }
            case "array":
                CheckDepth(depth);
                return ParseArray(element.Elements(), depth + 1);
            default:
                throw new PListException("Unsupported", new ArgumentException("Unsupported", element.Name.LocalName));
        }
    }

    private static List<object> ParseArray(IEnumerable<XElement> elements, int depth)
    {
        var list = new List<object>();
        foreach (var e in elements) list.Add(ParseValue(e, depth));
        return list;
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth) throw new PListException($"nested deeper than {MaxDepth} levels");
    }

    // ---- typed lookups: an entry of another kind counts as absent ----

    /// <summary>The nested dictionary under <paramref name="key"/>, or null.</summary>
    public PList? GetDict(string key) => key != null && TryGetValue(key, out var v) ? v as PList : null;

    /// <summary>The text under <paramref name="key"/>, or null.</summary>
    public string? GetText(string key) => key != null && TryGetValue(key, out var v) ? v as string : null;

    /// <summary>The integer under <paramref name="key"/>; false when it is missing or not an integer.</summary>
    public bool TryGetInt(string key, out int value)
    {
        if (key != null && TryGetValue(key, out var v) && v is int i)
        {
            value = i;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The number under <paramref name="key"/> as a float: a real, or an integer widened to float.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        if (key != null && TryGetValue(key, out var v))
        {
            switch (v)
            {
                case float f:
                    value = f;
                    return true;
                case int i:
                    value = i;
                    return true;
            }
        }
        value = 0f;
        return false;
    }

    /// <summary>The boolean under <paramref name="key"/>; false when it is missing or not a boolean.</summary>
    public bool TryGetBool(string key, out bool value)
    {
        if (key != null && TryGetValue(key, out var v) && v is bool b)
        {
            value = b;
            return true;
        }
        value = false;
        return false;
    }
}

/// <summary>A property list that could not be found or read.</summary>
public sealed class PListException : Exception
{
    public PListException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}

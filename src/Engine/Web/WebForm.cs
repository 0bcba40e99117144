using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Fields of a URL-encoded form, sent by a POST or as the body of a PUT.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string? value)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("form field without a name ignored");
            return;
        }
        fields.Add(new(name, value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The fields as "name=value" pairs joined by "&amp;", each side escaped, in UTF-8.</summary>
    public byte[] Data
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (name, value) in fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(WebRequest.EscapeUrl(name)).Append('=').Append(WebRequest.EscapeUrl(value));
            }
            return Encoding.UTF8.GetBytes(sb.ToString());
        }
    }
}

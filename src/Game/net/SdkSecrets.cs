using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Foundation;

namespace Game.Net;

/// <summary>
/// Keeps the channel SDK's secrets (login tokens, the app key) out of the log: each is handed to the engine log's
/// redaction in its plain, JSON-escaped and URL-escaped forms, so no line, trace or "Log.html" shows it. The lines
/// that quote whole SDK texts also blank the members that carry a token before they are written.
/// </summary>
public static class SdkSecrets
{
    static SdkSecrets() => ResetRegistry.Register(nameof(SdkSecrets), Log.ForgetSecrets);

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Adds a secret in every form it can take in the texts the game logs; <paramref name="keep"/> keeps it for the
    /// whole run (the app key), where login tokens make way for newer ones after many logins.
    /// </summary>
    public static void Add(string? secret, bool keep = false)
    {
        if (string.IsNullOrEmpty(secret)) return;
        var once = SdkJson.Quote(secret)[1..^1];
        foreach (var form in new[]
                 {
                     secret, once, SdkJson.Quote(once)[1..^1], JsonSerializer.Serialize(secret)[1..^1],
                     JsonSerializer.Serialize(secret, Relaxed)[1..^1], WebRequest.EscapeUrl(secret), Uri.EscapeDataString(secret),
                 })
            Log.AddSecret(form, keep);
    }

    /// <summary>
    /// A login result as the host hands it: the text itself, and on channel 7 also the "token" inside its JSON.
    /// </summary>
    public static void AddLoginResult(string? result)
    {
        Add(result);
        if (!SdkJson.TryObject(result, out var doc, out _)) return;
        using (doc) Add(SdkJson.Member(doc!.RootElement, "token"));
    }

    /// <summary>
    /// A JSON object's text with the named members' values replaced by the redaction mark, for a log line; a text
    /// that is not a JSON object comes back unchanged (the log's own redaction still applies to it).
    /// </summary>
    public static string RedactMembers(string? json, params string[] keys)
    {
        if (string.IsNullOrEmpty(json)) return json ?? string.Empty;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return json;
        }
        if (node is not JsonObject obj) return json;
        var changed = false;
        foreach (var key in keys)
        {
            if (!obj.ContainsKey(key) || obj[key] is null) continue;
            obj[key] = Log.RedactedText;
            changed = true;
        }
        return changed ? obj.ToJsonString(Relaxed) : json;
    }
}

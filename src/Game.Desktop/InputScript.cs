using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Game.Desktop;

/// <summary>One change of a scripted input file: the frame it shows in and what it changes.</summary>
public sealed record InputScriptEvent(int Frame, string Description, Action<ScriptedInput> Apply);

/// <summary>
/// An input script (<c>--input FILE</c>): a JSON array of entries, each with a "frame" (0 or more; frame N is
/// the N-th frame of the run, 0 and 1 both the first) and exactly one change:
/// <code>
/// { "frame": 10, "keyDown": "Space" }          { "frame": 40, "keyUp": "Space" }         key names as in Engine.Key
/// { "frame": 5, "mouseMove": [640, 360] }       pixels, origin bottom-left, y up
/// { "frame": 6, "buttonDown": "Left" }          { "frame": 7, "buttonUp": "Left" }        Left, Right, Middle
/// { "frame": 8, "scroll": [0, 1] }
/// { "frame": 9, "gamepadButtonDown": "South", "pad": 0 }   { "gamepadButtonUp": ... }   names as in Engine.GamepadButton
/// { "frame": 9, "leftStick": [1, 0] }  { "rightStick": [0, -1] }  { "triggers": [0, 1] }  axes -1..1, triggers 0..1
/// { "frame": 2, "gamepadConnect": "Pad name" }  { "frame": 90, "gamepadDisconnect": true }
/// </code>
/// A gamepad entry connects its pad ("pad", 0 to 3, default 0) when the script has not. Comments and trailing
/// commas are allowed. Anything else is refused with the entry's number and the reason.
/// </summary>
public static class InputScript
{
    private static readonly string[] Changes =
    [
        "keyDown", "keyUp", "mouseMove", "buttonDown", "buttonUp", "scroll",
        "gamepadButtonDown", "gamepadButtonUp", "leftStick", "rightStick", "triggers", "gamepadConnect", "gamepadDisconnect",
    ];

    private sealed class ScriptException(string message) : Exception(message);

    /// <summary>Reads a script file; null and a message naming the file and the entry when it cannot be used.</summary>
    public static IReadOnlyList<InputScriptEvent>? Load(string path, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--input {path}: cannot be read ({e.Message})";
            return null;
        }
        return Parse(text, path, out error);
    }

    /// <summary>Reads a script text; null and a message naming <paramref name="file"/> and the entry when it cannot be used.</summary>
    public static IReadOnlyList<InputScriptEvent>? Parse(string json, string file, out string error)
    {
        error = string.Empty;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"--input {file}: not JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = $"--input {file}: the script must be a JSON array of entries";
                return null;
            }
            var events = new List<InputScriptEvent>();
            var index = 0;
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                try
                {
                    events.Add(ReadEntry(entry));
                }
                catch (ScriptException e)
                {
                    error = $"--input {file}: entry {index}: {e.Message}";
                    return null;
                }
                index++;
            }
            // Stable: entries of one frame apply in the order written.
            return events.OrderBy(e => e.Frame).ToList();
        }
    }

    private static InputScriptEvent ReadEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new ScriptException("an entry must be an object");
        if (!entry.TryGetProperty("frame", out var frameValue)) throw new ScriptException("no \"frame\"");
        if (frameValue.ValueKind != JsonValueKind.Number || !frameValue.TryGetInt32(out var frame)) throw new ScriptException("\"frame\" must be a whole number");
        if (frame < 0) throw new ScriptException($"the frame {frame} is negative");
        string? change = null;
        var pad = 0;
        foreach (var member in entry.EnumerateObject())
        {
            if (member.Name == "frame") continue;
            if (member.Name == "pad")
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out pad) || pad is < 0 or >= InputState.MaxGamepads)
                    throw new ScriptException($"\"pad\" must be 0 to {InputState.MaxGamepads - 1}");
                continue;
            }
            if (!Changes.Contains(member.Name)) throw new ScriptException($"unknown change \"{Echo(member.Name)}\" (known: {string.Join(", ", Changes)})");
            if (change != null) throw new ScriptException($"two changes, \"{change}\" and \"{Echo(member.Name)}\"; an entry makes one");
            change = member.Name;
        }
        if (change == null) throw new ScriptException("no change (one of " + string.Join(", ", Changes) + ")");
        var value = entry.GetProperty(change);
        var (description, apply) = Change(change, value, pad);
        if (change is "gamepadButtonDown" or "gamepadButtonUp" or "leftStick" or "rightStick" or "triggers")
        {
            var inner = apply;
            apply = s =>
            {
                if (!s.State.Gamepad(pad).Connected) s.ConnectGamepad(pad);
                inner(s);
            };
        }
        return new InputScriptEvent(frame, $"frame {frame}: {description}", apply);
    }

    private static (string, Action<ScriptedInput>) Change(string change, JsonElement value, int pad)
    {
        switch (change)
        {
            case "keyDown":
            {
                var key = Named<Key>(value, change);
                return ($"key {key} down", s => s.KeyDown(key));
            }
            case "keyUp":
            {
                var key = Named<Key>(value, change);
                return ($"key {key} up", s => s.KeyUp(key));
            }
            case "mouseMove":
            {
                var at = Pair(value, change, float.MinValue, float.MaxValue);
                return ($"pointer to {at}", s => s.MovePointer(at));
            }
            case "buttonDown":
            {
                var button = Named<MouseButton>(value, change);
                return ($"mouse {button} down", s => s.PointerDown(button));
            }
            case "buttonUp":
            {
                var button = Named<MouseButton>(value, change);
                return ($"mouse {button} up", s => s.PointerUp(button));
            }
            case "scroll":
            {
                var amount = Pair(value, change, float.MinValue, float.MaxValue);
                return ($"scroll {amount}", s => s.Scroll(amount));
            }
            case "gamepadButtonDown":
            {
                var button = Named<GamepadButton>(value, change);
                return ($"pad {pad} {button} down", s => s.GamepadButtonDown(button, pad));
            }
            case "gamepadButtonUp":
            {
                var button = Named<GamepadButton>(value, change);
                return ($"pad {pad} {button} up", s => s.GamepadButtonUp(button, pad));
            }
            case "leftStick":
            {
                var v = Pair(value, change, -1f, 1f);
                return ($"pad {pad} left stick {v}", s => s.LeftStick(v, pad));
            }
            case "rightStick":
            {
                var v = Pair(value, change, -1f, 1f);
                return ($"pad {pad} right stick {v}", s => s.RightStick(v, pad));
            }
            case "triggers":
            {
                var v = Pair(value, change, 0f, 1f);
                return ($"pad {pad} triggers {v}", s => s.Triggers(v.X, v.Y, pad));
            }
            case "gamepadConnect":
            {
                if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0) throw new ScriptException("\"gamepadConnect\" must be the pad's name");
                var name = value.GetString()!;
                return ($"pad {pad} connected as {name}", s => s.ConnectGamepad(pad, name));
            }
            default:
                if (value.ValueKind != JsonValueKind.True) throw new ScriptException("\"gamepadDisconnect\" must be true");
                return ($"pad {pad} disconnected", s => s.DisconnectGamepad(pad));
        }
    }

    private static T Named<T>(JsonElement value, string change) where T : struct, Enum
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : null;
        // Names only: a number would slip through the enum parser.
        var match = name == null ? null : Enum.GetNames<T>().FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        if (match == null || match == "None")
            throw new ScriptException($"\"{change}\" names the unknown {typeof(T).Name} {Echo(name == null ? value.GetRawText() : "\"" + name + "\"")}");
        return Enum.Parse<T>(match);
    }

    /// <summary>The most characters of the script's own text that a refusal repeats.</summary>
    public const int EchoLimit = 200;

    // A refusal repeats at most the start of the offending text, so a huge entry makes a short line.
    private static string Echo(string text) =>
        text.Length <= EchoLimit ? text : string.Create(CultureInfo.InvariantCulture, $"{text[..EchoLimit]}… ({text.Length} characters)");

    private static Vector2 Pair(JsonElement value, string change, float min, float max)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2 ||
            value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number)
            throw new ScriptException($"\"{change}\" must be [x, y]");
        var v = new Vector2(value[0].GetSingle(), value[1].GetSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || v.X < min || v.X > max || v.Y < min || v.Y > max)
            throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"\"{change}\" values must lie in {min}..{max}"));
        return v;
    }
}

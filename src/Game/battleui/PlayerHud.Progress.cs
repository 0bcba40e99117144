using System.Globalization;
using Engine;
using Game.Data;

namespace Game.BattleUI;

// The progress texts: the progress line and the points beside it. The progress line's texts of the first points are
// made together as strings; past them, and for the points beside it, the labels take the characters, written into a
// buffer the HUD keeps, so that the points going up make no string.
public partial class PlayerHud
{
    // Room for a label and two numbers; a longer label makes it larger once.
    private char[] textChars = new char[64];

    // The progress line and the points beside it for these points.
    private void ShowProgressTexts(Text line, int total, int auto, int required)
    {
        ShowProgressLine(line, total, required);
        if (SkillNumLabel != null) ShowSkillNumbers(SkillNumLabel, total, auto);
    }

    // The player's own points and the automatic ones; nothing while there are no automatic points (a bare "12/0").
    // The label takes the characters: automatic points come in play, and their texts then make no string.
    private void ShowSkillNumbers(Text label, int total, int auto)
    {
        if (auto <= 0)
        {
            label.Content = string.Empty;
            return;
        }
        label.SetContent(Compose(null, Math.Max(0, total - auto), auto, ref textChars));
    }

    // The progress label, then the points of the requirement, never above it; a mission without a requirement
    // shows its points alone. The lines of the first points, up to the requirement and at most PreparedLinesMost,
    // are made together the first time (at the battle's start), one for every number of points; a larger
    // requirement's lines beyond them are written as they come.
    private void ShowProgressLine(Text line, int total, int required)
    {
        var label = ProgressText();
        var of = required <= 0 ? -1 : required;
        var shown = required <= 0 ? Math.Max(0, total) : Math.Clamp(total, 0, required);
        var prepared = PreparedLines(required);
        if (shown > prepared)
        {
            line.SetContent(Compose(label, shown, of, ref textChars));
            return;
        }
        MakeProgressLines(label, of, prepared);
        line.Content = progressLines[shown];
    }

    private static int PreparedLines(int required) => required <= 0 ? PreparedLinesMost : Math.Min(required, PreparedLinesMost);

    // The lines of the points up to prepared, unless they are made for this label and requirement already.
    private void MakeProgressLines(string label, int of, int prepared)
    {
        if (progressLines.Length == prepared + 1 && progressLinesOf == of && ReferenceEquals(progressLinesLabel, label)) return;
        var lines = new string[prepared + 1];
        for (var a = 0; a <= prepared; a++) lines[a] = Compose(label, a, of);
        progressLines = lines;
        progressLinesLabel = label;
        progressLinesOf = of;
    }

    // The start of play makes the lines of the progress loop's first text when the first text is not shown then
    // (a boss battle's), so that the loop's first turn in play makes none. Without the HUD's menu texts the loop's
    // first turn says so, as before, and makes the lines then.
    private void PrepareProgressLines()
    {
        if (progressLabel == null || InSurvival) return;
        if (GameData.instance is not { menuValueMap: { } menus } || !menus.ContainsKey(ProgressMenu)) return;
        var required = Mission?.totalPointsRequired ?? 0;
        MakeProgressLines(ProgressText(), required <= 0 ? -1 : required, PreparedLines(required));
    }

    // "label a/b" (no label and space when label is null, no "/b" when b is negative), a and b not negative, made
    // as one string of the exact length.
    private static string Compose(string? label, int a, int b) =>
        string.Create(Length(label, a, b), (label, a, b), static (span, s) => Write(span, s.label, s.a, s.b));

    // The same written into the buffer (made larger when it is too small); answers the characters written.
    private static ReadOnlySpan<char> Compose(string? label, int a, int b, ref char[] buffer)
    {
        var length = Length(label, a, b);
        if (buffer.Length < length) buffer = new char[Math.Max(length, buffer.Length * 2)];
        var span = buffer.AsSpan(0, length);
        Write(span, label, a, b);
        return span;
    }

    private static int Length(string? label, int a, int b) => (label == null ? 0 : label.Length + 1) + Digits(a) + (b < 0 ? 0 : 1 + Digits(b));

    private static void Write(Span<char> span, string? label, int a, int b)
    {
        var at = 0;
        if (label != null)
        {
            label.AsSpan().CopyTo(span);
            at = label.Length;
            span[at++] = ' ';
        }
        a.TryFormat(span[at..], out var written, default, CultureInfo.InvariantCulture);
        at += written;
        if (b < 0) return;
        span[at++] = '/';
        b.TryFormat(span[at..], out _, default, CultureInfo.InvariantCulture);
    }

    private static int Digits(int v)
    {
        var n = 1;
        for (; v >= 10; v /= 10) n++;
        return n;
    }
}

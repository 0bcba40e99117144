using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace X;

/// <summary>
/// Small helpers on engine objects: rotation of a point, playing a named skeleton animation or
/// animator state, numbers as sprite-font text with K, M and B suffixes, a y setter, a task raced
/// against a game-time timer, and component checks.
/// </summary>
public static partial class Extension
{
    private const string SpriteTagFormat = "<sprite name=\"{0}\">";
    private const string CommaSpriteTag = "<sprite name=\",\">";

    /// <summary>The point turned by <paramref name="angle"/> degrees about <paramref name="axis"/> through <paramref name="center"/>.</summary>
    public static Vector3 RotateAround(Vector3 me, Vector3 center, Vector3 axis, float angle) =>
        Vell.Extension.Ext_Geometry.RotateAround(me, center, axis, angle);

    // ---- animation ----

    /// <summary>
    /// Starts the animation of exactly this name on track 0 of the first UI skeleton in the object or
    /// its children; nothing (null) when there is no such skeleton or animation.
    /// </summary>
    public static TrackEntry? PlaySkeleton(this GameObject o, string name, bool loop)
    {
        ArgumentNullException.ThrowIfNull(o);
        var skeleton = o.GetComponentInChildren<UIAnimatedSkeleton>();
        if (skeleton == null || !skeleton.HasAnimation(name)) return null;
        return skeleton.SetAnimation(0, name, loop);
    }

    /// <summary>Plays a state of the object's own animator on layer 0 from its start.</summary>
    public static void PlayAnimator(this GameObject o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        var animator = o.GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning("PlayAnimator: " + o.Name + " doesn't contain Animator component.");
            return;
        }
        animator.Play(name, 0, 0f);
    }

    // ---- numbers as sprite-font text ----

    /// <summary>The whole number with digit groups, each character as a sprite tag.</summary>
    public static string ToStringASSpriteFont(this long n) => ToSpriteFont(n.ToString("N0", CultureInfo.CurrentCulture), false);

    public static string ToStringASSpriteFont(this int n) => ToSpriteFont(n.ToString("N0", CultureInfo.CurrentCulture), false);

    /// <summary>The float taken to the nearest whole number, with digit groups, as sprite tags.</summary>
    public static string ToStringASSpriteFont(this float n) => ToSpriteFont(n.ToString("N0", CultureInfo.CurrentCulture), false);

    /// <summary>Plain text: the number with digit groups below a million, else millions ("M") or billions ("B").</summary>
    public static string ToStringASSpriteFontMB(this long n) =>
        n < 1_000_000 ? n.ToString("N0", CultureInfo.CurrentCulture) : Abbreviate(n, 1, "G7");

    /// <summary>Plain text: the number with digit groups below a thousand, else thousands ("K"), millions ("M") or billions ("B").</summary>
    public static string ToStringASSpriteFontKMB(this long n) =>
        n < 1000 ? n.ToString("N0", CultureInfo.CurrentCulture) : Abbreviate(n, UnitIndex(n), "G7");

    public static string ToStringASSpriteFontKMB(this int n) => ToStringASSpriteFontKMB((long)n);

    /// <summary>As <see cref="ToStringASSpriteFontKMB(long)"/> with three significant digits, as sprite tags (a point drawn with the comma sprite).</summary>
    public static string ToStringASCommonFontKMB(this long n)
    {
        var text = n < 1000 ? n.ToString("N0", CultureInfo.CurrentCulture) : Abbreviate(n, UnitIndex(n), "G3");
        return ToSpriteFont(text, true);
    }

    private static readonly float[] UnitDivisors = { 1000f, 1_000_000f, 1_000_000_000f };
    private static readonly string[] UnitSuffixes = { "K", "M", "B" };

    private static int UnitIndex(long n) => n < 1_000_000 ? 0 : n < 1_000_000_000 ? 1 : 2;

    // The quotient in the unit of the range; when its written form rounds up to 1000 (999999 with
    // three digits would read "1E+03K") the next unit is used instead ("1M").
    private static string Abbreviate(long n, int unit, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        while (true)
        {
            var text = ((float)n / UnitDivisors[unit]).ToString(format, culture);
            if (unit < UnitDivisors.Length - 1 &&
                float.TryParse(text, NumberStyles.Float, culture, out var shown) && MathF.Abs(shown) >= 1000f)
            {
                unit++;
                continue;
            }
            return text + UnitSuffixes[unit];
        }
    }

    private static string ToSpriteFont(string text, bool pointAsComma)
    {
        var sb = new StringBuilder(text.Length * 17);
        foreach (var c in text)
        {
            if (pointAsComma && c == '.') sb.Append(CommaSpriteTag);
            else sb.AppendFormat(CultureInfo.InvariantCulture, SpriteTagFormat, c);
        }
        return sb.ToString();
    }

    // ---- coordinates ----

    /// <summary>Sets the y of the local position, keeping x and z.</summary>
    public static void SetY(this Transform a, float y)
    {
        var p = a.LocalPosition;
        a.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    // ---- awaitables ----

    /// <summary>
    /// Completes when the task completes or <paramref name="seconds"/> of game time have passed,
    /// whichever comes first; a cancelled task completes it quietly, and neither is stopped.
    /// </summary>
    public static async Task WithTimerCancel(this Task e, float seconds)
    {
        ArgumentNullException.ThrowIfNull(e);
        var first = await Task.WhenAny(e, Frames.Delay(seconds).AsTask()).ConfigureAwait(true);
        if (ReferenceEquals(first, e) && e.IsFaulted) await e.ConfigureAwait(true);
    }

    // ---- components ----

    /// <summary>The object's component of type T, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject child) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.GetComponent<T>() ?? child.AddComponent<T>();
    }

    /// <summary>Whether the object carries a live component of type T.</summary>
    public static bool HasComponent<T>(this GameObject a) where T : class
    {
        ArgumentNullException.ThrowIfNull(a);
        return a.GetComponent<T>() != null;
    }
}

using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>
/// The pooled critical-hit text: shown at a point, it rises 2 units to the upper right in 0.2 s, stays 0.3 s and
/// switches itself off, which gives it back to its pool.
/// </summary>
public class CriticalText : Behaviour
{
    public const float RiseX = 2f;
    public const float RiseY = 2f;
    public const float RiseTime = 0.2f;
    public const float HoldTime = 0.3f;

    /// <summary>The text drawn; set in the template.</summary>
    public WorldText? label;

    // Made with the text (a pooled copy at the pool's fill), so that its first show makes none.
    private readonly Action hide;
    private TweenSequence rise;

    public CriticalText() => hide = Hide;

    /// <summary>The longest label shown without making room for it: the prefix and a whole amount of any size.</summary>
    public const int LabelRoom = 32;

    /// <summary>Places the text at <paramref name="at"/>, shows <paramref name="text"/> and starts its rise.</summary>
    public void Show(Vector3 at, ReadOnlySpan<char> text)
    {
        rise.Kill();
        Transform.KillTweens();
        Transform.Position = at;
        GameObject.SetActive(true);
        if (label != null) label.SetText(text);
        rise = Tween.Sequence()
            .Append(Transform.TweenMove(new Vector3(at.X + RiseX, at.Y + RiseY, 0f), RiseTime))
            .AppendInterval(HoldTime)
            .AppendCallback(hide);
    }

    private void Hide()
    {
        if (IsAlive(this) && IsAlive(GameObject)) GameObject.SetActive(false);
    }
}

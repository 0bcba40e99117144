using System.Globalization;

namespace Game.Enemies;

/// <summary>
/// The small bar under an enemy, boss or structure that shows the share of health left. The bar only draws a
/// fraction and carries a tween id; its owner decides when it shows and hides.
/// </summary>
public class HealthBar : Behaviour
{
    /// <summary>The bar's frame; set in the template and not touched here.</summary>
    public SpriteRenderer? health;

    /// <summary>The fill; its horizontal local scale is the shown fraction.</summary>
    public GameObject? bar;

    /// <summary>How much a full bar falls short of the whole frame.</summary>
    public const float FULL_GAP = 0.01f;

    /// <summary>A size ratio that owners write; the bar itself never reads it.</summary>
    public float ScaleRatio;

    // "HB" followed by the bar object's instance id, set when the bar's object is created.
    private string tweenID = string.Empty;

    /// <summary>The tag of the bar's own hide sequence: "HB" followed by its object's instance id.</summary>
    public string TweenID
    {
        get
        {
            if (tweenID.Length == 0) tweenID = MakeTweenId();
            return tweenID;
        }
    }

    protected override void Awake() => tweenID = MakeTweenId();

    /// <summary>
    /// Shows a fraction of full health: clamped to 0..1, less 0.01, as the fill's scale (fraction, 1, 0). A full bar
    /// shows 0.99; an empty one (a killing hit drives the fraction to 0 or below) shows nothing, never a fill mirrored
    /// about the bar's origin.
    /// </summary>
    public void SetDisplayHealth(float percentage)
    {
        if (bar == null) return;
        var f = float.IsNaN(percentage) ? 0f : Math.Clamp(percentage, 0f, 1f);
        bar.Transform.LocalScale = new Vector3(MathF.Max(0f, f - FULL_GAP), 1f, 0f);
    }

    private string MakeTweenId() => "HB" + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
}

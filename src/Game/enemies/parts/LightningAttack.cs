using Game.Data;
using Game.Player;

namespace Game.Enemies;

/// <summary>
/// A lightning strike a boss calls down near the player: a warning column shows at a random spot within 1000
/// design units of the player and fades toward the warning colour; after the delay a bolt strikes there for half a
/// second and hurts the player on every frame the player is within 120 design units of it across. Once started a
/// strike runs to its end (nothing can cancel it) and then hides its object. Every strike fades the column from the
/// column's own colour, so the warning shows each time.
/// </summary>
public class LightningAttack : Behaviour
{
    /// <summary>The bolt's animation.</summary>
    public const string BOLT_ANIMATION = "bolt";

    /// <summary>Where the strike falls: from 1000 design units left of the player over 2000.</summary>
    public const float SPOT_FROM_DESIGN = -1000f;
    public const float SPOT_SPREAD_DESIGN = 2000f;

    /// <summary>The column's height scale, and how long the bolt stays out (s).</summary>
    public const float ALERT_Y_SCALE = 20f;
    public const float BOLT_SECONDS = 0.5f;

    /// <summary>The player is hit while its x is closer to the bolt than this (design units).</summary>
    public const float REACH_DESIGN = 120f;

    /// <summary>Damage per frame, in the bot-swarm boss event and otherwise.</summary>
    public const int STRONG_EVENT = 10;
    public const double STRONG_DAMAGE = 15;
    public const double DAMAGE = 1;

    public const float DEFAULT_ATTACK_DELAY = 2f;

    // ---------------- fields ----------------

    /// <summary>The bolt.</summary>
    public AnimatedSkeleton? lightning;

    /// <summary>The warning column.</summary>
    public SpriteRenderer? alert;

    /// <summary>The colour the column turns to; set in the template.</summary>
    public Color lightningColor = Color.White;

    /// <summary>Seconds from the warning to the bolt.</summary>
    public float attackDelay = DEFAULT_ATTACK_DELAY;

    /// <summary>True only while the bolt is out.</summary>
    public bool allowDmg;

    /// <summary>x of the current strike; 0 when idle.</summary>
    public float mainPosX;

    /// <summary>The per-frame step runs only while set.</summary>
    public bool scheduleUpdate;

    /// <summary>For owners that keep a list of strikes; the strike never reads it.</summary>
    public bool isInUse;

    // The column's own colour, which every strike fades from; taken at the first strike.
    private Color alertColor;
    private bool alertColorTaken;

    private Action? boltOn;
    private Action? boltOff;
    private Action? hideAlert;

    // The column's colour access, made with the class rather than at the first strike.
    private static readonly Func<SpriteRenderer, Color> AlertColour = static a => a.Color;
    private static readonly Action<SpriteRenderer, Color> SetAlertColour = static (a, c) => a.Color = c;

    /// <summary>Column fades the strikes' owners make room for at their creation: a run of strikes and as many more.</summary>
    public const int AlertFadesPrepared = 16;

    /// <summary>
    /// Starts one strike: shown, the spot chosen, the column raised there halfway up the play field and fading to
    /// the warning colour over the delay; the bolt out at the spot after the delay for half a second; then all
    /// hidden. A strike started again while it runs gets a second set of timers beside the first.
    /// </summary>
    public void PlayLightningAnim()
    {
        GameObject.SetActive(true);
        allowDmg = false;
        var p = Player;
        var px = p != null ? p.Transform.Position.X : 0f;
        mainPosX = px + Globals.DesignToWorld(SPOT_FROM_DESIGN) + RandomSource.Shared.Value * Globals.DesignToWorld(SPOT_SPREAD_DESIGN);

        if (alert != null)
        {
            if (!alertColorTaken)
            {
                alertColor = alert.Color;
                alertColorTaken = true;
            }
            alert.Color = alertColor;
            alert.GameObject.SetActive(true);
            alert.Transform.Position = new Vector3(mainPosX, (Globals.LOWERBOUNDARY + Globals.UPPERBOUNDARY) / 2f, 0f);
            alert.Transform.SetScaleY(ALERT_Y_SCALE);
            hideAlert ??= HideAlert;
            Tween.Sequence()
                .Append(Tween.ToColor(alert, AlertColour, SetAlertColour, lightningColor, attackDelay))
                .AppendCallback(hideAlert);
        }
        if (lightning != null)
        {
            lightning.GameObject.SetActive(false);
            lightning.Transform.SetWorldPositionX(mainPosX);
        }
        boltOn ??= BoltOn;
        boltOff ??= BoltOff;
        Tween.Sequence().AppendInterval(attackDelay).AppendCallback(boltOn);
        Tween.Sequence().AppendInterval(attackDelay + BOLT_SECONDS).AppendCallback(boltOff);
        scheduleUpdate = true;
    }

    /// <summary>
    /// Builds the bolt's skeleton, the callbacks of the strike's timers and room for the column's fades while the
    /// owner is made, so that the first strike and bolt in play allocate nothing (the bolt's object wakes only when the bolt comes out).
    /// </summary>
    public void PrepareBolt()
    {
        lightning?.ReserveTrackEntries(2);
        if (alert != null) Tween.PrepareAccess<SpriteRenderer, Color>(AlertFadesPrepared);
        hideAlert ??= HideAlert;
        boltOn ??= BoltOn;
        boltOff ??= BoltOff;
    }

    private static PlayerController? Player => GameManager.instance != null ? GameManager.instance.player : null;

    private void HideAlert()
    {
        if (alert != null) alert.GameObject.SetActive(false);
    }

    private void BoltOn()
    {
        if (lightning != null)
        {
            lightning.GameObject.SetActive(true);
            lightning.SetAnimation(0, BOLT_ANIMATION, true);
        }
        allowDmg = true;
    }

    private void BoltOff()
    {
        if (lightning != null) lightning.GameObject.SetActive(false);
        mainPosX = 0f;
        allowDmg = false;
        scheduleUpdate = false;
        if (IsAlive(this)) GameObject.SetActive(false);
    }

    // While the bolt is out: a player whose x is strictly within 120 design units of the bolt is hit every frame,
    // for 15 in the bot-swarm boss event and 1 otherwise, whether or not the battle lets enemies hurt the player.
    protected override void Update()
    {
        if (!scheduleUpdate || !allowDmg) return;
        var p = Player;
        if (p == null) return;
        var x = lightning != null ? lightning.Transform.Position.X : mainPosX;
        var reach = Globals.DesignToWorld(REACH_DESIGN);
        var px = p.Transform.Position.X;
        if (px > x - reach && px < x + reach && p.canHit)
        {
            var currentEvent = GameData.instance?.fileHandler?.currentEvent ?? 0;
            p.GotHit(currentEvent == STRONG_EVENT ? STRONG_DAMAGE : DAMAGE, true);
        }
    }
}

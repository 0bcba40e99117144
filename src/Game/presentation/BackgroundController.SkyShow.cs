using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

// The first battle's sky show, as far as the battle's closing needs it: the giant figure appears when the
// tutorial is complete, takes the stage when the closing starts, charges when it is focused, and its animation's
// "WhiteScreen" event tells the closing to go on.
public partial class BackgroundController
{
    public const string TutorialCompleteEvent = "TutorialComplete";
    public const string DeathControlsInitEvent = "DeathControlsInit";
    public const string KatStarFocusEvent = "KatStarFocus";
    public const string WhiteScreenEvent = "WhiteScreen";
    public const string HideCursorEvent = "hide_cursor";

    /// <summary>The owner id of the figure's sequences.</summary>
    public const string KatStarTweenId = "KatStar";

    /// <summary>The figure's animations: its idle loop, its one-shot approach and its charge.</summary>
    public const string KatStarIdle = "animation2";
    public const string KatStarApproach = "Distance";
    public const string KatStarCharge = "animation4";
    public const float KatStarChargeMix = 0.1f;

    /// <summary>Where the figure appears (design units, x from the player), its start scale and animation speed.</summary>
    public static readonly Vector3 KatStarAppearOffset = new(300f, 800f, 4500f);
    public const float KatStarAppearScale = 2f;
    public const float KatStarIdleSpeed = 0.2f;

    /// <summary>The slow approach after the tutorial: grown to this scale, then moved here (design units, x from the player), each over 80 s.</summary>
    public const float KatStarFullScale = 8f;
    public const float KatStarApproachTime = 80f;
    public static readonly Vector3 KatStarApproachOffset = new(900f, 2000f, 2500f);

    /// <summary>The closing's quick approach (seconds) and its height and depth (design units).</summary>
    public const float KatStarClosingTime = 1.5f;
    public const float KatStarStageHeight = 2000f;
    public const float KatStarStageDepth = 2500f;

    /// <summary>Once on stage the figure is drawn with the player, behind everything there.</summary>
    public const string KatStarStageLayer = "Player";
    public const int KatStarStageOrder = -1000;

    /// <summary>The figure's speed while it charges, and the fade of the background layer when it is focused.</summary>
    public const float KatStarChargeSpeed = 0.6f;
    public const float FocusFadeTime = 0.1f;

    /// <summary>The giant figure of the first battle's sky; set in the scene.</summary>
    public AnimatedSkeleton? katStar;

    private bool katStarEventsHeard;

    protected override void Start()
    {
        if ((GameData.instance?.fileHandler?.currentMission ?? 0) != 0 || katStar == null) return;
        katStar.GameObject.SetActive(false);
        Observer.RegisterCustomEvent(GameObject, TutorialCompleteEvent, OnTutorialComplete);
    }

    protected override void OnDestroy()
    {
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        Tween.Kill(KatStarTweenId);
    }

    private static float PlayerX
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null && gm.player != null ? gm.player.Transform.Position.X : 0f;
        }
    }

    // The figure shows far away in the sky and starts its slow approach.
    private void OnTutorialComplete()
    {
        var k = katStar;
        if (k == null) return;
        var px = PlayerX;
        k.Transform.Position = new Vector3(px + W(KatStarAppearOffset.X), W(KatStarAppearOffset.Y), W(KatStarAppearOffset.Z));
        k.GameObject.SetActive(true);
        k.SetAnimation(0, KatStarIdle, true);
        k.SetAnimation(1, KatStarApproach, false);
        var state = k.AnimationState;
        if (state != null)
        {
            state.SetMix(KatStarIdle, KatStarCharge, KatStarChargeMix);
            if (!katStarEventsHeard)
            {
                katStarEventsHeard = true;
                state.Event += OnKatStarEvent;
            }
        }
        k.Transform.SetScale(KatStarAppearScale);
        k.TimeScale = KatStarIdleSpeed;
        var to = new Vector3(px + W(KatStarApproachOffset.X), W(KatStarApproachOffset.Y), W(KatStarApproachOffset.Z));
        Tween.Sequence()
            .Append(k.Transform.TweenScale(KatStarFullScale, KatStarApproachTime))
            .Append(k.Transform.TweenMove(to, KatStarApproachTime))
            .SetId(KatStarTweenId);
        Observer.RegisterCustomEvent(GameObject, KatStarFocusEvent, OnKatStarFocus);
        Observer.RegisterCustomEvent(GameObject, DeathControlsInitEvent, OnDeathControlsInit);
    }

    // The closing: the figure grows and rises into view while the fade layer clears.
    private void OnDeathControlsInit()
    {
        var k = katStar;
        if (k == null) return;
        Tween.Kill(KatStarTweenId);
        var p = k.Transform.Position;
        Tween.Sequence().Append(k.Transform.TweenScale(KatStarFullScale, KatStarClosingTime)).SetId(KatStarTweenId);
        Tween.Sequence()
            .Append(k.Transform.TweenMove(new Vector3(p.X, W(KatStarStageHeight), W(KatStarStageDepth)), KatStarClosingTime))
            .AppendCallback(() =>
            {
                if (katStar == null) return;
                Globals.bossPosition = new Vector3(katStar.Transform.Position.X, katStar.Transform.Position.Y, 0f);
                var renderer = katStar.GetComponent<SkeletonRenderer>();
                if (renderer == null) return;
                renderer.SortingLayerName = KatStarStageLayer;
                renderer.SortingOrder = KatStarStageOrder;
            })
            .SetId(KatStarTweenId);
        FadeLayerOut(KatStarClosingTime);
    }

    // Focused, the figure charges; its charge ends in the white screen.
    private void OnKatStarFocus()
    {
        var k = katStar;
        if (k == null) return;
        Observer.DispatchCustomEvent(HideCursorEvent);
        k.TimeScale = KatStarChargeSpeed;
        k.SetAnimation(0, KatStarCharge, false);
        FadeLayerOut(FocusFadeTime);
    }

    private void OnKatStarEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == WhiteScreenEvent) Observer.DispatchCustomEvent(WhiteScreenEvent);
    }

    private static void FadeLayerOut(float seconds)
    {
        var gm = GameManager.instance;
        var layer = gm != null ? gm.backgroundFadeLayer : null;
        if (layer == null) return;
        Tween.Fade(layer, static s => s.Color, static (s, c) => s.Color = c, 0f, seconds);
    }

    private static float W(float designUnits) => Globals.DesignToWorld(designUnits);
}

using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

// The first battle's sky show: the giant figure appears when the tutorial is complete and drifts closer, takes
// the stage when the closing starts, charges when it is focused (the camera zooms onto it), sets off explosions at
// the water line and shakes the screen, and its "WhiteScreen" event tells the closing to go on.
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

    /// <summary>The charge pieces show one after another, this far apart (seconds); their sequences' owner id.</summary>
    public const float ChargeStagger = 0.005f;
    public const string ChargeTweenId = "Charge";
    public const int ChargeMinScale = 3;
    public const int ChargeMaxScale = 8;
    public const float ChargeDrop = -50f;

    /// <summary>The focus: the zoom request onto the figure (seconds, design units) and the near clouds' fade.</summary>
    public const float FocusZoomTime = 2.5f;
    public const float FocusZoomDepth = 600f;
    public const float CloudFadeTime = 0.02f;

    /// <summary>The figure's explosions at the water line.</summary>
    public const string ExplosionEvent = "explosion";
    public const string ShakeScreenEvent = "ShakeScreen";
    public const string TransitionEvent = "Transition";
    public const string ExplosionBone = "explosion";
    public const string ExplosionAnimation = "explosion3";
    public const string ExpDelayTweenId = "ExpDelay";
    public const float ExplosionScaleFactor = 2.5f;
    public const float ExplosionSpeed = 0.5f;
    public const float ExplosionY = -4.4f;
    public const float ExplosionShowDelay = 0.15f;
    public const float ExplosionLife = 3f;
    public const float ExplosionGrowTo = 6.5f;
    public const float ExplosionGrowTime = 1f;
    public const float ExplosionVolumeFactor = 0.15f;
    public const string ExplosionSound = "SFX - Explosion 10 Distant Underwater";
    public const string TransitionSound = "SFX - Explosion 25";

    /// <summary>The shake of the figure's blast (design units, shakes) and the fade layer's flashes (0-255 opacity, seconds).</summary>
    public const float BlastShake = 150f;
    public const int BlastShakes = 15;
    public const float ShakeFadeTo = 70f;
    public const float ShakeFadeTime = 0.04f;
    public const float TransitionFadeTime = 0.001f;

    // The first battle's sky: the figure waits hidden until the tutorial is complete.
    private void RegisterSkyShow()
    {
        if (katStar == null)
        {
            Log.Error("BackgroundController: the first battle's sky has no figure; no sky show");
            return;
        }
        katStar.GameObject.SetActive(false);
        Observer.RegisterCustomEvent(GameObject, TutorialCompleteEvent, OnTutorialComplete);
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
                foreach (var cloud in topClouds)
                    if (IsAlive(cloud)) cloud.Color = new Color(0f, 0f, 0f, 0f);
                if (currentCollection != null) currentCollection.cloudColor = new Color(0f, 0f, 0f, 0f);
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
        var random = Random;
        for (var i = 0; i < chargeRadial.Length; i++)
        {
            EnableObject(i);
            if (chargeRadial[i] is not { } piece) continue;
            var t = piece.Transform;
            t.SetScale(random.Range(ChargeMinScale, ChargeMaxScale));
            t.LocalPosition = new Vector3(0f, W(ChargeDrop), 0f);
            t.ZRotation = random.Range(0, 360);
        }
        var p = k.Transform.Position;
        Globals.bossPosition = new Vector3(p.X, p.Y, 0f);
        Globals.zoomToBossForSec = FocusZoomTime;
        Globals.zoomValueOnBoss = W(FocusZoomDepth);
        FadeLayerOut(FocusFadeTime);
        foreach (var cloud in cloudsList)
            if (cloud.spriteRenderer is { } sprite && IsAlive(sprite))
                Tween.Fade(sprite, static s => s.Color, static (s, c) => s.Color = c, 0f, CloudFadeTime);
    }

    private void OnKatStarEvent(TrackEntry entry, SkeletonEvent e)
    {
        switch (e.Name)
        {
            case ExplosionEvent:
                SkyExplosion();
                break;
            case WhiteScreenEvent:
                Observer.DispatchCustomEvent(WhiteScreenEvent);
                break;
            case ShakeScreenEvent:
                var gm = GameManager.instance;
                if (gm != null) gm.ShakeCamera(W(BlastShake), BlastShakes);
                FlashFadeLayer(ShakeFadeTo / 255f, ShakeFadeTime);
                break;
            case TransitionEvent:
                if (ftueTransition != null) ftueTransition.SetActive(true);
                PlayMenuSound(TransitionSound, 1f);
                FlashFadeLayer(1f, TransitionFadeTime);
                break;
        }
    }

    // The first free explosion goes off at the water line under the figure's blast bone; none free, nothing.
    private void SkyExplosion()
    {
        var k = katStar;
        if (k == null) return;
        var e = explosions.FirstOrDefault(x => x != null && IsAlive(x) && !x.GameObject.ActiveSelf);
        if (e == null) return;
        var scale = k.Transform.LocalScale.X * ExplosionScaleFactor;
        e.GameObject.SetActive(true);
        e.Transform.SetScale(scale);
        e.TimeScale = ExplosionSpeed;
        e.SetAnimation(0, ExplosionAnimation, false);
        var bone = k.GetBoneWorldPosition(ExplosionBone);
        e.Transform.Position = new Vector3(bone.X, ExplosionY, bone.Z);
        var renderer = e.GetComponent<SkeletonRenderer>();
        if (renderer != null) renderer.Enabled = false;
        Tween.Sequence()
            .AppendInterval(ExplosionShowDelay)
            .AppendCallback(() => { if (renderer != null && IsAlive(renderer)) renderer.Enabled = true; })
            .AppendInterval(ExplosionLife)
            .AppendCallback(() =>
            {
                if (renderer != null && IsAlive(renderer)) renderer.Enabled = false;
                if (IsAlive(e)) e.GameObject.SetActive(false);
            })
            .SetId(ExpDelayTweenId);
        e.Transform.TweenScale(ExplosionGrowTo, ExplosionGrowTime);
        PlayMenuSound(ExplosionSound, ExplosionVolumeFactor * scale);
    }

    private static void PlayMenuSound(string name, float volume)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Menu, name, volume);
    }

    // The fade layer flashes from clear to the opacity (0 to 1).
    private static void FlashFadeLayer(float to, float seconds)
    {
        var gm = GameManager.instance;
        var layer = gm != null ? gm.backgroundFadeLayer : null;
        if (layer == null) return;
        layer.SetOpacity(0f);
        Tween.Fade(layer, static s => s.Color, static (s, c) => s.Color = c, to, seconds);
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

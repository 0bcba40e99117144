/*
 * Runs three stretches of the controls tutorial: the slow-motion arrival of three sidekicks, the
 * energy lesson around the gun's cool-down, and the skip that ends the lessons early. Each entry
 * method sets its switches at once and leaves the later steps to timed sequences, so the order of
 * the intervals is the script of the scene. The stretches share the time scale, the tutorial flags
 * in Globals and the bubble in td. Whoever slows or stops time must also bring it back, and
 * EnterSkip does so for a lesson cut short. Globals.ftuxSidekicksSpawned tells the skip whether
 * the introduction has already brought the sidekicks in.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.BattleUI;

public partial class ControlsTutorialManager
{
    // The sidekick introduction, seconds of game time from the entry (stretched by its slow motion).
    public const float SidekickSlowScale = 0.3f;
    /// <summary>
    /// The times from here to SidekicksStartAt are moments counted from the entry, not gaps.
    /// EnterSpawnSidekicks subtracts neighbours to get its waits, so they must keep rising in this
    /// order.
    /// </summary>
    public const float SidekickLevelAt = 0.3f;
    public const float GunKittyAt = 0.45f;
    public const float RocketeerAt = 0.6f;
    public const float LyrrelAt = 0.75f;
    public const float SidekickBubbleAt = 1.2f;
    public const float SidekicksStartAt = 4.2f;
    /// <summary>
    /// Counted from the entry, not from the bubble's appearance: the bubble comes up at 1.2 and
    /// goes at 12, so it stays for 10.8 s.
    /// </summary>
    public const float SidekicksBubbleShown = 12f;
    public const float SidekicksNext = 1f;
    /// <summary>
    /// A closing wait with no callback after it; it lengthens the sequence and triggers nothing.
    /// </summary>
    public const float SidekicksTail = 5f;
    public const float SidekickZoomInSeconds = 1.5f;
    /// <summary>Half the play field the introduced sidekicks leave the player, design units.</summary>
    public const float SidekickBoundary = 1300f;

    // One sidekick's appearance.
    public const float SidekickIntroScale = 0.22f;
    public const float SidekickGrowSeconds = 0.5f;
    /// <summary>
    /// Multiplies with the sidekick's own scale, since the effect becomes its child: at full growth
    /// the effect is 3 × 0.22 = 0.66 wide and high.
    /// </summary>
    public const float EffectScale = 3f;
    public const float EffectTimeScale = 3f;
    public const string EffectAnimation = "powerUp";
    public const string LevelUpSound = "levelUp";

    // The energy lesson.
    public const float EnergyBubbleBack = 3.25f;
    public const float EnergySecondDelay = 0.5f;
    public const float EnergyTextDelay = 0.25f;
    public const float EnergyLessonSeconds = 3f;

    /// <summary>
    /// Filled on entry and null for a sidekick whose template was missing or of another kind, so
    /// each use checks for null first.
    /// </summary>
    private Sidekick? introGunKitty, introRocketeer, introLyrrel;

    // ---------------- the sidekick introduction ----------------

    private void EnterSpawnSidekicks()
    {
        // Health regeneration is off only for the slow-motion part; the callback at 1.2 s turns it
        // on again.
        Globals.canRegenerateHealth = false;
        Globals.isTutorial = false;
        Globals.updateCameraZValueForSidekicks = true;
        Dispatch(InputController.EnableRotationEvent);
        Dispatch(InputController.EnableMovementEvent);
        Dispatch(TutorialCompleteEvent);
        MainGun(false);
        PlaneIdle();
        // Tap shooting and tap-and-hold shooting are both held back until the callback at 4.2 s
        // reverses these two flags.
        Globals.lockTapAndHoldShoot = true;
        Globals.unlockTapShoot = false;
        TimeScale(SidekickSlowScale);
        // The copies are made up front but switched off just below, so nothing shows until
        // InitSideKick activates each one at its own moment.
        introGunKitty = SpawnIntroSidekick(GunKittyIndex, typeof(GunKitty));
        introRocketeer = SpawnIntroSidekick(RocketeerIndex, typeof(Rocketeer));
        introLyrrel = SpawnIntroSidekick(LyrrelIndex, typeof(Lyrrel));
        foreach (var sk in new[] { introGunKitty, introRocketeer, introLyrrel })
            if (sk != null) sk.GameObject.SetActive(false);

        // The waits come out as 0.3, 0.15, 0.15, 0.15, 0.45 and 3 s, adding up to 4.2. In game
        // time at scale 0.3 the first 1.2 s take 4 real seconds; the remaining 3 s run at full
        // speed.
        Timer().AppendInterval(SidekickLevelAt).AppendCallback(() => LevelPlane(LevelSeconds))
            .AppendInterval(GunKittyAt - SidekickLevelAt).AppendCallback(() =>
            {
                var p = Player;
                if (p != null) p.Stats.consumption = 1;
                Globals.zoomInForSec = SidekickZoomInSeconds;
                if (introGunKitty != null) InitSideKick(introGunKitty, 0);
                Globals.allowSidekickShoot = true;
            })
            .AppendInterval(RocketeerAt - GunKittyAt).AppendCallback(() =>
            {
                if (introRocketeer != null) InitSideKick(introRocketeer, 1);
            })
            .AppendInterval(LyrrelAt - RocketeerAt).AppendCallback(() =>
            {
                if (introLyrrel != null) InitSideKick(introLyrrel, 2);
                // From here on a skip finds the sidekicks present and does not spawn its own.
                Globals.ftuxSidekicksSpawned = true;
                SetBoundariesAroundPlayer();
            })
            .AppendInterval(SidekickBubbleAt - LyrrelAt).AppendCallback(() =>
            {
                Globals.canRegenerateHealth = true;
                TimeScale(1f);
                // Centred a second time because the player may have moved since the call at 0.75
                // s; the boundaries are fixed values and do not follow the player.
                SetBoundariesAroundPlayer();
                ShowBubble(TutorialDialogueState.SpawnSidekicks);
            })
            .AppendInterval(SidekicksStartAt - SidekickBubbleAt).AppendCallback(() =>
            {
                foreach (var sk in new[] { introRocketeer, introGunKitty, introLyrrel })
                    if (sk != null) sk.StartSidekick();
                Globals.updateCameraZValueForSidekicks = false;
                Globals.lockTapAndHoldShoot = false;
                Globals.unlockTapShoot = true;
                var input = InputController.instance;
                if (!Globals.isJoystickConnected && input != null) input.SetJoyStickEnabled(true);
                Dispatch(InputController.EnableRotationEvent);
                Dispatch(InputController.EnableMovementEvent);
                OverlayOut();
                Globals.lockPlayerMovementForTutorial = false;
                SetFactory(true);
            });

        if (Globals.isJoystickConnected)
        {
            SetJoystickFirebutton(false, string.Empty);
            SetMovementControls(false, string.Empty);
        }
        Dispatch(InputController.EnableShootingEvent);
        // A second sequence beside the one above, starting from the same entry. It hides the
        // bubble at 12 s and changes state at 13 s.
        Timer().AppendInterval(SidekicksBubbleShown).AppendCallback(HideBubble)
            .AppendInterval(SidekicksNext).AppendCallback(() => ChangeState(TutorialState.Start_Fight))
            .AppendInterval(SidekicksTail);
    }

    /// <summary>A new copy of the sidekick template at <paramref name="index"/> when it is of the kind asked; otherwise nothing (logged once).</summary>
    private static Sidekick? SpawnIntroSidekick(int index, Type kind)
    {
        var gm = Gm;
        // An index past the end of the list or an empty slot gives null instead of a spawn, which
        // leads to the warning below.
        var sk = gm != null && index < gm.sidekickList.Length && gm.sidekickList[index] != null ? gm.SpawnSidekick(index) : null;
        if (sk != null && kind.IsInstanceOfType(sk)) return sk;
        // A copy of the wrong kind has already been spawned, so it is destroyed rather than left
        // in the scene.
        if (sk != null) Destroy(sk.GameObject);
        Log.WarningOnce("ControlsTutorialManager.sidekick" + index, $"ControlsTutorialManager: no {kind.Name} sidekick template at index {index}; it is skipped");
        return null;
    }

    /// <summary>
    /// Sets the left and right limits 1300 design units either side of the player's present
    /// position, a field 2600 wide. Without a player the old limits stay.
    /// </summary>
    private static void SetBoundariesAroundPlayer()
    {
        var p = Player;
        if (p == null) return;
        var x = p.Transform.Position.X;
        Globals.LEFTBOUNDARY = x - Globals.DesignToWorld(SidekickBoundary);
        Globals.RIGHTBOUNDARY = x + Globals.DesignToWorld(SidekickBoundary);
    }

    /// <summary>Brings one sidekick in: it grows from nothing, joins the sidekick list, says hello and sparkles.</summary>
    public void InitSideKick(Sidekick sk, int effectIndex)
    {
        if (sk == null) return;
        sk.GameObject.SetActive(true);
        sk.Init();
        // Set after Init so that growth starts from zero whatever scale Init leaves; depth stays
        // at 1 throughout.
        sk.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        sk.Transform.TweenScale(new Vector3(SidekickIntroScale, SidekickIntroScale, 1f), SidekickGrowSeconds);
        Globals.sideKickList.Add(sk);
        var skeleton = sk.SideKickSkeleton;
        if (skeleton != null)
        {
            skeleton.SetAnimation(0, Sidekick.SelectAnimation, false);
            // Queued behind the select animation, so the looping idle starts once that has played.
            skeleton.AddAnimation(0, Sidekick.IdleAnimationName, true);
        }
        // effectIndex is the order of appearance (0, 1, 2), not the sidekick's place in the
        // template list. An index out of range or an empty slot drops only the sparkle; the sound
        // still plays.
        var effect = effectIndex >= 0 && effectIndex < sidekickSpawnEffect.Length ? sidekickSpawnEffect[effectIndex] : null;
        if (effect != null)
        {
            var effectRenderer = effect.GetComponent<Renderer>();
            var skRenderer = skeleton != null ? skeleton.GetComponent<Renderer>() : null;
            if (effectRenderer != null && skRenderer != null)
            {
                effectRenderer.SortingLayerID = skRenderer.SortingLayerID;
                // One order lower on the same layer, so the sparkle draws behind the sidekick.
                effectRenderer.SortingOrder = skRenderer.SortingOrder - 1;
            }
            effect.Transform.SetParent(sk.Transform, false);
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalScale = new Vector3(EffectScale, EffectScale, EffectScale);
            effect.GameObject.SetActive(true);
            effect.TimeScale = EffectTimeScale;
            effect.SetAnimation(0, EffectAnimation, false);
        }
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Player, LevelUpSound, 1f);
    }

    // ---------------- the energy lesson ----------------

    private void OnGunCoolDown()
    {
        // With no bubble up there is nothing to clear away, so the second event goes out at once
        // instead of after half a second.
        if (td == null || td.currentState == TutorialDialogueState.None)
        {
            Dispatch(GunCoolDownSecondEvent);
            return;
        }
        if (Globals.isGameInTutorialState)
        {
            // Read before hiding, so the same line can be brought back whatever HideDialogue does
            // to the current state.
            var shown = td.currentState;
            td.HideDialogue();
            var bubble = td;
            // Has no SetUpdate(true), so it counts game time: while the energy lesson holds the
            // time scale at 0, this wait stands still and the old bubble does not return over the
            // lesson's text.
            Tween.Sequence().AppendInterval(EnergyBubbleBack).AppendCallback(() =>
            {
                if (bubble != null) bubble.ShowDialogueWithState(shown);
            }).SetId(tweenId);
        }
        Tween.Sequence().AppendInterval(EnergySecondDelay).AppendCallback(() => Dispatch(GunCoolDownSecondEvent)).SetId(tweenId);
    }

    /// <summary>
    /// Freezes the game, shows the energy text from 0.25 s to 3 s, then restores time. Shooting
    /// comes back only when the overlay has faded out.
    /// </summary>
    private void OnGunCoolDownSecond()
    {
        TimeScale(0f);
        var p = Player;
        if (p != null) p.SetTutorialCooldownUpdate(true);
        Globals.unlockTapShoot = false;
        if (td != null) td.canCallAttention = false;
        Tween.Sequence().AppendInterval(EnergyTextDelay).AppendCallback(() =>
        {
            if (td != null) td.ShowDialogueWithString(TutorialDialogue.MenuText(NewFtueTable, ShootingEnergyKey));
        }).SetUpdate(true).SetId(tweenId);
        // SetUpdate(true) is essential here: at time scale 0 an ordinary sequence would not
        // advance, and the callback that restarts time would not run. Killing tweenId during the
        // lesson cancels that callback too.
        Tween.Sequence().AppendInterval(EnergyLessonSeconds).AppendCallback(() =>
        {
            if (td != null) td.HideDialogue();
            TimeScale(1f);
            OverlayOut(() =>
            {
                Globals.unlockTapShoot = true;
                MainGun(true);
            }, tweenId);
        }).SetUpdate(true).SetId(tweenId);
    }

    // ---------------- the skip ----------------

    private void EnterSkip()
    {
        // Cleared first, so a later gun cool-down no longer hides a bubble and brings it back.
        Globals.isGameInTutorialState = false;
        if (!isLaserTowerDestroyed) Dispatch(DestroyTowerEvent);
        OverlayOut();
        HideBubble();
        // A story line still up goes with the lessons.
        Dialogue.CloseAll();
        Globals.popupDestroyedOnSkip = false;
        Timer().AppendInterval(SkipZoomDelay).AppendCallback(() => ZoomTo(SkipZoom));
        Globals.tutorialOrbsDropState = false;
        Globals.canDropOrbs = false;
        Globals.isFTUETutorial = false;
        Globals.canBerserk = true;
        Globals.canProceedInEnemyFactory = true;
        SetFactory(true);
        // The skip can arrive during the introduction's slow motion or the energy lesson's freeze,
        // so full speed is restored here.
        TimeScale(1f);
        if (!Globals.isJoystickConnected) Dispatch(ShowSpecialAbilityHudEvent);
        Dispatch(PlayerHud.ShowPlayerHudEvent);
        Dispatch(SecondaryWeapon.StartRearShootEvent);
        var input = InputController.instance;
        if (input != null) input.SetJoyStickEnabled(false);
        Globals.allowSidekickShoot = true;
        Globals.disableShooting = false;
        Globals.lockTapAndHoldShoot = false;
        Globals.isTutorial = false;
        var p = Player;
        // The introduction sets the same value at 0.45 s; repeating it covers a skip that comes
        // earlier.
        if (p != null) p.Stats.consumption = 1;
        if (!Globals.isJoystickConnected)
        {
            Dispatch(InputController.EnableMovementEvent);
            Dispatch(InputController.EnableRotationEvent);
            Dispatch(MoveSkipButtonDownEvent);
        }
        SetJoystickFirebutton(false, string.Empty);
        SetMovementControls(false, string.Empty);
        Dispatch(InputController.EnableRotationEvent);
        Dispatch(InputController.EnableMovementEvent);
        Globals.lockPlayerMovementForTutorial = false;
        // The rest is only for a skip before the introduction has brought its sidekicks in; past
        // that point they are already in play.
        if (Globals.ftuxSidekicksSpawned) return;
        Dispatch(TutorialCompleteEvent);
        Globals.unlockTapShoot = true;
        AimRotation(true);
        foreach (var (index, kind) in new[] { (GunKittyIndex, typeof(GunKitty)), (LyrrelIndex, typeof(Lyrrel)), (RocketeerIndex, typeof(Rocketeer)) })
        {
            // These sidekicks start working at once, without the growth, sparkle and sound of
            // InitSideKick. A missing template skips only its own sidekick.
            var sk = SpawnIntroSidekick(index, kind);
            if (sk == null) continue;
            sk.Init();
            sk.StartSidekick();
        }
        SetBoundariesAroundPlayer();
    }

    /// <summary>
    /// Seconds from the start of the skip until the camera zooms to SkipZoom.
    /// </summary>
    public const float SkipZoomDelay = 7f;
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

// Berserk mode, the older level-up, animation requests, the plane pose switches and poison.
public partial class PlayerController
{
    /// <summary>Berserk: the aura's scale and speed, and the stats during the mode.</summary>
    public const string BerserkAnimation = "berserk";
    public const float BerserkAuraScale = 30f;
    public const float BerserkAuraTimeScale = 2f;
    public const float BerserkTurnSpeed = 1.5f;
    public const float BerserkAttackSpeedBonus = 4f;
    public const float BerserkSpeed = 1.5f;

    /// <summary>Berserk music: by sound id in a mission, by built-in track elsewhere.</summary>
    public const int BerserkMusic1 = 7002;
    public const int BerserkMusic2 = 7003;
    public const int BattleMusic = 5501;
    public const float BattleTrackVolume = 0.25f;

    // The mode's end, made when the aircraft wakes: entering the mode makes no callback.
    private Action? exitBerzerk;

    /// <summary>The level-up effect and how long it shows.</summary>
    public const string LevelUpAnimation = "levelUp";
    public const float LevelUpEffectTime = 0.75f;

    /// <summary>The mix of every state's animation request.</summary>
    public const float StateAnimationMix = 0.25f;

    /// <summary>The poison jolt of the aircraft.</summary>
    public const float PoisonShakeIntensity = 10f;

    /// <summary>
    /// Starts berserk mode for the stage's rage time: music, no pickups, the aura, faster guns and turns, the
    /// backdrop hidden, the trail on. In the first-launch tutorial the controls tutorial moves on even when not flying.
    /// </summary>
    public void EnterBerzerkMode()
    {
        if (!Globals.canBerserk) return;
        var gm = GameManager.instance;
        if (Globals.isFTUETutorial && gm != null && gm.controlsTutorialManager != null)
            gm.controlsTutorialManager.ChangeState(TutorialState.Exit_Berserk_Mode);
        if (Mode != PLAYERMODE.PLAYER_MODE_FLYING) return;
        var r = RandomSource.Shared.Value;
        var audio = Sounds.Player;
        if (audio != null)
        {
            if (CurrentMission != 0) audio.PlayMusic(r < 0.5f ? BerserkMusic1 : BerserkMusic2);
            else audio.PlayMusic(r < 0.5f ? Track.berserk_mode_1 : Track.berserk_mode_2, true, 1f);
        }
        LuaBattleBridge.Instance.canCollected = false;
        if (berserkSkeleton != null)
        {
            berserkSkeleton.GameObject.SetActive(true);
            berserkSkeleton.Transform.LocalScale = new Vector3(BerserkAuraScale, BerserkAuraScale, 1f);
            berserkSkeleton.SetAnimation(0, BerserkAnimation, true);
            berserkSkeleton.TimeScale = BerserkAuraTimeScale;
        }
        var stats = Stats;
        stats.turnSpeed = BerserkTurnSpeed;
        stats.attackSpeed += BerserkAttackSpeedBonus;
        stats.speed = BerserkSpeed;
        if (gm != null) gm.HideBackground();
        isBerzerkMode = true;
        if (berzerkTrail != null) berzerkTrail.Emitting = true;
        var time = float.IsFinite(stats.rageModeTime) ? Math.Max(0f, stats.rageModeTime) : 0f;
        Tween.Sequence().AppendInterval(time).AppendCallback(exitBerzerk ??= ExitBerzerkMode);
    }

    /// <summary>Ends berserk mode: pickups again, the stats back (speed to <see cref="tempSaveSpeed"/>), the battle music.</summary>
    public void ExitBerzerkMode()
    {
        isBerzerkMode = false;
        if (berzerkTrail != null) berzerkTrail.Emitting = false;
        LuaBattleBridge.Instance.canCollected = true;
        var stats = Stats;
        stats.turnSpeed = 1f;
        stats.attackSpeed -= BerserkAttackSpeedBonus;
        stats.speed = tempSaveSpeed;
        var audio = Sounds.Player;
        if (Globals.AllowBgMusic && audio != null)
        {
            if (CurrentMission != 0) audio.PlayMusic(BattleMusic);
            else audio.PlayMusic(Track.gamePlayMusic, false, BattleTrackVolume);
        }
        if (berserkSkeleton != null) berserkSkeleton.GameObject.SetActive(false);
        var gm = GameManager.instance;
        if (gm != null) gm.EnableBackground();
    }

    /// <summary>
    /// The level-up of the property-list progression: one level more with its XP reset, attack, armour and health of
    /// the progress record raised and stored, the live stats following them. Both multipliers are read first: when
    /// either is missing nothing changes.
    /// </summary>
    public virtual void LevelUp()
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, "levelUp", 1f);
        var progress = Progress;
        if (progress == null)
        {
            Log.Error("PlayerController.LevelUp: there is no progress record; the level stays");
            return;
        }
        var stats = GameData.instance!.GetPlayerData()?.GetDict("Stats");
        if (!TryMultiplier(stats, "attack", out var attackStep) || !TryMultiplier(stats, "health", out var healthStep))
        {
            Log.Error("PlayerController.LevelUp: \"PlayerData/Stats\" lacks a usable \"attack\" or \"health\" multiplier; the level stays " + progress.playerLevel.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var level = progress.playerLevel;
        progress.playerLevel = level + 1;
        progress.playerXP = 0;
        progress.xpRequiredThisLevel = (int)Math.Clamp(level * (long)level * 100 + 300, int.MinValue, int.MaxValue);
        Preferences.SetInt("playerLevel", progress.playerLevel);
        Preferences.SetInt("playerXP", progress.playerXP);
        Preferences.SetInt("totalXP", progress.totalXP);
        progress.PlayerAttack = Saturate(progress.PlayerAttack + (long)attackStep);
        progress.PlayerArmor = Saturate(progress.PlayerArmor + 1L);
        progress.PlayerHealth = Saturate(progress.PlayerHealth + (long)healthStep + progress.playerLevel);
        Globals.didLevelUp++;
        Preferences.SetInt("PlayerAttack", progress.PlayerAttack);
        Preferences.SetInt("PlayerArmor", progress.PlayerArmor);
        Preferences.SetInt("PlayerHealth", progress.PlayerHealth);
        Preferences.Save();

        var s = Stats;
        var q = (float)(s.health / s.maxHealth.Value);
        // Without a maximum the old fraction is no number; the craft then comes back full.
        if (!float.IsFinite(q)) q = 1f;
        s.attack = progress.PlayerAttack;
        s.armor = progress.PlayerArmor;
        s.maxHealth.Value = progress.PlayerHealth;
        s.health = Math.Min(s.maxHealth.Value, s.maxHealth.Value * q);
        UpdateHealthBar(false);
        if (effectsSkeleton != null)
        {
            effectsSkeleton.GameObject.SetActive(true);
            effectsSkeleton.SetAnimation(0, LevelUpAnimation, false);
            var effect = effectsSkeleton;
            Tween.Sequence().AppendInterval(LevelUpEffectTime).AppendCallback(() =>
            {
                if (IsAlive(effect)) effect.GameObject.SetActive(false);
            });
        }
    }

    // A stat's "multiplier" as a double truncated to a whole number; false when it is missing or not a usable number.
    private static bool TryMultiplier(PList? stats, string key, out int step)
    {
        step = 0;
        var stat = stats?.GetDict(key);
        if (stat == null || !stat.TryGetFloat("multiplier", out var m)) return false;
        var d = Math.Truncate((double)m);
        if (!double.IsFinite(d) || d > int.MaxValue || d < int.MinValue) return false;
        step = (int)d;
        return true;
    }

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>
    /// Records an animation request; the name is the base name followed by <see cref="planeIndex"/> + 1. The
    /// request plays nothing: the aircraft's skeleton does not follow it.
    /// </summary>
    public void SetPlayerAnimation(PlayerAnimation anim, float mixDuration)
    {
        if (anim == currentAnimation) return;
        currentAnimation = anim;
        switch (anim)
        {
            case PlayerAnimation.Idle:
                SetAnimation(Named(ref idleName, idle, string.Empty), true, mixDuration);
                break;
            case PlayerAnimation.Flying:
                SetAnimation(Named(ref flyingName, flying, string.Empty), true, mixDuration);
                break;
            case PlayerAnimation.Flip:
                SetAnimation(Named(ref flipName, flip, string.Empty), false, mixDuration);
                break;
            case PlayerAnimation.Dash:
                SetAnimation(Named(ref dashName, dash, string.Empty), false, mixDuration);
                break;
            case PlayerAnimation.Shoot:
                var type = weapon != null && weapon.csvRow_CatSkill != null ? weapon.csvRow_CatSkill.Type : 0;
                if (type == 3) break;
                if (type is 4 or 5) SetAnimation(plasmaShooting, true, mixDuration);
                else SetAnimation(Named(ref shootingName, shooting, "b"), true, mixDuration);
                break;
        }
    }

    // An animation's name: its stem, the plane's number and the ending, made again only when the stem (or the plane)
    // changed, so that switching between the states makes no name.
    private struct AnimationName
    {
        public string? Stem;
        public int Plane;
        public string? Name;
    }

    private AnimationName idleName, flyingName, flipName, dashName, shootingName;

    // The states' animation names for this plane, made at the start rather than at each state's first switch.
    private void PrepareAnimationNames()
    {
        Named(ref idleName, idle, string.Empty);
        Named(ref flyingName, flying, string.Empty);
        Named(ref flipName, flip, string.Empty);
        Named(ref dashName, dash, string.Empty);
        Named(ref shootingName, shooting, "b");
    }

    private string Named(ref AnimationName kept, string stem, string ending)
    {
        if (kept.Name == null || !ReferenceEquals(kept.Stem, stem) || kept.Plane != planeIndex)
        {
            kept.Name = stem + (planeIndex + 1).ToString(CultureInfo.InvariantCulture) + ending;
            kept.Stem = stem;
            kept.Plane = planeIndex;
        }
        return kept.Name;
    }

    // The aircraft's animation setter, which plays nothing (track 0, time scale 1).
    private void SetAnimation(string name, bool loop, float mixDuration) => LastAnimationName = name;

    /// <summary>A flip in two halves that nothing in the battle starts: the plane turns over, then the state follows.</summary>
    public IEnumerator CompleteFlipAnimation(float duration)
    {
        yield return new WaitSeconds(duration / 2f);
        if (planeTransform != null)
            planeTransform.LocalScale = planeTransform.LocalScale.Y == 1f ? new Vector3(1f, -1f, 1f) : Vector3.One;
        yield return new WaitSeconds(duration / 2f);
        if (IsShooting) SetState<PlayerShoot>();
        else if (playerMovement != null && playerMovement.GotMovementInput) SetState<PlayerFlying>();
        else SetState<PlayerIdle>();
    }

    public bool GetThrust() => thrust;

    public void SetThrust(bool val)
    {
        thrust = val;
        if (Globals.allowShoot) return;
        if (val) SetState<PlayerFlying>();
        else SetState<PlayerIdle>();
    }

    public void SetPlaneIdle()
    {
        if (thrust) SetState<PlayerFlying>();
        else SetState<PlayerIdle>();
    }

    public void SetPlaneShoot()
    {
        if (!Globals.disableShooting) SetState<PlayerShoot>();
    }

    /// <summary>Marks the aircraft poisoned for <paramref name="time"/> seconds (the mark does no damage of its own).</summary>
    public void PoisonPlayer(float time, bool shake)
    {
        if (Mode != PLAYERMODE.PLAYER_MODE_FLYING) return;
        poisonPlayer = true;
        if (shake) Globals.ShakeScreenFunc(GameObject, PoisonShakeIntensity, 0f);
        var wait = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        Tween.Sequence().AppendInterval(wait).AppendCallback(() => poisonPlayer = false);
    }
}

/*
 * Spends a full charge on the special ability that fits the battle, and holds the shots, burst
 * visuals and gun effects that go with it. A release passes the checks, zeroes the charge, then
 * queues timed tween callbacks that fire missiles or bullets from the shared pools; a separate
 * timer lowers the running flag. Start-up must have read the skill rows and built the effects
 * first, because the shots take their numbers from those rows. Burst skeletons are kept and
 * reused, with their due times in a parallel list that a frame-phase handler checks until the
 * component is destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;

namespace Game.Weapons;

// The special ability by kind, and the looks of the rear gun on the aircraft.
public partial class SecondaryWeapon
{
    // ---------------- the special ability ----------------

    /// <summary>Releases the special ability when it is ready: charged to 100 or more, none running, the aircraft flying.</summary>
    public void ActivateSpecialAbility()
    {
        if (specialAbilityActive || !equipped || rearGunTimerVal < SpecialReady) return;
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        // The charge is spent before the kind is looked at, so a kind that does nothing still
        // costs the full charge.
        rearGunTimerVal = 0f;
        if (player.playerHud != null) player.playerHud.UpdateSpecialBar(0f);
        ActiveSpecial();
        // Only the first use in mission 0 moves the tutorial on; the global flag keeps later
        // releases from changing its state again.
        if (!IsMission && !Globals.specialAbilityUsedInTutorial)
        {
            Globals.specialAbilityUsedInTutorial = true;
            var gm = GameManager.instance;
            if (gm != null && gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Exit_Special_Ability_Mode);
        }
    }

    /// <summary>Runs the special ability by its kind.</summary>
    public void ActiveSpecial()
    {
        // Mission 0 reads no skill rows, so it is handled before the switch: 50 damage goes into
        // the global for all enemies, and the running flag stays up for 2.5 s.
        if (!IsMission)
        {
            Tween.Sequence().AppendInterval(TutorialSpecialSeconds).AppendCallback(endSpecial ??= EndSpecial);
            Globals.allDamage = TutorialSpecialDamage;
            Play("powerUpCollected2");
            specialAbilityActive = true;
            return;
        }
        // Without a skill row the type is 0, which matches no case and ends in the default branch.
        var type = _secondarySkill != null ? _secondarySkill.Type : 0;
        switch (type)
        {
            case ClearShotsType:
                Tween.Sequence().AppendInterval(ClearShotsSeconds).AppendCallback(endSpecial ??= EndSpecial);
                Globals.isClearAllButtle = true;
                break;
            case BackFireBurstType:
                foreach (var scale in BurstScales) PowerUpBurst(scale);
                // One callback is queued per shot. With a level of 3 the shots come 0.75, 0.79 and
                // 0.83 s after release; a level of 0 or less queues none, yet the special still
                // runs its 4 s.
                var level = backFireLevel;
                var burst = Tween.Sequence().AppendInterval(BurstDelay);
                for (var i = 0; i < level; i++)
                {
                    if (i > 0) burst.AppendInterval(BurstSpacing);
                    burst.AppendCallback(backfireSpecial ??= BackfireSpecial);
                }
                // The end has its own sequence, so the running time stays 4 s whatever the number
                // of shots.
                Tween.Sequence().AppendInterval(BurstSeconds).AppendCallback(endSpecial ??= EndSpecial);
                break;
            case WingMissilesType:
                PowerUpBurst(WingsBurstScale);
                if (specialWingsAnim != null) specialWingsAnim.Play("Main", -1, 0f);
                Play("wings");
                var wings = Tween.Sequence().AppendInterval(WingFirstDelay);
                // The skill row cannot be null here, since the type that chose this case came from
                // it. With a count of 10 the missiles leave from 0.5 s to 0.95 s after release.
                for (var i = 0; i < _secondarySkill!.AttackCount; i++)
                {
                    if (i > 0) wings.AppendInterval(WingSpacing);
                    wings.AppendCallback(fireWingMissile ??= FireWingMissile);
                }
                Tween.Sequence().AppendInterval(WingsSeconds).AppendCallback(endSpecial ??= EndSpecial);
                break;
            default:
                if (!loggedOtherType)
                {
                    loggedOtherType = true;
                    Log.Warning($"SecondaryWeapon: the special of type {Invariant(type)} does nothing; its charge is spent");
                }
                // Returning here skips the sound and the running flag. No timer was started to
                // lower that flag, so raising it would block every later release.
                return;
        }
        Play("powerUpCollected2");
        specialAbilityActive = true;
    }

    /// <summary>
    /// Only lowers the flag that blocks another release; shots still queued in a sequence are not
    /// cancelled.
    /// </summary>
    private void EndSpecial() => specialAbilityActive = false;

    // The special's callbacks, made once at the start-up rather than at every release.
    private Action? endSpecial;
    private Action? backfireSpecial;
    private Action? fireWingMissile;

    /// <summary>
    /// Called from the start-up, which may run again, so existing delegates are kept. The same null
    /// checks where they are used cover a release that comes before the start-up.
    /// </summary>
    private void MakeSpecialCallbacks()
    {
        endSpecial ??= EndSpecial;
        backfireSpecial ??= BackfireSpecial;
        fireWingMissile ??= FireWingMissile;
    }

    // A burst skeleton at this component's origin, gone 0.75 s later.
    private void PowerUpBurst(float scale)
    {
        if (coinsPowerupTemplate == null) return;
        // A reused burst still has the scale of its last showing, so position and scale are set
        // anew each time.
        var go = TakeBurst();
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = new Vector3(scale);
        go.SetActive(true);
        var skeleton = go.GetComponent<AnimatedSkeleton>();
        if (skeleton != null)
        {
            skeleton.Color = PowerUpColor;
            skeleton.SetAnimation(0, "powerUp", false);
        }
        // Setting the due time also marks the burst as taken, so the next call in the back fire's
        // loop of four gets a different one.
        PutAwayAfter(go, PowerUpSeconds);
    }

    // The bursts made so far and when each shown one goes (negative: free). A shown burst goes at the end of the
    // frame its time is up in, where a delayed destroy would take it, and waits for a later special.
    private readonly List<GameObject> bursts = new();
    /// <summary>
    /// Runs parallel to the burst list: index i in both means the same burst. Entries are added to
    /// both together and never removed, which keeps the indices matched.
    /// </summary>
    private readonly List<double> burstsDue = new();
    private Action? putAwayBursts;

    /// <summary>Makes, put away, the bursts the special shows at once (four for the back fire, one for the wings).</summary>
    public void PrepareBursts()
    {
        if (coinsPowerupTemplate == null || !IsMission) return;
        var type = _secondarySkill != null ? _secondarySkill.Type : 0;
        var count = type == BackFireBurstType ? BurstScales.Length : type == WingMissilesType ? 1 : 0;
        // Counts the bursts already made, so a repeated start-up adds only what is lacking. New
        // ones keep a due time of -1 and are therefore free to take.
        while (bursts.Count < count)
        {
            var go = MakeBurst();
            go.Transform.SetParent(Transform, false);
            go.SetActive(false);
        }
    }

    // A free burst, back at its skeleton's setup pose with no animation, as a new copy wakes; else a new copy.
    private GameObject TakeBurst()
    {
        for (var i = 0; i < bursts.Count; i++)
        {
            // A destroyed burst keeps its place in the list and is passed over here.
            if (burstsDue[i] >= 0d || !IsAlive(bursts[i])) continue;
            var skeleton = bursts[i].GetComponent<AnimatedSkeleton>();
            if (skeleton != null)
            {
                // Without this reset a reused skeleton could show the pose its last animation left
                // behind.
                skeleton.AnimationState?.ClearTracks();
                skeleton.Skeleton?.SetToSetupPose();
            }
            return bursts[i];
        }
        return MakeBurst();
    }

    /// <summary>
    /// Callers check the template for null first. The first burst also registers the put-away
    /// handler, so a weapon that shows no bursts adds no per-frame work.
    /// </summary>
    private GameObject MakeBurst()
    {
        var go = Instantiate(coinsPowerupTemplate!);
        bursts.Add(go);
        burstsDue.Add(-1d);
        if (putAwayBursts == null)
        {
            putAwayBursts = PutAwayDueBursts;
            Runtime.AddPhaseHandler(FramePhase.Destroy, putAwayBursts);
        }
        return go;
    }

    /// <summary>
    /// A burst shown at 12.0 s for 0.75 s is due at 12.75 s; one that is not in the list is
    /// ignored.
    /// </summary>
    private void PutAwayAfter(GameObject burst, float seconds)
    {
        var i = bursts.IndexOf(burst);
        if (i >= 0) burstsDue[i] = Time.ElapsedPrecise + seconds;
    }

    private void PutAwayDueBursts()
    {
        // The tiny margin keeps a rounding difference from holding a burst that is due now for one
        // more frame.
        var now = Time.ElapsedPrecise + 1e-6;
        for (var i = 0; i < bursts.Count; i++)
        {
            if (burstsDue[i] < 0d || burstsDue[i] > now) continue;
            // The entry is freed even if the object has been destroyed, so it is not checked again
            // as due.
            burstsDue[i] = -1d;
            if (IsAlive(bursts[i])) bursts[i].SetActive(false);
        }
    }

    /// <summary>
    /// Called on destruction; otherwise the runtime would go on calling into this component.
    /// Clearing the field lets a later burst register the handler again.
    /// </summary>
    private void StopPuttingAwayBursts()
    {
        if (putAwayBursts != null) Runtime.RemovePhaseHandler(FramePhase.Destroy, putAwayBursts);
        putAwayBursts = null;
    }

    /// <summary>
    /// Does not reserve the missile it finds: the caller must set isInUse, or the next call returns
    /// the same one. Gives null when the shared data is missing or the whole pool is taken.
    /// </summary>
    private PlayerMissile? FreeMissile()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        foreach (var m in data.playerMissilePool)
            if (m != null && !m.isInUse) return m;
        return null;
    }

    // One homing wing missile of the special's row; none free: none fired.
    private void FireWingMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null || _secondarySkill == null) return;
        var speed = BulletSpeedRate * Globals.PerTenThousand(_secondarySkill.AttackSpeed);
        m.curSpeed = speed;
        m.acceleration = WingAcceleration;
        m.SurvivalTime = Globals.PerTenThousand(_secondarySkill.AttackTime);
        m.Init();
        m.isHoming = false;
        m.isInUse = true;
        // Homing is off at launch and starts after 0.1 s plus a random part of another 0.1 s, so
        // the missiles of a row do not all turn at the same moment. A random value of 0.5 gives
        // 0.15 s.
        Tween.Sequence().AppendInterval(WingHomingDelay + WingHomingDelay * RandomSource.Shared.Value).AppendCallback(m.StartHomingCall);
        var rearDamage = player != null ? player.Stats.rearGunDamage : 0;
        secondaryDamage = Helper.GetPlayerBulletRealDamage(rearDamage * _secondarySkill.AttackValue, Globals.PerTenThousand(_secondarySkill.DamageCoe));
        m.curSpeed = speed;
        m.damage = secondaryDamage;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        if (playerSkeleton != null) m.Transform.EulerAngles = playerSkeleton.Transform.EulerAngles;
        m.boomRadius = Globals.PerTenThousand(_secondarySkill.DamageRadius);
        m.isSpecialTracking = true;
        // The in-use flag and this list go together; ResetMissile undoes both when the missile
        // returns to its pool.
        data.playerMissilesInUse.Add(m);
    }

    /// <summary>One shot of the back-fire burst, with its recoil and shake; only while the aircraft flies.</summary>
    public void BackfireSpecial()
    {
        // Checked again for each shot, because the shots were queued at release and the aircraft
        // may have stopped flying since.
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var data = GameSharedData.Instance;
        if (data == null || _secondarySkill == null) return;
        var heading = Heading;
        var hr = heading * (MathF.PI / 180f);
        var recoil = Globals.DesignToWorld(BurstRecoil);
        var pos = player.Transform.Position;
        // The aircraft is shifted against its heading: at heading 0 its X drops by the recoil.
        // Recoil and shake come before a bullet is taken, so they happen even when none is free.
        player.Transform.Position = new Vector3(pos.X - recoil * MathF.Cos(hr), pos.Y - recoil * MathF.Sin(hr), pos.Z);
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(BurstShakeIntensity, BurstShakes);
        var b = TakeTyped(data);
        if (b == null) return;
        Play("backFireSound");
        b.SetBulletType(Bullet.BulletType.FrontMachineGun);
        if (player.Transform.Position.Y < Globals.DesignToWorld(NoWaterBelow)) b.setReactToWater(false);
        b.setDamage(RearDamage());
        b.SetSpriteFrame(BackFireSprite);
        var second = b.GetBulletChild(1);
        if (second != null) second.SetActive(true);
        b.Transform.LocalScale = new Vector3(BackFireScale);
        b.isRemovable = true;
        b.isFlipped = true;
        if (backfireAnim != null) backfireAnim.Play("Main", -1, 0f);
        var t = Globals.PerTenThousand(_secondarySkill.AttackTime);
        // Distance is speed times flight time, so the animation below moves the bullet at the
        // row's speed.
        var distance = BulletSpeedRate * Globals.PerTenThousand(_secondarySkill.AttackSpeed) * t;
        // Spreads the shot evenly between -30 and +30 degrees; a random value of 0.25 gives -15.
        var s = BurstSpread * RandomSource.Shared.Value - BurstSpread / 2f;
        var muzzle = Globals.DesignToWorld(BurstMuzzle);
        // Read again after the recoil, so the muzzle point follows the shifted aircraft. The
        // muzzle uses the plain heading; only the path and the bullet's rotation include the
        // spread.
        var p = player.Transform.Position;
        b.Transform.Position = new Vector3(p.X + muzzle * MathF.Cos(hr), p.Y + muzzle * MathF.Sin(hr), p.Z);
        var fr = (heading + s) * (MathF.PI / 180f);
        b.PlayBulletAnim(t, new Vector2(-distance * MathF.Cos(fr), -distance * MathF.Sin(fr)), true, null, null);
        b.Transform.ZRotation = heading + s;
        data.playerBulletInUse.Add(b);
    }

    /// <summary>A salvo of 40 wing missiles without charge.</summary>
    public void ForceActivateWingsSpecial()
    {
        // Neither checks nor sets the running flag, so the salvo can overlap a released special.
        // Its missiles leave from 0.5 s to 2.45 s after the call.
        PowerUpBurst(WingsBurstScale);
        Play("wings");
        var seq = Tween.Sequence().AppendInterval(WingFirstDelay);
        for (var i = 0; i < ForcedWingCount; i++)
        {
            if (i > 0) seq.AppendInterval(WingSpacing);
            seq.AppendCallback(FireForcedMissile);
        }
    }

    private void FireForcedMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null) return;
        m.Init();
        m.isHoming = false;
        m.isInUse = true;
        Tween.Sequence().AppendInterval(ForcedHomingDelay + ForcedHomingDelay * RandomSource.Shared.Value).AppendCallback(m.StartHomingCall);
        var level = GameData.instance?.fileHandler?.playerLevel ?? 0;
        // Gun level 1 at player level 20 gives 1 * 20 + 12 = 32; without player data the level
        // counts as 0 and the damage is 12.
        m.damage = gunLevel * level + ForcedWingBonus;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        data.playerMissilesInUse.Add(m);
    }

    /// <summary>One plain player missile of damage 5.</summary>
    public void FireMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null) return;
        // Homing is left as Init sets it, unlike the wing missiles, which turn it off and start it
        // later.
        m.Init();
        m.isInUse = true;
        m.damage = PlainMissileDamage;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        data.playerMissilesInUse.Add(m);
    }

    // ---------------- looks ----------------

    /// <summary>The wings rest at the end of their state.</summary>
    public void SetAnimComponents()
    {
        // The last argument is the point in the state to start from: 1 rests at the end, and the
        // wing special replays from 0.
        if (specialWingsAnim != null) specialWingsAnim.Play("Main", -1, 1f);
    }

    /// <summary>The effect objects of the flame thrower or the back fire.</summary>
    public void InstantiateEffects()
    {
        if (player == null) return;
        var parent = playerSkeleton != null ? playerSkeleton.Transform : player.Transform;
        // The first-launch battle's gun type is 1, which matches neither branch, so it gets no
        // effect objects.
        if (gunType == BackFireType && backfireEffectTemplate != null)
        {
            var go = Instantiate(backfireEffectTemplate);
            var p = player.Transform.Position;
            go.Transform.Position = new Vector3(p.X - Globals.DesignToWorld(BackFireEffectBehind), p.Y, 0f);
            go.Transform.LocalScale = new Vector3(BackFireEffectScale, BackFireEffectScale, 1f);
            // Parented last and keeping its world placement, so the position and scale set above
            // hold whatever the parent's own transform is.
            go.Transform.SetParent(parent, true);
            go.SetActive(true);
            backfireAnim = go.GetComponent<Animator>();
            if (backfireAnim != null) backfireAnim.Play("Main", -1, 1f);
        }
        else if (gunType == FlameThrowerType)
        {
            var at = NozzlePosition();
            if (flameThrowerEffectTemplate != null)
            {
                var go = Instantiate(flameThrowerEffectTemplate);
                go.Transform.SetParent(parent, false);
                go.Transform.Position = at;
                var s = SkillScale;
                go.Transform.LocalScale = new Vector3(FlameEffectScale * s, FlameEffectScale * s, s);
                flameThrowerEffectAnimation = go.GetComponent<AnimatedSkeleton>();
                go.SetActive(false);
            }
            if (flameThrowerTemplate != null)
            {
                var go = Instantiate(flameThrowerTemplate);
                // This object gets no parent, unlike the effect above, so it does not move with
                // the aircraft by itself.
                go.Transform.Position = at;
                var k = Transform.LocalScale.X;
                go.Transform.LocalScale = new Vector3(FlameScale * k, FlameScale * k, 1f);
                go.SetActive(true);
                // The animator is expected on the first child; a template without children leaves
                // it null, and users of the field must allow for that.
                flameThrowerAnim = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
                if (flameThrowerAnim != null) flameThrowerAnim.Play("flame1", -1, 1f);
            }
        }
    }

    /// <summary>When a rear gun is worn, clears the rear-gun parts from the aircraft's skeleton.</summary>
    public void RemoveAttachments()
    {
        if (!equipped || playerSkeleton == null) return;
        foreach (var slot in AttachmentSlots)
        {
            // A missing slot does not stop the loop; it is logged once per slot name and the
            // remaining slots are still cleared.
            if (playerSkeleton.SetAttachment(slot, null)) continue;
            Log.WarningOnce("SecondaryWeapon.noslot." + slot, $"SecondaryWeapon: the aircraft's skeleton has no slot \"{slot}\"; nothing to clear there");
        }
    }

    /// <summary>
    /// Also builds shop keys such as "Gun2", which must read the same whatever the device's
    /// language settings.
    /// </summary>
    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}

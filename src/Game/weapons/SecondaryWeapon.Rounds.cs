/*
 * Fires the rear gun's rounds and keeps its proton balls circling the aircraft. A round enters at
 * InitRearWeapons, which picks flame, proton ball or back fire; the chosen method takes bullets
 * from GameSharedData, sets them up and lists them in playerBulletInUse, and then the special
 * charge grows. Proton balls also hold a place in protonBulletSlots, the state shared by both
 * halves: FireProton fills a place, FreeSlot empties it, and ProtonUpdate moves the balls each
 * frame. The player must be set before a round can fire, and back fire needs the skill row as
 * well.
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

namespace Game.Weapons;

// One rear-gun round by kind (flame, proton ball, back fire) and the proton ring's orbit.
public partial class SecondaryWeapon
{
    // ---------------- one round ----------------

    /// <summary>One round of the rear gun by its kind, and its charge.</summary>
    public void InitRearWeapons()
    {
        if (Globals.resetControls || !equipped) return;
        var data = GameSharedData.Instance;
        if (data == null || player == null) return;
        // Mission 0, or a battle without secondary equipment, fires a proton ball whatever gunType
        // says, and takes it through GetBulletTemplate instead of playerBulletPool.
        if (LuaBattleBridge.Instance.SecondEquipmentID == 0 || !IsMission)
        {
            if (!FireProton(data, fromListPool: false)) return;
        }
        else
        {
            // Only the proton case can stop the charge. Flame and back fire return nothing, so
            // their rounds charge the gun even when no bullet was available, and so does a kind
            // that matches no case.
            switch (gunType)
            {
                case FlameThrowerType:
                    FireFlame(data);
                    break;
                case ProtonShieldType:
                    if (!FireProton(data, fromListPool: true)) return;
                    break;
                case BackFireType:
                    FireBackFire(data);
                    break;
            }
        }
        rearGunTimerVal += rearGunCDFromPlist;
        if (player.playerHud != null) player.playerHud.UpdateSpecialBar(rearGunTimerVal);
    }

    /// <summary>The damage of one rear-gun shot: the row's in a mission, the shop's in mission 0; also kept in <see cref="defaultDamege"/>.</summary>
    public double RearDamage()
    {
        double damage;
        // A mission without a skill row also falls through to the shop formula. There an attack of
        // 100 with multiplier 0.5 and flat bonus 10 gives 60; without a player the attack counts
        // as 0 and just the flat bonus is left.
        if (IsMission && _primarySkill != null)
            damage = Helper.GetPlayerBulletRealDamage(_primarySkill.AttackValue, Globals.PerTenThousand(_primarySkill.DamageCoe));
        else
            damage = (player != null ? player.Stats.attack : 0) * bulletMultiplierFromPlist + bulletDamageFromPlist;
        defaultDamege = damage;
        return damage;
    }

    /// <summary>
    /// Multiplies the ball's scale in FireProton; 1 leaves the size unchanged when no skill row
    /// applies.
    /// </summary>
    private float SkillScale => IsMission && _primarySkill != null ? Globals.PerTenThousand(_primarySkill.BulletScale) : 1f;

    private float Heading => player != null ? player.RotationInDegrees : 0f;

    /// <summary>
    /// Falls back to 1, the unchanged speed, when the game manager or its player is missing.
    /// </summary>
    private float BulletSpeedRate => GameManager.instance?.player?.Stats.bulletSpeedAddRate ?? 1f;

    private static void Play(string sound)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, sound);
    }

    // The back-fire shot's art: our pooled bullet's second child is its smoke, so the shot wears its look as its sprite.
    private Sprite? BackFireSprite => bulletSprites.Count > 1 ? bulletSprites[1] : null;

    /// <summary>
    /// Hands out a bullet without marking it. The caller must set isInUse, activate it and add it
    /// to playerBulletInUse.
    /// </summary>
    private static Bullet? TakeTyped(GameSharedData data)
    {
        var go = data.GetBulletTemplate(DefaultObjectType.Bullet);
        return go != null ? go.GetComponent<Bullet>() : null;
    }

    // The nozzle: the skeleton bone "flame" in world space, or the aircraft itself (logged once) without it.
    private Vector3 NozzlePosition()
    {
        if (playerSkeleton != null && playerSkeleton.FindBone(FlameBone) != null) return playerSkeleton.GetBoneWorldPosition(FlameBone);
        Log.WarningOnce("SecondaryWeapon.nobone", "SecondaryWeapon: the aircraft's skeleton has no bone \"flame\"; the flame leaves from the aircraft");
        return player != null ? player.Transform.Position : Transform.Position;
    }

    private void FireFlame(GameSharedData data)
    {
        var b = TakeTyped(data);
        if (b == null) return;
        Play("flameThrowerShoot");
        bulletLayer = b;
        b.setDamage(RearDamage());
        b.SetBulletType(Bullet.BulletType.RearFlameThrower);
        var at = NozzlePosition();
        b.Transform.Position = at;
        b.setRadiusEffectSquared(Globals.DesignToWorld(FlameRadius));
        b.GameObject.SetActive(true);
        b.isInUse = true;
        // HasHit returns at once for a bullet that is not removable, so a hit does not end the
        // flame.
        b.isRemovable = false;
        b.SetSpriteFrame(null);
        data.playerBulletInUse.Add(b);
        // Heading is in degrees and MathF wants radians. The offset below points along the nose:
        // heading 0 gives (FlameDistance, 0), heading 90 gives about (0, FlameDistance).
        var h = Heading * (MathF.PI / 180f);
        b.PlayBulletAnim(FlameSeconds, new Vector2(FlameDistance * MathF.Cos(h), FlameDistance * MathF.Sin(h)), true, null, null);
        // One FlameBurstShow is made on first use and rewound by Again for each round. It runs
        // under the name of PlayFlameThrowerEffectAnim, so the name must stay the same for a new
        // round to replace the last one.
        if (GameObject.ActiveInHierarchy) StartPooledRoutine(nameof(PlayFlameThrowerEffectAnim), (flameBurstShow ??= new FlameBurstShow(this)).Again());
        if (flameThrowerAnim != null)
        {
            // The parent is moved and turned, not the animation's own object, so the flame starts
            // at the nozzle and points along the heading.
            var holder = flameThrowerAnim.Transform.Parent;
            if (holder != null)
            {
                holder.Position = at;
                holder.ZRotation = Heading;
            }
            flameThrowerAnim.Play("flame2", -1, 0f);
        }
    }

    /// <summary>Shows the flame burst at the nozzle for 0.367 s.</summary>
    public IEnumerator PlayFlameThrowerEffectAnim()
    {
        if (flameThrowerEffectAnimation == null) yield break;
        flameThrowerEffectAnimation.GameObject.SetActive(true);
        flameThrowerEffectAnimation.AddAnimation(0, "idle", false, 0f);
        yield return Wait.Seconds(FlameEffectSeconds);
        // The effect is checked again because it may have been destroyed during the wait.
        if (flameThrowerEffectAnimation != null) flameThrowerEffectAnimation.GameObject.SetActive(false);
    }

    // The round's flame burst: PlayFlameThrowerEffectAnim as a body that runs again. A round stops the last round's
    // run by its name before it starts, so one body serves every round.
    private FlameBurstShow? flameBurstShow;

    private sealed class FlameBurstShow(SecondaryWeapon rear) : IEnumerator
    {
        /// <summary>
        /// Kept for the life of the body so that a round allocates no new wait; it must therefore
        /// not be shared with another routine.
        /// </summary>
        private readonly WaitSeconds wait = new(FlameEffectSeconds);
        private int step;

        /// <summary>
        /// The wait is offered only after the burst was shown (step 1); before the start and after
        /// the end there is nothing to wait for.
        /// </summary>
        public object? Current => step == 1 ? wait : null;

        public FlameBurstShow Again()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // Read afresh on each step, since the effect may disappear between showing and hiding.
            var burst = rear.flameThrowerEffectAnimation;
            switch (step)
            {
                case 0:
                    if (burst == null) return false;
                    burst.GameObject.SetActive(true);
                    burst.AddAnimation(0, "idle", false, 0f);
                    step = 1;
                    return true;
                case 1:
                    // Step 2 is the finished state: further calls return false until Again or
                    // Reset sets the step back to 0.
                    step = 2;
                    if (burst != null) burst.GameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    // One proton ball into the first free place; false (no charge) when no bullet was free.
    private bool FireProton(GameSharedData data, bool fromListPool)
    {
        var index = -1;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            if (protonBulletSlots[i].isOccupied) continue;
            index = i;
            break;
        }
        // With every place taken, no ball is fired, yet true is returned so the round still adds
        // its charge.
        if (index < 0) return true;
        Play("magicFire");
        Bullet? b = null;
        if (fromListPool)
        {
            foreach (var candidate in data.playerBulletPool)
            {
                if (candidate == null || candidate.isInUse) continue;
                b = candidate;
                break;
            }
        }
        else b = TakeTyped(data);
        if (b == null) return false;
        bulletLayer = b;
        // The same callback serves both the end and the hit of the ball, so either one gives its
        // place back.
        b.InitProtonBullet(freeSlot, freeSlot);
        b.GameObject.SetActive(true);
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        b.setDamage(RearDamage());
        b.isRemovable = true;
        b.isInUse = true;
        if (fromListPool) b.isDestroyAfterCollision = true;
        b.SetSpriteFrame(bulletSprites.Count > 0 ? bulletSprites[0] : null);
        var third = b.GetBulletChild(2);
        if (third != null) third.SetActive(true);
        // The ball starts at its place's current angle, which keeps turning while the place is
        // empty. At angle 90 it appears straight above the aircraft at distance d; from the next
        // ProtonUpdate that method's own radius applies.
        var a = protonBulletSlots[index].angle * (MathF.PI / 180f);
        var c = player!.Transform.Position;
        var d = Globals.DesignToWorld(ProtonDistance);
        b.Transform.Position = new Vector3(c.X + d * MathF.Cos(a), c.Y + d * MathF.Sin(a), 0f);
        var s = SkillScale;
        b.Transform.LocalScale = new Vector3(ProtonScale * s, ProtonScale * s, s);
        if (fromListPool) b.canCollionWithNormalEnemyBullet = true;
        data.playerBulletInUse.Add(b);
        // The bullet and the flag are set together: FreeSlot finds the place by this reference,
        // and ProtonUpdate moves a ball only when both are set.
        protonBulletSlots[index].bullet = b;
        protonBulletSlots[index].isOccupied = true;
        b.SetSortingLayer("Player", ProtonOrder);
        return true;
    }

    // Both the end and the hit of a ball free the place that holds it.
    private void FreeSlot(Bullet b)
    {
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            // Compares by identity, so a bullet that holds no place changes nothing. The angle is
            // left alone and the place stays in step with the others.
            if (!ReferenceEquals(protonBulletSlots[i].bullet, b)) continue;
            protonBulletSlots[i].bullet = null;
            protonBulletSlots[i].isOccupied = false;
        }
    }

    private void FireBackFire(GameSharedData data)
    {
        Play("backFireSound");
        // Needs a loaded skill row. Speed v times flight time t gives the length of the flight: v
        // = 10 and t = 0.5 at heading 0 give a flight of (-5, 0), straight back.
        var v = BulletSpeedRate * Globals.PerTenThousand(_primarySkill!.AttackSpeed);
        var t = Globals.PerTenThousand(_primarySkill.AttackTime);
        var w = Globals.PerTenThousand(_primarySkill.BulletScale);
        var heading = Heading;
        var h = ((heading + 180f) % 360f) * (MathF.PI / 180f);
        var flight = new Vector2(v * t * MathF.Cos(h), v * t * MathF.Sin(h));
        var c = player!.Transform.Position;
        for (var i = 0; i < _protonNum; i++)
        {
            var b = TakeTyped(data);
            // When the bullets run out, the rest of the volley is dropped and the shots already
            // fired fly on.
            if (b == null) return;
            bulletLayer = b;
            b.SetBulletType(Bullet.BulletType.FrontMachineGun);
            b.setDamage(RearDamage());
            b.Transform.LocalScale = new Vector3(BackFireScale * w, BackFireScale * w, w);
            b.SetSpriteFrame(BackFireSprite);
            var second = b.GetBulletChild(1);
            if (second != null) second.SetActive(true);
            var (offset, distance) = BackFireStart(i);
            // The offset shifts only the starting point around the aircraft; all shots share one
            // flight vector and fly parallel. Heading 200 with an offset of 10 gives 390, wrapped
            // to 30.
            var g = heading + 180f + offset;
            g = g < 0f ? g + 360f : g % 360f;
            var gr = g * (MathF.PI / 180f);
            var dist = Globals.DesignToWorld(distance);
            b.Transform.Position = new Vector3(c.X + dist * MathF.Cos(gr), c.Y + dist * MathF.Sin(gr), 0f);
            if (playerSkeleton != null) b.Transform.Rotation = playerSkeleton.Transform.Rotation;
            b.GameObject.SetActive(true);
            b.isInUse = true;
            b.isRemovable = true;
            b.isFlipped = true;
            data.playerBulletInUse.Add(b);
            b.PlayBulletAnim(t, flight, true, null, null);
            if (backfireAnim != null) backfireAnim.Play("Main", -1, 0f);
        }
    }

    /// <summary>The start of back-fire shot <paramref name="i"/>: its angle off straight back and its distance, in design units.</summary>
    public static (float Offset, float Distance) BackFireStart(int i) =>
        i >= 1 && i <= 4 ? (BackFireOffsets[i], BackFireNear) : (0f, BackFireFar);

    // ---------------- the proton orbit ----------------

    protected override void Update() => ProtonUpdate();

    /// <summary>Keeps the balls of the occupied places around the aircraft and turns every place.</summary>
    public void ProtonUpdate()
    {
        float r, step;
        if (IsMission)
        {
            // In a mission only the proton shield has an orbit; for other kinds the places stand
            // still.
            if (_primarySkill == null || gunType != ProtonShieldType) return;
            r = _primarySkill.AttackRadius / 10000;
            step = BulletSpeedRate * Globals.PerTenThousand(_primarySkill.AttackSpeed);
        }
        else
        {
            r = Globals.DesignToWorld(ProtonDistance);
            step = TutorialOrbitStep;
        }
        var dt = Time.DeltaTime;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            // The ref makes the angle written below land in the array element itself, not in a
            // local copy.
            ref var slot = ref protonBulletSlots[i];
            if (slot.isOccupied && slot.bullet != null && player != null)
            {
                var c = player.Transform.Position;
                var a = slot.angle * (MathF.PI / 180f);
                slot.bullet.Transform.Position = new Vector3(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a), 0f);
            }
            // The step is in degrees per sixtieth of a second, so the turn does not depend on the
            // frame rate: step 2 over a frame of 1/30 s turns 4 degrees. Empty places turn as
            // well, which keeps the spacing between places.
            slot.angle += step * dt * 60f;
            // A negative step turns the other way; an angle of -3 becomes 357.
            if (slot.angle < 0f) slot.angle += 360f;
        }
    }
}

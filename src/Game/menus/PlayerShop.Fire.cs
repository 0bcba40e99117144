/*
 * Fires the previewed guns and moves what they fire. StartShooting runs two routines: ShootRoutine
 * picks Shoot or ShootSlowGuns by currentFrontGun, and RepeatRearWeapons calls InitRearWeapons.
 * Volleys take bullets with TakeBullet, mark them as in use, place them at a bone or around the
 * preview and send them off with a bullet animation. Proton shots are the exception: they are held
 * in protonBulletSlots and Update carries them round. Init must have filled the pool and the slots
 * first, and StopShooting returns the bullets and ends the routines.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Weapons;

namespace Game.Menus;

// The demonstration fire: an endless loop of the shown front gun, a rear-gun cycle every second after the first two,
// and the proton orbit. Every shot comes from the preview's own pool; a shortage drops the rest of a volley, and
// nothing is created while firing (the waits are made once).
public partial class PlayerShop
{
    public const float FastGunPause = 0.17f;
    public const float SlowGunPause = 1.5f;
    public const float RearFirstDelay = 2f;
    public const float RearRepeat = 1f;
    public const float FlameFlashSeconds = 0.367f;

    public const float MachineGunDamage = 5f;
    public const float MachineGunScale = 3f;
    public const float MachineGunRadius = 85f; // design units
    public const float MuzzleOffset = 0.5f;
    public static readonly Vector3 FlashScale = new(0.75f, 0.75f, 0f);
    public const float MachineGunSeconds = 0.8f;
    public const float MachineGunTravel = 1300f; // design units

    public const float MultiCanonScale = 1.5f;
    public const float MultiCanonSeconds = 0.6f;
    /// <summary>
    /// At level 3 the shots reach 550 + 100 * 3 = 850 design units.
    /// </summary>
    public const float MultiCanonReach = 550f; // design units, plus MultiCanonReachStep a level
    public const float MultiCanonReachStep = 100f;
    public const float MultiCanonEffectShift = 0.25f;
    /// <summary>
    /// Degrees, centre first and then pairs outwards, so a volley of three uses 0 and 15 to either
    /// side and a volley of five adds the 30 degree pair.
    /// </summary>
    public static readonly float[] MultiCanonAngles = [0f, -15f, 15f, -30f, 30f];

    public const float SlowShotScale = 1.75f;
    public const float SlowShotSeconds = 1f;
    public const float RocketTravel = 2000f; // design units
    public const float PlasmaTravel = 1250f; // design units

    public const float ProtonRadius = 250f; // design units
    public const float ProtonScale = 7.5f;
    public const float ProtonTrailWidth = 1.2f;
    public const float ProtonTrailSeconds = 0.2f;
    public const float ProtonTurnRate = 270f; // degrees a second, times (level + 1)

    public const float BackFireScale = 5f;
    public const float BackFireSeconds = 2f;
    public const float BackFireTravel = -1250f; // design units
    /// <summary>
    /// Degrees round the preview, with 180 straight behind it. Read with the same index as
    /// BackFireRadii, so both arrays must keep the same length.
    /// </summary>
    public static readonly float[] BackFireAngles = [180f, 170f, 190f, 150f, 210f];
    public static readonly float[] BackFireRadii = [200f, 150f, 150f, 150f, 150f]; // design units

    private readonly WaitSeconds fastPause = new(FastGunPause);
    private readonly WaitSeconds slowPause = new(SlowGunPause);
    private readonly WaitSeconds rearFirst = new(RearFirstDelay);
    private readonly WaitSeconds rearRepeat = new(RearRepeat);
    private Routine? shootRoutine, rearRoutine;

    // The flame flash's time left; stepped by the frame step, so a restart every second makes no routine.
    private float flameFlashRemaining;

    /// <summary>Starts the firing loop at once and the rear-gun cycle two seconds later, then every second.</summary>
    public void StartShooting()
    {
        // Ending the earlier routines first keeps a second call from doubling the rate of fire.
        StopRoutine(shootRoutine);
        StopRoutine(rearRoutine);
        shootRoutine = StartRoutine(nameof(ShootRoutine), ShootRoutine());
        rearRoutine = StartRoutine(nameof(RepeatRearWeapons), RepeatRearWeapons());
    }

    /// <summary>
    /// The gun is read again on each turn, so a change of gun takes effect when the current pause
    /// ends, at most 1.5 seconds later. The laser lands in the fast branch, where Shoot does
    /// nothing for it; its beam has its own routine.
    /// </summary>
    public IEnumerator ShootRoutine()
    {
        while (true)
        {
            if (currentFrontGun is FrontGunType.Plasma or FrontGunType.Rocket)
            {
                ShootSlowGuns();
                yield return slowPause;
            }
            else
            {
                Shoot();
                yield return fastPause;
            }
        }
    }

    private IEnumerator RepeatRearWeapons()
    {
        yield return rearFirst;
        while (true)
        {
            InitRearWeapons();
            yield return rearRepeat;
        }
    }

    /// <summary>The first free bullet of the pool in creation order, or none.</summary>
    private Bullet? TakeBullet()
    {
        for (var i = 0; i < bulletPoolList.Count; i++)
        {
            var b = bulletPoolList[i];
            // The bullet is not marked here. The caller must set isInUse before the next call, or
            // the same bullet is handed out twice.
            if (b != null && !b.isInUse) return b;
        }
        return null;
    }

    private static void Play(AudioType type, string sound, float volume) => AudioManager.instance?.PlaySound(type, sound, volume);

    /// <summary>
    /// Takes the travel in design units and converts it to world units; callers that already have
    /// world units, such as the multi-cannon, call PlayBulletAnim themselves.
    /// </summary>
    private static void Launch(Bullet b, float seconds, float dx, float dy, bool scaleDown) =>
        b.PlayBulletAnim(seconds, new Vector2(Globals.DesignToWorld(dx), Globals.DesignToWorld(dy)), scaleDown, null, null, Ease.Linear);

    /// <summary>
    /// Marks a pooled bullet as taken and gives it its type and picture. A sprite index outside the
    /// array clears the picture instead of throwing.
    /// </summary>
    private static void Arm(Bullet b, Bullet.BulletType type, int sprite, Sprite?[] sprites)
    {
        b.SetBulletType(type);
        b.isInUse = true;
        b.isMenuBullet = true;
        b.isRemovable = true;
        b.SetSpriteFrame(sprite >= 0 && sprite < sprites.Length ? sprites[sprite] : null);
    }

    /// <summary>One machine-gun or multi-cannon volley; nothing for the other front guns.</summary>
    public void Shoot()
    {
        if (currentFrontGun == FrontGunType.MachineGun) ShootMachineGun();
        else if (currentFrontGun == FrontGunType.MultiCanon) ShootMultiCanon();
    }

    /// <summary>
    /// Fires as many bullets as the gun has levels: none at level 0, where only the sound plays,
    /// and five at level 5.
    /// </summary>
    private void ShootMachineGun()
    {
        Play(AudioType.Player, "warMachine", 0.2f);
        var f = Math.Clamp(frontGunLevel, 0, MaxLevel);
        for (var i = 0; i < f; i++)
        {
            var b = TakeBullet();
            // An empty pool ends the volley; the bullets already launched fly on.
            if (b == null) return;
            Arm(b, Bullet.BulletType.FrontMachineGun, 0, bulletSprites);
            b.setDamage(MachineGunDamage);
            // Multiplies the scale the bullet already has, whereas the slow guns overwrite it.
            b.Transform.LocalScale *= MachineGunScale;
            b.setReactToWater(false);
            b.Transform.Position = Transform.Position;
            b.Transform.Rotation = Transform.Rotation;
            b.setRadiusEffectSquared(Globals.DesignToWorld(MachineGunRadius));
            var order = 4;
            // Only four muzzle bones exist. The fifth shot of level 5 keeps the preview's own
            // position and order 4, and shows no flash.
            if (i <= 3)
            {
                var bone = BonePosition(MachineGunBones[i]);
                b.Transform.Position = new Vector3(bone.X + MuzzleOffset, bone.Y, 0f);
                // The third and fourth muzzles draw at order 6, the first two at order 4; the
                // flash gets the same order as its bullet.
                order = i < 2 ? 4 : 6;
                ShowFlash(new Vector3(bone.X, bone.Y, 0f), i >= 2 ? 6 : 4);
            }
            b.SetSortingLayer(DefaultLayer, order);
            Launch(b, MachineGunSeconds, MachineGunTravel, 0f, true);
        }
    }

    private static readonly string[] MachineGunBones = ["mg1", "mg2", "mg3", "mg4"];

    /// <summary>
    /// An inactive flash counts as free. When all of them are showing, the shot simply goes without
    /// one.
    /// </summary>
    private void ShowFlash(Vector3 at, int order)
    {
        for (var i = 0; i < bulletFlash.Count; i++)
        {
            var flash = bulletFlash[i];
            if (flash == null || flash.ActiveSelf) continue;
            flash.Transform.Position = at;
            flash.SetActive(true);
            if (flash.GetComponent<SpriteRenderer>() is { } s) s.SortingOrder = order;
            flash.Transform.LocalScale = FlashScale;
            return;
        }
    }

    /// <summary>
    /// Fires a fan from one bone: three shots at level 1, five otherwise. Damage and scale come
    /// from MultiCanonShot, the directions from MultiCanonAngles.
    /// </summary>
    private void ShootMultiCanon()
    {
        Play(AudioType.Player, "looseCannon", 0.3f);
        var f = Math.Clamp(frontGunLevel, 0, MaxLevel);
        var shots = f == 1 ? 3 : 5;
        var muzzle = BonePosition("LOOSECANNON");
        var reach = Globals.DesignToWorld(MultiCanonReach + MultiCanonReachStep * f);
        for (var i = 0; i < shots; i++)
        {
            var b = TakeBullet();
            // Leaves the loop instead of the method, so the muzzle effect and the gun's recoil
            // still play when the pool runs dry.
            if (b == null) break;
            Arm(b, Bullet.BulletType.FrontMultiCanon, 0, bulletSprites);
            var (damage, scale) = MultiCanonShot(i, f, FileHandler.PlayerLevel);
            if (damage is { } d) b.setDamage(d);
            if (scale is { } s) b.Transform.LocalScale = new Vector3(s, s, 0f);
            // Applied on top of the shot's own scale: 0.5 from MultiCanonShot becomes 0.75. A shot
            // with no scale of its own multiplies what the bullet has.
            b.Transform.LocalScale *= MultiCanonScale;
            b.Transform.Position = muzzle;
            var a = MultiCanonAngles[i];
            // Negative angles are wrapped for the rotation, -15 becoming 345. The direction below
            // uses the raw angle, which has the same sine and cosine.
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (a < 0f ? a + 360f : a) * Mathx.Deg2Rad);
            b.SetSortingLayer(DefaultLayer, 4);
            var r = a * Mathx.Deg2Rad;
            // Example for 30 degrees at level 3: 850 * cos 30 is about 736 and 850 * sin 30 is
            // 425, both in design units before the conversion held in reach.
            b.PlayBulletAnim(MultiCanonSeconds, new Vector2(reach * MathF.Cos(r), reach * MathF.Sin(r)), true, null, null, Ease.Linear);
        }
        if (multiCanonEffectAnim != null)
        {
            multiCanonEffectAnim.Transform.Position = new Vector3(muzzle.X - MultiCanonEffectShift, muzzle.Y, 0f);
            multiCanonEffectAnim.Play(EffectMainState, 0, 0f);
        }
        // Track 1 leaves the looping flight on track 0, set by SetPlane, running.
        skeletonAnimation?.SetAnimation(1, "gunShoot", false);
    }

    /// <summary>
    /// The damage and scale of multi-cannon shot <paramref name="shot"/> at level <paramref name="f"/> for a player
    /// of <paramref name="playerLevel"/>; none keeps what the bullet has.
    /// </summary>
    public static (double? Damage, float? Scale) MultiCanonShot(int shot, int f, int playerLevel)
    {
        // For player level 10, level is 5 and d is 13. At gun level 2 the five shots do 13, 6.5,
        // 6.5, 4.33 and 4.33; at gun level 5 they do 30, 20, 20, 13 and 13.
        var level = playerLevel * 0.5;
        var d = level + 8;
        // At level 0 only the centre shot gets a damage; the others keep the damage and scale they
        // hold.
        if (f <= 0) return shot == 0 ? (d, null) : (null, null);
        return shot switch
        {
            0 => f <= 2 ? (d, null) : f <= 4 ? (level + 20, 1.5f) : (level + 25, 3f),
            1 => f <= 2 ? (d / 2, 0.5f) : f == 3 ? (9.5, null) : (level + 15, 1.5f),
            2 => f <= 2 ? (d / 2, 0.5f) : f == 3 ? (d, null) : (level + 15, 1.5f),
            3 => f <= 3 ? (d / 3, 0.3f) : f == 4 ? (d / 2, 1.3f) : (d, 1.5f),
            _ => f <= 3 ? (d / 3, 0.3f) : f == 4 ? (d / 2, 0.65f) : (d, 1.5f),
        };
    }

    /// <summary>One rocket or plasma shot; nothing for the other front guns.</summary>
    public void ShootSlowGuns()
    {
        if (currentFrontGun == FrontGunType.Rocket)
        {
            Play(AudioType.Menu, "rocketeerShoot", 0.25f);
            var b = TakeBullet();
            // Without a free bullet only the projectile is left out; the sound, the muzzle effect
            // and the gun animation still play.
            if (b != null)
            {
                Arm(b, Bullet.BulletType.FrontRocket, 2, bulletSprites);
                b.Transform.LocalScale = new Vector3(SlowShotScale, SlowShotScale, 0f);
                b.Transform.Position = BonePosition("ROCKET");
                // Turns only the facing of the rocket; its travel below is still towards positive
                // x.
                b.Transform.Right = -Transform.Right;
                b.SetSortingLayer(DefaultLayer, 6);
                Launch(b, SlowShotSeconds, RocketTravel, 0f, false);
            }
            rocketEffectAnim?.Play(EffectMainState, 0, 0f);
            skeletonAnimation?.SetAnimation(1, "rocketShoot", false);
        }
        else if (currentFrontGun == FrontGunType.Plasma)
        {
            Play(AudioType.Menu, "deatomizerSound", 1f);
            var b = TakeBullet();
            if (b != null)
            {
                Arm(b, Bullet.BulletType.FrontPlasma, 1, bulletSprites);
                var animator = b.GetComponent<Animator>();
                // Plasma bullets switch to their own animator controller; a bullet without an
                // Animator just shows the sprite set by Arm.
                if (animator != null) animator.Controller = plasmaAnimatorController;
                b.Transform.LocalScale = new Vector3(SlowShotScale, SlowShotScale, 0f);
                b.Transform.Position = BonePosition("DEATOMIZER");
                b.Transform.Rotation = Transform.Rotation;
                Launch(b, SlowShotSeconds, PlasmaTravel, 0f, true);
                b.SetSortingLayer(DefaultLayer, 4);
            }
            plasmaEffectAnim?.Play(EffectMainState, 0, 0f);
            skeletonAnimation?.SetAnimation(1, "plasmaShoot", false);
        }
    }

    /// <summary>One cycle of the shown rear gun.</summary>
    public void InitRearWeapons()
    {
        switch (currentRearGun)
        {
            case RearGunType.FlameThrower:
                // Set by SetRearGun. While it is false the flame-thrower stays silent and shows no
                // flash.
                if (!incineratorUsable) return;
                PlayFlameThrowerEffectAnim();
                Play(AudioType.Menu, "flameThrowerShoot", 1f);
                // Plays state "flame2" from its start; InitEffects left the same animator in
                // "flame1".
                flameThrowerAnim?.Play(FlameStatePrefix + 2, 0, 0f);
                return;
            case RearGunType.ProtonCanon:
                AddProtonShot();
                return;
            case RearGunType.RearBackFire:
                ShootBackFire();
                return;
        }
    }

    /// <summary>Shows the flame-thrower flash and plays its "Main" from the start; it hides 0.367 s later (a restart re-arms it).</summary>
    public void PlayFlameThrowerEffectAnim()
    {
        if (flameThrowerEffect != null) flameThrowerEffect.SetActive(true);
        flameThrowerEffectAnim?.Play(EffectMainState, 0, 0f);
        // Update counts this down. With a cycle each second the flash shows for 0.367 seconds and
        // is hidden for the remaining 0.633.
        flameFlashRemaining = FlameFlashSeconds;
    }

    /// <summary>
    /// Adds at most one shot a cycle, so an empty orbit of three fills over three cycles: 2, 3 and
    /// 4 seconds after StartShooting when the proton gun is shown all along.
    /// </summary>
    private void AddProtonShot()
    {
        var slot = -1;
        for (var i = 0; i < protonBulletSlots.Length; i++)
            if (!protonBulletSlots[i].isOccupied) { slot = i; break; }
        // A full orbit ends here, before the sound, so the cycles that add nothing are silent.
        if (slot < 0) return;
        Play(AudioType.Menu, "magicFire", 1f);
        var b = TakeBullet();
        if (b == null) return;
        b.InitProtonBullet(null, null);
        b.GameObject.SetActive(true);
        Arm(b, Bullet.BulletType.ProtonCanon, 3, bulletSprites);
        b.SetSortingLayer(DefaultLayer, 4);
        if (b.Transform.ChildCount > 2)
        {
            var trailObject = b.Transform.GetChild(2).GameObject;
            trailObject.SetActive(true);
            if (trailObject.GetComponent<TrailRenderer>() is { } trail)
            {
                trail.StartWidth = ProtonTrailWidth;
                trail.Time = ProtonTrailSeconds;
                trail.SortingLayerName = DefaultLayer;
                trail.SortingOrder = 3;
            }
        }
        // The slot's angle keeps turning while the slot is empty, so a late shot still joins at
        // the right distance from the others.
        b.Transform.Position = OrbitPoint(protonBulletSlots[slot].angle);
        b.Transform.LocalScale = new Vector3(ProtonScale, ProtonScale, 1f);
        // The shot gets no launch animation. From here on Update moves it, until
        // ReleaseProtonShots or StopShooting clears the slot.
        protonBulletSlots[slot].bullet = b;
        protonBulletSlots[slot].isOccupied = true;
    }

    /// <summary>
    /// Turns an angle in degrees into a world point on the circle round the preview, at depth 0.
    /// The centre is read on each call, so the orbit follows the preview.
    /// </summary>
    private Vector3 OrbitPoint(float angle)
    {
        var r = angle * Mathx.Deg2Rad;
        var p = Transform.Position;
        var d = Globals.DesignToWorld(ProtonRadius);
        return new Vector3(p.X + d * MathF.Cos(r), p.Y + d * MathF.Sin(r), 0f);
    }

    private void ShootBackFire()
    {
        Play(AudioType.Menu, "backFireSound", 1f);
        var p = Transform.Position;
        // The number of shots is backFireLevel, capped by the angle table. The initial 3 uses 180,
        // 170 and 190 degrees.
        for (var i = 0; i < backFireLevel && i < BackFireAngles.Length; i++)
        {
            var b = TakeBullet();
            if (b == null) return;
            b.SetBulletType(Bullet.BulletType.FrontMachineGun);
            b.Transform.LocalScale = new Vector3(BackFireScale, BackFireScale, 1f);
            // The bullet's own picture is cleared because its second child carries the art for
            // this gun.
            b.SetSpriteFrame(null);
            if (b.Transform.ChildCount > 1)
            {
                var art = b.Transform.GetChild(1).GameObject;
                art.SetActive(true);
                if (art.GetComponent<SpriteRenderer>() is { } s) Sort(s, 4);
            }
            var r = BackFireAngles[i] * Mathx.Deg2Rad;
            var d = Globals.DesignToWorld(BackFireRadii[i]);
            // For 170 degrees and radius 150 the start lies about 148 design units behind the
            // preview and 26 above it. The travel below is negative x, so the shots leave parallel
            // to each other.
            b.Transform.Position = new Vector3(p.X + d * MathF.Cos(r), p.Y + d * MathF.Sin(r), 0f);
            b.Transform.Rotation = Transform.Rotation;
            b.isInUse = true;
            b.isRemovable = true;
            b.isFlipped = true;
            b.isMenuBullet = true;
            Launch(b, BackFireSeconds, BackFireTravel, 0f, true);
            backfireAnim?.Play(EffectMainState, 0, 0f);
        }
    }

    // The orbit turns while the proton gun is shown; the slots keep their spacing.
    protected override void Update()
    {
        // Stands before the early return, so a flash already showing is hidden on time even when
        // another rear gun has been chosen meanwhile.
        if (flameFlashRemaining > 0f)
        {
            flameFlashRemaining -= Time.DeltaTime;
            if (flameFlashRemaining <= 0f && flameThrowerEffect != null) flameThrowerEffect.SetActive(false);
        }
        // The slots get their spacing in Init, so nothing turns before it.
        if (currentRearGun != RearGunType.ProtonCanon || !isInitialized) return;
        // 540 degrees a second at level 1, and 1620 at level 5.
        var step = ProtonTurnRate * (rearGunLevel + 1) * Time.DeltaTime;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            // The slot is a struct: without the reference the new angle would be written to a copy
            // and lost.
            ref var slot = ref protonBulletSlots[i];
            if (slot.isOccupied && slot.bullet != null) slot.bullet.Transform.Position = OrbitPoint(slot.angle);
            slot.angle -= step;
            // One addition is enough while a step stays below 360 degrees. The angle only feeds a
            // sine and a cosine, so the wrap just keeps the number small.
            if (slot.angle < 0f) slot.angle += 360f;
        }
    }

    /// <summary>
    /// Sends the orbiting shots back and frees their slots. SetRearGun calls it whenever another
    /// rear gun is shown; the slots keep their angles for the next orbit.
    /// </summary>
    private void ReleaseProtonShots()
    {
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            ref var slot = ref protonBulletSlots[i];
            if (slot.bullet != null) slot.bullet.HasHit();
            slot.bullet = null;
            slot.isOccupied = false;
        }
    }

    /// <summary>Stops the fire: the orbit empties, every flying shot goes back to the pool and every routine stops.</summary>
    public void StopShooting()
    {
        if (!IsAlive(this)) return;
        // Only the references are dropped here. The shots came from the same pool, so the loop
        // below ends them, and Update can no longer move a bullet that has gone back.
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            ref var slot = ref protonBulletSlots[i];
            slot.bullet = null;
            slot.isOccupied = false;
        }
        foreach (var b in bulletPoolList)
            if (b != null && b.isInUse) b.HasHit();
        StopAllRoutines();
        // StopAllRoutines ends the laser's routine too, so its handle is cleared with the other
        // two.
        shootRoutine = rearRoutine = laserRoutine = null;
        flameFlashRemaining = 0f;
        if (flameThrowerEffect != null) flameThrowerEffect.SetActive(false);
    }
}

/*
 * Turns each tick of the shot loop into bullets: Shoot reads CurrentKind and the aircraft's
 * position and heading and passes them to that kind's branch. Forward and ring shots get a bullet
 * from TakeBullet, dress it and go through Fire, which places, animates and registers it; rear
 * shots and proton balls do those steps themselves and end in InFlight. Proton balls hold a slot
 * in protonBulletSlots, are moved by OrbitProtonBalls and give the slot back through ReleaseSlot.
 * Volley rockets come from the separate missile pool through FireMissile. Init must run first,
 * since it builds the slots and the releaseSlot callback.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

// The power-up weapons: one shot of the running kind per turn of the shot loop, the rocket volley, the proton balls'
// orbit and the release of their slots. Lengths are design units; damages come from the progress record.
public partial class PlayerPowerUp
{
    /// <summary>The five-way cannon's and five-barrel gun's angle offsets, and the gun's start radii (design units).</summary>
    public static readonly float[] MultiCanonOffsets = [0f, -15f, 15f, -30f, 30f];
    /// <summary>
    /// Read together with MachineGunRadii by the same index, so both arrays must keep the same
    /// length. The rear shot uses both arrays too, so a change here reshapes that weapon as well.
    /// </summary>
    public static readonly float[] MachineGunOffsets = [0f, -10f, 10f, -30f, 30f];
    public static readonly float[] MachineGunRadii = [80f, 60f, 60f, 60f, 60f];

    /// <summary>Where the shots start and how far they fly (design units), and their flight times (s).</summary>
    public const float MuzzleDistance = 80f;
    public const float FlameMuzzleDistance = 300f;
    public const float ShotReach = 1250f;
    public const float RocketReach = 2500f;
    /// <summary>
    /// A shot's speed is its reach divided by its time: the cannon's centre bullet covers 1250
    /// units in 0.7 s, about 1786 a second, while its side bullets take 1 s and so make 1250 a
    /// second.
    /// </summary>
    public const float CanonCentreSeconds = 0.7f;
    public const float CanonSideSeconds = 1f;
    public const float MachineGunSeconds = 1f;
    public const float SlowShotSeconds = 2f;
    public const float FlameSeconds = 3f;

    /// <summary>The plasma ring's six directions, clockwise from straight up (degrees).</summary>
    public static readonly float[] PlasmaRingAngles = [0f, 60f, 120f, 180f, 240f, 300f];

    /// <summary>The rocket volley: launches and their spacing (s); a rocket lives this long.</summary>
    public const int VolleyLaunches = 30;
    public const float VolleySpacing = 0.05f;
    public const float RocketLifetime = 20f;

    /// <summary>Children switched on: the rear shot's, the proton ball's, the plasma shot's and the front rocket's.</summary>
    public const int RearShotChild = 1;
    public const int ProtonChild = 2;
    public const int PlasmaChild = 11;
    public const int RocketChild = 12;

    /// <summary>Scales: the front rocket, the flame, the rear shot, the proton ball and the muzzle flash.</summary>
    public const float FrontRocketScale = 0.75f;
    public const float FlameShotScale = 3f;
    public const float RearShotScale = 2f;
    public const float ProtonBallScale = 4.2f;
    public const float MuzzleFlashScale = 3f;

    /// <summary>Damage added to the front rocket and to the volley's rockets, and the plasma ring's.</summary>
    public const int FrontRocketDamageAdd = 25;
    public const int VolleyDamageAdd = 12;
    /// <summary>
    /// Multiplied by the player's level and kept as a double, so low levels still give a fraction:
    /// level 5 gives 0.5, and the ring's bullets then carry 5.5.
    /// </summary>
    public const double PlasmaDamagePerLevel = 0.1;
    public const double PlasmaRingDamageAdd = 5;

    /// <summary>
    /// These three read the progress record afresh at each use and give 0 without one, so a shot's
    /// damage then falls to its flat addition, or to 0 where it has none.
    /// </summary>
    private int PlayerLevel => PlayerController.Progress?.playerLevel ?? 0;
    private int PlayerAttack => PlayerController.Progress?.PlayerAttack ?? 0;
    private int MultiCanonLevel => PlayerController.Progress?.multiCanonLevel ?? 0;

    /// <summary>Launches the volleys asked for, with or without a free missile.</summary>
    public int MissileCalls { get; private set; }

    /// <summary>Bullets and rockets the power-ups have launched.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>One shot of the running kind; nothing unless the aircraft flies.</summary>
    public void Shoot()
    {
        // The shot loop keeps ticking while the aircraft is not flying; those ticks are simply
        // lost, not saved up.
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var theta = player.RotationInDegrees;
        var p = player.Transform.Position;
        // Kinds without a case fire nothing here: the laser is driven each frame by LaserLogic,
        // and the sidekick kinds never become current, so CurrentKind stays at no gun while their
        // loop ticks.
        switch (CurrentKind)
        {
            case kPowerUp.PowerUpMulticanon: ShootMultiCanon(p, theta); break;
            case kPowerUp.PowerupMachineGun: ShootMachineGun(p, theta); break;
            case kPowerUp.PowerupPlasma:
            {
                Play("deatomizerSound");
                var b = TakeBullet(Bullet.BulletType.FrontPlasma, PlayerLevel * PlasmaDamagePerLevel);
                if (b == null) return;
                ClearSprite(b);
                ShowChild(b, PlasmaChild);
                Fire(b, p, theta, MuzzleDistance, SlowShotSeconds, ShotReach, theta);
                break;
            }
            case kPowerUp.PowerupFrontRocket:
            {
                Play("hairball");
                var b = TakeBullet(Bullet.BulletType.FrontRocket, PlayerAttack + FrontRocketDamageAdd);
                if (b == null) return;
                ClearSprite(b);
                ShowChild(b, RocketChild);
                b.Transform.SetScale(FrontRocketScale);
                Fire(b, p, theta, MuzzleDistance, SlowShotSeconds, RocketReach, theta);
                break;
            }
            case kPowerUp.PowerUpFlameThrower: ShootFlame(p, theta); break;
            case kPowerUp.PowerUpProtonCannon: ShootProtonBall(p); break;
            case kPowerUp.PowerUpBackFire: ShootBackFire(p, theta); break;
            case kPowerUp.PowerUpCrazyRockets:
            case kPowerUp.PowerUpCrazyRockets2:
                // Each launch gets its own delayed sequence: the first waits 0 s, the last 29 ×
                // 0.05 = 1.45 s. They carry tweenID, not schedulerID, so EndPowerUp, which kills
                // only schedulerID, leaves them running past the kind's 1 s duration. The next
                // grant kills tweenID and with it any launches still waiting.
                for (var i = 0; i < VolleyLaunches; i++)
                    Tween.Sequence().AppendInterval(i * VolleySpacing).AppendCallback(FireMissile).SetId(tweenID);
                break;
            case kPowerUp.PowerUpPlasmaBarrage: ShootPlasmaRing(p); break;
        }
    }

    private void ShootMultiCanon(Vector3 p, float theta)
    {
        Play("looseCannon");
        var level = MultiCanonLevel;
        for (var i = 0; i < MultiCanonOffsets.Length; i++)
        {
            // The same angle serves as start, flight and rotation, so the five bullets fan out
            // from the aircraft: at heading 90 they leave at 90, 75, 105, 60 and 120 degrees.
            var a = theta + MultiCanonOffsets[i];
            var b = TakeBullet(Bullet.BulletType.FrontMultiCanon, MultiCanonDamage(PlayerLevel));
            // Running out of bullets ends the whole salvo; the barrels already fired stay in
            // flight.
            if (b == null) return;
            // At cannon level 4 the centre gets 1.5, the inner pair 1.25 and the outer pair 0.65.
            // At level 1 only the inner pair is rescaled, to 0.5.
            var scale = MultiCanonScale(i, level);
            if (scale.HasValue) b.Transform.SetScale(scale.Value);
            Fire(b, p, a, MuzzleDistance, i == 0 ? CanonCentreSeconds : CanonSideSeconds, ShotReach, a);
        }
    }

    /// <summary>The five-way cannon's damage: the player's level halved (integer division).</summary>
    public static int MultiCanonDamage(int playerLevel) => playerLevel / 2;

    /// <summary>The five-way cannon's bullet scale by barrel and cannon level; null keeps the pool's scale.</summary>
    public static float? MultiCanonScale(int barrel, int level) => barrel switch
    {
        0 => level > 4 ? 3f : level > 2 ? 1.5f : null,
        1 or 2 => level >= 4 ? 1.25f : level == 3 ? 1f : level is 1 or 2 ? 0.5f : null,
        _ => level == 5 ? 1f : level == 4 ? 0.65f : level is 2 or 3 ? 0.3f : null,
    };

    private void ShootMachineGun(Vector3 p, float theta)
    {
        Play("warMachine");
        for (var i = 0; i < MachineGunOffsets.Length; i++)
        {
            var b = TakeBullet(Bullet.BulletType.FrontMachineGun, PlayerAttack / 2);
            if (b == null) return;
            // Only the start point is fanned; flight and rotation keep the heading, so the bullets
            // run in parallel lanes. With a radius of 60, the offsets of 10 and 30 degrees put
            // them about 10 and 30 design units to either side of the centre line.
            Fire(b, p, theta + MachineGunOffsets[i], MachineGunRadii[i], MachineGunSeconds, ShotReach, theta, flightAngle: theta);
            var flash = FirstIdleFlash();
            // Flashes are decoration: with none idle, the remaining barrels still fire.
            if (flash == null) continue;
            flash.Transform.Position = b.Transform.Position;
            flash.Transform.SetRotation(theta);
            // Must happen within this turn of the loop, since FirstIdleFlash picks by the active
            // flag and would otherwise return the same flash for the next barrel.
            flash.SetActive(true);
            flash.Transform.LocalScale = new Vector3(MuzzleFlashScale, MuzzleFlashScale, 0f);
            var sprite = flash.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.SortingOrder = i is 2 or 3 ? 1 : -1;
        }
    }

    /// <summary>
    /// Scans in array order for a flash that is switched off; null when all are showing or the
    /// array is empty, as it is without a flash parent.
    /// </summary>
    private GameObject? FirstIdleFlash()
    {
        for (var i = 0; i < bulletFlash.Length; i++)
            if (bulletFlash[i] != null && !bulletFlash[i].ActiveSelf) return bulletFlash[i];
        return null;
    }

    private void ShootFlame(Vector3 p, float theta)
    {
        Play("flameThrowerShoot");
        // Integer division drops the remainder: an attack of 7 gives 1, and anything below 4 gives
        // 0.
        var b = TakeBullet(Bullet.BulletType.RearFlameThrower, PlayerAttack / 4);
        if (b == null) return;
        Fire(b, p, theta, FlameMuzzleDistance, FlameSeconds, ShotReach, theta);
        ClearSprite(b);
        b.Transform.SetScale(FlameShotScale);
        RestartFlameBurst();
        if (flameThrowerAnim == null) return;
        // The animator was taken from a child of the flame object, so the parent is moved to carry
        // the whole visual; the animator's own transform serves when it has no parent.
        var holder = flameThrowerAnim.Transform.Parent ?? flameThrowerAnim.Transform;
        var skeleton = player != null ? player.GetSkeletonAnimation() : null;
        // The flame visual sits on the skeleton's bone, or at the aircraft's position when there
        // is no skeleton. The bullet itself started 300 units ahead.
        holder.Position = skeleton != null ? skeleton.GetBoneWorldPosition(FlameAnimationPrefix) : p;
        holder.SetRotation(theta);
        flameThrowerAnim.Play(FlameAnimationPrefix + "2", 0, 0f);
    }

    private void ShootBackFire(Vector3 p, float theta)
    {
        Play("backFireSound");
        // The bullets copy the aircraft's full rotation, though they travel the opposite way.
        var rot = player != null ? player.Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < MachineGunOffsets.Length; i++)
        {
            var b = TakeBullet(Bullet.BulletType.FrontMachineGun, PlayerAttack);
            if (b == null) return;
            b.Transform.LocalScale = new Vector3(RearShotScale, RearShotScale, 1f);
            ClearSprite(b);
            ShowChild(b, RearShotChild);
            // Adding 180 degrees puts the machine gun's pattern behind the aircraft. The offsets
            // apply to the start only, so the flight below is straight back in parallel lanes.
            b.Transform.Position = At(p, theta + 180f + MachineGunOffsets[i], MachineGunRadii[i]);
            b.GameObject.SetActive(true);
            b.PlayBulletAnim(SlowShotSeconds, Along(theta + 180f, ShotReach), true, null, null, Ease.Linear);
            b.Transform.Rotation = rot;
            b.isInUse = true;
            b.isRemovable = true;
            b.isFlipped = true;
            InFlight(b);
            if (backfireAnim != null) backfireAnim.Play(MainState, 0, 0f);
        }
    }

    private void ShootPlasmaRing(Vector3 p)
    {
        Play("deatomizerSound");
        // The aircraft's heading plays no part, so the ring looks the same however it is turned.
        // The table's 0, 60 and 120 become headings 90, 30 and −30.
        foreach (var a in PlasmaRingAngles)
        {
            var b = TakeBullet(Bullet.BulletType.FrontPlasma, PlayerLevel * PlasmaDamagePerLevel + PlasmaRingDamageAdd);
            if (b == null) return;
            ClearSprite(b);
            ShowChild(b, PlasmaChild);
            // Clockwise from straight up is the heading 90 − a.
            Fire(b, p, 90f - a, MuzzleDistance, SlowShotSeconds, ShotReach, 90f - a);
        }
    }

    // ---------------- proton balls ----------------

    private void ShootProtonBall(Vector3 p)
    {
        // Stops at three balls: with a count of 3, 3 > 2 and the tick does nothing until a slot is
        // released.
        if (numberOfProtonBullets > ProtonSlotCount - 1) return;
        Play("magicFire");
        // Counted before a slot or bullet is secured, so both failure exits below must correct it:
        // one caps the count at 3, the other takes this ball off again.
        numberOfProtonBullets++;
        var slot = -1;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            if (protonBulletSlots[i].isOccupied) continue;
            slot = i;
            break;
        }
        if (slot < 0)
        {
            Log.Warning("PlayerPowerUp: every proton slot is taken; no ball is made");
            numberOfProtonBullets = Math.Min(numberOfProtonBullets, ProtonSlotCount);
            return;
        }
        Play("magicFire");
        var b = TakeBullet(Bullet.BulletType.ProtonCanon, 0);
        if (b == null)
        {
            numberOfProtonBullets = Math.Max(0, numberOfProtonBullets - 1);
            return;
        }
        // The same callback is given twice, so ReleaseSlot can be called more than once for one
        // ball and must tolerate that.
        b.InitProtonBullet(releaseSlot, releaseSlot);
        b.GameObject.SetActive(true);
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        // Replaces the 0 passed to TakeBullet; the ball hits with the full attack value.
        b.setDamage(PlayerAttack);
        b.isRemovable = true;
        b.isInUse = true;
        b.SetSpriteFrame(protonBulletSprite);
        ShowChild(b, ProtonChild);
        // The ball joins at its slot's present angle, not its first one, which keeps it evenly
        // spaced from balls already circling.
        b.Transform.Position = At(p, protonBulletSlots[slot].angle, ProtonOrbitRadius) with { Z = 0f };
        b.Transform.LocalScale = new Vector3(ProtonBallScale, ProtonBallScale, 1f);
        InFlight(b);
        // The slot is taken only once the ball is complete, and the stored reference is what
        // ReleaseSlot matches on.
        protonBulletSlots[slot].bullet = b;
        protonBulletSlots[slot].isOccupied = true;
    }

    // The ball that ends or hits frees its slot; it is counted back once, when a slot is freed.
    private void ReleaseSlot(Bullet b)
    {
        var freed = false;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            // A repeated call finds no match, because the first cleared the reference, and so
            // leaves the count alone. EndPowerUp likewise clears the slots before it removes the
            // balls.
            if (!ReferenceEquals(protonBulletSlots[i].bullet, b)) continue;
            protonBulletSlots[i].bullet = null;
            protonBulletSlots[i].isOccupied = false;
            freed = true;
        }
        if (freed) numberOfProtonBullets = Math.Max(0, numberOfProtonBullets - 1);
    }

    /// <summary>The orbit: each held ball sits on its slot's angle around the aircraft; every slot turns 360 degrees a second.</summary>
    internal void OrbitProtonBalls(float deltaTime)
    {
        var p = player != null ? player.Transform.Position : Transform.Position;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            if (protonBulletSlots[i].isOccupied && protonBulletSlots[i].bullet is { } b)
                b.Transform.Position = At(p, protonBulletSlots[i].angle, ProtonOrbitRadius) with { Z = 0f };
            // Empty slots turn as well, which keeps the three 120 degrees apart. A frame of 1/60 s
            // adds 6 degrees. Slots are values, so the change must be written through the array,
            // not to a local copy.
            protonBulletSlots[i].angle += deltaTime * ProtonTurnRate;
        }
    }

    // ---------------- rockets ----------------

    /// <summary>Launches the first free player missile from the aircraft; nothing when none is free.</summary>
    public void FireMissile()
    {
        // Counted before any check, so the gap between this and the rockets launched shows how
        // often none was free.
        MissileCalls++;
        var data = GameSharedData.Instance;
        if (data == null) return;
        PlayerMissile? missile = null;
        foreach (var m in data.playerMissilePool)
        {
            if (m == null || m.isInUse) continue;
            missile = m;
            break;
        }
        if (missile == null) return;
        missile.SurvivalTime = RocketLifetime;
        missile.Init();
        missile.isInUse = true;
        missile.damage = PlayerLevel + VolleyDamageAdd;
        var p = player != null ? player.Transform.Position : Transform.Position;
        missile.Transform.Position = p with { Z = 0f };
        data.playerMissilesInUse.Add(missile);
        ShotsFired++;
        Play("rocketeerShoot");
    }

    // ---------------- helpers ----------------

    private Bullet? TakeBullet(Bullet.BulletType type, double damage)
    {
        // Gives null when the shared data, the template or its Bullet component is missing, and
        // each caller must check for it. The bullet comes back with type and damage set, but the
        // caller still has to place it, mark it in use and register it.
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(DefaultObjectType.Bullet, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null)
        {
            Log.WarningOnce("PlayerPowerUp.nobullet", "PlayerPowerUp: no player bullet could be taken; the power-up's shot is dropped");
            return null;
        }
        b.SetBulletType(type);
        b.setDamage(damage);
        return b;
    }

    // Starts at P + r · dir(start), moves by reach · dir(flight) over the time, turned to the rotation, in flight.
    private void Fire(Bullet b, Vector3 p, float start, float radius, float seconds, float reach, float rotation, float? flightAngle = null)
    {
        b.Transform.Position = At(p, start, radius);
        b.GameObject.SetActive(true);
        // Without a flight angle the bullet flies on along its start angle. The displacement
        // counts from the start point, so a cannon bullet ends 80 + 1250 = 1330 units from the
        // aircraft.
        b.PlayBulletAnim(seconds, Along(flightAngle ?? start, reach), false, null, null, Ease.Linear);
        b.Transform.SetRotation(rotation);
        b.isInUse = true;
        InFlight(b);
    }

    /// <summary>
    /// The shared last step for bullets: it counts the shot and lists it in playerBulletInUse. The
    /// shot is counted even without shared data.
    /// </summary>
    private void InFlight(Bullet b)
    {
        ShotsFired++;
        var data = GameSharedData.Instance;
        if (data != null) data.playerBulletInUse.Add(b);
    }

    private static void ClearSprite(Bullet b) => b.SetSpriteFrame(null);

    private static void ShowChild(Bullet b, int index)
    {
        var child = b.GetBulletChild(index);
        if (child != null) child.SetActive(true);
    }

    /// <summary>
    /// Gives a displacement in world units, with 0 degrees along +X and 90 along +Y; the length is
    /// converted from design units here, so callers must not convert it first.
    /// </summary>
    private static Vector2 Along(float degrees, float designLength)
    {
        var r = degrees * (MathF.PI / 180f);
        var d = Globals.DesignToWorld(designLength);
        return new Vector2(MathF.Cos(r) * d, MathF.Sin(r) * d);
    }

    /// <summary>
    /// Keeps the Z of P; the proton balls override it with 0.
    /// </summary>
    private static Vector3 At(Vector3 p, float degrees, float designLength)
    {
        var v = Along(degrees, designLength);
        return new Vector3(p.X + v.X, p.Y + v.Y, p.Z);
    }
}

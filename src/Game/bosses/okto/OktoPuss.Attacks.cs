using System.Globalization;
using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

// The octopus's weapons, fired by its skeleton's animation events, and the routines its states call every update.
public partial class OktoPuss
{
    /// <summary>The sounds that events of the same name play.</summary>
    public static readonly HashSet<string> SoundEvents = new(StringComparer.Ordinal)
    {
        "Complex Interface 5", "creature demonic (1)", "Device 2 Stop", "Door 1 Close 1", "Door 3 Close 1", "Door 8 Close 2",
        "Door 9 Open", "Entry", "footstep 9 (2)", "gunAttack", "gunAttack1", "MediumExplosion15", "tranisiton",
        "Underwater Loop 1", "Underwater Loop 2", "Underwater Loop 3", "Underwater Loop 4", "Underwater Loop 5",
        "Underwater Movement 1", "Underwater Movement 2", "Underwater Movement 3", "Underwater Movement 4",
        "Underwater Movement 5", "Underwater Movement 6", "Underwater Movement 7", "Underwater Movement 8",
        "Underwater Movement 9", "Underwater Movement 10", "Underwater Movement 11", "Underwater Movement 12",
        "Underwater Movement 13", "Underwater Movement 14", "Underwater Movement 15", "Weapon 10 Shoot 1",
        "Weapon 14 Shoot 3 (Flamethrower)",
    };

    public const string WalkEvent = "Monster Big Walking Distant 1_02";
    public const string Phase3SoundEvent = "phase3Attack";
    public const string MissileSound = "deatomizerSound";
    public const float MissileSoundVolume = 0.85f;

    /// <summary>The walk's camera shake.</summary>
    public const float WalkShakeIntensity = 1f;
    public const int WalkShakes = 5;

    /// <summary>The jumps (design units and seconds).</summary>
    public const float JumpHeight = 500f;
    public const float JumpSeconds = 0.5f;
    public const float Phase4JumpX = 2000f;
    public const float Phase4JumpDepth = 0.6f;
    public const float Phase4JumpHeight = 350f;
    public const float Phase4JumpSeconds = 1.37f;

    public const float DeathExplosionScale = 4f;
    public const int JellyFishPerEvent = 5;

    /// <summary>The missile barrage: 25 × phase + 15 missiles, one every 0.05 s.</summary>
    public const int MissilesPerPhase = 25;
    public const int MissilesBase = 14;
    public const float MissileInterval = 0.05f;

    /// <summary>Shots fly 4000 design units along their rotation.</summary>
    public const float ShotDistance = 4000f;

    /// <summary>The sonic bullets (design units, seconds).</summary>
    public const float SonicPushBack = 25f;
    public const float SonicRadius = 220f;
    public const float SonicScale = 2.5f;
    public const float SonicSeconds = 4f;

    /// <summary>The mine (damage, seconds, design units, acceleration, speed) and its spin: 360 × root scale degrees a second.</summary>
    public const double MineDamage = 300;
    public const float MineDuration = 8f;
    public const float MineHeight = 250f;
    public const float MineRadiusSq = 250f;
    public const float MineScale = 0.8f;
    public const float MineAcceleration = -7f;
    public const float MineSpeed = -18f;
    public const float MineTurn = 360f;
    public const float MineTurnSeconds = 1f;

    /// <summary>The homing missile.</summary>
    public const double MissileDamageFactor = 3;
    public const float MissileSpeed = 25f;
    public const float MissileHoming = 3f;
    public const float MissileDuration = 15f;
    public const float MissileHeight = 450f;
    public const float MissileMaxTurn = 180f;

    /// <summary>The claw rockets.</summary>
    public const double RocketDamage = 250;
    public const float RocketSpeed = 18f;
    public const float RocketHoming = 1.5f;
    public const float RocketDuration = 12f;
    public const float RocketScale = 1.5f;
    public const float RocketHomingDuration = 20f;

    /// <summary>The pincher bullets: damage factor, push-back, radius, scale, seconds, spread 10 × n + 10 degrees.</summary>
    public const double PincherDamageFactor = 5;
    public const float PincherPushBack = 35f;
    public const float PincherRadius = 375f;
    public const float PincherScale = 5.2f;
    public const float PincherSeconds = 3f;
    public const float PincherSpreadStep = 10f;

    /// <summary>The blade fan: at most six, 30° apart; each flies 6000 design units in 5 s.</summary>
    public const int BladesPerFan = 6;
    public const float BladeStartRight = -75f;
    public const float BladeStartLeft = -105f;
    public const float BladeStep = 30f;
    public const float BladeDistance = 6000f;
    public const float BladeSeconds = 5f;
    public const string BladeAnimation = "idle";

    /// <summary>The arm aim's rate and the tentacle strike (design units, converted as they stand).</summary>
    public const float ArmTrackRate = 5f;
    public const float StrikeReach = 250f;
    public const float StrikeIntensity = 200f;
    public const float StrikeDamage = 60f;
    public const float SwarmInterval = 1f;

    // ---------------- events ----------------

    /// <summary>Routes the skeleton's events to <see cref="HandleSkeletonEvent"/>.</summary>
    public void InitEventListeners()
    {
        var state = Skeleton?.AnimationState;
        if (state == null)
        {
            Log.Warning("OktoPuss: the boss has no skeleton; its animations fire nothing");
            return;
        }
        onSkeletonEvent ??= HandleSkeletonEvent;
        state.Listen(onSkeletonEvent);
    }

    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e) => HandleEvent(e.Name, e.Int);

    /// <summary>
    /// An animation event by its name and integer value: every entry whose name matches acts, in this order; then
    /// the sound events, and for another event of value 1 the sound named after it.
    /// </summary>
    public void HandleEvent(string name, int intValue)
    {
        if (name == WalkEvent)
        {
            GameManager.instance?.ShakeCamera(WalkShakeIntensity, WalkShakes);
            PlayEnemySound(name, 1f);
        }
        if (name == "ShootPhase1") ShootPhase1();
        if (name == "Mine") DeployMine();
        if (name == "Phase3Attack") Phase3Attack();
        if (name == Phase3SoundEvent) PlayEnemySound(name, 1f);
        if (name == "Jump")
        {
            Log.Info("normjump");
            Tween.Sequence().Append(Transform.TweenMoveBy(new Vector3(0f, D(JumpHeight), 0f), JumpSeconds)).SetId(tweenId);
        }
        if (name == "BigSonicBlast") CreateBlades();
        if (name == "Phase4Jump")
        {
            Log.Info("jump");
            var x = GetRootScaleX() < 0f ? D(Phase4JumpX) : -D(Phase4JumpX);
            var end = new Vector3(x, Globals.LOWERBOUNDARY - Phase4JumpDepth, 0f);
            Tween.Sequence().Append(Transform.TweenLocalJump(end, D(Phase4JumpHeight), 1, Phase4JumpSeconds)).SetId(tweenId);
        }
        if (name == "ScaleXCheck") ScaleXCheck();
        if (name == "DoubleRocket") DoubleRocket();
        if (name == "EnableShadow") SetShadowEnabled(true);
        if (name == "Explosion")
        {
            var main = FindBone(MAIN_BONE, "Explosion");
            var explosions = GameSharedData.Instance?.explosions;
            if (main != null && explosions != null && Skeleton != null)
                explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir2, main.GetWorldPosition(Skeleton.Transform), false, 1, DeathExplosionScale, 0f);
        }
        if (name == "SpawnJellyFish")
            for (var i = 0; i < JellyFishPerEvent; i++) SpawnJellyFish();
        if (name == "MissileAttack")
        {
            var count = MissilesPerPhase * currentState + MissilesBase;
            onMissileAttack ??= MissileAttack;
            for (var i = 0; i <= count; i++)
                Tween.Sequence().AppendInterval(MissileInterval * i).AppendCallback(onMissileAttack).SetId(tweenId);
        }
        if (SoundEvents.Contains(name)) PlayEnemySound(name, 1f);
        else if (intValue == 1) PlayNamedEventSound(name);
    }

    private Action? onMissileAttack;

    private static void PlayEnemySound(string name, float volume) => Sounds.Player?.PlaySound(AudioType.Enemy, name, volume);

    // An event marked with the value 1 plays the sound named after it; a name the sound table lacks is logged once.
    private static void PlayNamedEventSound(string name)
    {
        var audio = Sounds.Player;
        if (audio == null) return;
        if (audio.HasSoundEffect(name))
        {
            audio.PlaySound(AudioType.Enemy, name, 1f);
            return;
        }
        Log.WarningOnce("OktoPuss.sound:" + name, $"OktoPuss: there is no sound \"{name}\" for the event of that name");
    }

    // ---------------- attacks ----------------

    /// <summary>Two sonic bullets from the guns "Pointer1" and "Pointer2", each along its gun; fewer when the pool runs dry.</summary>
    public void ShootPhase1()
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        for (var k = 1; k <= 2; k++)
        {
            var gun = "Pointer" + k.ToString(CultureInfo.InvariantCulture);
            var b = FindBone(gun, nameof(ShootPhase1));
            if (b == null) return;
            var bullet = EnemyShots.TakeBullet();
            if (bullet == null) return;
            if (bullet.spriteRenderer != null) bullet.spriteRenderer.Color = new Color(1f, 1f, 1f, 0f);
            bullet.setDamage(stats.bulletDamage);
            bullet.PushBack = D(SonicPushBack);
            bullet.SetSpriteFrame(bulletSprite);
            bullet.setRadiusEffectSquared(D(SonicRadius));
            bullet.Transform.LocalScale = new Vector3(SonicScale, SonicScale, SonicScale);
            bullet.Transform.Position = b.GetWorldPosition(skeleton.Transform);
            bullet.duration = SonicSeconds;
            var rotation = skeleton.GetBoneWorldRotation(gun) + 90f;
            Launch(bullet, rotation, SonicSeconds);
        }
    }

    /// <summary>A mine dropped from over the body, thrown up and spinning with the facing; nothing when the pool is empty.</summary>
    public void DeployMine()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var mine = EnemyMissile.TakeFromPool(data.enemyMinePool);
        if (mine == null) return;
        var p = Transform.Position;
        mine.Transform.Position = new Vector3(p.X, p.Y + D(MineHeight), 0f);
        if (mine.missileSprite != null) mine.missileSprite.Sprite = mineSprite;
        mine.Init();
        mine.SetDamage(MineDamage);
        mine.duration = MineDuration;
        mine.radiusSQ = D(MineRadiusSq);
        mine.Transform.LocalScale = new Vector3(MineScale, MineScale, MineScale);
        mine.SetVerticalAcceleration(MineAcceleration);
        mine.SetInitialSpeed(MineSpeed);
        // Its own spin goes: by its id and, for a pooled mine whose spin was made before its ids were, by target.
        if (!string.IsNullOrEmpty(mine.tweenId)) Tween.Kill(mine.tweenId);
        Tween.KillTarget(mine.Transform);
        mine.explosionType = ExplosionType.ExplosionTypeAir2;
        var s = GetRootScaleX();
        mine.RemoveAfterDuration();
        // One endless turn per mine: 360 × s degrees a second, the way the boss faces.
        mine.Transform.TweenRotateZBy(MineTurn * s, MineTurnSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Incremental).SetId(mine.tweenId);
        data.enemyMissilesInUse.Add(mine);
    }

    /// <summary>One small homing missile from over the body; nothing when the pool is empty.</summary>
    public void MissileAttack()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var missile = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (missile == null) return;
        if (missile.missileSprite != null) missile.missileSprite.Sprite = missileSprite;
        missile.ResetBoostPosition();
        missile.SetDamage(MissileDamageFactor * stats.bulletDamage);
        missile.SetSpeed(MissileSpeed);
        missile.homingMultiplier = MissileHoming;
        missile.duration = MissileDuration;
        PlayEnemySound(MissileSound, MissileSoundVolume);
        missile._doExplodeOnWater = true;
        missile.Transform.ZRotation = RandomSource.Shared.Value * MissileMaxTurn;
        var p = Transform.Position;
        missile.Transform.Position = new Vector3(p.X, p.Y + D(MissileHeight), 0f);
        data.enemyMissilesInUse.Add(missile);
        missile.RemoveAfterDuration();
        missile.Init();
    }

    /// <summary>Two big rockets from the claws "claw1" and "claw2"; fewer when the pool runs dry.</summary>
    public void DoubleRocket()
    {
        var data = GameSharedData.Instance;
        var skeleton = Skeleton;
        if (data == null || skeleton == null) return;
        for (var k = 1; k <= 2; k++)
        {
            var claw = FindBone("claw" + k.ToString(CultureInfo.InvariantCulture), nameof(DoubleRocket));
            if (claw == null) return;
            var missile = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
            if (missile == null) return;
            missile.Init();
            if (missile.missileSprite != null) missile.missileSprite.Sprite = rocketSprite;
            missile.ResetBoostPosition();
            missile.SetDamage(RocketDamage);
            missile.SetSpeed(RocketSpeed);
            missile.homingMultiplier = RocketHoming;
            missile.isDestructable = false;
            missile.duration = RocketDuration;
            missile._doExplodeOnWater = true;
            missile.Transform.ZRotation = claw.WorldToLocalRotationX + 180f;
            missile.Transform.LocalScale = new Vector3(-RocketScale, RocketScale, 0f);
            missile.Transform.Position = claw.GetWorldPosition(skeleton.Transform);
            data.enemyMissilesInUse.Add(missile);
            missile.CreateWithHomingDuration(RocketHomingDuration);
            missile.RemoveAfterDuration();
        }
    }

    /// <summary>
    /// The third phase's volley from the pinchers still on: pincher 2n + 1 to 8 with n pairs lost (none with
    /// four), each at its base angle spread ±(10n + 10)°; each bullet bounces once at the water line.
    /// </summary>
    public void Phase3Attack()
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        var n = destroyTentacleState;
        var spread = PincherSpreadStep * n + PincherSpreadStep;
        for (var i = 2 * n + 1; i <= 8; i++)
        {
            var pincher = FindBone(PincherName(i), nameof(Phase3Attack));
            if (pincher == null) return;
            var bullet = EnemyShots.TakeBullet();
            if (bullet == null) return;
            bullet.setDamage(PincherDamageFactor * stats.bulletDamage);
            bullet.PushBack = D(PincherPushBack);
            bullet.SetSpriteFrame(bulletSpritePhase3);
            bullet.setRadiusEffectSquared(D(PincherRadius));
            bullet.Transform.LocalScale = new Vector3(PincherScale, PincherScale, PincherScale);
            bullet.Transform.Position = pincher.GetWorldPosition(skeleton.Transform);
            bullet.duration = PincherSeconds;
            var baseAngle = i - 1 < pincherRotation.Length ? pincherRotation[i - 1] : 0f;
            var rotation = baseAngle - spread + 2f * spread * RandomSource.Shared.Value;
            Launch(bullet, rotation, PincherSeconds);
            reboundBullet.Add(bullet);
        }
    }

    // Turns, shows and launches an enemy bullet along its rotation and lists it in flight as a sonic shot.
    private static void Launch(Bullet bullet, float rotation, float seconds)
    {
        bullet.Transform.ZRotation = rotation;
        bullet.GameObject.SetActive(true);
        bullet.PlayBulletAnim(seconds, Flight(rotation), false, null, null, Ease.Linear);
        GameSharedData.Instance?.enemyBulletInUse.Add(bullet);
        bullet.SetBulletChild(BulletChild.SonicBullet);
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
    }

    /// <summary>The 4000-design-unit flight along a rotation (0 flies down).</summary>
    internal static Vector2 Flight(float rotation)
    {
        var (s, c) = MathF.SinCos(rotation * Mathx.Deg2Rad);
        return new Vector2(D(ShotDistance) * s, -D(ShotDistance) * c);
    }

    /// <summary>
    /// Up to six free blades fly out from the body, 30° apart by their index in the list (a blade still flying
    /// keeps its place, so the fan has a gap there).
    /// </summary>
    public void CreateBlades()
    {
        var launched = 0;
        var facingRight = GetRootScaleX() < 0f;
        for (var k = 0; k < bladeList.Count && launched < BladesPerFan; k++)
        {
            var blade = bladeList[k];
            if (blade == null || blade.isInUse) continue;
            blade.Launch(facingRight ? BladeStartRight + BladeStep * k : BladeStartLeft - BladeStep * k, Transform.Position, BladeAnimation);
            PlayBladeAnim(blade);
            launched++;
        }
    }

    /// <summary>One blade's flight of 6000 design units in 5 s; at its end the blade is back at its holder's origin, free and hidden.</summary>
    public void PlayBladeAnim(Blade blade) => blade.Fly(D(BladeDistance), BladeSeconds, tweenId, hideAtRest: false);

    /// <summary>Fifteen jellyfish, one a second from now, and 15 s on the fourth phase's idle.</summary>
    public void SummonJellyFishSwarm()
    {
        var swarm = Tween.Sequence();
        for (var i = 0; i < NUMBER_OF_JELLY_SWARM; i++) swarm.AppendCallback(SpawnJellyFish).AppendInterval(SwarmInterval);
        swarm.SetId(tweenId);
        Tween.Sequence().AppendInterval(NUMBER_OF_JELLY_SWARM * SwarmInterval)
            .AppendCallback(() => stateMachine?.EnterState<OktoStateIdlePhase4>()).SetId(tweenId);
    }

    /// <summary>A new jellyfish from the template, made a live enemy.</summary>
    public void SpawnJellyFish()
    {
        if (jellyFish == null)
        {
            Log.WarningOnce("OktoPuss.nojelly", "OktoPuss: there is no jellyfish template; none is summoned");
            return;
        }
        var go = EngineObject.Instantiate(jellyFish.GameObject);
        go.SetActive(true);
        go.GetComponent<JellyFish>()?.Init();
    }

    /// <summary>Faces the player: the root's x scale −0.34 with the player to the right, else 0.34.</summary>
    public void ScaleXCheck()
    {
        if (root == null || player == null) return;
        root.ScaleX = player.Transform.Position.X > Transform.Position.X ? -ROOT_SCALE : ROOT_SCALE;
    }

    /// <summary>Turns both arms a little toward the player every update.</summary>
    public void ArmTracking()
    {
        if (player == null) return;
        var dt = Time.DeltaTime;
        foreach (var armName in ArmBones)
        {
            var arm = FindBone(armName, nameof(ArmTracking));
            if (arm == null) continue;
            var a = Globals.CalcAngle(Transform.Position, player.Transform.Position);
            a = GetRootScaleX() < 0f ? a + 180f : -a;
            var rotation = arm.Rotation;
            if (rotation - a > 180f) rotation -= 360f;
            if (rotation - a < -180f) rotation += 360f;
            rotation += (a - rotation) * dt * ArmTrackRate;
            arm.Rotation = rotation;
        }
    }

    private static readonly string[] ArmBones = ["Right_Arm2", "Left_Arm2"];

    /// <summary>Points the striking tentacle "Tentacle_36" at the player.</summary>
    public void TentacleAttackTracking()
    {
        var tentacle = FindBone("Tentacle_36", nameof(TentacleAttackTracking));
        if (tentacle == null || player == null || Skeleton == null) return;
        var phi = AimAngle(tentacle.GetWorldPosition(Skeleton.Transform));
        tentacle.Rotation = GetRootScaleX() < 0f ? -phi : phi;
    }

    /// <summary>The strike: a player within 250 design units of "Pincher8" is knocked back along the aim.</summary>
    public void TentacleAttackCollision()
    {
        var pincher = FindBone(PincherName(8), nameof(TentacleAttackCollision));
        if (pincher == null || player == null || Skeleton == null) return;
        var at = pincher.GetWorldPosition(Skeleton.Transform);
        var phi = AimAngle(at);
        var p = player.Transform.Position;
        if (new Vector2(p.X - at.X, p.Y - at.Y).Length() < D(StrikeReach))
            player.Knockback(phi, D(StrikeIntensity), D(StrikeDamage));
    }

    // The angle from the body's right vector to the player as seen from a point, signed by side, plus 90, in 0..360.
    private float AimAngle(Vector3 from)
    {
        var p = player!.Transform.Position;
        var d = new Vector2(p.X - from.X, p.Y - from.Y);
        var right = Transform.Right;
        var r = new Vector2(right.X, right.Y);
        var lengths = d.Length() * r.Length();
        var theta = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(d, r) / lengths, -1f, 1f)) * Mathx.Rad2Deg;
        var phi = theta * (d.X * r.Y - d.Y * r.X >= 0f ? 1f : -1f) + 90f;
        if (phi < 0f) phi += 360f;
        return phi;
    }
}

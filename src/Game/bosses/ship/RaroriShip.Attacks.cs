using System.Collections;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

// The ship's hits and phases, its point test and removal, the captain's blades and lightning, and the arrows.
public partial class RaroriShip
{
    public const double PHASE_2_HEALTH = 0.8;
    public const double PHASE_3_HEALTH = 0.3;

    public const string CAPE_SLOT = "captain/cape2";
    public const string CAPE_ATTACHMENT = "captain/cape";
    public const string HELMET_SLOT = "captain/helmet2";
    public const string HELMET_ATTACHMENT = "captain/helmet";


    /// <summary>The death's explosion: offset from the ship (world units) and scale.</summary>
    public static readonly Vector3 DEATH_EXPLOSION_OFFSET = new(0.025f, 0.025f, 0f);
    public const float DEATH_EXPLOSION_SCALE = 2f;

    /// <summary>The red attack: at most three blades, by list index at −85 + 85 × i degrees, from over the deck (world units).</summary>
    public const int BLADES_PER_ATTACK = 3;
    public const float BLADE_START_ANGLE = -85f;
    public const float BLADE_STEP = 85f;
    public static readonly Vector2 BLADE_OFFSET = new(-0.187f, 0.337f);
    public const float BLADE_DISTANCE = 3000f;
    public const string BLADE_ANIMATION = "idle";

    /// <summary>Blade contact: the coarse reach (converted from design units as it stands) and the damage.</summary>
    public const float BLADE_REACH_SQ = 10000f;
    public const double BLADE_DAMAGE = 15;

    /// <summary>The blue attack: seven strikes 0.15 s apart.</summary>
    public const int LIGHTNING_STRIKES = 7;
    public const float LIGHTNING_INTERVAL = 0.15f;

    /// <summary>The arrows: damage factor, scale, hit radius (world units), the spread (degrees) and the travel (design units).</summary>
    public const double ARROW_DAMAGE_FACTOR = 10;
    public const float ARROW_SCALE = 2.5f;
    public const float ARROW_RADIUS = 1f;
    public const int ARROW_CHILD = 3;
    public const float ARROW_SIDE_SPREAD = 6f;
    public const float ARROW_SIDE_BASE = 3f;
    public const float ARROW_JITTER_FROM = -5f;
    public const float ARROW_JITTER = 10f;
    public const float ARROW_TRAVEL = 1000f;
    public const float ARROW_TIME_PER_SPEED = 0.25f;

    private Action? createLightning;
    private Action? changeCaptainStates;
    private Action? captainToIdle;

    // ---------------- hits ----------------

    /// <summary>
    /// A hit: the health and bar with a red flash of hull and top, at most one phase switch, and below 0 the death
    /// (boss mode off, the enemy list emptied, no more damage). In the switch to the last phase with the ship's object
    /// inactive the hit reports no death.
    /// </summary>
    public override bool TakeHit(double damage)
    {
        if (!takeDamage) return false;
        if (healthBar != null && stats != null)
        {
            stats.health -= damage;
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            healthBar.GameObject.SetActive(true);
            Flash(enemySprite);
            Flash(shipTop);
        }
        if (stats == null) return false;
        var max = stats.maxHealth.Value;
        if (stats.health < PHASE_2_HEALTH * max && currentState == ShipStates.State1)
        {
            currentState = ShipStates.State2;
            Observer.DispatchCustomEvent(CHANGE_BOSS_STATE_EVENT);
            shipStateMachine?.SetState<CapStateIdle>();
            changeCaptainStates ??= ChangeCaptainStates;
            Schedule(changeCaptainStates, CAPTAIN_CHANGE_INTERVAL, -1, CAPTAIN_CHANGE_INTERVAL);
        }
        else if (stats.health < PHASE_3_HEALTH * max && currentState == ShipStates.State2)
        {
            currentState = ShipStates.State3;
            SwitchCaptainSlot(CAPE_SLOT, CAPE_ATTACHMENT);
            SwitchCaptainSlot(HELMET_SLOT, HELMET_ATTACHMENT);
            Observer.DispatchCustomEvent(CHANGE_BOSS_STATE_EVENT);
            if (!GameObject.ActiveInHierarchy) return false;
            StartRoutine(StartWalkerAtEndOfFrame());
        }
        if (!(stats.health < 0)) return false;
        if (isBoss)
        {
            Globals.isBossMode = false;
            GameSharedData.Instance?.enemyList.Clear();
            Globals.bossPosition = Vector3.Zero;
        }
        takeDamage = false;
        return true;
    }

    private static void Flash(AnimatedSkeleton? skeleton)
    {
        var renderer = skeleton != null ? skeleton.GetComponent<Renderer>() : null;
        if (renderer != null) BlinkRed(renderer.Material);
    }

    private void SwitchCaptainSlot(string slot, string attachment)
    {
        if (captain == null || captain.FindSlot(slot) == null || captain.Skeleton?.GetAttachment(slot, attachment) == null)
        {
            Log.WarningOnce("RaroriShip.slot:" + slot, $"RaroriShip: the captain has no slot \"{slot}\" with the attachment \"{attachment}\"; it keeps its look");
            return;
        }
        captain.SetAttachment(slot, attachment);
    }

    private IEnumerator StartWalkerAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        var walker = rarori;
        if (walker == null)
        {
            Log.Warning("RaroriShip: there is no walker; the last phase goes on without it");
            yield break;
        }
        walker.GameObject.SetActive(true);
        walker.Init();
        walker.isDestructable = false;
    }

    /// <summary>The point lies within the squared threshold of the ship's position and inside one of the two hit boxes.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        var p = Transform.Position;
        var d = new Vector2(p.X - point.X, p.Y - point.Y).LengthSquared();
        if (!(d < enemyCollisionRadius)) return false;
        var at = new Vector3(point, 0f);
        return boundsTop.Contains(at) || boundsBottom.Contains(at);
    }

    /// <summary>The bar hidden, no more damage, the boss explosion, the base removal, then the zoom and the bounds reset.</summary>
    public override void Destroy()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        takeDamage = false;
        GameSharedData.Instance?.explosions?.GenerateParticlesAt(ExplosionType.ExplosionTypeBoss, Transform.Position + DEATH_EXPLOSION_OFFSET, false, 1, DEATH_EXPLOSION_SCALE, 0f);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    /// <summary>Takes the ship out of the battle's enemy list at the end of the frame.</summary>
    public IEnumerator RemoveFromList()
    {
        yield return Wait.EndOfFrame;
        GameSharedData.Instance?.enemyList.Remove(this);
    }

    // ---------------- the captain ----------------

    /// <summary>With the captain idle: even odds of blue or red, and idle again 2 s later.</summary>
    public void ChangeCaptainStates()
    {
        var machine = shipStateMachine;
        if (machine == null || CaptainStateType() != CapStateIdle.TYPE) return;
        if (RandomSource.Shared.Value < 0.5f) machine.SetState<CapStateBlue>();
        else machine.SetState<CapStateRed>();
        captainToIdle ??= () => shipStateMachine?.SetState<CapStateIdle>();
        Tween.Sequence().AppendInterval(CAPTAIN_ATTACK_SECONDS).AppendCallback(captainToIdle).SetId(schedulerId);
    }

    private void OnCaptainEvent(TrackEntry entry, SkeletonEvent e) => HandleCaptainEvent(e.Name);

    /// <summary>"redShoot" throws the blades; "blueShoot" calls seven strikes 0.15 s apart.</summary>
    public void HandleCaptainEvent(string name)
    {
        if (name == RED_SHOOT) CreateBlades();
        else if (name == BLUE_SHOOT)
        {
            createLightning ??= CreateLightning;
            Schedule(createLightning, LIGHTNING_INTERVAL, LIGHTNING_STRIKES, 0f);
        }
    }

    /// <summary>Up to three free blades, by list index, fly out from over the deck.</summary>
    public void CreateBlades()
    {
        var launched = 0;
        var p = Transform.Position;
        for (var i = 0; i < bladeList.Count && launched < BLADES_PER_ATTACK; i++)
        {
            var blade = bladeList[i];
            if (blade == null || blade.isInUse) continue;
            blade.Launch(BLADE_START_ANGLE + BLADE_STEP * i, new Vector3(p.X + BLADE_OFFSET.X, p.Y + BLADE_OFFSET.Y, 0f), BLADE_ANIMATION);
            PlayBladeAnim(blade);
            launched++;
        }
    }

    /// <summary>One blade's flight of 3000 design units along its rotation over the bullet speed's seconds; then it rests, free and hidden.</summary>
    public void PlayBladeAnim(Blade blade)
    {
        blade.Fly(D(BLADE_DISTANCE), stats != null ? stats.bulletSpeed : BULLET_SPEED, tweenId, hideAtRest: false);
    }

    /// <summary>
    /// A flying blade near the player whose box holds the player hurts it. A resting blade sits unseen at its
    /// holder's origin and hurts nobody.
    /// </summary>
    public void CheckPlayerCollisions()
    {
        var p = player;
        if (p == null) return;
        var at = p.Transform.Position;
        var reach = D(BLADE_REACH_SQ);
        for (var i = 0; i < bladeList.Count; i++)
        {
            var blade = bladeList[i];
            if (blade == null || !blade.isInUse || blade.boundingBox == null) continue;
            var b = blade.Transform.Position;
            if (!(new Vector2(b.X - at.X, b.Y - at.Y).LengthSquared() < reach)) continue;
            bladeBound = blade.boundingBox.Bounds;
            if (bladeBound.Contains(new Vector3(at.X, at.Y, bladeBound.Center.Z)) && p.canHit) p.GotHit(BLADE_DAMAGE, false);
        }
    }

    /// <summary>The next strike; the index wraps after seven, or within a shorter list.</summary>
    public void CreateLightning()
    {
        var count = Math.Min(lightning.Length, LIGHTNING_STRIKES);
        if (count == 0)
        {
            Log.WarningOnce("RaroriShip.nolightning", "RaroriShip: the ship has no lightning strikes; the blue attack calls none");
            return;
        }
        if (lightningCount >= count || lightningCount < 0) lightningCount = 0;
        var strike = lightning[lightningCount];
        lightningCount = (lightningCount + 1) % count;
        if (strike != null) strike.PlayLightningAnim();
    }

    // ---------------- arrows ----------------

    /// <summary>Every archer in order shoots one arrow toward the player's side; the volley ends at the first archer without a free bullet.</summary>
    public void ShootArrow()
    {
        var data = GameSharedData.Instance;
        if (data == null || player == null || stats == null) return;
        var random = RandomSource.Shared;
        var p = player.Transform.Position;
        var playerLeftOfShip = p.X < Transform.Position.X;
        for (var i = 0; i < archersList.Count; i++)
        {
            var archer = archersList[i];
            if (archer == null) continue;
            var bullet = EnemyShots.TakeBullet();
            if (bullet == null) return;
            bullet.setDamage(stats.bulletDamage * ARROW_DAMAGE_FACTOR);
            bullet.SetSpriteFrame(arrowSprite);
            bullet.Transform.SetScale(ARROW_SCALE);
            bullet.setRadiusEffectSquared(ARROW_RADIUS);
            var arm = FindBone(archer, RIGHT_ARM);
            var rotation = arm != null ? Normalise(arm.Rotation) : 0f;
            if (p.X < archer.Transform.Position.X) rotation = -rotation;
            bullet.Transform.ZRotation = rotation;
            data.enemyBulletInUse.Add(bullet);
            var arrowBone = FindBone(archer, ARROW_BONE);
            var from = arrowBone != null ? arrowBone.GetWorldPosition(archer.Transform) : archer.Transform.Position;
            bullet.Transform.Position = from;
            var t = bullet.Transform;
            if (t.ChildCount > ARROW_CHILD) t.GetChild(ARROW_CHILD).GameObject.SetActive(true);
            var r1 = random.Value;
            var r2 = random.Value;
            var side = playerLeftOfShip ? -(ARROW_SIDE_SPREAD * r1) - ARROW_SIDE_BASE : ARROW_SIDE_SPREAD * r1 + ARROW_SIDE_BASE;
            var angle = (side + bullet.Transform.ZRotation + ARROW_JITTER_FROM + ARROW_JITTER * r2) * Mathx.Deg2Rad;
            var speed = stats.speed;
            var (s, c) = MathF.SinCos(angle);
            var offset = new Vector2(-s * speed * D(ARROW_TRAVEL), c * speed * D(ARROW_TRAVEL));
            bullet.PlayBulletAnim(stats.bulletSpeed + ARROW_TIME_PER_SPEED * speed, offset, false, null, null, Ease.Linear);
        }
    }

    private static float Normalise(float degrees)
    {
        var r = degrees % 360f;
        return r < 0f ? r + 360f : r;
    }
}

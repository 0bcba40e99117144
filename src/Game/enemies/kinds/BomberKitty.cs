using System.Globalization;
using Game.Data;
using Game.Player;

namespace Game.Enemies;

/// <summary>
/// The bomber: it flies back and forth up to 1000 design units either side of the player (or to the field's side
/// bounds) at a height of its own, speeds up while far from the player, and drops a bomb at once and then every
/// 2 s. A plain bomber's bombs are drawn at three quarters of the bomb's size.
/// </summary>
[StepsOnlyWhenScheduled]
public class BomberKitty : Enemy
{
    /// <summary>Default stats; health scales with the training level.</summary>
    public const float SPEED = 4.5f;
    public const float TURN_SPEED = 0.5f;
    public const double HEALTH_PER_LEVEL = 50;
    public const double BULLET_DAMAGE = 300;
    public const double MISSILE_DAMAGE = 300;
    public const float BULLET_SPEED = 7f;
    public const int COINS = 8;
    public const float COLLISION_RADIUS = 1.5f;

    /// <summary>Placement: behind the player by this, at a height of the base plus a random share of the spread (design units).</summary>
    public const float ENTRY_BEHIND_DESIGN = 1600f;
    public const float ENTRY_HEIGHT_DESIGN = 700f;
    public const float ENTRY_HEIGHT_SPREAD_DESIGN = 500f;

    /// <summary>Patrol: world units per second per unit of speed, the turn distance and the speed-up distance (design units).</summary>
    public const float FLY_FACTOR = 0.6f;
    public const float TURN_DISTANCE_DESIGN = 1000f;
    public const float FAR_DISTANCE_DESIGN = 1500f;
    public const float SPEED_UP_PER_FRAME = 1f;

    /// <summary>The picture's size as a boss and as a plain bomber.</summary>
    public const float BOSS_SCALE = 0.35f;
    public const float PLAIN_SCALE = 0.225f;

    /// <summary>Bombs: seconds between drops, lifetime, hit radii squared, the plain bomb's share of the bomb's size, the tilt facing left, the speed divisor of the sideways step.</summary>
    public const float BOMB_INTERVAL = 2f;
    public const float BOMB_DURATION = 20f;
    public const float BOSS_BOMB_RADIUS_SQ = 0.7f;
    public const float PLAIN_BOMB_RADIUS_SQ = 0.2f;
    public const float PLAIN_BOMB_SCALE = 0.75f;
    public const float LEFT_BOMB_TILT = 20f;
    public const float BOMB_SPEED_DIVISOR = 500f;

    /// <summary>The sound of a drop.</summary>
    public const string DROP_SOUND = "spShoot";

    /// <summary>The animations.</summary>
    public const string ENTRY_ANIMATION = "flyingEnemy1";
    public const string FLYING_ANIMATION = "flying";
    public const string FLYING_ANIMATION_2 = "flying2";

    /// <summary>The cruising speed drawn at set-up; the far speed-up returns to it.</summary>
    public float originalSpeed;

    /// <summary>Direction of travel; false at spawn.</summary>
    public bool movingLeft;

    /// <summary>Which flying animation <see cref="ChangeAnimation"/> shows.</summary>
    public int animationState;

    private Action? shoot;

    /// <summary>The set-up, once: ids, stats, the endless bombing sequence, flags, "flyingEnemy1", the place behind and above the player, the red marker.</summary>
    public override void Init()
    {
        if (initialized) return;
        SetInstanceIds(Bee.TWEEN_PREFIX, Bee.SCHEDULER_PREFIX);
        base.Init();
        var random = RandomSource.Shared;
        var training = GameData.instance?.fileHandler?.TrainingLevel ?? 0;
        stats = NewStats(random, training);
        baseStats = NewStats(random, training);
        enemyCollisionRadius = COLLISION_RADIUS;
        originalSpeed = stats.speed;
        shoot ??= Shoot;
        Tween.Sequence().AppendCallback(shoot).AppendInterval(BOMB_INTERVAL).SetLoops(-1).SetId(schedulerId);
        animationState = 0;
        allowStack = false;
        movingLeft = false;
        allowRelocate = false;
        if (enemySprite != null) enemySprite.SetAnimation(0, ENTRY_ANIMATION, true);
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px - Globals.DesignToWorld(ENTRY_BEHIND_DESIGN),
            Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN + ENTRY_HEIGHT_SPREAD_DESIGN * random.Value), 0f);
        isBoss = false;
        scheduleUpdate = true;
        PatrolKinds.AddRedMarker(Transform, nameof(BomberKitty));
    }

    private static Attributes NewStats(RandomSource random, int training)
    {
        var health = HEALTH_PER_LEVEL * training;
        return NewStats(new KindStats(Speed: SPEED + random.Value, TurnSpeed: TURN_SPEED + random.Value, Health: health, BulletDamage: BULLET_DAMAGE, MissileDamage: MISSILE_DAMAGE, BulletSpeed: BULLET_SPEED, Xp: health, Coins: COINS));
    }

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null || player == null) return;
        var px = player.Transform.Position.X;
        var p = Transform.Position;
        var step = stats.speed * Time.DeltaTime * FLY_FACTOR;
        var turnAt = Globals.DesignToWorld(TURN_DISTANCE_DESIGN);
        var x = movingLeft ? p.X - step : p.X + step;
        Transform.Position = new Vector3(x, p.Y, p.Z);
        if (movingLeft && (x - px < -turnAt || x < Globals.LEFTBOUNDARY)) Turn(false);
        else if (!movingLeft && (x - px > turnAt || x > Globals.RIGHTBOUNDARY)) Turn(true);
        var far = Globals.DesignToWorld(FAR_DISTANCE_DESIGN);
        if (x - px > far || x - px < -far) stats.speed += SPEED_UP_PER_FRAME;
        else stats.speed = originalSpeed;
    }

    // The picture at its size, facing the new way.
    private void Turn(bool left)
    {
        movingLeft = left;
        var picture = Picture;
        var s = isBoss ? BOSS_SCALE : PLAIN_SCALE;
        picture.LocalScale = new Vector3(left ? -s : s, s, s);
    }

    /// <summary>
    /// One bomb when the roll passes: 20 s of life, the drop sound while the player flies, the boss's or the plain
    /// bomber's hit radius (the plain bomb drawn at three quarters of the bomb's size), the bomber's missile damage,
    /// and a sideways step of speed / 500 a frame the way the bomber flies.
    /// </summary>
    public void Shoot()
    {
        if (stats == null) return;
        if (!PatrolKinds.RollShot(this)) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var bomb = EnemyMissile.TakeFromPool(data.enemyBombPool);
        if (bomb == null) return;
        bomb.Init();
        bomb.duration = BOMB_DURATION;
        var picture = Picture;
        if (player != null && player.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING)
        {
            var audio = Sounds.Player;
            if (audio != null) audio.PlaySound(AudioType.ThreeD, DROP_SOUND, 1f, new Vector2(picture.Position.X, picture.Position.Y));
        }
        var bombPicture = bomb.missileSprite != null ? bomb.missileSprite.Transform : bomb.Transform;
        if (isBoss)
        {
            bomb.radiusSQ = BOSS_BOMB_RADIUS_SQ;
            bomb._doExplodeOnWater = true;
        }
        else
        {
            bomb.radiusSQ = PLAIN_BOMB_RADIUS_SQ;
            // Set, not multiplied: the bomb's picture is drawn at unit size in its template, and a multiplied scale
            // would shrink a pooled bomb further at every reuse.
            var cur = bombPicture.LocalScale;
            bombPicture.LocalScale = new Vector3(MathF.CopySign(PLAIN_BOMB_SCALE, cur.X), MathF.CopySign(PLAIN_BOMB_SCALE, cur.Y), cur.Z);
        }
        bomb.Transform.Position = Transform.Position;
        bomb.SetDamage(stats.missileDamage);
        var v = stats.speed / BOMB_SPEED_DIVISOR;
        if (movingLeft)
        {
            bomb.SetHorizontalVelocity(-v);
            var own = bomb.Transform.LocalScale;
            var cur = bombPicture.LocalScale;
            bombPicture.LocalScale = new Vector3(-own.X, cur.Y, cur.Z);
            bombPicture.ZRotation = LEFT_BOMB_TILT;
        }
        else bomb.SetHorizontalVelocity(v);
        data.enemyMissilesInUse.Add(bomb);
        bomb.RemoveAfterDuration();
    }

    /// <summary>Alternates track 0 between the looping "flying" and "flying2".</summary>
    public void ChangeAnimation()
    {
        animationState = animationState == 0 ? 1 : 0;
        if (enemySprite != null) enemySprite.SetAnimation(0, animationState == 0 ? FLYING_ANIMATION : FLYING_ANIMATION_2, true);
    }

    /// <summary>Kills the bomber's sequences (the bombing with them), then the base removal.</summary>
    public override void Destroy()
    {
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        base.Destroy();
    }

    /// <summary>What flips: the skeleton, or the bomber itself without one.</summary>
    public Transform Picture => enemySprite != null ? enemySprite.Transform : Transform;
}

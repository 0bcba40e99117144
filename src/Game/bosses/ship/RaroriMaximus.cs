using System.Collections;
using System.Globalization;
using Game.Enemies;

namespace Game.Bosses;

/// <summary>
/// The ship's walker minion. From the ship's last phase on, while the captain idles, the ship runs it every frame:
/// it waits at its home point and, when a player bullet comes close, leaps onto it, plays the next swing of its
/// fixed sequence and ends the bullet. The ship shows it only while a swing lasts.
/// </summary>
public class RaroriMaximus : Enemy
{
    /// <summary>Position in the swing sequence; <c>attack8</c> and <c>rest</c> are never entered.</summary>
    public enum States
    {
        idle = 0,
        attack1 = 1,
        attack2 = 2,
        attack3 = 3,
        attack4 = 4,
        attack5 = 5,
        attack6 = 6,
        attack7 = 7,
        attack8 = 8,
        rest = 9,
    }

    /// <summary>Seconds a swing lasts before the walker returns to idle.</summary>
    public const float TIME_IN_ATTACKS = 0.12f;

    public const string TWEEN_PREFIX = "RaroriM";
    public const string IDLE = "idle";
    public const string ATTACK1 = "attack1";
    public const string ATTACK2 = "attack2";
    public const string ATTACK3 = "attack3";
    public const string ATTACK_SOUND = "catsWalkerAttack";

    /// <summary>The swing mixes back to idle (s).</summary>
    public const float ATTACK_MIX = 0.1f;

    /// <summary>The reach, a squared world distance below this length converted from design units.</summary>
    public const float BULLET_REACH = 250f;

    /// <summary>Calls of <see cref="FindBullets"/> after which a call that takes nothing restarts the sequence.</summary>
    public const int FOLLOW_LIMIT = 60;

    public const float TRAIL_OFF_DELAY = 0.2f;

    /// <summary>The walker's stats: health is the player's maximum + 20 + 5 × difficulty.</summary>
    public const float SPEED = 2f;
    public const double HEALTH_BONUS = 20;
    public const double HEALTH_PER_DIFFICULTY = 5;
    public const float TURN_SPEED = 2f;
    public const float XP = 50f;
    public const int COINS = 10;
    public const double DAMAGE = 4;

    // ---------------- fields ----------------

    public States currentState = States.idle;

    /// <summary>Counts the calls of <see cref="FindBullets"/>.</summary>
    public int followCounter;

    /// <summary>True while a swing lasts; no bullet is taken meanwhile.</summary>
    public bool waitCheckBetweenAttack;

    /// <summary>Set by the ship: bullets may be swatted.</summary>
    public bool allowDefelection = true;

    public TrailRenderer? trail;

    private Action? idleAnimation;

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = TWEEN_PREFIX + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        InitStats();
        enemyCollisionRadius = 0f;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, IDLE, true);
            var state = enemySprite.AnimationState;
            state?.SetMix(ATTACK1, IDLE, ATTACK_MIX);
            state?.SetMix(ATTACK2, IDLE, ATTACK_MIX);
            state?.SetMix(ATTACK3, IDLE, ATTACK_MIX);
        }
        else Log.Warning("RaroriMaximus: the walker has no skeleton; it swats unseen");
        scheduleUpdate = true;
    }

    public void InitStats()
    {
        var p = player != null ? player : GameManager.instance?.player;
        var health = (p != null ? p.Stats.maxHealth.Value : 0) + HEALTH_BONUS + HEALTH_PER_DIFFICULTY * Globals.difficulty;
        stats = new Attributes();
        baseStats = new Attributes();
        foreach (var r in new[] { stats, baseStats })
        {
            r.speed = SPEED;
            r.health = health;
            r.turnSpeed = TURN_SPEED;
            r.regen = 0;
            r.xp = XP;
            r.coinAwarded = COINS;
            r.bulletDamage = DAMAGE;
            r.missileDamage = DAMAGE;
            r.maxHealth.Value = health;
        }
    }

    /// <summary>The ship's call every frame while the captain idles in the last phase.</summary>
    public void RaroriUpdate()
    {
        if (scheduleUpdate && allowDefelection) FindBullets();
    }

    /// <summary>Takes at most one player bullet in reach, the first in list order, unless a swing lasts; after 60 calls a call that takes none restarts the sequence.</summary>
    public void FindBullets()
    {
        followCounter++;
        var data = GameSharedData.Instance;
        if (data != null && !waitCheckBetweenAttack)
        {
            var at = Transform.Position;
            var reach = Globals.DesignToWorld(BULLET_REACH);
            var bullets = data.playerBulletInUse;
            for (var i = 0; i < bullets.Count; i++)
            {
                var bullet = bullets[i];
                if (bullet == null) continue;
                var b = bullet.Transform.Position;
                if (!(new Vector2(b.X - at.X, b.Y - at.Y).LengthSquared() < reach)) continue;
                var scale = Transform.LocalScale;
                Transform.LocalScale = new Vector3(MathF.Abs(scale.X) * (b.X < at.X ? -1f : 1f), scale.Y, scale.Z);
                Transform.Position = new Vector3(b.X, b.Y, at.Z);
                ManageState();
                Sounds.Player?.PlaySound(AudioType.Enemy, ATTACK_SOUND, 1f);
                bullet.HasHit();
                return;
            }
        }
        if (followCounter > FOLLOW_LIMIT)
        {
            currentState = States.idle;
            followCounter = 0;
        }
    }

    /// <summary>One swing of the sequence: idle → 1 → … → 7 → 1, each playing attack 1, 2 or 3 in turn.</summary>
    public void ManageState()
    {
        var (next, animation) = currentState switch
        {
            States.idle => (States.attack1, ATTACK1),
            States.attack1 => (States.attack2, ATTACK2),
            States.attack2 => (States.attack3, ATTACK3),
            States.attack3 => (States.attack4, ATTACK1),
            States.attack4 => (States.attack5, ATTACK2),
            States.attack5 => (States.attack6, ATTACK3),
            States.attack6 => (States.attack7, ATTACK1),
            States.attack7 => (States.attack1, ATTACK2),
            _ => (currentState, (string?)null),
        };
        if (animation != null)
        {
            currentState = next;
            enemySprite?.SetAnimation(0, animation, false);
            waitCheckBetweenAttack = true;
            idleAnimation ??= IdleAnimation;
            Tween.Sequence().AppendInterval(TIME_IN_ATTACKS).AppendCallback(idleAnimation).SetId(tweenId);
        }
        enemySprite?.AddAnimation(0, IDLE, false);
    }

    /// <summary>The swing is over: bullets may be taken again and idle loops.</summary>
    public void IdleAnimation()
    {
        waitCheckBetweenAttack = false;
        enemySprite?.SetAnimation(0, IDLE, true);
    }

    /// <summary>A hook for a shot of the walker's own; it has none.</summary>
    public void SpawnBullet(Game.Weapons.Bullet bullet)
    {
    }

    /// <summary>Stops the trail emitting 0.2 s from now.</summary>
    public IEnumerator TurnOffTrail()
    {
        yield return new WaitSeconds(TRAIL_OFF_DELAY);
        if (trail != null) trail.Emitting = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
    }
}

using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Bosses;

/// <summary>
/// One bot of the swarm: it pops out of the portal, then follows its formation bone (the controller places it).
/// It has no health bar; a hit costs ten times its damage and flashes it red.
/// </summary>
public class TinyBots : Enemy
{
    public const string TWEEN_PREFIX = "TinyBots";
    public const string HIT_BONE = "BB";
    public const int BOSS_ENTRY = 10;
    public const double HEALTH = 180;
    public const double HIT_FACTOR = 10;
    public const float FLASH_SECONDS = 0.2f;

    /// <summary>Red flashes of the swarm's bots running at once that the controller's creation makes room for.</summary>
    public const int BotFlashesPrepared = 32;

    /// <summary>The pop-out (design units, degrees, seconds).</summary>
    public const float POP_DELAY = 0.1f;
    public const float POP_SPREAD = 500f;
    public const float POP_RISE = 200f;
    public const float POP_RISE_SPREAD = 200f;
    public const float POP_SECONDS = 0.35f;
    public const float SPIN_SPREAD = 1000f;
    public const float SPIN_SECONDS = 0.45f;

    public int boneNumber;
    public bool AttachToBone;
    public Bone? _bone;
    public string tweenID = TWEEN_PREFIX;

    private static float D(float design) => Globals.DesignToWorld(design);

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenID = TWEEN_PREFIX + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        boneNumber = 0;
        isBoss = false;
        InitStats();
        InitHealthBar();
        _bone = enemySprite?.FindBone(HIT_BONE);
        var r1 = RandomSource.Shared.Value;
        var r2 = RandomSource.Shared.Value;
        var r3 = RandomSource.Shared.Value;
        var move = new Vector3(r1 * D(POP_SPREAD) - D(POP_SPREAD) / 2f, D(POP_RISE) + r2 * D(POP_RISE_SPREAD), 0f);
        Tween.Sequence().AppendInterval(POP_DELAY).Append(Transform.TweenMoveBy(move, POP_SECONDS)).SetId(tweenID);
        var spin = r3 * SPIN_SPREAD - SPIN_SPREAD / 2f;
        Tween.Sequence().Append(Transform.TweenRotateZBy(spin, SPIN_SECONDS)).AppendCallback(AddToArray).SetId(tweenID);
    }

    /// <summary>Boss entry 10's speed, turn, attack and regen; 180 health whatever the entry says; no rewards.</summary>
    public void InitStats()
    {
        stats = new Attributes();
        baseStats = new Attributes();
        var entry = GameData.instance?.GetBoss(BOSS_ENTRY)?.GetDict(BossStats.StatsKey);
        if (entry == null) Log.WarningOnce("TinyBots.entry", "TinyBots: boss entry \"boss10\" has no \"Stats\"; the bots keep no speed, turn, attack or regen");
        var prize = 0;
        if (entry?.GetDict(BossStats.PrizeKey) is { } p && p.TryGetFloat(BossStats.ValueKey, out var id)) prize = (int)id;
        foreach (var record in new[] { stats, baseStats })
        {
            record.speed = Read(entry, "moveSpeed");
            record.turnSpeed = Read(entry, "turnSpeed");
            record.bulletDamage = Read(entry, "attack");
            record.regen = Read(entry, "regen");
            record.health = HEALTH;
            record.maxHealth.Value = HEALTH;
            record.xp = 0;
            record.coinAwarded = 0;
        }
        prizeID = prize;
        isBoss = false;
        SetEnemyDifficulty(DIFFICULTY_EASY, DIFFICULTY_HARD);
    }

    private static float Read(PList? entry, string key) =>
        entry?.GetDict(key) is { } d && d.TryGetFloat(BossStats.ValueKey, out var v) ? v : 0f;

    /// <summary>A bot has no health bar of its own.</summary>
    public void InitHealthBar()
    {
    }

    /// <summary>Done popping out: from now on the controller places the bot.</summary>
    public void AddToArray()
    {
        AttachToBone = true;
        Tween.Kill(tweenID);
        if (enemySprite != null) enemySprite.Color = Color.White;
    }

    public void AssignBone(int bone) => boneNumber = bone;

    public int GetBoneAssigned() => boneNumber;

    /// <summary>Makes room for <see cref="BotFlashesPrepared"/> red flashes running at once, so the bots' first hits make none.</summary>
    public static void PrepareBotFlashes() => Tween.PrepareAccess<AnimatedSkeleton, Color>(BotFlashesPrepared);

    /// <summary>Ten times the damage, a red flash back to white; true when the health is now below 0.</summary>
    public override bool TakeHit(double damage)
    {
        if (stats == null) return false;
        stats.health -= HIT_FACTOR * damage;
        var sprite = enemySprite;
        if (sprite != null)
        {
            sprite.Color = new Color(1f, 0f, 0f, 1f);
            Tween.Sequence().Append(Tween.ToColor(sprite, static s => s.Color, static (s, c) => s.Color = c, Color.White, FLASH_SECONDS)).SetId(tweenID);
        }
        if (!(stats.health < 0)) return false;
        Tween.Kill(tweenID);
        return true;
    }

    /// <summary>A point within the radius of the bone "BB" (the radius compared with the squared distance).</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (_bone == null || enemySprite == null) return base.CheckCollision(point);
        var b = _bone.GetWorldPosition(enemySprite.Transform);
        return Vector2.DistanceSquared(point, new Vector2(b.X, b.Y)) < enemyCollisionRadius;
    }
}

using Game.Enemies;
using Game.Presentation;

namespace Game.Stages;

/// <summary>
/// What the two shore bases share: their place, their stats, their gunners, the mines they lay, the watch that sets
/// them on fire once the mission is complete, and their end.
/// </summary>
public static class ShoreBases
{
    /// <summary>Where a base stands (world units).</summary>
    public static readonly Vector3 Place = new(40f, -2.6f, 0f);

    /// <summary>The burning watch's period (seconds).</summary>
    public const float WatchPeriod = 0.3f;

    /// <summary>The flames' loop and its pace: the base plus a random share of the spread.</summary>
    public const string FlameAnimation = "idle";
    public const float FlameTimeScale = 0.8f;
    public const float FlameTimeScaleSpread = 0.4f;

    /// <summary>The mines: how many, the first one's distance left of the base (design units), their spacing and height spread (world units).</summary>
    public const int Mines = 16;
    public const float MinesStart = 2500f;
    public const float MineSpacing = 3f;
    public const float MineHeightSpread = 0.3f;
    public const float MineSeconds = 500f;
    public const double MineDamage = 1200;

    /// <summary>Stats: speed and turn speed plus a random share of one, health and damages per training level.</summary>
    public const float Speed = 7f;
    public const float TurnSpeed = 0.5f;
    public const double HealthPerLevel = 700;
    public const double MissileDamagePerLevel = 10;
    public const float BulletSpeed = 7f;
    public const int Coins = 15;

    public const ExplosionType Explosion = ExplosionType.ExplosionTypeBuilding;

    /// <summary>Fresh stats of a base for the saved training level.</summary>
    public static Attributes NewStats()
    {
        var random = RandomSource.Shared;
        var level = MissionBuildings.TrainingLevel;
        var health = level * HealthPerLevel;
        return Enemy.NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: health, BulletDamage: level, BulletSpeed: BulletSpeed, MissileDamage: level * MissileDamagePerLevel, Coins: Coins, Xp: health / 2));
    }

    /// <summary>Switches every gunner on and starts it.</summary>
    public static void InitSoldiers(Enemy owner, List<Soldier>? soldiers)
    {
        if (soldiers == null || soldiers.Count == 0)
        {
            MissingPart(owner, "soldierArray");
            return;
        }
        foreach (var s in soldiers)
        {
            if (s == null) continue;
            s.GameObject.SetActive(true);
            s.Init();
        }
    }

    /// <summary>
    /// Lays up to 16 mines of the mine pool in a row left of the base on the water line: still, long-lived, heavy, in
    /// flight. Fewer when the pool runs out. Answers how many were laid.
    /// </summary>
    public static int SpawnMines(Enemy owner, Sprite? mineSprite)
    {
        var data = GameSharedData.Instance;
        if (data == null) return 0;
        var random = RandomSource.Shared;
        var x = owner.Transform.Position.X;
        var laid = 0;
        for (var i = 0; i < Mines; i++)
        {
            var mine = EnemyMissile.TakeFromPool(data.enemyMinePool);
            if (mine == null) break;
            mine.Init();
            mine.Transform.Position = new Vector3(x - Globals.DesignToWorld(MinesStart) + MineSpacing * i,
                Globals.LOWERBOUNDARY + random.Value * MineHeightSpread, 0f);
            // The spin stops. A mine's first flight may start its spin before the mine has woken and named its
            // tweens, so the spin is also stopped by its target.
            if (!string.IsNullOrEmpty(mine.tweenId)) Tween.Kill(mine.tweenId);
            Tween.KillTarget(mine.Transform);
            if (mine.missileSprite != null && mineSprite != null) mine.missileSprite.Sprite = mineSprite;
            mine.duration = MineSeconds;
            mine.SetDamage(MineDamage);
            mine.RemoveAfterDuration();
            data.enemyMissilesInUse.Add(mine);
            laid++;
        }
        return laid;
    }

    /// <summary>Once the mission is complete: the flames on at a random pace and the gunners running. Answers whether it acted.</summary>
    public static bool Burn(ref bool isOnFire, AnimatedSkeleton[]? flames, List<Soldier>? soldiers)
    {
        if (isOnFire || !Globals.isMissionComplete) return false;
        isOnFire = true;
        var random = RandomSource.Shared;
        if (flames != null)
            foreach (var f in flames)
            {
                if (f == null) continue;
                f.GameObject.SetActive(true);
                var entry = f.SetAnimation(0, FlameAnimation, true);
                if (entry != null) entry.TimeScale = FlameTimeScale + FlameTimeScaleSpread * random.Value;
            }
        if (soldiers != null)
            foreach (var s in soldiers)
                if (s != null) s.Run();
        return true;
    }

    /// <summary>A base's end: in its training mission the mission is complete and the location cleared; the building sound, one enemy fewer.</summary>
    public static void End(string missionType)
    {
        var mm = GameManager.instance?.missionManager;
        if (mm != null && mm.missionType == missionType && Globals.gameType == GameType.Training)
        {
            mm.MissionComplete();
            mm.Location = Vector2.Zero;
        }
        MissionBuildings.PlayDestroySound();
        Globals.numberOfEnemies--;
    }

    /// <summary>One line naming the base's template and the part it lacks.</summary>
    public static void MissingPart(Enemy owner, string field) =>
        Log.Warning($"{owner.GetType().Name} \"{owner.Name}\": the template has no {field}; the base sets up without it");
}

using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>The tripod's template, spawned under "SPIDERCAT": its skeleton, hit point, bar, bullet look and head laser.</summary>
public static class SpiderCatTemplates
{
    public const string Key = "battle/bosses/SpiderCat";
    public const string SpawnName = Globals.SPIDERCAT;
    public const string Skeleton = "spidercat";
    public const string BulletLook = "spidercat_bullet";

    /// <summary>The body's hit point above the boss's position (world units), its hit radius (design units) and sorting.</summary>
    public static readonly Vector3 HitPoint = new(0f, 0f, 0f);
    public const float HitRadiusDesign = 400f;
    public const int SortingOrder = 3;

    public static void Register()
    {
        Templates.RegisterFactory(Key, Build);
        BattleTemplates.AddEnemy(SpawnName, Key);
    }

    private static GameObject Build()
    {
        var go = Templates.Create(SpawnName);
        var boss = go.AddComponent<SpiderCat>();
        boss.explosionType = ExplosionType.ExplosionTypeBoss;
        var body = Templates.CreateChild(go, "Body");
        var skeleton = BossesTemplates.AddSkeleton(body, Skeleton, SortingOrder);
        boss.enemySprite = skeleton;
        BossesTemplates.AddHitPoint(boss, HitPoint);
        boss.enemyCollisionRadius = Globals.DesignToWorld(HitRadiusDesign);
        boss.creepyBulletSprite = Looks.GetSprite(BulletLook);
        EnemiesTemplates.AddHealthBar(boss);
        // The beam leaves the head toward the way the tripod faces (left while its skeleton is unflipped).
        var holder = Templates.CreateChild(body, "Laser");
        holder.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        boss.laser = EnemiesTemplates.AddEnemyLaser(holder);
        return go;
    }
}

using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Tests.Battle;

/// <summary>
/// A plain enemy for the tests that only need something to shoot at: it stands where it is put, has 80 health, a
/// health bar and a hit radius of 0.4, and takes hits and dies through the base class (the collision pass's kill
/// step). The bug bots fly, detonate and end themselves, so they no longer serve as targets.
/// </summary>
public sealed class StandingTarget : Enemy
{
    public const string SpawnName = "TESTTARGET";
    public const double Health = 80;
    public const float Radius = 0.4f;
    public static readonly Vector3 TemplatePosition = new(9f, 3f, 0f);

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats ??= new Attributes();
        baseStats ??= new Attributes();
    }

    /// <summary>Adds the target's template to the battle's enemies (once per battle) and spawns one, at a point when given.</summary>
    public static StandingTarget Spawn(Vector2? at = null)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("no battle controller");
        if (!gm.enemyData.Any(e => e.name == SpawnName))
            gm.enemyData = [.. gm.enemyData, new GameManager.EnemyData { name = SpawnName, enemy = Template() }];
        return (StandingTarget)gm.SpawnEnemy(SpawnName, at)!;
    }

    private static StandingTarget Template()
    {
        var t = SceneKit.SpriteTemplate<StandingTarget>(SpawnName, "enemy_drone", 0.8f);
        t.enemyCollisionRadius = Radius;
        t.enemyPoint = t.Transform;
        EnemiesTemplates.AddHealthBar(t);
        t.stats = new Attributes { health = Health };
        t.stats.maxHealth.Value = Health;
        t.baseStats = new Attributes();
        t.Transform.Position = TemplatePosition;
        return t;
    }
}

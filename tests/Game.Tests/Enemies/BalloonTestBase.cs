using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// A battle of one of the two balloon stages of the test bed (4201 "SaveBuildingFromBalloon", 4202 "KillBalloons")
/// with the sample skeletons, the overlay left, the enemy factory off and the player's hits costing what they ask;
/// helpers to hold the player, spawn the balloons and the jellyfish, shoot them with a real player bullet and count
/// their markers.
/// </summary>
public abstract class BalloonTestBase(BuiltTables content) : BattleTestBase(content)
{
    public const int BuildingStage = 4201;
    public const int KillStage = 4202;
    public const float Design = 103.632965f;

    private readonly string contentDir = content.ContentDir;

    protected void Start(int stage)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(contentDir, "skeletons"));
        GoToBattle(stage);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        SetMissionObjectsAside();
        var stats = Gm.player!.Stats;
        stats.damageReductionPoint = 0;
        stats.damageReduction = 0;
        stats.regen = 0;
    }

    // The mission's own balloon and building are set aside: each test spawns those it needs.
    private static void SetMissionObjectsAside()
    {
        foreach (var e in Shared.enemyList.ToList())
        {
            Shared.enemyList.Remove(e);
            e.scheduleUpdate = false;
            EngineObject.Destroy(e.GameObject);
        }
        foreach (var t in EngineObject.FindObjectsOfType<Tesla>())
        {
            t.Destroy();
            EngineObject.Destroy(t.GameObject);
        }
    }

    protected static MissionManager Mission => Gm.missionManager!;

    protected static FileHandler Progress => GameData.instance!.fileHandler!;

    protected static double Health => Gm.player!.Stats.health;

    /// <summary>The player's drawn body, where the enemies aim and touch.</summary>
    protected static Vector2 PlayerPoint => BalloonParts.PlayerPoint(Gm.player!);

    /// <summary>Puts the player so that its drawn body is at the point.</summary>
    protected static void HoldPlayer(Vector2 point)
    {
        var p = Gm.player!;
        var shift = PlayerPoint - new Vector2(p.Transform.Position.X, p.Transform.Position.Y);
        p.Transform.Position = new Vector3(point - shift, 0f);
    }

    /// <summary>Frames with the player's drawn body held at the point.</summary>
    protected static void Hold(Vector2 point, float seconds)
    {
        var n = (int)MathF.Ceiling(seconds * 30f - 0.001f);
        for (var i = 0; i < n; i++)
        {
            HoldPlayer(point);
            Frames();
        }
    }

    protected static Balloon SpawnBalloon() => (Balloon)Gm.SpawnEnemy(Globals.BALLOON)!;

    protected static BalloonEnemy SpawnGunner() => (BalloonEnemy)Gm.SpawnEnemy(Globals.BALLOONENEMY)!;

    /// <summary>A jellyfish made as the octopus boss makes one: its template at a point, then its set-up.</summary>
    protected static JellyFish SpawnJelly(float x, float y = 0f)
    {
        var go = Templates.Instantiate(EnemiesTemplates.JellyFishKey)!;
        go.Transform.Position = new Vector3(x, y, 0f);
        var jelly = go.GetComponent<JellyFish>()!;
        jelly.Init();
        return jelly;
    }

    protected static Tesla Building(float x, float y = -2f)
    {
        var go = new GameObject("Tesla");
        go.Transform.Position = new Vector3(x, y, 0f);
        var t = go.AddComponent<Tesla>();
        t.Create();
        return t;
    }

    /// <summary>A player bullet of the given damage put on the point, for the collision pass to test next frame.</summary>
    protected static Bullet ShootAt(Vector2 point, double damage)
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse);
        b.isInUse = true;
        b.setDamage(damage);
        b.Transform.Position = new Vector3(point, 0f);
        b.PlayBulletAnim(1f, new Vector2(0.01f, 0f), false, null, null);
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    /// <summary>The centre of the enemy's current hit box.</summary>
    protected static Vector2 BoxCentre(BoundingBoxTracker box)
    {
        var c = box.CurrentCollider!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The markers bound to a target.</summary>
    protected static int Markers(Transform target) =>
        EngineObject.FindObjectsOfType<PlayerPing>().Count(p => ReferenceEquals(p.target, target));

    /// <summary>The enemy bullets in flight that carry a damage.</summary>
    protected static int Flying(double damage) => Shared.enemyBulletInUse.Count(b => b.getDamage() == damage);
}

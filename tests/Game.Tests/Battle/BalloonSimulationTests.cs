using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Stages;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The two balloon stages of the test bed with the sample's looks and the built-in skeletons loaded as the boot
/// scene loads them, the overlay left and the enemy factory off. In "KillBalloons" a levelled gunner balloon and a
/// jellyfish attack the player and are shot down by player bullets that the collision pass tests; in
/// "SaveBuildingFromBalloon" the bomb balloon bound to its building is shot down and completes the mission.
/// </summary>
[Collection("Game")]
public sealed class BalloonSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private readonly BuiltTables content;

    public BalloonSimulationTests(BuiltTables content)
        : base(content)
    {
        this.content = content;
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
    }

    private void Start(int stage)
    {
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

    private static Vector2 PlayerPoint => BalloonParts.PlayerPoint(Gm.player!);

    // One frame with the player's drawn body held at a point.
    private static void Step(Vector2 point)
    {
        var p = Gm.player!;
        var shift = PlayerPoint - new Vector2(p.Transform.Position.X, p.Transform.Position.Y);
        p.Transform.Position = new Vector3(point - shift, 0f);
        Frames();
    }

    // A player bullet on the point, strong enough to kill, for the collision pass to find.
    private static void Shoot(Vector2 point)
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse);
        b.isInUse = true;
        b.setDamage(1e7);
        b.Transform.Position = new Vector3(point, 0f);
        b.PlayBulletAnim(1f, new Vector2(0.01f, 0f), false, null, null);
        Shared.playerBulletInUse.Add(b);
    }

    private static Vector2 Centre(BoundingBoxTracker box)
    {
        var c = box.CurrentCollider!.Bounds.Center;
        return new Vector2(c.X, c.Y);
    }

    [Fact]
    public void In_KillBalloons_a_gunner_balloon_and_a_jellyfish_hurt_the_player_and_die_by_the_collision_pass()
    {
        Start(4202);
        foreach (var skeleton in new[] { "balloonGunner", "jellyfish" }) Assert.True(SkeletonLibrary.Contains(skeleton), skeleton);
        var gunner = (BalloonEnemy)EnemySpawning.SpawnLevelled(Gm, Globals.BALLOONENEMY)!;
        // Levelled from its "GameData" entry: 250 + 20 per level + up to 20.
        Assert.InRange(gunner.stats.health, 270.0, 290.0);
        Assert.Contains(gunner, Shared.enemyList);
        var start = Gm.player!.Stats.health;

        // The player hangs just right of and below the balloon's gondola, inside its fan's short reach.
        var hold = new Vector2(gunner.Transform.Position.X + 2.5f, 0.5f);
        for (var i = 0; i < 30 * 4; i++) Step(hold);
        var afterFans = Gm.player.Stats.health;
        Assert.True(afterFans < start, "the gunner's fans never reached the player");

        // The jellyfish rises beside the player and drifts in to sting.
        var go = Templates.Instantiate(EnemiesTemplates.JellyFishKey)!;
        go.Transform.Position = new Vector3(hold.X, 0f, 0f);
        var jelly = go.GetComponent<JellyFish>()!;
        jelly.Init();
        gunner.scheduleUpdate = false;
        gunner.enemySprite!.TimeScale = 0f;
        for (var i = 0; i < 30 * 12 && jelly.scheduleUpdate; i++) Step(hold);
        Assert.False(jelly.scheduleUpdate);
        Assert.True(Gm.player.Stats.health <= afterFans - 150);

        // Shot in the half second after its sting, it dies by the kill step once.
        var kills = Gm.killsThisRun;
        Shoot(new Vector2(jelly.Transform.Position.X, jelly.Transform.Position.Y));
        Step(hold);
        Step(hold);
        Assert.False(EngineObject.IsAlive(jelly));
        Assert.DoesNotContain(jelly, Shared.enemyList);
        Assert.Equal(kills + 1, Gm.killsThisRun);

        // The gunner goes down where its box is, and its end completes the mission.
        Shoot(Centre(gunner.boundingBox!));
        Step(hold);
        Step(hold);
        Assert.False(EngineObject.IsAlive(gunner));
        Assert.DoesNotContain(gunner, Shared.enemyList);
        Assert.Equal(kills + 2, Gm.killsThisRun);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_SaveBuildingFromBalloon_the_bomb_balloon_bound_to_its_building_and_shot_down_completes_the_mission()
    {
        Start(4201);
        GameData.instance!.fileHandler!.currentMission = 2;
        var building = new GameObject("Tesla");
        building.Transform.Position = new Vector3(30f, -2f, 0f);
        var tesla = building.AddComponent<Tesla>();
        tesla.Create();
        var balloon = (Balloon)Gm.SpawnEnemy(Globals.BALLOON)!;
        balloon.AddTesla(tesla);
        Assert.Equal(300.0, balloon.stats.health);
        var rest = new Vector2(0f, 2f);
        for (var i = 0; i < 30 * 3; i++) Step(rest);
        Assert.Contains(balloon, Shared.enemyList);
        // A shot beside its box misses; one in it brings it down.
        var box = balloon.boundingBox!.CurrentCollider!.Bounds;
        Shoot(new Vector2(box.Max.X + 2f, box.Center.Y));
        Step(rest);
        Step(rest);
        Assert.True(EngineObject.IsAlive(balloon));
        Shoot(Centre(balloon.boundingBox));
        Step(rest);
        Step(rest);
        Assert.False(EngineObject.IsAlive(balloon));
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.True(building.ActiveSelf);
        Assert.False(Gm.missionManager!.isMissionFailed);
        Assert.Empty(Errors);
    }
}

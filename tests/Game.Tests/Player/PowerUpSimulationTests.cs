using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;
using K = Game.Player.PlayerPowerUp.kPowerUp;

namespace Game.Tests.Player;

/// <summary>
/// Power-ups and white cats in the battle of mission 1 on the sample content, frame by frame: the power-up that
/// falls 20 s in with its marker and is flown into, the kind it grants shooting and ending; the fall of a power-up
/// left alone and a pickup touched while one runs; a laser kill counted by the kill step; white cats in formation
/// beside the aircraft, turning to a target in reach and firing when the aircraft does.
/// </summary>
[Collection("Game")]
public sealed class PowerUpSimulationTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    private static PlayerController Aircraft => Gm.player!;

    private static PlayerPowerUp PowerUps => Aircraft.playerPowerUp!;

    private static IEnumerable<Powerup> Falling => EngineObject.FindObjectsOfType<Powerup>();

    private void StartMission1()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        GoToBattle(1);
        LeaveOverlay();
        // Only the power-ups and the test's own targets take part; the aircraft is left unhurt.
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Globals.allowPlayerHit = false;
    }

    private static void Hold(Vector2 at)
    {
        Aircraft.Transform.Position = new Vector3(at, 0f);
        Aircraft.playerMovement!.SetAcceleration(Vector2.Zero);
    }

    [Fact]
    public void Twenty_seconds_in_a_power_up_falls_with_its_marker_and_flying_into_it_grants_a_power_up_that_fires_and_ends()
    {
        StartMission1();
        Seconds(19.5f);
        Assert.Empty(Falling);
        Powerup? pickup = null;
        for (var i = 0; i < 45 && pickup == null; i++)
        {
            Frames();
            pickup = Falling.FirstOrDefault();
        }
        Assert.NotNull(pickup);
        Frames();
        Assert.True(pickup!.Transform.Position.Y > Globals.UPPERBOUNDARY, $"{pickup.Transform.Position} {Globals.UPPERBOUNDARY}");
        Assert.True(pickup.powerUpSkeleton!.GameObject.ActiveSelf);
        Assert.Equal("powerUp", pickup.powerUpSkeleton.GetCurrent(0)?.Animation?.Name);
        var marker = EngineObject.FindObjectsOfType<PlayerPing>().FirstOrDefault(p => p.targetTransform == pickup.Transform);
        Assert.NotNull(marker);
        Assert.Equal(PlayerPing.Type.Powerup, marker!.pingType);

        // The aircraft flies into the power-up; the check every 0.33 s finds it there.
        Seconds(1f);
        var y = pickup.Transform.Position.Y;
        Assert.True(y < Globals.UPPERBOUNDARY + Globals.DesignToWorld(250f));
        for (var i = 0; i < 15 && pickup.GrantedText == null; i++)
        {
            Hold(new Vector2(pickup.Transform.Position.X, pickup.Transform.Position.Y));
            Frames();
        }
        Assert.NotNull(pickup.GrantedText);
        Assert.NotEqual(string.Empty, pickup.GrantedText);
        Assert.True(pickup.effectSkeleton!.GameObject.ActiveSelf);
        var kind = PowerUps.LastGranted;
        var row = PlayerPowerUp.KindTable[(int)kind];
        if (row.SetsKind) Assert.Equal(kind, PlayerPowerUp.CurrentKind);
        else Assert.Equal(K.PowerUpNoGun, PlayerPowerUp.CurrentKind);

        var start = Time.Elapsed;
        var shots = PowerUps.ShotsFired;
        var sidekicks = Shared.sidekicksList.Count;
        var beamSeen = false;
        while (Time.Elapsed - start < row.Duration + 0.2f)
        {
            Hold(new Vector2(0f, 4f));
            Frames();
            beamSeen |= PowerUps.laserRenderer!.GameObject.ActiveInHierarchy;
        }
        if (kind == K.PowerUpLaser) Assert.True(beamSeen);
        else if (!row.SetsKind) Assert.True(Shared.sidekicksList.Count > sidekicks || Globals.numberOfSideKicks > 0);
        else Assert.True(PowerUps.ShotsFired > shots || PowerUps.MissileCalls > 0, $"{kind} fired nothing");
        // Ended after its duration; the pickup itself went 0.75 s after its burst.
        Assert.False(PowerUps.isPowerupCollect);
        Assert.Equal(K.PowerUpNoGun, PlayerPowerUp.CurrentKind);
        Assert.True(pickup == null || !pickup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_power_up_left_alone_sinks_into_the_sea_in_20_seconds_and_one_touched_while_another_runs_grants_nothing()
    {
        StartMission1();
        var left = GameManager.InstantiateTemplate(GameManager.PowerupTemplate)!.GetComponent<Powerup>()!;
        var born = Time.Elapsed;
        Frames();
        var x = left.Transform.Position.X;
        Assert.InRange(x, Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY);
        // The aircraft keeps out of its way.
        var away = new Vector2(x + 20f, 8f);
        for (var i = 0; i < 300; i++)
        {
            Hold(away);
            Frames();
        }
        Assert.InRange(left.Transform.Position.Y, Globals.LOWERBOUNDARY, Globals.UPPERBOUNDARY);
        Assert.Equal(x, left.Transform.Position.X, 3);

        // Meanwhile a power-up runs; a second pickup bursts but grants nothing.
        Assert.NotEqual(string.Empty, PowerUps.Collected(7));
        var second = GameManager.InstantiateTemplate(GameManager.PowerupTemplate)!.GetComponent<Powerup>()!;
        Frames();
        for (var i = 0; i < 15 && second.GrantedText == null; i++)
        {
            Hold(new Vector2(second.Transform.Position.X, second.Transform.Position.Y));
            Frames();
        }
        Assert.Equal(string.Empty, second.GrantedText);
        Assert.Equal(K.PowerupMachineGun, PlayerPowerUp.CurrentKind);
        // Out of the way of the first one's fall.
        while (Time.Elapsed - born < 19.8f)
        {
            Hold(away);
            Frames();
        }
        Assert.True(left != null && left.GameObject.ActiveInHierarchy, $"{left?.isPowerupCollect} {left?.GrantedText}");
        Assert.True(left!.Transform.Position.Y < Globals.LOWERBOUNDARY - 4f);
        Seconds(0.4f);
        Assert.True(left == null || !left.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_laser_kill_goes_through_the_kill_step_and_is_counted()
    {
        StartMission1();
        Game.Data.GameData.instance!.fileHandler!.PlayerAttack = 400;
        Hold(new Vector2(0f, 4f));
        Aircraft.playerMovement!.SetPlayerRotation(0f);
        PowerUps.Collected(5);
        var target = StandingTarget.Spawn(new Vector2(Globals.DesignToWorld(400f), 4f));
        var kills = Gm.killsThisRun;
        for (var i = 0; i < 30 && !target.isDestroyed; i++)
        {
            Hold(new Vector2(0f, 4f));
            Frames();
        }
        Assert.True(target.isDestroyed);
        Assert.True(Gm.killsThisRun > kills);
        Assert.Equal(1, PowerUps.LaserKills);
        Frames(2);
        Assert.DoesNotContain(target, Shared.enemyList);
    }

    [Fact]
    public void White_cats_fly_in_formation_beside_the_aircraft_turn_to_a_target_in_reach_and_fire_when_it_does()
    {
        StartMission1();
        Globals.autoShootMode = false;
        var skills = BattleSkillManager.Instance;
        skills.whiteCatList ??= new List<WhiteCateStruct>();
        var cats = new List<PlayerController>();
        Hold(new Vector2(0f, 4f));
        for (var i = 0; i < 3; i++)
        {
            // As the white-cat skill makes them: from the template list, shown beside the aircraft, then set up.
            var go = Shared.GetTemplateByType(DefaultObjectType.WhiteCat)!;
            go.SetActive(true);
            go.Transform.Position = Aircraft.Transform.Position + new Vector3(1f, 0f, 0f);
            var cat = go.GetComponent<PlayerController>()!;
            cat.SetWhiteCatData(i);
            skills.whiteCatList.Add(new WhiteCateStruct { player = cat });
            cats.Add(cat);
        }
        Assert.Equal(new[] { 1, 2, 3 }, cats.Select(c => c.curWhiteCatIndex));
        Assert.All(cats, c => Assert.Equal(PlayerController.WhiteCatGunRow, c.weapon!.csvRow_CatSkill!.Id));
        for (var f = 0; f < 120; f++)
        {
            Hold(new Vector2(0f, 4f));
            Frames();
        }
        var w = Globals.DesignToWorld(90f);
        AssertNear(new Vector2(3f, 4f), cats[0]);
        AssertNear(new Vector2(3f, 4f + 2f * w), cats[1]);
        AssertNear(new Vector2(3f, 4f - 2f * w), cats[2]);

        // A target 12 units away leaves the heading alone; at 9 the companion turns to it.
        var heading = cats[0].RotationInDegrees;
        var marker = new GameObject("far");
        marker.Transform.Position = cats[0].Transform.Position + new Vector3(0f, 12f, 0f);
        cats[0].SetShootGarget(marker.Transform);
        Hold(new Vector2(0f, 4f));
        Frames();
        Assert.Equal(heading, cats[0].RotationInDegrees);
        marker.Transform.Position = cats[0].Transform.Position + new Vector3(0f, -9f, 0f);
        Hold(new Vector2(0f, 4f));
        Frames();
        Assert.Equal(270f, cats[0].RotationInDegrees, 0);
        cats[0].SetShootGarget(null);

        // An enemy in reach: the aircraft fires, and so do the white cats.
        var target = StandingTarget.Spawn(new Vector2(6f, 4f));
        target.stats!.health = 1e6;
        Aircraft.Stats.maxEnergy = Aircraft.Stats.energy = 1000;
        Globals.autoShootMode = true;
        var before = cats.Select(c => c.weapon!.ShotsFired).ToArray();
        for (var f = 0; f < 90; f++)
        {
            Hold(new Vector2(0f, 4f));
            Frames();
        }
        Assert.True(Aircraft.IsShooting);
        for (var i = 0; i < cats.Count; i++) Assert.True(cats[i].weapon!.ShotsFired > before[i], $"white cat {i} did not fire");
    }

    private static void AssertNear(Vector2 expected, PlayerController cat)
    {
        var p = cat.Transform.Position;
        Assert.True(Vector2.Distance(expected, new Vector2(p.X, p.Y)) < 0.1f, $"{cat.ListIndex} at {p}, not {expected}");
    }
}

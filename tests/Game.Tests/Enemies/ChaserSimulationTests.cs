using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The battle of mission 1 with chasers spawned by the sample brush name, levelled from the brush row as the
/// enemy factory does: one chases the player down and rams it, one is slowed and burned to death; and the chaser
/// kinds (ChaserSimulationTests.Kinds.cs).
/// </summary>
[Collection("Game")]
public sealed partial class ChaserSimulationTests : EnemyTestBase, IClassFixture<BuiltTables>
{
    private readonly BuiltTables content;

    public ChaserSimulationTests(BuiltTables content)
        : base(content) => this.content = content;

    private static Vector2 PlayerAt => new(Gm.player!.Transform.Position.X, Gm.player.Transform.Position.Y);

    private static TestChaser SpawnLevelled(float dx)
    {
        var e = (TestChaser)Gm.SpawnEnemy(ChaserName, new Vector2(PlayerAt.X + dx, PlayerAt.Y))!;
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        return e;
    }

    [Fact]
    public void A_chaser_closes_in_through_its_body_slows_once_near_the_player_and_rams_it()
    {
        Bridge.EquipmentID = 5;
        var e = SpawnLevelled(40f);
        // Kind 7: the kill step draws its own explosion of that kind at half the enemy's size, the ram's is at scale 1.
        e.explosionType = ExplosionType.ExplosionTypeBuildingMission;
        var row = BattleBrushEnemyScheme.Instance.GetItem(ChaserBrush);
        Assert.Same(row, e.monsterData);
        Assert.Equal(row.MoveSpeed / 10000f, e.stats.speed);
        var damage = e.stats.bulletDamage;
        Assert.InRange(damage, row.PhysicsAttack * 0.9, row.PhysicsAttack * 1.1);
        var removedInFrame = -1;
        var listedAtRemoval = false;
        e.additionalOnDestroy += () =>
        {
            removedInFrame = Time.FrameCount;
            listedAtRemoval = Shared.enemyList.Contains(e);
        };

        Frames(2);
        Assert.Equal(new Vector2(-4f, 0f), e.rigid!.Velocity);
        Assert.True(e.Transform.Position.X < PlayerAt.X + 40f);

        var frames = 0;
        while (!e.isReduceSpeed && frames++ < 600) Frames();
        Assert.True(e.isReduceSpeed);
        Assert.InRange(e.Transform.Position.X - PlayerAt.X, 19.5f, 20f);
        Seconds(1f);
        Assert.Equal(row.MoveSpeed / 10000f * 0.4f, e.stats.speed, 4);
        Assert.Equal(-e.stats.speed, e.rigid.Velocity.X, 4);

        var health = Gm.player!.Stats.health;
        frames = 0;
        while (!e.isDestroyed && frames++ < 900) Frames();
        Assert.True(e.isDestroyed);
        var rammedInFrame = Time.FrameCount;
        Assert.Equal(health - 3 * damage, Gm.player.Stats.health, 6);
        Assert.Equal(1, Gm.missionManager!.autoKillPoints);
        // The ram sets off the building-mission explosion of scale 1: its splash is 14 wide.
        Assert.Single(Shared.waterExplosionsList, x => x.IsInUse && x.Transform.LocalScale.X == 14f);
        Assert.Equal(rammedInFrame, removedInFrame);
        Assert.True(listedAtRemoval);
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.True(e == null);
        Assert.Equal(1, DeathSounds());
        Frames(30);
        Assert.Equal(1, Gm.missionManager.autoKillPoints);
        Assert.Equal(health - 3 * damage, Gm.player.Stats.health, 6);
    }

    [Fact]
    public void A_chaser_slowed_by_ice_turns_blue_then_white_and_a_burning_kills_it_through_the_kill_step()
    {
        Bridge.EquipmentID = 5;
        var e = SpawnLevelled(200f);
        var speed = e.stats.speed;
        e.ApplyBuff(SlowBuff);
        Assert.Equal(Color.Blue, BodyColor(e));
        Assert.Equal(speed * 0.6f, e.stats.speed, 4);
        Seconds(0.5f);
        Assert.Equal(-speed * 0.6f, e.rigid!.Velocity.X, 4);
        Seconds(0.7f);
        Assert.Equal(Color.White, BodyColor(e));
        Assert.Equal(speed, e.stats.speed);

        var kills = Gm.killsThisRun;
        var health = e.stats.health;
        e.ApplyBuff(BurnBuff);
        var frames = 0;
        while (e != null && frames++ < 200) Frames();
        Assert.True(e == null);
        // 30 a second: the tick that takes the health below 0 is the last.
        Assert.InRange(frames / 30f, MathF.Floor((float)health / 30f) + 0.9f, MathF.Floor((float)health / 30f) + 1.2f);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.Equal(1, DeathSounds());
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }
}

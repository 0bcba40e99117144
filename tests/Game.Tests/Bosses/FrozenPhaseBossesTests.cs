/*
 * Spawns three bosses in turn, stops time for 240 frames and checks that position and shot counts
 * stay equal, then restores time and checks that the boss moves again.
 */
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>SugarPuff, the Sentinel and Tomas hold still and fire nothing while the battle's time stands at 0, and go on after.</summary>
[Collection("Game")]
public sealed class FrozenPhaseBossesTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    [InlineData(Globals.SUGARPUFF)]
    [InlineData(Globals.SENTINEL)]
    [InlineData(BossEvents.TomasKey)]
    public void At_time_scale_0_the_boss_holds_still_and_fires_nothing(string name)
    {
        Gm.player!.canHit = false;
        var boss = Assert.IsAssignableFrom<Enemy>(Gm.SpawnEnemy(name));
        // Two frames at normal speed let the boss start up before its position and the shot counts
        // are recorded.
        Frames(2);
        Time.TimeScale = 0f;
        var at = boss.Transform.Position;
        var missiles = Shared.enemyMissilesInUse.Count;
        var bullets = Shared.enemyBulletInUse.Count;
        Frames(30 * 8);
        Assert.Equal(at, boss.Transform.Position);
        Assert.Equal(missiles, Shared.enemyMissilesInUse.Count);
        Assert.Equal(bullets, Shared.enemyBulletInUse.Count);
        Time.TimeScale = 1f;
        Seconds(8f);
        Assert.NotEqual(at, boss.Transform.Position);
        // Needed beside the check above, since a NaN position also differs from the old one.
        Assert.False(float.IsNaN(boss.Transform.Position.X) || float.IsNaN(boss.Transform.Position.Y));
        Assert.Empty(Errors);
    }
}

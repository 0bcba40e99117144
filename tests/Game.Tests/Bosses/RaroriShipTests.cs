using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Bosses;

/// <summary>The ship boss, its captain and its walker on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class RaroriShipTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int ShipMission = 5901;

    public RaroriShipTests(BuiltTables content)
        : base(content)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    private RaroriShip StartFight()
    {
        GoToBattle(ShipMission);
        LeaveOverlay();
        ClickThroughStory(3);
        StopCollisionPass();
        return EngineObject.FindObjectOfType<RaroriShip>() ?? throw new InvalidOperationException("no ship");
    }

    [Fact]
    public void Smoke()
    {
        var ship = StartFight();
        Frames(60);
        File.WriteAllLines("/tmp/i59/logs.txt", Logs.Where(l => l.Level >= LogLevel.Warning && !l.Text.StartsWith("no look")).Select(l => l.Level + " " + l.Text));
        File.AppendAllLines("/tmp/i59/logs.txt", [$"ship at {ship.Transform.Position} player {Gm.player!.Transform.Position} speed {ship.stats.speed} hp {ship.stats.health} lightning {ship.lightning.Length} blades {ship.bladeList.Count} enemyList {Shared.enemyList.Count} arrows {Shared.enemyBulletInUse.Count} started {Globals.gameplayStarted}"]);
        Assert.Empty(Errors);
    }
}

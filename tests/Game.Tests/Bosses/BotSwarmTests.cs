using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The bot swarm and the portal on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class BotSwarmTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int SwarmMission = 5801;

    public BotSwarmTests(BuiltTables content)
        : base(content)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
    }

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    // The mission through the outer game, its story clicked through.
    private BotController StartFight(bool collisions = false)
    {
        GoToBattle(SwarmMission);
        LeaveOverlay();
        ClickThroughStory(3);
        if (!collisions) StopCollisionPass();
        return EngineObject.FindObjectOfType<BotController>() ?? throw new InvalidOperationException("no bot controller");
    }

    private static void KeepPlayerAlive()
    {
        var s = Gm.player!.Stats;
        s.health = s.maxHealth.Value;
        Gm.player.canHit = true;
    }

    private static List<TinyBots> Bots => Shared.enemyList.OfType<TinyBots>().ToList();

    [Fact]
    public void Smoke()
    {
        var c = StartFight();
        Seconds(3f);
        Assert.NotNull(c.portal);
        Assert.True(Bots.Count > 5);
        Assert.Equal(10, Progress.currentEvent);
        Assert.Empty(Errors);
    }
}

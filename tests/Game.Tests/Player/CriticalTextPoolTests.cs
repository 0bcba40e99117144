using Engine;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>The critical-hit texts' pool: made at the battle's load to the size the battle asks for, and never grown in play within it.</summary>
[Collection("Game")]
public sealed class CriticalTextPoolTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(ObjectPool.DefaultSize, 18)]
    [InlineData(64, 60)]
    public void A_battle_makes_its_critical_texts_at_load_and_shows_that_many_at_once_without_allocating(int size, int shown)
    {
        if (size != ObjectPool.DefaultSize) PoolsScenePart.Sizes = new PoolsScenePart.PoolSizes { CriticalTexts = size };
        GoToBattle(1);
        LeaveOverlay();
        StopCollisionPass();
        Gm.eFactory?.SetEnabled(false);
        Assert.Equal(size, Copies().Count);
        var enemy = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        var physics = Gm.physicsManager!;
        void ShowAll()
        {
            for (var i = 0; i < shown; i++) physics.ShowCriticalText(enemy, 1234);
        }
        // A first round makes the label and settles the tweens' own room.
        ShowAll();
        Seconds(1f);
        // Each run shows them all again once the round before has gone; neither the pool nor the tweens' room may
        // grow in any run, or the first would be the only one to allocate.
        var room = TweenRunner.Room;
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            ShowAll();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(shown, Copies().Count(c => c.ActiveSelf));
            Seconds(1f);
            Assert.DoesNotContain(Copies(), c => c.ActiveSelf);
            Assert.Equal(size, Copies().Count);
            Assert.Equal(room, TweenRunner.Room);
            return bytes;
        }).AssertClean();
    }

    private static List<GameObject> Copies()
    {
        var entry = Shared.templateConfig.First(static e => e != null && e.Type == DefaultObjectType.CriticalText && e.template != null);
        return ObjectPoolManager.Instance.AllObjectPool[entry.template!.Name].copies;
    }
}

using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Pickups in a battle of mission 1 sent by the sample outer game: bots spawned by key and shot down by the
/// aircraft's automatic fire drop coins and goods, which pop out, settle, fly to the aircraft and are collected
/// with their collect animation; the battle's bookings show exactly what was collected.
/// </summary>
[Collection("Game")]
public sealed class PickupSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    /// <summary>The sample's boss drop: three rolls of big coins, legendary blueprints and dragon scales.</summary>
    private const int BossDrop = 8;

    [Fact]
    public void Kills_drop_pickups_that_pop_out_settle_fly_to_the_aircraft_and_are_booked_exactly_as_collected()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('BattleManager')");
        Lua("require('SoundManager')");
        Lua("BattleManager.EnterBattle(1)");
        Frames(2);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Globals.allowSidekickShoot = false;
        var aircraft = Gm.player!;
        var bridge = LuaBattleBridge.Instance;
        var progress = GameData.instance!.fileHandler!;
        var coinsBefore = progress.coins;
        Assert.Equal((0, 0, "0"), (bridge.BattleAddCoin, bridge.totalDiamond, bridge.GetDropGoodsStr()));

        // Each life of a pooled pickup is watched from its first frame in play to its collection.
        var lives = new List<Life>();
        var live = new Dictionary<Coin, Life>();

        for (var kill = 0; kill < 4; kill++)
        {
            var muzzle = aircraft.weapon!.playerSkeletonTran!.Position;
            var r = aircraft.RotationInDegrees * MathF.PI / 180f;
            var bot = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(muzzle.X + MathF.Cos(r) * 8f, muzzle.Y + MathF.Sin(r) * 8f));
            bot.prizeID = BossDrop;
            for (var i = 0; i < 300 && !(bot == null || bot.isDestroyed); i++) Frames();
            Assert.True(bot == null || bot.isDestroyed, "the bot was not shot down");
            // Every pickup in play flies to the aircraft and is collected within a few seconds.
            for (var i = 0; i < 150 && (Shared.coinsInUse.Count > 0 || i < 2); i++)
            {
                foreach (var c in live.Keys.Where(c => !Shared.coinsInUse.Contains(c)).ToList()) live.Remove(c);
                foreach (var c in Shared.coinsInUse)
                {
                    if (!live.TryGetValue(c, out var life))
                    {
                        life = new Life(c, c._medicamentData!, Time.FrameCount, c.Transform.Position);
                        live[c] = life;
                        lives.Add(life);
                    }
                    if (c.IsCollected() && life.CollectedFrame < 0)
                    {
                        life.CollectedFrame = Time.FrameCount;
                        var skeleton = c.coin != null ? c.coin.GetComponent<AnimatedSkeleton>() : null;
                        life.CollectAnimation = skeleton?.GetCurrent(0)?.Animation?.Name == Coin.CoinCollectAnimation;
                    }
                    else if (!c.IsCollected() && Vector3.Distance(c.Transform.Position, life.At) > 0.2f) life.Moved = true;
                }
                Frames();
            }
            Assert.Empty(Shared.coinsInUse);
            live.Clear();
        }

        Assert.NotEmpty(lives);
        Assert.All(lives, l => Assert.True(l.CollectedFrame >= 0, $"{l.Coin.Name} was not collected"));
        Assert.All(lives, l => Assert.True(l.Moved, $"{l.Coin.Name} did not pop out"));
        // None was collected before it had settled, half a second after it was made.
        Assert.All(lives, l => Assert.True(l.CollectedFrame - l.Frame >= 14, $"{l.Coin.Name} collected too early"));
        Assert.All(lives, l => Assert.False(l.Coin.GameObject.ActiveSelf));

        var gold = lives.Where(l => l.Item.SubType == Coin.GoldKind).ToList();
        var goods = lives.Where(l => l.Item.Id > Coin.GoodsIdAbove).ToList();
        Assert.NotEmpty(gold);
        Assert.NotEmpty(goods);
        // Every gold coin ends with its collect animation.
        Assert.All(gold, l => Assert.True(l.CollectAnimation, $"{l.Coin.Name} without its collect animation"));
        var value = gold.Sum(l => l.Item.SmeltExp);
        Assert.Equal(value, bridge.BattleAddCoin);
        Assert.Equal(coinsBefore + value, progress.coins);
        var expected = string.Concat(goods.GroupBy(l => l.Item.Id).Select(g => $"{g.Key},{g.Count()};"));
        Assert.Equal(expected, bridge.GetDropGoodsStr());
        Assert.Equal(0, bridge.totalDiamond);
        Assert.Contains(Logs, l => l.Text == "SoundManager.HostPlaySound: 5005");
        Assert.Empty(Errors);
    }

    private sealed class Life(Coin coin, Medicament.Types.Item item, int frame, Vector3 at)
    {
        public Coin Coin { get; } = coin;
        public Medicament.Types.Item Item { get; } = item;
        public int Frame { get; } = frame;
        public Vector3 At { get; } = at;
        public int CollectedFrame { get; set; } = -1;
        public bool CollectAnimation { get; set; }
        public bool Moved { get; set; }
    }
}

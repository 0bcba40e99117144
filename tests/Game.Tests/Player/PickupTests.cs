/*
 * Takes pickups through their life on a battle scene: Make draws one from the pool, and it is
 * collected either by flying to the player as frames run or by a direct call to Collected. The
 * tests then read the battle's bookings on Bridge, the saved coins in Progress, the list Pickups
 * and the Lua state. Collecting and removal are separate steps: the booking is made at once, but
 * the pickup leaves Pickups only a tenth of a second later. Setting Bridge.canCollected to false
 * holds pickups in place so that their positions can be measured.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Pickups on the battle scene of mission 1: a pickup's life on the headless clock, the hold while collecting is
/// off, the pop-out of a large group and its collect sounds, the effects and bookings of each item kind, and the
/// skill-upgrade pickup without its Lua function.
/// </summary>
[Collection("Game")]
public sealed class PickupTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Kept in a field because the constructor parameter also goes to the base class; the test of
    /// the sample drops reads it.
    /// </summary>
    private readonly BuiltTables tables = content;

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    private static Vector2 PlayerAt => new(Gm.player!.Transform.Position.X, Gm.player.Transform.Position.Y);

    /// <summary>
    /// The tests rely on what these sample rows hold: 101 and 102 are gold worth 5 and 20, 3 is the
    /// diamond, 103 the full heal, 104 the magnet, 105 the strike, 107 the skill upgrade and 108
    /// silver.
    /// </summary>
    private static Medicament.Types.Item Row(int id) => MedicamentScheme.Instance.GetItem(id);

    // A pickup made as the drop step makes one: from the goods-box model's pool, with its item, at a point.
    private static Coin Make(Medicament.Types.Item? item, Vector2 at, int total = 1, int index = 0)
    {
        // The goods-box model serves for every item kind here, so successive calls draw on one
        // pool and may return an object used before.
        var go = ObjectPoolManager.Instance.GetItemFromPooler(DropModels.GoodsBox)!;
        var c = go.GetComponent<Coin>()!;
        go.Transform.Position = new Vector3(at, 0f);
        // The item goes in before the object is switched on and the pop-out is set up. A null item
        // is passed on as id 0 with no row, which the test of the missing row depends on.
        c.SetCollectData(item?.Id ?? 0, KillStep.ItemSound, item, Gm.player, total, index);
        c.SetIsCaculate(true);
        go.SetActive(true);
        // An orb has a set-up of its own; a null item fails this comparison and pops out like a
        // plain drop.
        if (item?.SubType == Coin.OrbKind) c.CreateAsOrb(at.X, at.Y);
        else c.CreateWithLocation(at.X, at.Y);
        // Entered by the helper itself; tests see a pickup's removal by its leaving this list.
        Pickups.Add(c);
        return c;
    }

    private static Vector2 Flat(Coin c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    [Fact]
    public void A_pickup_made_on_the_player_waits_half_a_second_then_is_collected_and_back_in_its_pool_a_tenth_later()
    {
        var coin = Make(Row(101), PlayerAt);
        var frames = 0;
        // The cap of 60 frames ends the loop if the pickup is never collected, and the assertion
        // after it then fails.
        while (!coin.IsCollected() && frames < 60)
        {
            Frames();
            frames++;
        }
        Assert.True(coin.IsCollected());
        // Settled after 0.5 s (15 frames), then flown in and collected.
        Assert.InRange(frames, 15, 40);
        // Collected but not yet removed: the object is already inactive while its entry stays in
        // the list for another tenth of a second.
        Assert.Contains(coin, Pickups);
        Assert.False(coin.GameObject.ActiveSelf);
        Seconds(0.1f);
        Assert.DoesNotContain(coin, Pickups);
        // Removal clears the collected flag, so the pooled object is ready for its next life,
        // while the 5 gold booked stays.
        Assert.False(coin.IsCollected());
        Assert.Equal(5, Bridge.BattleAddCoin);
    }

    [Fact]
    public void While_collecting_is_off_in_a_mission_a_pickup_stays_put_even_on_the_player_and_goes_once_it_is_on()
    {
        // Switched off before the pickup is made, so that no frame of its life can collect it.
        Bridge.canCollected = false;
        var coin = Make(Row(101), PlayerAt + new Vector2(6f, 0f));
        Seconds(1.2f);
        // The pop-out has ended; laid on the player it is neither moved nor collected.
        coin.Transform.Position = new Vector3(PlayerAt + new Vector2(0.1f, 0f), 0f);
        var held = coin.Transform.Position;
        Seconds(1f);
        Assert.Equal(held, coin.Transform.Position);
        Assert.False(coin.IsCollected());
        Bridge.canCollected = true;
        // Two frames are enough, because the pickup already lies a tenth of a unit from the
        // player.
        Frames(2);
        Assert.True(coin.IsCollected());
    }

    [Fact]
    public void A_group_of_25_pops_out_half_a_unit_plus_up_to_two_between_up_and_100_degrees_and_only_two_play_the_collect_sound()
    {
        var sounds = new SoundRecorder();
        Audio.SetDevice(sounds);
        // Registers a short silent clip under the collect sound's name, so that the sound can be
        // played and counted without the real asset.
        AudioClips.Register(AudioClip.Create(Coin.CollectSound, new float[400], 1, 8000));
        try
        {
            // With collecting off the group stays where it popped out, so the offsets measured
            // below are those of the pop-out alone.
            Bridge.canCollected = false;
            var from = PlayerAt + new Vector2(10f, 0f);
            var group = Enumerable.Range(0, 25).Select(i => Make(Row(101), from, 25, i)).ToList();
            Seconds(1.1f);
            foreach (var c in group)
            {
                var d = Flat(c) - from;
                Assert.InRange(d.Length(), 0.5f - 1e-3f, 2.5f + 1e-3f);
                // 0 degrees is straight up, 100 a little below the right-hand side.
                var degrees = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
                // Atan2 is given X before Y, so the angle runs clockwise from up: an offset of (1,
                // 0) gives 90 degrees. The small margins absorb rounding.
                Assert.InRange(degrees, -1e-3f, 100f + 1e-3f);
            }
            Bridge.canCollected = true;
            foreach (var c in group) c.Collected();
            // All 25 are collected with no frame in between; the sound is limited to two, but the
            // booking is not: 25 times 5 gives 125.
            Assert.Equal(2, sounds.Count(Coin.CollectSound));
            Assert.Equal(25 * 5, Bridge.BattleAddCoin);
        }
        finally
        {
            // The audio device is shared static state, so the recorder is taken out even when an
            // assertion fails.
            Audio.SetDevice(null);
        }
    }

    /// <summary>
    /// Each row gives the item id, the gold and diamonds booked, the goods string and the expected
    /// sound call. A diamond counts twice over, in its own total and as goods "3,1;", while gold
    /// never enters the goods string.
    /// </summary>
    [Theory]
    [InlineData(101, 5, 0, "", "sound 5005")]
    [InlineData(102, 20, 0, "", "sound 5005")]
    [InlineData(3, 0, 1, "3,1;", null)]
    [InlineData(1201, 0, 0, "1201,1;", null)]
    [InlineData(1205, 0, 0, "1205,1;", null)]
    [InlineData(106, 0, 0, "", null)]
    [InlineData(109, 0, 0, "", null)]
    public void Collecting_books_gold_diamonds_and_goods_by_kind(int id, int gold, int diamonds, string goods, string? sound)
    {
        var coinsBefore = Progress.coins;
        var c = Make(Row(id), PlayerAt + new Vector2(8f, 0f));
        c.Collected();
        Assert.Equal((coinsBefore + gold, gold, diamonds), (Progress.coins, Bridge.BattleAddCoin, Bridge.totalDiamond));
        // With nothing dropped the goods string reads "0" and not an empty text.
        Assert.Equal(goods.Length == 0 ? "0" : goods, Bridge.GetDropGoodsStr());
        // Of these items only 106 adds to the kill combo.
        Assert.Equal(id == 106 ? 1 : 0, Gm.playerHud!.GetKillCombo());
        if (sound != null) Assert.Equal(1, SoundCalls(sound));
        Assert.True(c.IsCollected());
        Seconds(0.1f);
        Assert.DoesNotContain(c, Pickups);
    }

    [Fact]
    public void A_full_heal_fills_the_health_and_a_strike_flashes_the_screen_before_the_skill_strike()
    {
        var player = Gm.player!;
        // Lowered to 1 so that the refill to the maximum can be seen.
        player.Stats.health = 1;
        Make(Row(103), PlayerAt + new Vector2(8f, 0f)).Collected();
        Assert.Equal(player.Stats.maxHealth.Value, player.Stats.health);
        Assert.Equal(1, SoundCalls("sound 6021"));
        Make(Row(105), PlayerAt + new Vector2(8f, 0f)).Collected();
        Assert.Equal(1, SoundCalls("sound 5008"));
        // Read in the same frame as the collection: the sound has been asked for, but the strike
        // itself has not begun.
        Assert.False(Globals.skillallDamage);
    }

    [Fact]
    public void A_magnet_pulls_every_coin_diamond_and_goods_item_at_speed_8_from_anywhere_and_leaves_the_rest()
    {
        var far = PlayerAt + new Vector2(45f, 0f);
        var coins = Enumerable.Range(0, 10).Select(_ => Make(Row(101), far)).ToList();
        var diamond = Make(Row(3), far);
        var heal = Make(Row(103), far);
        // Collecting the magnet changes the other pickups within the call, so their new speed and
        // range can be read before any frame runs.
        Make(Row(104), PlayerAt + new Vector2(8f, 0f)).Collected();
        // 2147483648 is the largest int rounded to the nearest float, in effect an unlimited
        // follow distance, so the exact comparison holds.
        Assert.All(coins.Append(diamond), c => Assert.Equal((2147483648f, 8f), (c.followCheckDistance, c.speed)));
        Assert.Equal(Coin.SetupSpeed, heal.speed);
        Seconds(2f);
        // Ten coins of 5 gold each; the diamond is booked in its own total.
        Assert.Equal(50, Bridge.BattleAddCoin);
        Assert.Equal(1, Bridge.totalDiamond);
    }

    [Fact]
    public void The_101st_diamond_is_collected_and_removed_but_not_counted()
    {
        // Both tallies start at 100, as if that many had been collected, and both must still read
        // 100 after one more.
        Bridge.GameDropGoodsData[Coin.DiamondId] = 100;
        Bridge.totalDiamond = 100;
        var c = Make(Row(3), PlayerAt + new Vector2(8f, 0f));
        c.Collected();
        Assert.Equal((100, 100), (Bridge.GameDropGoodsData[Coin.DiamondId], Bridge.totalDiamond));
        Seconds(0.1f);
        Assert.DoesNotContain(c, Pickups);
    }

    /// <summary>
    /// Qualities 0 and 7 fall outside the coloured range and come out white. In the last row the
    /// brackets of the name turn into full-width ones, so its tags show as text.
    /// </summary>
    [Theory]
    [InlineData(1, "晶石", "获得了<color=#00C75B>晶石</color>")]
    [InlineData(6, "图纸", "获得了<color=#FF3434>图纸</color>")]
    [InlineData(7, "奇物", "获得了<color=#FFFFFF>奇物</color>")]
    [InlineData(0, "", "获得了<color=#FFFFFF></color>")]
    [InlineData(3, "<color=#FF0000>假</color>[00FF00]", "获得了<color=#D200FF>＜color=#FF0000＞假＜/color＞［00FF00］</color>")]
    public void The_goods_notice_colours_the_name_by_quality_and_keeps_markup_in_the_name_as_text(int quality, string name, string notice)
    {
        Assert.Equal(notice, Coin.GoodsNotice(quality, name));
        var runs = new List<RichTextRun>();
        // Parsing shows what the player would see; the lower bound of one run leaves room for the
        // empty name.
        RichText.Parse(notice, runs);
        // One plain run and at most one coloured run: the name opened no tag of its own.
        Assert.InRange(runs.Count, 1, 2);
        // Goods of any quality are booked when collected, even with such a name.
        var row = new Medicament.Types.Item { Id = 1290 + quality, SubType = 1, Quality = quality, GoodsName = name };
        Make(row, PlayerAt + new Vector2(8f, 0f)).Collected();
        // The id is 1290 plus the quality, so quality 3 is booked as "1293,1;".
        Assert.Equal($"{row.Id},1;", Bridge.GetDropGoodsStr());
    }

    [Fact]
    public void A_skill_upgrade_pauses_the_battle_for_the_lua_choice_and_does_nothing_while_the_controls_are_off()
    {
        // First pass with the controls off: the upgrade is collected, but the time scale keeps the
        // game's speed.
        Globals.resetControls = true;
        Make(Row(107), PlayerAt + new Vector2(8f, 0f)).Collected();
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Globals.resetControls = false;
        // Replaces the Lua handler with one that records its argument at each call.
        Lua("upgrades = {}; function BattleManager.UpgradeSkillHandle(show) upgrades[#upgrades + 1] = tostring(show) end");
        Make(Row(107), PlayerAt + new Vector2(8f, 0f)).Collected();
        Assert.Equal(0f, Time.TimeScale);
        // The joined text shows the number of calls as well as the argument: a second call would
        // read "false,false".
        Assert.Equal("false", Lua("return table.concat(upgrades, ',')")[0]);
    }

    [Fact]
    public void A_skill_upgrade_without_its_lua_function_warns_and_the_battle_goes_on()
    {
        Lua("BattleManager.UpgradeSkillHandle = nil");
        var c = Make(Row(107), PlayerAt + new Vector2(8f, 0f));
        c.Collected();
        // With the handler missing the pause must not stay on, as no Lua choice would come to end
        // it.
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("BattleManager.UpgradeSkillHandle is missing"));
        Frames();
        Assert.True(c.IsCollected());
    }

    /// <summary>
    /// Silver is worth 1 without a bonus and 4 with a count of 2 and a percent of 5000; a pickup
    /// that does not count adds 0 whatever the bonus.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 1)]
    [InlineData(true, 2, 5000, 4)]
    [InlineData(false, 2, 5000, 0)]
    public void Silver_counts_the_coin_bonus_and_is_reported_to_lua_only_when_it_counts(bool counts, int count, int percent, int total)
    {
        // Cleared first, so that a nil at the end means the function was not called.
        Lua("yinbi = nil; function BattleManager.UpdateYinBi(t) yinbi = t end");
        Bridge.SkillAttributeCountList[Coin.CoinBonusUpgrade] = count;
        Bridge.SkillAttributePercentList[Coin.CoinBonusUpgrade] = percent;
        var c = Make(Row(108), PlayerAt + new Vector2(8f, 0f));
        // Overrides the true that Make has set.
        c.SetIsCaculate(counts);
        c.Collected();
        Assert.Equal(total, Bridge.totalYinBi);
        // A Lua integer arrives as a long, so the expected total is cast to match; boxed as an int
        // it would not be equal.
        Assert.Equal(counts ? (object)(long)total : null, Lua("return yinbi")[0]);
    }

    [Fact]
    public void Outside_missions_every_pickup_is_one_combo_kill_and_books_nothing()
    {
        // Mission 0 stands for play outside missions and has to be set before the pickups are
        // collected.
        Progress.currentMission = 0;
        // One each of gold, diamond, silver and goods, kinds that are booked in different places
        // during a mission.
        foreach (var id in new[] { 101, 3, 108, 1201 }) Make(Row(id), PlayerAt + new Vector2(8f, 0f)).Collected();
        Assert.Equal(4, Gm.playerHud!.GetKillCombo());
        Assert.Equal((0, 0, 0, "0"), (Bridge.BattleAddCoin, Bridge.totalDiamond, Bridge.totalYinBi, Bridge.GetDropGoodsStr()));
    }

    [Fact]
    public void A_pickup_without_an_item_row_is_collected_with_one_warning_and_no_booking()
    {
        var c = Make(null, PlayerAt);
        Seconds(1f);
        Assert.DoesNotContain(c, Pickups);
        // One warning in all, although the pickup lived through a whole second of frames.
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("has no item row"));
        Assert.Equal((0, "0"), (Bridge.BattleAddCoin, Bridge.GetDropGoodsStr()));
    }

    [Fact]
    public void The_sample_drops_name_every_pickup_kind_the_diamond_and_goods_of_every_quality()
    {
        var items = tables.Table<Medicament>("Medicament").Items.ToDictionary(i => i.Id);
        // Flattens the entries of all drops into their item rows; an entry naming an id that is
        // not in the item table throws here.
        var dropped = tables.Table<CatDrop>("CatDrop").Items.SelectMany(d => d.Entries).Select(e => items[e.ItemId]).ToList();
        // The sorted distinct list must match exactly, so a kind that is never dropped fails the
        // test, and so does an unknown kind above 14.
        Assert.Equal([7, 8, 9, 10, 11, 12, 13, 14], dropped.Where(i => i.SubType >= 7).Select(i => i.SubType).Distinct().Order());
        Assert.Contains(dropped, i => i.Id == Coin.DiamondId);
        Assert.Equal([1, 2, 3, 4, 5, 6], dropped.Where(i => i.Id > Coin.GoodsIdAbove).Select(i => i.Quality).Distinct().Order());
        // Gold is booked by SmeltExp, so a row with zero would be picked up for nothing.
        Assert.All(dropped.Where(i => i.SubType == Coin.GoldKind), i => Assert.True(i.SmeltExp > 0));
    }

    [Fact]
    public void A_collected_pickup_handed_out_again_before_its_removal_stays_in_play()
    {
        var first = Make(Row(101), PlayerAt + new Vector2(8f, 0f));
        first.Collected();
        // The pool hands the inactive object out again within the tenth of a second.
        var again = Make(Row(102), PlayerAt + new Vector2(8f, 0f));
        Assert.Same(first, again);
        // Long enough to pass the removal due from the first life, but short of the half second a
        // pickup needs to settle, so the second life cannot have been collected yet.
        Seconds(0.3f);
        Assert.True(again.GameObject.ActiveSelf);
        // Make entered the object in both lives, yet one entry must remain: the old one is gone
        // and the new one has survived.
        Assert.Single(Pickups, c => c == again);
        Assert.False(again.IsCollected());
    }
    [Fact]
    public void A_pickup_scattered_with_a_multiplier_pops_out_as_a_plain_drop_when_the_pool_hands_it_out_again()
    {
        // The dragon's entry scatters its goods wider with a multiplier.
        var at = PlayerAt + new Vector2(8f, 0f);
        // Built by hand because Make has no way to pass a multiplier.
        var go = ObjectPoolManager.Instance.GetItemFromPooler(DropModels.GoodsBox)!;
        var scattered = go.GetComponent<Coin>()!;
        scattered.SetCollectData(101, KillStep.ItemSound, Row(101), Gm.player, 1, 0);
        go.SetActive(true);
        scattered.CreateWithLocationAndMultiplier(at.X, at.Y, 3f);
        Pickups.Add(scattered);
        Assert.Equal(3f, scattered.mult);
        // Collected while still popping out, so the multiplier is in use when the removal has to
        // clear it.
        Seconds(0.2f);
        scattered.Collected();
        Seconds(0.3f);
        Assert.False(scattered.GameObject.ActiveSelf);
        Assert.Equal(0f, scattered.mult);

        // Held where it pops out: collecting is off.
        Bridge.canCollected = false;
        var plain = Make(Row(101), at);
        // The check means something only if the pool returns the very object that was scattered.
        Assert.Same(scattered, plain);
        Seconds(1.1f);
        // A single plain drop moves at most 3 + 0.3 units, up or to the right.
        var moved = Flat(plain) - at;
        // The message gives the measured offset, since the condition joins two bounds and would
        // not tell which one failed.
        Assert.True(moved.Length() <= Coin.PopOutBase + 0.3f + 1e-3f && moved.X >= -1e-3f, $"moved {moved}");
        Assert.Empty(Errors);
    }
}

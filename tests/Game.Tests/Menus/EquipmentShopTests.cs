/*
 * Plays through the equipment screen as a user would and checks what is stored, shown and
 * previewed. Each test writes item levels and coins, opens the screen through the base class, taps
 * an item with Open, and presses its buttons by calling their default actions. Results are read
 * from three places that must agree: Preferences for levels and saved coins, Record for the coins
 * in play, and the captions and objects on screen. Time passes only through Frames and Seconds, so
 * an effect that needs a moment is checked after one of these.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Menus;

/// <summary>The equipment screen's economy, badges, tabs, tutorial lock and preview, on the real "Shop" scene.</summary>
[Collection("Game")]
public sealed class EquipmentShopTests(BuiltTables content) : EquipmentShopTestBase(content), IClassFixture<BuiltTables>
{
    private const string Cannon = "LOOSECANNON";

    [Theory]
    [InlineData(800, true)]
    [InlineData(799, false)]
    public void Exactly_the_price_buys_and_one_coin_less_shows_brokePopup(int coins, bool bought)
    {
        OpenEquipment(coins, levels: (Cannon, 0));
        var item = Open(Shop.TabType.FrontGuns, 1);
        Assert.Equal("BUY", item.coinCaption!.Content);
        Assert.Equal("800", item.priceLabel!.Content);
        Buy(item);
        Assert.Equal(bought ? 1 : 0, Preferences.GetInt(Cannon, 0));
        Assert.Equal(bought ? 0 : 799, Record.coins);
        // The default of -1 separates a saved balance of 0 from one that was not written at all.
        if (bought) Assert.Equal(("UPGRADE", 0), (item.coinCaption.Content, Preferences.GetInt("coins", -1)));
        else Assert.Equal("金币不足！", Popup.message!.Content);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, "EQUIP", true)]
    [InlineData(true, "MAXED", false)]
    public void Four_to_five_hides_the_coin_button_and_shows_equip_or_maxed(bool equipped, string caption, bool usable)
    {
        // The step from 4 to 5 costs 10000. At the top level no purchase is left, so the normal
        // button takes over: usable as EQUIP, or greyed as MAXED when Category1 already points at
        // the cannon.
        OpenEquipment(100000, levels: [(Cannon, 4), ("Category1", equipped ? 1 : 0)]);
        var item = Open(Shop.TabType.FrontGuns, 1);
        Buy(item);
        Assert.Equal(5, Preferences.GetInt(Cannon, 0));
        Assert.Equal(100000 - 10000, Record.coins);
        Assert.False(item.coinButton!.GameObject.ActiveSelf);
        Assert.True(item.normalButton!.GameObject.ActiveSelf);
        Assert.Equal(caption, item.normalCaption!.Content);
        Assert.Equal(usable, item.normalButton.GetInteractable());
    }

    [Fact]
    public void Selling_level_3_returns_its_price_and_no_sale_is_offered_at_level_1_or_on_planes()
    {
        OpenEquipment(0, levels: [(Cannon, 3), ("LASER", 1), ("TheSuperSonic", 2)]);
        var cannon = Open(Shop.TabType.FrontGuns, 1);
        Assert.True(cannon.circleButton!.GameObject.ActiveSelf);
        // Selling takes two steps: the circle button asks and the pop-up's yes sells. The refund
        // is the price of the level given up, 3000 for level 3, and the stored level falls to 2.
        cannon.circleButton.defaultAction!();
        Popup.yesButton!.defaultAction!();
        Assert.Equal((3000, 2), (Record.coins, Preferences.GetInt(Cannon, 0)));

        // Time passes before the next item is opened, because a tap during an open pop-up is
        // skipped.
        Seconds(0.5f);
        Assert.False(Open(Shop.TabType.FrontGuns, 2).circleButton!.GameObject.ActiveSelf);
        Seconds(0.5f);
        Assert.False(Open(Shop.TabType.Planes, 1).circleButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void No_tick_on_an_unowned_item_at_the_equipped_index_and_the_first_gun_stored_0_upgrades_to_2()
    {
        OpenEquipment(500, levels: [("WARMACHINE", 0), ("INCINERATOR", 0), ("Category2", 0)]);
        Shop.ChangeTab(1);
        // Category2 is 0 and so points at this gun, but its stored level is 0, which means
        // unowned, and the tick needs both.
        Assert.False(Item(Shop.TabType.AltGuns, 0).tick!.ActiveSelf);
        Shop.ChangeTab(0);
        Assert.True(Item(Shop.TabType.FrontGuns, 0).tick!.ActiveSelf);

        // The first gun shows a stored 0 as level 1: the upgrade costs the level-2 price and stores 2.
        var gun = Open(Shop.TabType.FrontGuns, 0);
        Assert.Equal("UPGRADE", gun.coinCaption!.Content);
        Assert.Equal(500, gun.buyAmount);
        Buy(gun);
        Assert.Equal((0, 2), (Record.coins, Preferences.GetInt("WARMACHINE", 0)));
        // The label has moved on to the price of level 3.
        Assert.Equal("1200", gun.priceLabel!.Content);
    }

    [Fact]
    public void Unlocks_since_the_last_visit_play_once_and_count_in_the_badge_older_ones_do_neither()
    {
        // Missions 1 done before the last visit, 3 now: the proton gun (2) and the second plane (2) are new.
        OpenEquipment(0, completed: 3, lastVisit: 1);
        Frames(2);
        // The badge of the tab that is open from the start reads 0 although two of its items are
        // new: being shown counts as seen.
        Assert.False(Shop.notificationObjects[0]!.ActiveSelf);
        Assert.Equal("0", Shop.notificationTexts[0]!.Content);
        Assert.Equal(("1", true), (Shop.notificationTexts[1]!.Content, Shop.notificationObjects[1]!.ActiveSelf));
        Assert.Equal(("1", true), (Shop.notificationTexts[2]!.Content, Shop.notificationObjects[2]!.ActiveSelf));

        // The front guns opened first: the laser (2) and the de-atomizer (3) are new there.
        Assert.True(Item(Shop.TabType.FrontGuns, 2).unlockAnimationShown && Item(Shop.TabType.FrontGuns, 3).unlockAnimationShown);
        Assert.False(Item(Shop.TabType.FrontGuns, 1).unlockAnimationShown);
        Seconds(0.2f);
        // Counted only after a wait, so that the unlock sounds of the front guns are already in
        // the number and the next tab adds exactly one.
        var before = Played("boss_unlock");
        Shop.ChangeTab(1);
        var proton = Item(Shop.TabType.AltGuns, 1);
        Assert.True(proton.unlockAnimationShown);
        Assert.Equal("unlock", Playing(proton.lockSkeleton));
        Assert.False(Item(Shop.TabType.AltGuns, 0).unlockAnimationShown);
        Assert.False(Item(Shop.TabType.AltGuns, 2).unlockAnimationShown);
        Seconds(0.2f);
        Assert.Equal(before + 1, Played("boss_unlock"));
        Assert.False(Shop.notificationObjects[1]!.ActiveSelf);

        // A second visit to the tab plays nothing more, and its badge stays hidden.
        var scale = proton.lockSkeleton!.Transform.LocalScale;
        Shop.ChangeTab(0);
        Shop.ChangeTab(1);
        Seconds(0.2f);
        Assert.Equal(before + 1, Played("boss_unlock"));
        Assert.Equal(scale, proton.lockSkeleton.Transform.LocalScale);
        Assert.False(Shop.notificationObjects[1]!.ActiveSelf);
    }

    [Fact]
    public void A_tap_expands_previews_and_opens_the_actions_a_moment_later_a_second_tap_and_a_tab_switch_put_the_equipped_item_back()
    {
        OpenEquipment(0, levels: (Cannon, 1));
        var sounds = Played("openShopItem");
        var first = Item(Shop.TabType.FrontGuns, 0);
        first.ButtonTapped();
        Frames();
        var cannon = Item(Shop.TabType.FrontGuns, 1);
        cannon.ButtonTapped();
        // Both taps expand an item, so both sound. Expanding the second one also collapses the
        // first, which leaves a single item open.
        Assert.Equal(sounds + 2, Played("openShopItem"));
        Assert.True(cannon.IsExpanded);
        Assert.False(first.IsExpanded);
        Assert.Equal(FrontGunType.MultiCanon, Preview.currentFrontGun);
        // The action area is still hidden in the frame of the tap and appears within three frames.
        // A press on its buttons has to wait for that, as Open does.
        Assert.False(cannon.buttonsConatiner!.ActiveSelf);
        Frames(3);
        Assert.True(cannon.buttonsConatiner.ActiveSelf);

        // The second tap collapses the item, and the preview returns from the tapped gun to the
        // equipped one, here the machine gun at index 0.
        cannon.ButtonTapped();
        Assert.False(cannon.IsExpanded);
        Assert.Equal(FrontGunType.MachineGun, Preview.currentFrontGun);

        cannon.ButtonTapped();
        Assert.Equal(FrontGunType.MultiCanon, Preview.currentFrontGun);
        // Switching tabs with an item still expanded must restore the equipped gun as well, or the
        // preview would keep showing a gun that was merely looked at.
        Shop.ChangeTab(2);
        Assert.Equal(FrontGunType.MachineGun, Preview.currentFrontGun);
        Assert.Equal(Shop.TabType.Planes, Shop.currentTab);
        Assert.Equal(Shop.OpenTabOrder, Shop.tabs[2]!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(Shop.ClosedTabOrder, Shop.tabs[0]!.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void The_tutorial_lock_leaves_one_front_gun_ignores_tabs_and_a_purchase_leaves_after_the_save()
    {
        // The flag must be set before the shop opens. The shop takes it over into isTutorial and
        // clears it, so the lock holds for one visit.
        Globals.shopTutorial = true;
        OpenEquipment(500, levels: ("WARMACHINE", 1));
        Assert.True(Shop.isTutorial);
        Assert.False(Globals.shopTutorial);
        var buttons = PanelOf(Shop.TabType.FrontGuns).shopButtonsList;
        Assert.Equal([true, false, false, false, false], buttons.Select(b => b.GameObject.ActiveSelf));
        Shop.ChangeTab(1);
        Assert.Equal(Shop.TabType.FrontGuns, Shop.currentTab);
        // The three conditions are joined with or inside a False assert, so a single input path
        // left open on any tab fails the test.
        Assert.All(Shop.tabs, t => Assert.False(t!.mainImage!.RaycastTarget || t.GetComponent<NavigationButton>()!.Enabled || t.GetComponent<GraphicRaycaster>()!.Enabled));
        Assert.False(Shop.arrowButton!.GetInteractable());

        // With 500 coins the upgrade to level 2 leaves nothing. The saved 0, against a default of
        // -1, shows that the purchase was stored, and the log line shows the way back to the main
        // scene.
        Buy(Open(Shop.TabType.FrontGuns, 0));
        Assert.Equal(2, Preferences.GetInt("WARMACHINE", 0));
        Assert.Equal(0, Preferences.GetInt("coins", -1));
        Assert.Contains("BattleManager.goToMain: 0", Infos);
    }

    /// <summary>
    /// Height follows 1 + 0.5 for each level above the first, impact 1.25 + 0.45 for each. Level 5
    /// gives 1 + 4 x 0.5 = 3 and 1.25 + 4 x 0.45 = 3.05.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1.25f)]
    [InlineData(5, 3f, 3.05f)]
    public void The_laser_beam_and_its_impacts_grow_with_the_level(int level, float height, float impact)
    {
        OpenEquipment(0, levels: ("LASER", level));
        Preview.SetFrontGun(FrontGunType.Laser);
        Frames();
        var beam = Preview.laserRenderer!;
        Assert.True(beam.GameObject.ActiveSelf);
        // The height on screen is the product of the beam's own scale, its sprite's height and the
        // scale of the root above it.
        Assert.Equal(height, beam.Transform.LocalScale.Y * beam.Sprite!.Size.Y * Preview.Transform.Root.LocalScale.Y, 3);
        Assert.Equal(impact, Preview.laserStartImpact!.Transform.LocalScale.Y, 3);
        Assert.Equal(impact, Preview.laserEndImpact!.Transform.LocalScale.Y, 3);
        // The length stays at 800 design units for both levels; only the thickness grows.
        Assert.Equal(Globals.DesignToWorld(800f), beam.Size.X, 3);
    }

    [Fact]
    public void Upgrading_the_previewed_laser_restarts_the_beam_and_two_purchases_end_the_glow_after_the_second()
    {
        OpenEquipment(100000, levels: ("LASER", 1));
        var laser = Open(Shop.TabType.FrontGuns, 2);
        Assert.Equal(FrontGunType.Laser, Preview.currentFrontGun);
        Buy(laser);
        Frames();
        var beam = Preview.laserRenderer!;
        // Level 2 of the same rule: 1 + 0.5 and 1.25 + 0.45. The beam has to be restarted for the
        // new size to show.
        Assert.Equal(1.5f, beam.Transform.LocalScale.Y * beam.Sprite!.Size.Y, 3);
        Assert.Equal(1.7f, Preview.laserStartImpact!.Transform.LocalScale.Y, 3);
        var glow = Preview.upgradeEffectSkeleton!.GameObject;
        Assert.True(glow.ActiveSelf);

        // The second purchase comes while the first glow still runs. Half a second later, about
        // 0.9 s after the first, the glow must still be on, and 0.7 s after the second it must be
        // off. An end left over from the first purchase would hide it too early.
        Seconds(0.4f);
        Buy(laser);
        Seconds(0.5f);
        Assert.True(glow.ActiveSelf);
        Seconds(0.2f);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(3, Preferences.GetInt("LASER", 0));
    }

    [Fact]
    public void The_stat_labels_show_the_player_for_every_plane()
    {
        OpenEquipment(0);
        (Record.playerLevel, Record.PlayerAttack, Record.PlayerHealth, Record.PlayerEnergy) = (7, 120, 900, 55);
        foreach (var plane in Enum.GetValues<PlaneType>())
        {
            Preview.SetPlane(plane);
            Assert.Equal(["7", "120", "900", "55"], new[] { Controller.planeStat1Text!, Controller.planeStat2Text!, Controller.planeStat3Text!, Controller.planeStat4Text! }.Select(t => t.Content));
            // Skin names count from 1 and the enum from 0, so the plane with value 0 wears
            // playerPlane1.
            Assert.Equal("playerPlane" + ((int)plane + 1), Preview.skeletonAnimation!.Skeleton!.Skin!.Name);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Collapsing_the_previewed_proton_gun_with_an_unowned_flame_thrower_equipped_leaves_no_rear_gun_and_no_proton_shots()
    {
        // The equipped index points at the flame thrower, whose level 0 means it is not owned.
        // Collapsing the proton gun therefore falls back to a gun that cannot be used.
        OpenEquipment(0, levels: [("INCINERATOR", 0), ("PROTONSHIELD", 1), ("Category2", 0)]);
        var proton = Open(Shop.TabType.AltGuns, 1);
        Assert.Equal(RearGunType.ProtonCanon, Preview.currentRearGun);
        // The orbit takes its first shot only after two seconds, so 3.2 s ensures there are proton
        // shots to clear away.
        Seconds(3.2f);
        Assert.NotEmpty(Flying(Bullet.BulletType.ProtonCanon));
        Assert.NotNull(Preview.skeletonAnimation!.FindSlot("protonCannon")!.Attachment);

        proton.ButtonTapped();
        Frames();
        // The type does change to the equipped flame thrower, but it is marked unusable and all
        // rear gun slots on the skeleton stay empty.
        Assert.Equal(RearGunType.FlameThrower, Preview.currentRearGun);
        Assert.False(Preview.incineratorUsable);
        Assert.All(PlayerShop.RearGunSlots, s => Assert.Null(Preview.skeletonAnimation.FindSlot(s)!.Attachment));
        Assert.Empty(Flying(Bullet.BulletType.ProtonCanon));
        Assert.All(Preview.protonBulletSlots, s => Assert.False(s.isOccupied));
        Seconds(2f);
        Assert.Equal(0, Played("flameThrowerShoot"));
    }

    [Fact]
    public void Shop_entries_that_are_not_dictionaries_and_levels_out_of_range_are_read_without_a_fault()
    {
        OpenEquipment(-50, levels: [(Cannon, 9), ("LASER", -3)]);
        // Levels are limited when read: a stored 9 counts as 5 and a stored -3 as 0.
        Assert.Equal(5, Item(Shop.TabType.FrontGuns, 1).Level);
        Assert.Equal(0, Item(Shop.TabType.FrontGuns, 2).Level);
        var bad = Item(Shop.TabType.FrontGuns, 3);
        // An item without data and with an index past the five front guns must survive Init and
        // SetAttributes. An exception here would fail the test.
        bad.buttonData = null;
        bad.buttonIndex = 9;
        bad.Init();
        Assert.Null(bad.buttonData);
        bad.SetAttributes(true);
        var laser = Open(Shop.TabType.FrontGuns, 2);
        Buy(laser);
        // The refused purchase leaves the raw -3 in the store, so the limit applies to reading and
        // does not rewrite the value.
        Assert.Equal(-3, Preferences.GetInt("LASER", 0));
        Assert.Equal(-50, Record.coins);
        Assert.Equal("金币不足！", Popup.message!.Content);
    }

    [Fact]
    public void An_info_spot_grows_by_a_fifth_and_shrinks_back_exactly_and_a_lock_shows_its_mission()
    {
        OpenEquipment(0, completed: 1, lastVisit: 1);
        var stat = Controller.planeStat2Text!.GetComponent<InfoItem>()!;
        var rect = (RectTransform)stat.Transform;
        var size = rect.SizeDelta;
        // Three rounds with exact comparison would reveal a rounding error that builds up when the
        // size is shrunk back.
        for (var i = 0; i < 3; i++)
        {
            stat.OnPointerEnter(null!);
            Assert.Equal(size * 1.2f, rect.SizeDelta);
            Assert.True(Shop.planeInfoDialogue!.ActiveSelf);
            Assert.Equal("攻击力", Shop.planeInfoText!.Content);
            stat.OnPointerExit(null!);
            Assert.Equal(size, rect.SizeDelta);
            Assert.False(Shop.planeInfoDialogue.ActiveSelf);
        }

        var laser = Item(Shop.TabType.FrontGuns, 2);
        // The laser needs two completed missions and one is done, so it is locked and its hint
        // names the 2.
        Assert.True(laser.isLocked);
        var lockSpot = laser.lockSkeleton!.GetComponentInChildren<InfoItem>()!;
        lockSpot.OnPointerEnter(null!);
        Assert.Equal(("完成更多任务后解锁 2", true), (Shop.lockInfoText!.Content, Shop.lockInfoDialogue!.ActiveSelf));
        lockSpot.OnPointerExit(null!);
        Assert.False(Shop.lockInfoDialogue.ActiveSelf);

        // A locked item ignores its taps.
        laser.ButtonTapped();
        Assert.False(laser.IsExpanded);
    }

    [Fact]
    public void Taps_while_a_pop_up_is_open_are_skipped_with_a_line()
    {
        OpenEquipment(100, levels: ("LOOSECANNON", 0));
        var cannon = Open(Shop.TabType.FrontGuns, 1);
        // 100 coins do not cover the price, so this opens the message that is left unanswered
        // while the next two presses arrive.
        cannon.coinButton!.defaultAction!();
        Assert.Equal("金币不足！", Popup.message!.Content);
        var first = Item(Shop.TabType.FrontGuns, 0);
        first.ButtonTapped();
        cannon.coinButton.defaultAction!();
        Assert.False(first.IsExpanded);
        Assert.Contains("ShopButton: a tap while a pop-up is open is skipped", Infos);
        Assert.Contains("ShopButton: a purchase while a pop-up is open is skipped", Infos);
        Assert.Equal(0, Preferences.GetInt("LOOSECANNON", 0));
    }
}

/*
 * Checks the shop's equipment and sidekick screens by comparing what their objects hold with what
 * a captured frame draws. A test sets coins, completed missions or a Lua answer first, then opens
 * the shop, since the screens are built from that state. Show switches between the two screens,
 * and purchases run through the same buttons and pop-up a player uses. The preview tests read
 * drawn rectangles or, for the plane preview, the triangles of the render pass itself.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>
/// What the shop shows on its two screens: locks only on what is still locked, one coin balance that both screens
/// show and keep in step, buttons that do not overlap and item titles from the shop's own texts.
/// </summary>
[Collection("Game")]
public sealed class ShopPictureTests : EquipmentShopTestBase, IClassFixture<BuiltTables>
{
    public ShopPictureTests(BuiltTables content) : base(content) =>
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));

    private static MainMenuScreen SidekickScreen => Controller.mainScreens[(int)MainScreenType.Sidekick];

    private static MainMenuScreen EquipmentScreen => Controller.mainScreens[(int)MainScreenType.Shop];

    /// <summary>
    /// The second of waiting lets the change finish before a caller captures a frame, and the
    /// assertion makes sure that the frame shows the screen asked for.
    /// </summary>
    private static void Show(MainMenuScreen screen)
    {
        Controller.ChangeScreen(screen);
        Seconds(1f);
        Assert.Same(screen, Controller.currentScreen);
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 7)]
    [InlineData(2, 2)]
    public void Only_what_is_still_locked_shows_a_lock_once_the_openings_have_played(int completed, int lastVisit)
    {
        OpenEquipment(completed: completed, lastVisit: lastVisit);
        // In the first case the last visit lies before the 7 completed missions, so locks may
        // still be opening; the wait lets them finish.
        Seconds(2f);
        var frame = DrawnFrame.Capture();
        var items = PanelOf(Shop.TabType.FrontGuns).shopButtonsList;
        foreach (var item in items)
        {
            // The bound is inclusive: an item with unlock level 5 is locked after 4 missions and
            // open after 5.
            var locked = completed < item.GetUnlockLevel();
            Assert.Equal(locked, item.isLocked);
            Assert.True(locked == frame.OnScreen(item.lockSkeleton!), $"{item.titleLabel!.Content}: locked {locked}; {frame.Describe(i => ReferenceEquals(i.Source, item.lockSkeleton))}");
            if (locked) Assert.True(frame.Visible(item.lockSkeleton!));
        }
        // Ties the cases to known results, so that the loop cannot pass on wrong levels: nothing
        // is locked after 7 missions, something is after 2.
        Assert.Equal(completed < 5, items.Any(i => i.isLocked));

        Show(SidekickScreen);
        Seconds(2f);
        frame = DrawnFrame.Capture();
        foreach (var slot in Panel.sidekickButtons)
        {
            Assert.Equal(completed < slot.unlockLevel, slot.isLocked);
            Assert.True(slot.isLocked == frame.OnScreen(slot.lockSkeleton!), $"slot opened at {slot.unlockLevel}: {frame.Describe(i => ReferenceEquals(i.Source, slot.lockSkeleton))}");
            // The lock must also lie on its own slot's picture: drawn elsewhere, it would pass the
            // test above.
            if (slot.isLocked) Assert.True(frame.Covers(slot.lockSkeleton!, slot.button!.Image!) > 0.05f);
        }
        // Both kinds of slot must occur in all the cases, otherwise one half of the loop would go
        // untested.
        Assert.Contains(Panel.sidekickButtons, s => s.isLocked);
        Assert.Contains(Panel.sidekickButtons, s => !s.isLocked);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Both_screens_show_the_players_coins_and_a_purchase_on_either_shows_on_the_other_at_once()
    {
        OpenEquipment(coins: 5000, completed: 7, lastVisit: 7, ("LOOSECANNON", 0));
        Show(SidekickScreen);
        // The equipment screen's text is compared although the other screen is showing, so the
        // balance must reach the hidden screen too.
        Assert.Equal(("5000", "5000"), (Panel.coinsText!.Content, Shop.coinsText!.Content));
        Assert.True(DrawnFrame.Capture().TextItems("5000").Count > 0);

        // The multi-cannon for 800 on the equipment screen: the sidekick screen shows what is left.
        Show(EquipmentScreen);
        Buy(Open(Shop.TabType.FrontGuns, 1));
        // 5000 - 800 = 4200, in the player's record and in both texts.
        Assert.Equal((4200, "4200", "4200"), (Record.coins, Shop.coinsText.Content, Panel.coinsText.Content));

        // The rocket sidekick for 2500 coins on the sidekick screen, with a double click on its price and on yes.
        Show(SidekickScreen);
        Panel.SetSidekick(1);
        Assert.True(Panel.CoinGo!.ActiveSelf);
        Panel.coinsButton!.Submit();
        Panel.coinsButton.Submit();
        // The action is kept in a local, so that the second call runs the same delegate whatever
        // the pop-up does with its own after the first.
        var yes = Popup.yesButton!.defaultAction!;
        yes();
        yes();
        Panel.BuyTapped();
        // The Lua side gets two frames to answer the purchase before the log is read.
        LuaFrame();
        LuaFrame();
        // The colon and number are part of the prefix because the success line begins with the
        // same words. Exactly one request may be logged in spite of the repeated clicks.
        Assert.Single(Infos, l => l.StartsWith("BattleManager.BuySidekick: 1002", StringComparison.Ordinal));
        Assert.Single(Infos, l => l == "BattleManager.BuySidekickSuccess");
        Assert.Equal(1, Panel.selectedSidekick);
        // 4200 - 2500 = 1700: the price is taken once, and the stored value below must agree.
        Assert.Equal((1700, "1700", "1700"), (Record.coins, Panel.coinsText.Content, Shop.coinsText.Content));
        Assert.Equal(1700, Preferences.GetInt("coins", -1));
        Show(EquipmentScreen);
        Assert.True(DrawnFrame.Capture().TextItems("1700").Count > 0);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_sidekick_screens_preview_is_its_skeleton_filling_the_preview_area_and_bobbing()
    {
        OpenShop(completed: 7, lastVisit: 7);
        Show(SidekickScreen);
        var preview = Panel.sidekickSkeletons[Panel.selectedSidekick]!;
        var look = preview.DataName;
        Seconds(0.5f);
        var first = DrawnFrame.Capture();
        Assert.True(first.Visible(preview), first.Describe(i => i.Look == look));
        var drawn = first.Of(preview)[0].DrawnRect;
        // Only the width is held against the preview area, and it must fill more than 80 percent
        // of it.
        Assert.True(drawn.Width > 0.8f * ShopLayout.PreviewSize.X, $"the preview is drawn at {drawn}");
        // The skeleton is the only picture of the sidekick on the preview area: nothing draws a still copy over it.
        Assert.DoesNotContain(first.Items, i => i.Look == look && !ReferenceEquals(i.Source, preview) && i.DrawnRect.Overlaps(drawn));

        // Over one loop of its idle animation the sidekick bobs by more than a few pixels.
        var heights = new List<float>();
        // Sixteen samples 0.1 seconds apart follow the motion for 1.6 seconds; a single pair could
        // fall on two equal heights.
        for (var i = 0; i < 16; i++)
        {
            Seconds(0.1f);
            heights.Add(DrawnFrame.Capture().Of(preview)[0].DrawnRect.Y);
        }
        Assert.True(heights.Max() - heights.Min() > 8f, $"the idle animation moves the preview: {string.Join(", ", heights)}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_equipment_screens_plane_preview_films_the_equipped_sidekick_beside_the_plane()
    {
        OpenEquipment(completed: 7, lastVisit: 7);
        Seconds(1f);
        var beside = Panel.besidePlaneSkeletons[Panel.selectedSidekick]!;
        // The preview camera draws into the texture that the screen's raw image shows; the sidekick's triangles are
        // in that pass, and every corner of them is inside its picture.
        var world = RenderPipeline.Frame;
        // The pass is found by the name of its target texture, and Single fails if there is none
        // or more than one.
        var pass = Enumerable.Range(0, world.PassCount).Select(world.Pass).Single(p => p.Target?.Name == "ShopPreview");
        var corners = new List<Vector3>();
        for (var i = 0; i < pass.Count; i++)
        {
            var command = world.Commands[pass.CommandAt(i)];
            // A pass holds the commands of whatever its camera sees, so those of other objects are
            // passed over.
            if (!ReferenceEquals(command.Renderer.GameObject, beside.GameObject)) continue;
            // Viewport coordinates run from 0 to 1 across the camera's picture, so the range test
            // below needs no texture size.
            foreach (var v in world.Vertices.Slice(command.FirstVertex, command.VertexCount)) corners.Add(pass.Camera.WorldToViewportPoint(v.Position));
        }
        // Assert.All passes on an empty list, so a sidekick that was not drawn at all has to fail
        // here.
        Assert.NotEmpty(corners);
        Assert.All(corners, c => Assert.True(c.X is >= 0f and <= 1f && c.Y is >= 0f and <= 1f, $"the sidekick reaches {c} of the preview"));
        // The sidekick screen's own preview stays hidden meanwhile.
        Assert.False(DrawnFrame.Capture().OnScreen(Panel.sidekickSkeletons[Panel.selectedSidekick]!));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("0/0")]
    [InlineData("'lots'")]
    [InlineData("1.5")]
    [InlineData("nil")]
    public void A_diamond_balance_that_is_not_a_count_shows_0_with_a_warning_and_buys_nothing_until_a_valid_one_comes(string answer)
    {
        // Replaced before the shop opens, so that its first reading already gets the bad answer.
        // The cases are a negative number, not-a-number (0/0), a string, a fraction and nil.
        Lua("BattleManager.GetDiamond = function() return " + answer + " end");
        OpenShop(completed: 7, lastVisit: 7);
        Assert.Equal("0", Panel.diamondText!.Content);
        Assert.Contains(Warnings, w => w.Contains("BattleManager.GetDiamond answered", StringComparison.Ordinal));
        Panel.SetSidekick(3);
        Assert.True(Panel.DiamondGo!.ActiveSelf);
        Panel.BuyTapped();
        // With the balance counted as 0, the tap must not even bring up the question.
        Assert.False(Popup.GameObject.ActiveSelf);
        // Without the colon the prefix covers both the request and the success line.
        Assert.DoesNotContain(Infos, l => l.StartsWith("BattleManager.BuySidekick", StringComparison.Ordinal));

        Lua("BattleManager.GetDiamond = function() return 500 end");
        // The shop stays open, so the text can turn from 0 to 500 only if the balance is asked for
        // again.
        Panel.BuyTapped();
        Assert.Equal("500", Panel.diamondText.Content);
        Assert.True(Popup.GameObject.ActiveSelf);
        Popup.yesButton!.defaultAction!();
        Assert.Contains("BattleManager.BuySidekick: 1004", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_equipment_screens_buttons_do_not_overlap_and_every_item_title_is_its_shop_text()
    {
        OpenEquipment(coins: 5000, completed: 7, lastVisit: 7);
        Seconds(1f);
        var shop = GameData.instance!.GetShop()!;
        for (var tab = 0; tab < 3; tab++)
        {
            Shop.ChangeTab(tab);
            Seconds(0.5f);
            var frame = DrawnFrame.Capture();
            // The item rows (buttons on their face picture) and the screen's own buttons (drawn base, face and label).
            var buttons = EquipmentScreen.GameObject.GetComponentsInChildren<Button>()
                .Where(b => b.TargetGraphic != null && frame.Visible(b.TargetGraphic))
                .Select(b => ((Component)b, frame.Of(b.TargetGraphic!).First(i => ReferenceEquals(i.Source, b.TargetGraphic)).DrawnRect))
                .Concat(EquipmentScreen.GameObject.GetComponentsInChildren<Game.BattleUI.CustomButton>()
                    .Where(b => frame.Visible(b))
                    .Select(b => ((Component)b, Union(frame.Of(b).Select(i => i.DrawnRect)))))
                .ToList();
            // Too short a list would make the overlap test below say nothing.
            Assert.True(buttons.Count > 6, frame.Describe());
            foreach (var (a, ra) in buttons)
            foreach (var (b, rb) in buttons)
            {
                // A button inside another one overlaps it by design, so parent and child are not
                // compared. The other pairs come up twice, once in either order, which does no
                // harm.
                if (ReferenceEquals(a, b) || a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                // The width shared by the two, negative when they lie apart: right edges at 100
                // and 120 and left edges at 20 and 99.7 share 0.3 px. That is under the half pixel
                // allowed, so touching edges pass.
                var w = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.XMin, rb.XMin);
                var h = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.YMin, rb.YMin);
                Assert.False(w > 0.5f && h > 0.5f, $"{a.GameObject.Name} at {ra} overlaps {b.GameObject.Name} at {rb}");
            }
            Assert.DoesNotContain(frame.Items, i => i.Text == "▶");

            // The tabs and buttonIndex count from 0, the table's keys from 1: tab 0 and button 1
            // read Category1, Gun2.
            var entries = shop.GetDict("Category" + (tab + 1))!;
            foreach (var item in PanelOf((Shop.TabType)tab).shopButtonsList)
            {
                var row = entries.GetDict("Gun" + (item.buttonIndex + 1))!;
                Assert.Equal(row.GetText("Label"), item.titleLabel!.Content);
                // Label and Name must differ in the table, otherwise a title taken from Name would
                // go unnoticed.
                Assert.NotEqual(row.GetText("Name"), item.titleLabel.Content);
                Assert.True(frame.Visible(item.titleLabel), item.titleLabel.Content);
            }
        }
        Assert.Empty(Errors);
    }

    private static Rect Union(IEnumerable<Rect> rects)
    {
        // The bounds start inside out, so the first rectangle sets all four. An empty sequence
        // would leave them so; the only caller passes buttons that the frame reports as visible.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in rects)
        {
            x0 = MathF.Min(x0, r.XMin);
            y0 = MathF.Min(y0, r.YMin);
            x1 = MathF.Max(x1, r.XMax);
            y1 = MathF.Max(y1, r.YMax);
        }
        // This constructor takes a corner and a size, hence the subtractions.
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void A_shop_row_without_its_label_shows_its_key_with_one_warning()
    {
        var row = GameData.instance!.GetShop()!.GetDict("Category1")!.GetDict("Gun2")!;
        // Removed from the loaded table before the screen opens, so that the title is built
        // without it.
        row.Remove("Label");
        OpenEquipment(completed: 7, lastVisit: 7);
        var item = Item(Shop.TabType.FrontGuns, 1);
        Assert.Equal("LOOSECANNON", item.titleLabel!.Content);
        Assert.Single(Warnings, w => w.Contains("Gun2 has no Label", StringComparison.Ordinal));
        // The row beside it keeps its label: one missing text must not affect the others.
        Assert.Equal("战争机器", Item(Shop.TabType.FrontGuns, 0).titleLabel!.Content);
        Assert.Empty(Errors);
    }
}

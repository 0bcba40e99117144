/*
 * Plays a battle to its loss and judges the result screen by the captured picture. The one test
 * enters a stage, kills the player, waits for the screen and gathers its active texts, buttons and
 * rewards. Drawn and DrawnBelow turn these into the rectangles really drawn, which must lie inside
 * the screen and apart from one another. The constructor loads the looks before any of this runs.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Results;

namespace Game.Tests.Pictures;

/// <summary>The result screen of a lost mission as drawn: its texts and its buttons each stand on their own.</summary>
[Collection("Game")]
public sealed class LossScreenPictureTests : ResultScreenTestBase, IClassFixture<BuiltTables>
{
    public LossScreenPictureTests(BuiltTables content) : base(content) =>
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void The_loss_screens_lines_rewards_and_buttons_overlap_nothing_and_its_stage_text_is_legible(int stage, bool drops)
    {
        EnterBattle(stage);
        // Goods picked up before the death: the loss screen lists them over its buttons.
        if (drops) LuaBattleBridge.Instance.GameDropGoodsData[101] = 2;
        Gm.player!.ChangePlayerDeath();
        Gm.player.ChangePlayerDeath();
        // At most 150 rounds of frames, left as soon as the flag is up, so a screen that never
        // comes cannot hang the run.
        for (var i = 0; i < 150 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        var screen = Screen;
        Seconds(3f);
        var frame = DrawnFrame.Capture();
        var lines = new[] { screen.descLabel!, screen.progressLabel!, screen.faildDesLabel!, screen.Txt_FaildTip!.GetComponent<Text>()! }
            .Where(t => t.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(t.Content)).ToList();
        var buttons = new[] { screen.retryButton!, screen.equipmentButton!, screen.airPlaneButton!, screen.shopButton!, screen.hqButton! }
            .Where(b => b.GameObject.ActiveInHierarchy).ToList();
        var rewards = Children(screen.itemContent!).Where(c => c.ActiveInHierarchy).ToList();
        // The box checks below would pass on empty lists, so a minimum is demanded first: three of
        // the four texts, or only one when drops are listed, and three of the five buttons.
        Assert.True((lines.Count >= (drops ? 1 : 3)) && buttons.Count >= 3);
        Assert.Equal(drops, rewards.Count > 0);
        Assert.True(frame.TextLegible(screen.faildDesLabel!.Content), frame.Describe(i => i.Text != null));

        var boxes = lines.Select(t => (Name: t.GameObject.Name, Rect: Drawn(frame, t)))
            .Concat(buttons.Select(b => (Name: b.GameObject.Name, Rect: Drawn(frame, b.mainImage!))))
            .Concat(rewards.Select(r => (Name: r.Name, Rect: DrawnBelow(frame, r)))).ToList();
        // b starts after a, so no box meets itself and a pair is tested once: 8 boxes make 28
        // tests.
        for (var a = 0; a < boxes.Count; a++)
            for (var b = a + 1; b < boxes.Count; b++)
                Assert.False(boxes[a].Rect.Overlaps(boxes[b].Rect), $"{boxes[a].Name} {boxes[a].Rect} overlaps {boxes[b].Name} {boxes[b].Rect}");
        foreach (var (name, rect) in boxes)
            Assert.True(frame.Screen.Contains(rect.Min) && frame.Screen.Contains(rect.Max), $"{name} {rect} leaves the screen");
        Assert.Empty(Errors);
    }

    private static IEnumerable<GameObject> Children(RectTransform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++) yield return parent.GetChild(i).GameObject;
    }

    // The drawn extent of an object and everything below it.
    private static Rect DrawnBelow(DrawnFrame frame, GameObject obj)
    {
        // Aggregate without a start value throws on an empty sequence, so an object that drew
        // nothing fails on the assertion first. Spans of 10 to 20 and 15 to 40 join to 10 to 40.
        var items = frame.Of(obj);
        Assert.NotEmpty(items);
        return items.Select(i => i.DrawnRect).Aggregate((a, b) => Rect.MinMaxRect(Math.Min(a.XMin, b.XMin), Math.Min(a.YMin, b.YMin), Math.Max(a.XMax, b.XMax), Math.Max(a.YMax, b.YMax)));
    }

    // The drawn extent of a text's glyphs or of an image.
    private static Rect Drawn(DrawnFrame frame, Component c)
    {
        // Only items whose source is this very component count, so nothing else the frame files
        // under it can widen the box.
        var items = frame.Of(c).Where(i => ReferenceEquals(i.Source, c)).ToList();
        Assert.NotEmpty(items);
        var r = items[0].DrawnRect;
        foreach (var i in items.Skip(1)) r = Rect.MinMaxRect(Math.Min(r.XMin, i.DrawnRect.XMin), Math.Min(r.YMin, i.DrawnRect.YMin), Math.Max(r.XMax, i.DrawnRect.XMax), Math.Max(r.YMax, i.DrawnRect.YMax));
        return r;
    }
}

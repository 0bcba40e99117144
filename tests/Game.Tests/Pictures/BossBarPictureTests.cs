using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>In a boss fight, once play has started, the boss bar is on the screen and its fill follows the boss's health.</summary>
[Collection("Game")]
public sealed class BossBarPictureTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BossBarPictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    private const string FillLook = "bosshud_fill";
    private const string FrameLook = "bosshud_frame";

    // The bar up over play: the story clicked through, then half a second of play with the bar up.
    // The aircraft nobody steers does not die meanwhile.
    private BossHud BarInPlay(int stage)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        ClickThroughStory();
        BossHud? hud = null;
        for (var i = 0; i < 900 && hud?._enemy == null; i++)
        {
            Frames();
            hud = EngineObject.FindObjectsOfType<BossHud>().FirstOrDefault(h => h.isInitialised && h.GameObject.ActiveInHierarchy);
        }
        Assert.True(hud?._enemy != null, $"no boss bar came up in mission {stage}");
        Seconds(0.5f);
        return hud!;
    }

    // Where the fill marker sits along the bar's frame, from 0 (left end) to 1 (right end).
    private static float FillShare(DrawnFrame frame, BossHud hud)
    {
        var items = frame.Of(hud);
        var bar = items.Single(i => i.Look == FrameLook).DrawnRect;
        var fill = items.Single(i => i.Look == FillLook).DrawnRect;
        return (fill.Center.X - bar.XMin) / bar.Width;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6301)]
    public void The_boss_bar_is_visible_over_play_and_its_fill_follows_the_boss_health(int stage)
    {
        var hud = BarInPlay(stage);
        var boss = hud._enemy!;
        var frame = DrawnFrame.Capture();
        Assert.True(frame.Visible(hud), frame.Describe(i => i.Pass != DrawnPass.World));
        var items = frame.Of(hud);
        Assert.Contains(items, i => i.Look == FrameLook && frame.VisibleShare(i.Object!) > 0.5f);
        Assert.True(frame.Of(hud).Single(i => i.Look == FillLook).Colour.A > 0.5f);
        // The bar stands over the top of the screen.
        var bar = items.Single(i => i.Look == FrameLook).DrawnRect;
        Assert.True(bar.Center.Y > frame.Height * 0.7f && Math.Abs(bar.Center.X - frame.Width / 2f) < frame.Width * 0.1f, bar.ToString());

        var full = FillShare(frame, hud);
        var max = boss.stats.maxHealth.Value;
        boss.stats.health = max * 0.5;
        Frames();
        var half = FillShare(DrawnFrame.Capture(), hud);
        boss.stats.health = max * 0.1;
        Frames();
        var low = FillShare(DrawnFrame.Capture(), hud);
        Assert.True(full > half + 0.25f && half > low + 0.2f, $"fill at {full:0.00}, {half:0.00}, {low:0.00} of the bar");
        Assert.Empty(Errors);
    }
}

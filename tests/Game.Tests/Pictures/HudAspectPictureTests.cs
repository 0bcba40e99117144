using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>
/// The battle HUD in windows of several shapes, from 4:3 to 21:9: no two of its controls overlap, and every one is
/// drawn inside the screen.
/// </summary>
[Collection("Game")]
public sealed class HudAspectPictureTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public HudAspectPictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    // A control is an object of the HUD's canvas with a button on it; one inside another counts with the outer one.
    private static List<(string Name, Rect Area)> Controls(DrawnFrame frame)
    {
        var canvas = Gm.playerHud!.GetComponentInParent<Canvas>()!;
        var owners = canvas.GameObject.GetComponentsInChildren<Button>().Select(b => b.GameObject)
            .Concat(canvas.GameObject.GetComponentsInChildren<CustomButton>().Select(b => b.GameObject))
            .Where(go => go.ActiveInHierarchy).Distinct().ToList();
        owners.RemoveAll(go => owners.Any(o => o != go && go.Transform.IsChildOf(o.Transform)));
        var found = new List<(string, Rect)>();
        foreach (var go in owners)
        {
            var drawn = frame.Of(go).Where(i => i.Alpha > DrawnFrame.SeenAlpha).ToList();
            if (drawn.Count == 0) continue;
            var area = drawn.Select(i => i.DrawnRect).Aggregate((a, b) => Rect.MinMaxRect(
                MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));
            found.Add((go.Name, area));
        }
        return found;
    }

    private static bool Intersect(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(2560, 1080)]
    public void No_two_HUD_controls_overlap_and_all_are_inside_the_screen(int width, int height)
    {
        Screen.SetSize(width, height);
        GoToBattle(1);
        LeaveOverlay();
        Seconds(1f);
        // The special-ability button as a full charge shows it.
        Game.Player.InputController.instance!.specialAbilityButtonMobile!.GameObject.SetActive(true);
        Frames(1);
        var frame = DrawnFrame.Capture();
        var controls = Controls(frame);
        var names = string.Join(", ", controls.Select(c => $"{c.Name} {c.Area}"));
        Assert.True(controls.Count >= 3, names);
        foreach (var (name, area) in controls)
            Assert.True(area.XMin >= -0.5f && area.YMin >= -0.5f && area.XMax <= width + 0.5f && area.YMax <= height + 0.5f,
                $"{name} at {area} leaves the {width}x{height} screen");
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                Assert.False(Intersect(controls[i].Area, controls[j].Area), $"{controls[i].Name} overlaps {controls[j].Name} at {width}x{height}: {names}");
        Assert.Empty(Errors);
    }
}

/*
 * Checks the loading screen by itself: the logo phase, the change of pictures, the message box and
 * the progress bar. Most tests build a small screen by hand through the Screen helper and step the
 * runtime frame by frame, reading the component's state after each step. The last test loads the
 * real boot scene instead, to show that the objects and child paths that start-up relies on exist
 * there.
 */
using Engine;
using Game.Content;
using Game.LuaBridge;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class LoadingScreenTests : StartupTestBase
{
    /// <summary>
    /// Builds a screen with only the parts the component refers to. The logic object stands for the
    /// boot object and starts inactive, so a test can see when the screen wakes it.
    /// </summary>
    private static ScreenFitting Screen(bool fade, out GameObject logic, params string[] pictures)
    {
        logic = new GameObject("logic");
        logic.SetActive(false);
        var go = new GameObject("screen");
        // Kept inactive until all fields are set, so the component does not start on a half-filled
        // screen.
        go.SetActive(false);
        var logo = new GameObject("logo", true);
        logo.SetActive(false);
        logo.AddComponent<Image>();
        var picture = new GameObject("picture", true);
        picture.SetActive(false);
        picture.AddComponent<RawImage>();
        var box = new GameObject("box", true);
        box.SetActive(false);
        var button = new GameObject("button", true).AddComponent<Button>();
        button.Transform.SetParent(box.Transform, false);
        var screen = go.AddComponent<ScreenFitting>();
        screen.logicObj = logic;
        screen.selfComps = [logo, picture];
        screen.msgBoxObj = box;
        screen.msgBoxBtn1 = button;
        screen.hasFadeLogo = fade;
        screen.loadingPicList = pictures;
        // A short interval brings many picture changes into a few hundred frames, and the fixed
        // seed makes their order the same in each run.
        screen.loadingPicChangeInterval = 0.1f;
        screen.Random = new RandomSource(7);
        go.SetActive(true);
        return screen;
    }

    [Fact]
    public void TheLogoShowsFourSecondsThenFadesOutOverHalfASecondBeforeTheBootObjectWakes()
    {
        var screen = Screen(true, out var logic);
        var alphas = new List<(float Time, float Alpha)>();
        // The limit of 150 frames ends the loop even if the boot object never wakes; the assertion
        // after it then fails.
        for (var i = 0; i < 150 && !logic.ActiveSelf; i++)
        {
            Runtime.Step();
            alphas.Add((Time.UnscaledElapsed - screen.m_initTime, screen.LogoAlpha));
        }
        Assert.True(logic.ActiveSelf);
        Assert.All(alphas.Where(a => a.Time < ScreenFitting.LogoSeconds), a => Assert.Equal(1f, a.Alpha));
        var fade = alphas.Where(a => a.Time is > ScreenFitting.LogoSeconds and < ScreenFitting.LogoFadeEnd).ToList();
        Assert.NotEmpty(fade);
        Assert.All(fade, a => Assert.InRange(a.Alpha, 0f, 1f));
        // Sorting in descending order must leave the values as they are, so the alpha never rises
        // during the fade.
        Assert.Equal(fade.Select(a => a.Alpha).OrderByDescending(a => a), fade.Select(a => a.Alpha));
        // At 4.25 seconds half of the fade from 4 to 4.5 is over, which puts a linear alpha at
        // 0.5. The first frame sampled may come somewhat later, so the range reaches further down
        // than up.
        Assert.InRange(fade.First(a => a.Time >= 4.25f).Alpha, 0.3f, 0.55f);
    }

    [Fact]
    public void WithoutTheLogoPhaseTheBootObjectWakesOnTheFirstFrame()
    {
        Screen(false, out var logic);
        Runtime.Step();
        Assert.True(logic.ActiveSelf);
        Assert.Equal(logic, Helper.mainLogicObj);
    }

    [Fact]
    public void EveryPictureOfTheListComesUpTheLastOneIncluded()
    {
        var screen = Screen(false, out _, "first", "last");
        var shown = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            Runtime.Step();
            shown.Add(screen.LastPictureIndex);
        }
        // Superset allows other values besides 0 and 1, such as an index read before a picture is
        // chosen.
        Assert.Superset(new HashSet<int> { 0, 1 }, shown);
        // No item is registered for "last", so choosing it leaves this log line, which also shows
        // how the item name is formed: "image_" + name + ".png".
        Assert.Contains(Logs, l => l.Text == "version里找不到image_last.png");
    }

    [Fact]
    public void APictureFromItsImageBundleIsShown()
    {
        var source = new Texture2D(2, 2);
        source.SetPixels32(Enumerable.Repeat(new Color32(200, 40, 40, 255), 4).ToArray());
        var png = source.EncodeToPNG();
        var bundle = Bundle.LoadFromMemory(BundleArchive.Write([new("pic.png", png)]));
        // The item table is keyed by the prefixed name, while the entry inside the bundle is plain
        // "pic.png"; the lookup needs both.
        items_["image_pic.png"] = new Item { name = "image_pic.png", path = ePath.ePath_StreamingAssets, ab = bundle };
        // The same name twice makes the test independent of which index the random source picks.
        var screen = Screen(false, out _, "pic", "pic");
        for (var i = 0; i < 10; i++) Runtime.Step();
        var texture = screen.selfComps[1]!.GetComponent<RawImage>()!.Texture;
        Assert.NotNull(texture);
        // The width of 2 matches the source texture, so the picture shown was decoded from the
        // bundle.
        Assert.Equal(2, texture!.Width);
    }

    [Fact]
    public void TheMessageBoxKeepsItsFirstTextAndItsAnswerAfterClosing()
    {
        var screen = Screen(false, out _);
        screen.ShowMsgBox("first", 1);
        // A call while the box is open changes nothing: the text stays "first", and the button
        // stays visible although 0 would hide it.
        screen.ShowMsgBox("second", 0);
        Assert.Equal("first", screen.MsgBoxText);
        Assert.True(screen.msgBoxBtn1!.GameObject.ActiveSelf);
        Assert.Equal(0, screen.GetMsgBoxSel());
        screen.msgBoxBtn1.Press();
        Assert.False(screen.IsMsgBoxShowing);
        // The answer is 0 until the button is pressed and stays 1 after the box closes, so a
        // caller can read it later. The next ShowMsgBox sets it back to 0.
        Assert.Equal(1, screen.GetMsgBoxSel());
        screen.ShowMsgBox("plain", 0);
        Assert.False(screen.msgBoxBtn1.GameObject.ActiveSelf);
        Assert.Equal(0, screen.GetMsgBoxSel());
        // No caption child: nothing happens.
        screen.SetBarText("caption");
    }

    [Fact]
    public void TheBootSceneHoldsWhatTheHandOverUses()
    {
        // This static switch outlives the test, so the finally block sets it back to true even
        // when an assertion fails; later boots would otherwise skip the logo phase.
        BootScene.HasFadeLogo = false;
        try
        {
            BootScene.Register();
            SceneManager.LoadScene(BootScene.SceneName);
            Runtime.Step();
            Assert.NotNull(GameObject.Find("UIRoot/Canvas/rep"));
            var screen = GameObject.Find("UIRoot/Canvas/LoadingScreen")!.GetComponent<ScreenFitting>()!;
            screen.SetBarText("caption");
            // The caption is found by its path below the screen, so renaming or moving that child
            // in the scene breaks SetBarText.
            Assert.Equal("caption", screen.Transform.Find(ScreenFitting.BarCaptionPath)!.GameObject.GetComponent<Text>()!.Content);
            screen.SetBarRate(0.25);
            Assert.Equal(0.25f, screen.loadingBar!.Value, 3);
            Assert.Equal(ScreenFitting.ConfirmLabel, screen.msgBoxBtn1Text!.Content);
            // A click on the confirm button answers the box.
            screen.ShowMsgBox("question", 2);
            // Goes through the pointer event rather than Press, so the button's click handling is
            // covered as well.
            screen.msgBoxBtn1!.OnPointerClick(new Engine.PointerEventData(EventSystem.Current!));
            Assert.Equal(1, screen.GetMsgBoxSel());
        }
        finally
        {
            BootScene.HasFadeLogo = true;
        }
    }
}

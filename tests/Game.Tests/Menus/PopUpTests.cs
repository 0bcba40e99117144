/*
 * Checks the shared pop-up in its message, question and input forms, along with its timing and its
 * callbacks. Make builds a fresh canvas and pop-up, with or without the blurred backdrop, and a
 * test then calls one of the Create methods and steps time until the window has opened. Buttons
 * are pressed by invoking defaultAction or ExitCallback directly. The opening wait depends on the
 * backdrop: with it the window stays at scale 0 for 0.1 s while the screen is captured, without it
 * the window is open after one frame.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Menus;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Menus;

[Collection("Game")]
public sealed class PopUpTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Game data is made first because the pop-up takes its button labels from the menu map. With
    /// blur off the layout receives a null handler, which selects the opening without a capture.
    /// </summary>
    private PopUp Make(bool blur = true)
    {
        MakeGameData();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var handler = blur ? BlurScenePart.Build(canvas.Transform).Blur : null;
        return PopUpLayout.Build(canvas.Transform, handler);
    }

    /// <summary>
    /// A missing button counts as hidden. ActiveSelf looks only at the button's own flag, so the
    /// button row is reported separately in Parts.
    /// </summary>
    private static bool Shown(BattleUI.CustomButton? b) => b != null && b.GameObject.ActiveSelf;

    private static (bool Yes, bool No, bool Ok, bool Row, bool Field) Parts(PopUp p) =>
        (Shown(p.yesButton), Shown(p.noButton), Shown(p.okButton), p.buttonsContainer!.ActiveSelf, p.textField!.GameObject.ActiveSelf);

    /// <summary>
    /// The five ways to ask for a pop-up, which lead to three layouts: a confirm dialogue without a
    /// yes action looks like a message, and one with its last argument true looks like an input.
    /// </summary>
    public enum Kind
    {
        Message,
        QuestionWithoutYes,
        Question,
        Input,
        InputWithYes,
    }

    /// <summary>
    /// The columns are yes, no, ok, button row, text field, then the width and height added around
    /// the text. A plain message shows no button at all, and an input shows ok in place of yes and
    /// no.
    /// </summary>
    [Theory]
    [InlineData(Kind.Message, false, false, false, false, false, 50f, 150f)]
    [InlineData(Kind.QuestionWithoutYes, false, false, false, false, false, 50f, 150f)]
    [InlineData(Kind.Question, true, true, false, true, false, 50f, 200f)]
    [InlineData(Kind.Input, false, false, true, true, true, 270f, 250f)]
    [InlineData(Kind.InputWithYes, false, false, true, true, true, 270f, 250f)]
    public void Each_kind_shows_its_buttons_and_sizes_the_window_after_the_message(Kind kind, bool yes, bool no, bool ok, bool row, bool field, float offsetX, float offsetY)
    {
        var popUp = Make();
        switch (kind)
        {
            case Kind.Message: popUp.CreateAsMessage("标题", "消息", false); break;
            case Kind.QuestionWithoutYes: popUp.CreateAsConfirmDialogue("标题", "消息", null, false); break;
            case Kind.Question: popUp.CreateAsConfirmDialogue("标题", "消息", () => { }, false); break;
            case Kind.Input: popUp.CreateInputPopup("标题", "消息"); break;
            case Kind.InputWithYes: popUp.CreateAsConfirmDialogue("标题", "消息", () => { }, true); break;
        }
        Frames();
        Assert.Equal((yes, no, ok, row, field), Parts(popUp));
        Assert.Equal("标题", popUp.main!.Content);
        // Only the input layouts show ok, and they leave the message label empty.
        Assert.Equal(ok ? string.Empty : "消息", popUp.message!.Content);
        var fitter = popUp.sizeFitter!;
        Assert.Equal((offsetX, offsetY), (fitter.offsetX, fitter.offsetY));
        // The offsets are added to the preferred text size, and the width then has a lower limit.
        // For a question that means width = max(preferredWidth + 50, minWidth) and height =
        // preferredHeight + 200.
        var window = (RectTransform)popUp.mainWindowContainer!.Transform;
        // A short message still leaves the window wide enough for the button row.
        Assert.Equal(new Vector2(MathF.Max(fitter.preferredWidth + offsetX, fitter.minWidth), fitter.preferredHeight + offsetY), window.SizeDelta);
        // Two buttons and the gap between them must fit, whatever the text.
        Assert.True(window.SizeDelta.X >= PopUpLayout.ButtonSize.X * 2f + PopUpLayout.ButtonGap);
        if (yes)
        {
            Assert.Equal("是", popUp.yesButton!.defaultLabel!.Content);
            Assert.Equal("否", popUp.noButton!.defaultLabel!.Content);
        }
    }

    [Fact]
    public void A_question_runs_its_yes_once_and_no_runs_only_the_close_action()
    {
        var popUp = Make();
        var yes = 0;
        var closes = 0;
        popUp.CreateAsConfirmDialogue("t", "m", () => yes++, false);
        // The close action belongs to this dialogue alone, so the second question below has to set
        // its own again.
        popUp.addedNoCallback = () => closes++;
        Seconds(0.3f);
        popUp.yesButton!.defaultAction!();
        // The second press arrives while the window is still closing and must do nothing: both
        // counters stay at 1. Answering yes also runs the close action.
        popUp.yesButton.defaultAction!();
        Assert.Equal((1, 1), (yes, closes));
        Seconds(0.3f);
        Assert.False(popUp.GameObject.ActiveSelf);

        popUp.CreateAsConfirmDialogue("t", "m", () => yes++, false);
        popUp.addedNoCallback = () => closes++;
        Seconds(0.3f);
        popUp.noButton!.defaultAction!();
        // Only the close counter moves, from 1 to 2; the yes count is still the one from the first
        // question.
        Assert.Equal((1, 2), (yes, closes));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_close_action_set_for_one_dialogue_does_not_run_on_the_next_one()
    {
        var popUp = Make();
        var focusRestored = 0;
        popUp.CreateAsMessage("t", "first", false);
        popUp.addedNoCallback = () => focusRestored++;
        Seconds(0.3f);
        popUp.ExitCallback();
        Seconds(0.3f);
        Assert.Equal(1, focusRestored);

        popUp.CreateAsMessage("t", "second", false);
        Seconds(0.3f);
        popUp.ExitCallback();
        Seconds(0.3f);
        // The count stays at 1 because the second message set no close action; a leftover from the
        // first would make it 2.
        Assert.Equal(1, focusRestored);
    }

    [Fact]
    public void It_opens_after_its_wait_over_one_backdrop_capture_and_stays_open_through_the_close_delay()
    {
        var popUp = Make();
        popUp.CreateAsMessage("t", "m", false);
        Assert.True(popUp.GameObject.ActiveSelf);
        // The object is active from the Create call, but IsOpen turns true only once the wait is
        // over. Callers cannot use ActiveSelf to tell whether the window is open.
        Assert.False(popUp.IsOpen());
        Frames(2);
        // 0.067 s of the 0.1 s wait: still at scale 0; the screen was captured at the end of the opening frame.
        Assert.False(popUp.IsOpen());
        Assert.True(popUp.blurHandler!.capturedScreenshot);
        Seconds(0.2f);
        Assert.True(popUp.IsOpen());
        Assert.Equal(Vector3.One, popUp.mainWindowContainer!.Transform.LocalScale);

        popUp.ExitCallback();
        // The capture is given up as soon as closing starts, before the window has shrunk.
        Assert.False(popUp.blurHandler.capturedScreenshot);
        // At 30 frames a second, 3 frames are 0.1 s and the window still counts as open; 2 more
        // make 0.167 s and it is closed, inactive and back at scale 0.
        Frames(3);
        Assert.True(popUp.IsOpen());
        Frames(2);
        Assert.False(popUp.IsOpen());
        Assert.False(popUp.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, popUp.mainWindowContainer.Transform.LocalScale);
    }

    [Fact]
    public void Without_the_backdrop_the_window_opens_after_a_short_wait_with_an_elastic_overshoot()
    {
        var popUp = Make(blur: false);
        popUp.CreateAsMessage("t", "m", false);
        var largest = 0f;
        for (var i = 0; i < 8; i++)
        {
            Frames();
            // The largest scale is recorded on each frame because the overshoot is brief: by the
            // eighth frame, 0.267 s in, the scale is back at 1.
            largest = MathF.Max(largest, popUp.mainWindowContainer!.Transform.LocalScale.X);
            if (i == 0) Assert.True(popUp.IsOpen());
        }
        Assert.True(largest > 1f, $"no overshoot: {largest}");
        Assert.Equal(1f, popUp.mainWindowContainer!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_question_without_its_labels_fails_its_set_up_with_an_error_and_stays_closed()
    {
        var popUp = Make();
        var menus = GameData.instance!.menuValueMap!;
        var main = (PList)menus[PopUp.MenuDataName];
        var trimmed = new PList();
        // The menu map is swapped for a copy that lacks only the yes entry. This happens after
        // Make, which creates the game data, and before the Create call that reads the labels.
        foreach (var (key, value) in main)
            if (key != PopUp.YesKey) trimmed[key] = value;
        menus[PopUp.MenuDataName] = trimmed;
        var yes = 0;
        popUp.CreateAsConfirmDialogue("t", "m", () => yes++, false);
        // Long enough for an ordinary question to open, so a closed window here is the result of
        // the failed set-up and not of the wait.
        Seconds(0.3f);
        Assert.Contains(Errors, e => e.Contains("has no \"yes\" or \"no\"", StringComparison.Ordinal));
        Assert.False(popUp.IsOpen());
        Assert.Equal(0, yes);
    }
}

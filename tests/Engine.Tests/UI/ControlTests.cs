/*
 * Feeds scripted pointer and keyboard input to UI controls and checks the events, selection, text
 * and positions that result. A test builds its controls under the overlay canvas made in the
 * constructor, puts input on Script, lets Frames() run the engine and then compares lists filled
 * by listeners. Input needs a Frames() call before its effect is asserted, and spreading steps
 * over several frames is what gives the expected lists their order. Recorder shows the raw event
 * order where a control's own listeners would not.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Replaceable so that a test can hand one list to several recorders; entries from different
    /// objects then stand in the order they arrived.
    /// </summary>
    public List<string> Journal = new();

    /// <summary>
    /// Builds entries such as "down item" from the event word and the object's name. The tests
    /// compare these strings exactly, so a change of wording here breaks their expected lists.
    /// </summary>
    private void Note(string what) => Journal.Add($"{what} {Name}");

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note("click");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("end");
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because tests read static state such as UIDrawList.Current.
/// </summary>
[Collection("Engine")]
public sealed class ControlTests : UIFixture
{
    private readonly Canvas canvas;

    /// <summary>
    /// xUnit makes a new instance for each test, so each test starts with a canvas of its own.
    /// </summary>
    public ControlTests() => canvas = OverlayCanvas();

    /// <summary>
    /// The position is the lower left corner: a button at (100, 100) with the default 100 by 40 has
    /// its centre at (150, 120), the point the tests click. No test assigns TargetGraphic, yet the
    /// tint test reads it, so keep the Image on the same object, added before the Button.
    /// </summary>
    private Button MakeButton(string name, float x, float y, float w = 100, float h = 40)
    {
        var go = Box(canvas.Transform, name, x, y, w, h);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_with_the_listeners_in_order()
    {
        var button = MakeButton("ok", 100, 100);
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        // Throws between two working listeners: "third" is recorded only if the event carries on
        // after an exception, which must end up in the log instead of reaching the test.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => calls.Add("third"));
        Frames();

        Click(new Vector2(150, 120));

        Assert.Equal(new[] { "first", "second", "third" }, calls);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("broken listener"));
        Assert.Same(button.GameObject, Events.CurrentSelectedGameObject);
        Assert.True(Events.IsPointerOverGameObject());

        // Released somewhere else, or pressed elsewhere and released on it: no click.
        Script.MovePointer(new Vector2(150, 120)).PointerDown();
        Frames();
        Script.MovePointer(new Vector2(500, 500));
        Frames();
        Script.PointerUp();
        Frames();
        // The pointer is still at (500, 500), away from the button, so this press starts on empty
        // space and only the release lands on the button.
        Script.PointerDown();
        Frames();
        Script.MovePointer(new Vector2(150, 120));
        Frames();
        Script.PointerUp();
        Frames();
        // Three entries are the yield of the one good click, since the throwing listener adds
        // none; neither half-click added more.
        Assert.Equal(3, calls.Count);
        // The press on empty space took the selection away; a release does not select.
        Assert.Null(Events.CurrentSelectedGameObject);
        // Hovering and selection are separate: the pointer ended over the button although nothing
        // is selected.
        Assert.True(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Listeners_set_as_scene_data_run_first_and_stay_when_run_time_listeners_are_removed()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        // The run-time listener is added first on purpose, so that "scene" coming first can only
        // follow from its kind and not from the order of adding.
        e.AddListener(() => calls.Add("run time"));
        e.AddSceneListener(() => calls.Add("scene"));
        Assert.Equal((2, 1), (e.ListenerCount, e.SceneListenerCount));
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        // The first Invoke gives "scene" and "run time", the second only "scene". ListenerCount
        // includes scene listeners, so it falls from 2 to 1 while SceneListenerCount stays at 1.
        Assert.Equal(["scene", "run time", "scene"], calls);
        Assert.Equal((1, 1), (e.ListenerCount, e.SceneListenerCount));
    }

    [Fact]
    public void Buttons_that_cannot_be_used_take_no_clicks_and_show_the_disabled_tint()
    {
        var button = MakeButton("ok", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Click(new Vector2(150, 120));
        Frames(3);
        Assert.Equal(0, clicks);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TintColor);

        // The button itself is usable again, so the refusal below can come only from the group on
        // its parent canvas.
        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        group.Interactable = true;
        // Exactly one click is counted here, which also shows that the refused clicks were dropped
        // and not delivered later.
        Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_a_drag_goes_to_the_drag_handler_not_the_click()
    {
        var journal = new List<string>();
        var panel = Box(canvas.Transform, "panel", 0, 0, 400, 400);
        panel.AddComponent<Image>();
        panel.AddComponent<Recorder>().Journal = journal;
        // The item covers 50 to 150 on both axes and lies inside the 400 by 400 panel as its
        // child, so a pointer at (100, 100) is within both.
        var item = Box(panel.Transform, "item", 50, 50, 100, 100);
        item.AddComponent<Image>();
        var rec = item.AddComponent<Recorder>();
        rec.Journal = journal;

        Script.MovePointer(new Vector2(100, 100));
        Frames();
        Script.PointerDown();
        Frames();
        Script.PointerUp();
        Frames();
        // Entering is reported to the item and then to its parent, but down, up and click stop at
        // the item although the panel has a Recorder too.
        Assert.Equal(new[] { "enter item", "enter panel", "down item", "up item", "click item" }, journal);

        journal.Clear();
        Script.PointerDown();
        Frames();
        // Below the drag threshold nothing moves; beyond it the drag begins.
        Script.MovePointer(new Vector2(105, 100));
        Frames();
        Script.MovePointer(new Vector2(130, 100));
        Frames();
        // At x = 300 the pointer is past the item's right edge at 150 but still within the panel,
        // so the item gets an exit and the panel does not.
        Script.MovePointer(new Vector2(300, 100));
        Frames();
        Script.PointerUp();
        Frames();
        // The move of 5 units logs nothing, the one of 30 logs begin and drag, and the one to 300
        // logs exit and drag. The release gives up and end without a click, because a drag had
        // begun.
        Assert.Equal(new[] { "down item", "begin item", "drag item", "exit item", "drag item", "up item", "end item" }, journal);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_normalized_position_and_it_glides_after_release()
    {
        var view = Box(canvas.Transform, "view", 100, 100, 200, 300);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = (RectTransform)Box(view.Transform, "content", 0, 0, 200, 1000).Transform;
        // With anchors and pivot on the view's top edge, an anchored Y of 0 means scrolled to the
        // top and a growing Y means content pushed upwards. The anchors stretch across the width,
        // so a size delta of 0 in X gives the view's own width.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 1000f);
        content.AnchoredPosition = Vector2.Zero;
        ImageBox(content, "row", 0, 900, 200, 100);
        scroll.Content = content;
        scroll.Horizontal = false;
        Frames();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var positions = new List<Vector2>();
        // Added after the first frames, so the list holds changes from the drag and nothing from
        // the initial set-up.
        scroll.OnValueChanged.AddListener(positions.Add);
        Script.MovePointer(new Vector2(200, 150)).PointerDown();
        Frames();
        for (var y = 170; y <= 350; y += 20)
        {
            Script.MovePointer(new Vector2(200, y));
            Frames();
        }
        // The content follows the pointer (once the drag began at the threshold).
        var moved = content.AnchoredPosition.Y;
        // The pointer rises 200 units, from 150 to 350, which is the upper bound with a little
        // rounding room. The lower bound allows for travel used up before the drag began.
        Assert.InRange(moved, 150f, 200.01f);
        // Content of 1000 in a view of 300 leaves 700 to scroll, and 1 stands for the top: 175
        // units moved would give 1 - 175 / 700 = 0.75.
        Assert.Equal(1f - moved / 700f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);

        Script.PointerUp();
        Frames();
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > moved + 1f, $"glides on after release: {content.AnchoredPosition.Y} vs {moved}");
        var glided = content.AnchoredPosition.Y;
        // Long enough for the glide to die out: the velocity must be exactly zero, and the content
        // may not have slid back meanwhile.
        Frames(200);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(content.AnchoredPosition.Y >= glided);

        // Pulled past the top it springs back.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Script.MovePointer(new Vector2(200, 300)).PointerDown();
        Frames();
        Script.MovePointer(new Vector2(200, 200));
        Frames();
        Script.MovePointer(new Vector2(200, 100));
        Frames();
        var stretched = content.AnchoredPosition.Y;
        // The pointer went down 200 units from a content already at its top. The content must
        // follow, but by less than the full distance, because the pull is damped outside the
        // range.
        Assert.True(stretched < -10f && stretched > -200f, $"elastic pull {stretched}");
        Script.PointerUp();
        Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_input_field_takes_typing_at_its_caret_within_its_limits()
    {
        var box = Box(canvas.Transform, "name", 100, 100, 300, 40);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        var label = Box(box.Transform, "label", 0, 0, 300, 40).AddComponent<Text>();
        var hint = Box(box.Transform, "hint", 0, 0, 300, 40).AddComponent<Text>();
        hint.Content = "Your name";
        // Both texts cover the whole box, so they are taken out of hit testing to let the click
        // reach the box that carries the field.
        hint.RaycastTarget = label.RaycastTarget = false;
        field.TextComponent = label;
        field.Placeholder = hint;
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        // Gives selection movement a target to the left of the field; without a neighbour, the
        // check that the selection stays on the box would prove little.
        MakeButton("neighbour", 0, 100, 50, 40);
        Assert.True(hint.Enabled);

        Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        // Letters that also move the selection are typing while the box is focused.
        Script.KeyDown(Key.A).Type("a");
        Frames();
        Script.KeyUp(Key.A).Type("bc");
        Frames();
        Assert.Same(box, Events.CurrentSelectedGameObject);
        // Five digits after "abc" would make eight characters; the limit of 6 lets in only "123".
        Script.Type("12345");
        Frames();
        Assert.Equal("abc123", field.Text);
        Assert.Equal("abc123", label.Content);
        Assert.False(hint.Enabled);

        // The caret goes from 6 to 5, then Backspace removes the "2" before it, leaving "abc13"
        // with the caret at 4.
        Script.Tap(Key.LeftArrow);
        Frames(2);
        Script.Tap(Key.Backspace);
        Frames(2);
        Assert.Equal("abc13", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Frames();
        // The caret is found as a triangle command that belongs to the label, which tells it apart
        // from the label's text command.
        var caret = UIDrawList.Current.Commands.ToArray().Count(c => c.Graphic == label && c.Kind == UIDrawKind.Triangles);
        Assert.Equal(1, caret);

        Script.Tap(Key.Return);
        Frames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abc13" }, ended);
        // Typing is reported once per batch handled in a frame, not per letter: "bc" arrives
        // together and gives the single entry "abc".
        Assert.Equal(new[] { "a", "abc", "abc123", "abc13" }, changes);

        // Numbers only: letters are refused, a minus only in front.
        field.ContentType = InputContentType.IntegerNumber;
        // Emptied before the field is activated, so the empty string is the text that Escape must
        // bring back below.
        field.Text = string.Empty;
        field.ActivateInputField();
        Frames();
        // The first minus stands in front and is kept, 4 is kept, "a" and the second minus are
        // refused, and 2 is appended.
        Script.Type("-4a-2");
        Frames();
        Assert.Equal("-42", field.Text);
        // Escape brings back the text the edit began with.
        Script.Tap(Key.Escape);
        Frames(2);
        Assert.Equal(string.Empty, field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_slider_follows_a_press_and_drag_along_it_and_toggles_in_a_group_stay_exclusive()
    {
        var track = Box(canvas.Transform, "slider", 100, 100, 200, 20);
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        var area = (RectTransform)Box(track.Transform, "fill area", 0, 0, 200, 20).Transform;
        var fill = (RectTransform)Box(area, "fill", 0, 0, 0, 20).Transform;
        // With no size of its own the fill takes its extent from its anchors, so AnchorMax.X can
        // be read as the filled share.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.MinValue = 10f;
        slider.MaxValue = 20f;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Script.MovePointer(new Vector2(150, 110)).PointerDown();
        Frames();
        Assert.Equal(12.5f, slider.Value, 3);
        Script.MovePointer(new Vector2(250, 110));
        Frames();
        Script.MovePointer(new Vector2(400, 110));
        Frames();
        Script.PointerUp();
        Frames();
        Assert.Equal(20f, slider.Value, 3);
        // The track runs from x = 100 to 300: 150 is a quarter, so 10 + 0.25 * 10 = 12.5, and 250
        // gives 17.5. At 400 the pointer is beyond the end and the value is held at 20.
        Assert.Equal(new[] { 12.5f, 17.5f, 20f }, values);
        Assert.Equal(1f, fill.AnchorMax.X, 3);
        slider.WholeNumbers = true;
        // 0.44 maps to 14.4, which whole numbers turn into 14; the fill then shows the rounded
        // value, 0.4, and not the 0.44 asked for.
        slider.NormalizedValue = 0.44f;
        Assert.Equal(14f, slider.Value);
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);

        var groupGo = Box(canvas.Transform, "group", 400, 400, 300, 100);
        var group = groupGo.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var t = Box(groupGo.Transform, $"t{i}", i * 100, 0, 90, 90);
            t.AddComponent<Image>();
            toggles[i] = t.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        Frames();
        // No toggle was switched on by the test: a group that does not allow all off turns on its
        // first one.
        Assert.True(toggles[0].IsOn);
        Click(new Vector2(650, 450));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // A second click on the toggle that is on changes nothing until AllowSwitchOff is set;
        // (650, 450) lies in the third box, which spans x = 600 to 690.
        Click(new Vector2(650, 450));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        Click(new Vector2(650, 450));
        Assert.Equal(new[] { false, false, false }, toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void Navigation_moves_the_selection_and_submit_presses_the_selected_button()
    {
        var left = MakeButton("left", 100, 100);
        var right = MakeButton("right", 300, 100);
        var below = MakeButton("below", 100, 0);
        var pressed = new List<string>();
        right.OnClick.AddListener(() => pressed.Add("right"));
        below.OnClick.AddListener(() => pressed.Add("below"));
        Events.FirstSelectedGameObject = left.GameObject;
        Frames();
        Assert.Same(left.GameObject, Events.CurrentSelectedGameObject);

        Script.Tap(Key.RightArrow);
        Frames(2);
        Assert.Same(right.GameObject, Events.CurrentSelectedGameObject);
        Script.Tap(Key.Return);
        Frames(2);
        // Goes back to the left button first, because "below" sits straight under that one.
        Script.Tap(Key.LeftArrow);
        Frames(2);
        Script.Tap(Key.DownArrow);
        Frames(2);
        Assert.Same(below.GameObject, Events.CurrentSelectedGameObject);
        Script.Tap(Key.Return);
        Frames(2);
        Assert.Equal(new[] { "right", "below" }, pressed);

        // A switched-off event system sends nothing.
        Events.Enabled = false;
        Script.Tap(Key.Return);
        Frames(2);
        // The pointer is tried as well as the key, at the centre of the right button, whose
        // listener would have added a third entry.
        Click(new Vector2(350, 120));
        Assert.Equal(2, pressed.Count);
    }

    [Fact]
    public void Event_triggers_run_their_entries_and_events_go_to_every_handler_of_an_object()
    {
        var go = Box(canvas.Transform, "target", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var trigger = go.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.PointerClick, _ => seen.Add("click"));
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down again"));
        var journal = new List<string>();
        go.AddComponent<Recorder>().Journal = journal;
        go.AddComponent<Recorder>().Journal = journal;

        Click(new Vector2(50, 50));
        // Both down entries run at the press, in the order added, before the click entry that was
        // added between them.
        Assert.Equal(new[] { "down", "down again", "click" }, seen);
        Assert.Equal(2, journal.Count(j => j == "click target"));

        var data = new PointerEventData(Events);
        Assert.True(ExecuteEvents.Execute(go, data, ExecuteEvents.PointerUpHandler));
        // Two recorders noted the release of the real click and two more the direct call, which
        // makes four.
        Assert.Equal(4, journal.Count(j => j == "up target"));
        // The canvas is the parent of the target but has no such handler itself, so false also
        // shows that Execute does not pass the event down to children.
        Assert.False(ExecuteEvents.Execute(canvas.GameObject, data, ExecuteEvents.PointerUpHandler));
        Assert.Same(go, ExecuteEvents.GetEventHandler<IPointerClickHandler>(go));
    }
}

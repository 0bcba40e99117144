/*
 * Tests single UI widgets on a canvas built in code, without loading a scene. Canvas() creates
 * that root, makes sure an event system exists and points the long-press button at the test's own
 * clock, so each test calls it before placing widgets. Pointer handlers are then called directly,
 * and Hold or Frames lets the components react. Long-press timing depends on the clock field,
 * while the attention button's animation runs on engine frames. The last two tests reach the
 * widgets through Lua, by building a screen in a script and by checking which names are
 * registered.
 */
using System.Numerics;
using Engine;
using Game.Menus;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The widgets of the Lua-built screens, the attention button and the raycast filter, on a plain canvas.</summary>
[Collection("Game")]
public sealed class ShopWidgetTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The clock moves in Hold alone, so press lengths are exact. Starting at 10 keeps real time
    /// stamps apart from the 0 and -1 that mark a finished press.
    /// </summary>
    private float now = 10f;

    private RectTransform Canvas()
    {
        // RealTime is static, and the lambda reads the field at each call, so later changes to the
        // clock are seen without setting it again.
        UILongPressButton.RealTime = () => now;
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        // A test may call Canvas() several times; each call makes a new canvas, but a current
        // event system is kept.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// A class rather than a struct, so that the listeners and the test count in the same object.
    /// </summary>
    private sealed class Counts
    {
        public int Click, Begin, Long, End;
    }

    private (UILongPressButton, Counts) LongPressButton()
    {
        var box = SceneKit.Place(Canvas(), "Hold", Vector2.Zero, new Vector2(100f, 50f));
        box.GameObject.AddComponent<Image>();
        var button = box.GameObject.AddComponent<UILongPressButton>();
        var counts = new Counts();
        button.OnClick.AddListener(() => counts.Click++);
        // The event is assigned before its listener is added; a listener added first would be lost
        // with the replaced event.
        button.onLongPress = new UIEvent();
        button.onLongPress.AddListener(() => counts.Long++);
        button.OnBeginLongPress.AddListener(() => counts.Begin++);
        button.OnEndLongPress.AddListener(() => counts.End++);
        // One frame lets the new components start before the first press.
        Frames();
        return (button, counts);
    }

    private static PointerEventData Pointer() => new(EventSystem.Current) { Button = PointerButton.Left };

    /// <summary>
    /// The clock jumps first and one frame follows, so the button sees the whole time as a single
    /// step, however long it is.
    /// </summary>
    private void Hold(float seconds)
    {
        now += seconds;
        Frames();
    }

    [Fact]
    public void A_short_press_gives_only_the_click()
    {
        var (button, counts) = LongPressButton();
        button.OnPointerDown(Pointer());
        Assert.True(button.IsPress);
        // 0.06 s stays under the long-press delay, while the 0.07 s used in the next test passes
        // it.
        Hold(0.06f);
        button.OnPointerUp(Pointer());
        button.OnPointerClick(Pointer());
        Assert.Equal((1, 0, 0, 0), (counts.Click, counts.Begin, counts.Long, counts.End));
        // A short press leaves -1 here; a finished long press leaves 0.
        Assert.Equal(-1f, button.BeginTime_LongTap.Value);
    }

    [Fact]
    public void A_held_press_begins_once_repeats_and_ends_once_and_the_click_still_fires()
    {
        var (button, counts) = LongPressButton();
        button.OnPointerDown(Pointer());
        // Passing the delay gives the begin event and the first long-press event in the same
        // frame.
        Hold(0.07f);
        Assert.Equal((1, 1), (counts.Begin, counts.Long));
        Assert.True(button.IsLongPress);
        // 0.03 s after the last firing is too soon for a repeat. The next 0.04 s makes it 0.07 s,
        // and the second event comes.
        Hold(0.03f);
        Assert.Equal(1, counts.Long);
        Hold(0.04f);
        Assert.Equal((1, 2), (counts.Begin, counts.Long));
        Hold(0.07f);
        Assert.Equal(3, counts.Long);
        button.OnPointerUp(Pointer());
        button.OnPointerClick(Pointer());
        // Time after the release must add nothing: the count stays at the three events fired while
        // the button was held.
        Hold(0.1f);
        Assert.Equal((1, 1, 3, 1), (counts.Click, counts.Begin, counts.Long, counts.End));
        Assert.Equal((0f, 0f, 0f), (button.LastPressTime.Value, button.BeginTime_LongTap.Value, button.LastFireTime_LongTap.Value));
    }

    [Fact]
    public void Leaving_the_button_ends_the_press_and_time_scale_0_holds_it_until_time_runs()
    {
        var (button, counts) = LongPressButton();
        button.OnPointerDown(Pointer());
        Hold(0.07f);
        // Leaving counts as a release, so the end event comes without OnPointerUp.
        button.OnPointerExit(Pointer());
        Assert.Equal((1, 1), (counts.Begin, counts.End));
        Assert.False(button.IsPress);

        // With time stopped a full second of clock time passes without a begin event, though the
        // press itself is recorded.
        Time.TimeScale = 0f;
        button.OnPointerDown(Pointer());
        Hold(0.5f);
        Hold(0.5f);
        Assert.Equal(1, counts.Begin);
        Time.TimeScale = 1f;
        // The second already waited still counts, so 0.001 s is enough once time runs. Both counts
        // go from 1 to 2.
        Hold(0.001f);
        Assert.Equal((2, 2), (counts.Begin, counts.Long));
    }

    [Fact]
    public void A_button_that_cannot_be_used_records_the_press_but_fires_nothing()
    {
        var (button, counts) = LongPressButton();
        button.Interactable = false;
        button.OnPointerDown(Pointer());
        Assert.True(button.IsPress);
        // 0.2 s is well past the delay, so it is the disabled state that holds the events back.
        Hold(0.2f);
        Assert.Equal((0, 0), (counts.Begin, counts.Long));
    }

    [Fact]
    public void TextAssist_always_asks_for_the_game_font_and_a_missing_one_leaves_the_default_chain()
    {
        var label = SceneKit.Caption(Canvas(), "Label", "文字", 20, Vector2.Zero, new Vector2(100f, 30f), Color.White);
        var assist = label.GameObject.AddComponent<TextAssist>();
        assist.fontName = "Other.ttf";
        assist.Reflush();
        Assert.Equal(TextAssist.GameFont, assist.fontName);
        // Two warnings are expected, one when the component is added and one from Reflush. The
        // name set in between is replaced by GameFont, so the second warning names the game font
        // as well.
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Text == "TextAssist 找不到目标字体 Label  NotoSansSC-Black.otf"));
        Assert.Null(label.Font);

        // Without a Text beside it the component logs the problem when it is added and stays on
        // the object.
        var bare = SceneKit.Place(Canvas(), "Bare", Vector2.Zero, Vector2.One).GameObject.AddComponent<TextAssist>();
        Assert.Contains(Logs, l => l.Text == "TextAssist 找不到Text组件 Bare");
        var image = SceneKit.Place(Canvas(), "Pic", Vector2.Zero, Vector2.One).GameObject;
        var raw = image.AddComponent<RawImage>();
        // The object is inactive while it is put together, so imageName is set before the
        // component wakes up and looks for the image.
        var imageAssist = SceneKit.Inactive("PicAssist");
        imageAssist.AddComponent<RawImage>();
        imageAssist.AddComponent<RawImageAssist>().imageName = "nowhere";
        imageAssist.SetActive(true);
        Assert.Contains(Logs, l => l.Text == "ImageAssist 找不到目标图片 PicAssist  nowhere");
        Assert.Null(raw.Texture);
        Assert.NotNull(bare);
    }

    [Fact]
    public void ContentSizeFitter_keeps_locked_directions_and_sizes_empty_lists_to_the_offsets()
    {
        var canvas = Canvas();
        var rect = SceneKit.Place(canvas, "Fit", Vector2.Zero, new Vector2(70f, 40f));
        var fitter = rect.GameObject.AddComponent<ContentSizeFitter>();
        fitter.offsetX = 12f;
        fitter.offsetY = 8f;
        // With no content the size is the offsets alone, 12 by 8.
        fitter.SetSize();
        Assert.Equal(new Vector2(12f, 8f), rect.Rect.Size);

        fitter.miscContent.Add(SceneKit.Place(canvas, "A", Vector2.Zero, new Vector2(30f, 10f)));
        fitter.miscContent.Add(SceneKit.Place(canvas, "B", Vector2.Zero, new Vector2(20f, 5f)));
        fitter.lockY = true;
        // The width becomes 30 + 20 + 12 = 62. The height is locked and stays 8, although the
        // contents add up to 10 + 5 = 15. The preferred sizes leave the offsets out.
        fitter.SetSize();
        Assert.Equal(new Vector2(62f, 8f), rect.Rect.Size);
        Assert.Equal((50f, 15f), (fitter.preferredWidth, fitter.preferredHeight));
        fitter.lockX = true;
        fitter.miscContent.Add(SceneKit.Place(canvas, "C", Vector2.Zero, new Vector2(100f, 100f)));
        // With both directions locked the 100 by 100 addition must not change the size when a
        // frame runs.
        Frames();
        Assert.Equal(new Vector2(62f, 8f), rect.Rect.Size);
    }

    /// <summary>
    /// Counts the presses that reach the top object, which shows whether the relay sent one on.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler
    {
        public int Downs;

        public void OnPointerDown(PointerEventData eventData) => Downs++;
    }

    [Fact]
    public void UIButtonEventDown_re_sends_only_when_the_top_hit_differs()
    {
        var canvas = Canvas();
        var below = SceneKit.Place(canvas, "Below", Vector2.Zero, new Vector2(200f, 200f)).GameObject;
        below.AddComponent<Image>();
        var relay = below.AddComponent<UIButtonEventDown>();
        // Placed after Below on the same canvas, so it is drawn over it and is the top hit at the
        // centre.
        var top = SceneKit.Place(canvas, "Top", Vector2.Zero, new Vector2(100f, 100f)).GameObject;
        top.AddComponent<Image>();
        var recorder = top.AddComponent<Recorder>();
        Frames();
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);

        var onBelow = Pointer();
        onBelow.Position = centre;
        // The event names Below as its hit while a new raycast finds Top, so the press is sent on
        // to Top.
        onBelow.PointerCurrentRaycast = new RaycastResult { GameObject = below };
        relay.OnPointerDown(onBelow);
        Assert.Equal(1, recorder.Downs);

        var onTop = Pointer();
        onTop.Position = centre;
        // Here the event already names the top hit. Sending it again would deliver the same press
        // twice, so the count stays 1.
        onTop.PointerCurrentRaycast = new RaycastResult { GameObject = top };
        relay.OnPointerDown(onTop);
        Assert.Equal(1, recorder.Downs);

        // A pointer over nothing sends nothing.
        var outside = Pointer();
        outside.Position = new Vector2(-50f, -50f);
        // Pass returns false when the raycast finds no object to send to.
        Assert.False(relay.Pass(outside, ExecuteEvents.PointerDownHandler));
    }

    [Fact]
    public void The_attention_button_dips_jumps_runs_its_action_and_a_drag_runs_nothing()
    {
        var box = SceneKit.Place(Canvas(), "Attention", Vector2.Zero, new Vector2(100f, 50f));
        var face = SceneKit.Place(box, "Face", new Vector2(0f, 10f), new Vector2(100f, 50f)).GameObject.AddComponent<Image>();
        var button = box.GameObject.AddComponent<UICustomButton>();
        button.mainImage = face;
        var ran = 0;
        button.defaultAction = () => ran++;
        // The frame lets the button record the face's resting height, 10, as defaultPos; the image
        // has to be assigned before that.
        Frames();
        Assert.Equal(10f, button.defaultPos);

        button.OnMouseDown();
        Seconds(0.1f);
        // 0.1 s into the press the face has dipped from 10 to 2.5.
        Assert.Equal(2.5f, face.RectTransform.AnchoredPosition.Y, 3);
        button.OnMouseUp();
        Seconds(0.2f);
        Assert.Equal(Vector2.Zero, face.RectTransform.AnchoredPosition);
        Assert.Equal(1, ran);

        button.OnMouseDown();
        // A drag begun during the press makes the release run nothing, so the count stays 1.
        button.OnBeginDrag();
        button.OnMouseUp();
        Assert.Equal(1, ran);
        // Ending the drag lifts the block. The next release runs the action even without a new
        // press, which gives 2.
        button.OnEndDrag();
        button.OnMouseUp();
        Assert.Equal(2, ran);
    }

    [Fact]
    public void The_attention_bounce_repeats_every_0_24_s_and_stops()
    {
        var box = SceneKit.Place(Canvas(), "Attention", Vector2.Zero, new Vector2(100f, 50f));
        var face = SceneKit.Place(box, "Face", new Vector2(0f, 10f), new Vector2(100f, 50f)).GameObject.AddComponent<Image>();
        var button = box.GameObject.AddComponent<UICustomButton>();
        button.mainImage = face;
        Frames();
        button.CallForAttention(1f);
        // Each bounce gets a new seq, so comparing the values shows whether another one has
        // started.
        var first = button.seq;
        // Six frames fall short of the 0.24 s interval and eight pass it, so the new bounce starts
        // in between.
        Frames(6);
        Assert.Equal(first, button.seq);
        Frames(2);
        Assert.NotEqual(first, button.seq);
        // Between two bounces (each takes 0.16 s of the 0.24).
        Frames(6);
        button.StopAttention();
        var stopped = button.seq;
        // One second would hold four more intervals of 0.24 s, so an unchanged seq shows that the
        // repeat has ended.
        Seconds(1f);
        Assert.Equal(stopped, button.seq);
        Assert.False(button.isAttentive);
        Assert.Equal(new Vector2(0f, 10f), face.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void RaycastBlockComp_catches_inside_its_rectangle_except_in_holes()
    {
        var canvas = Canvas();
        var rect = SceneKit.Place(canvas, "Block", Vector2.Zero, new Vector2(200f, 200f));
        var block = rect.GameObject.AddComponent<RaycastBlockComp>();
        var hole = SceneKit.Place(canvas, "Hole", Vector2.Zero, new Vector2(50f, 50f));
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        // The block reaches 100 from the centre and the hole 25, so 80 to the side is inside the
        // block but clear of the hole, and 150 is outside both.
        var inside = centre + new Vector2(80f, 0f);
        var outside = centre + new Vector2(150f, 0f);

        Assert.True(block.IsRaycastLocationValid(centre, null));
        Assert.False(block.IsRaycastLocationValid(outside, null));
        block.AddRect(hole);
        // Adding the same rectangle twice keeps one entry, so one removal is enough.
        block.AddRect(hole);
        Assert.Single(block.rectList);
        Assert.False(block.IsRaycastLocationValid(centre, null));
        Assert.True(block.IsRaycastLocationValid(inside, null));
        // Removing a rectangle that was not added leaves the list as it is.
        block.RemoveRect(SceneKit.Place(canvas, "Other", Vector2.Zero, Vector2.One));
        Assert.Single(block.rectList);

        // A hole destroyed while listed is skipped.
        EngineObject.Destroy(hole.GameObject);
        // Destruction takes effect with the frame, after which the centre is caught again.
        Frames();
        Assert.True(block.IsRaycastLocationValid(centre, null));
        block.ClearRect();
        Assert.Empty(block.rectList);
    }

    [Fact]
    public void A_Lua_built_screen_attaches_the_filter_and_a_long_press_button()
    {
        Canvas();
        // AddComponent takes a type, which the script gets from a throwaway instance of each
        // widget. The block, the button and the counter are left in globals so that the test can
        // fetch them afterwards.
        Lua("""
            local canvas = GameObject.Find("Canvas")
            local screen = GameObject("LuaScreen", true)
            screen.Transform:SetParent(canvas.Transform, false)
            local block = screen:AddComponent(RaycastBlockComp():GetType())
            local hole = GameObject("LuaHole", true)
            hole.Transform:SetParent(screen.Transform, false)
            block:AddRect(hole.Transform)
            local button = GameObject("LuaHold", true)
            button.Transform:SetParent(screen.Transform, false)
            local hold = button:AddComponent(UILongPressButton():GetType())
            LuaBlock, LuaHold = block, hold
            LuaLongPresses = 0
            hold.OnBeginLongPress:AddListener(function() LuaLongPresses = LuaLongPresses + 1 end)
            """);
        var hold = (UILongPressButton)Lua("return LuaHold")[0]!;
        Assert.Single(((RaycastBlockComp)Lua("return LuaBlock")[0]!).rectList);
        Frames();
        hold.OnPointerDown(Pointer());
        Hold(0.07f);
        // Convert accepts whichever number type Lua hands back, where a direct cast would depend
        // on it.
        Assert.Equal(1L, Convert.ToInt64(Lua("return LuaLongPresses")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True((bool)Lua("return LuaHold.IsLongPress")[0]!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_widgets_are_offered_to_Lua_by_name_and_the_event_relay_is_not()
    {
        // Missing() lists the names without a type behind them, so a widget that is absent from it
        // can be used from Lua.
        var missing = Game.LuaBridge.LuaRegistration.Missing();
        foreach (var name in new[] { "RaycastBlockComp", "ContentSizeFitter", "TextAssist", "RawImageAssist", "CFixGridRect", "UILongPressButton" })
            Assert.DoesNotContain(name, missing);
        Assert.DoesNotContain(Game.LuaBridge.LuaRegistration.Resolve(), e => e.LuaName == nameof(UIButtonEventDown));
        // An undefined global reads as nil in Lua and arrives here as null.
        Assert.Null(Lua("return UIButtonEventDown")[0]);
    }
}

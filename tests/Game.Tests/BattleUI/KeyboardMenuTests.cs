/*
 * Drives a keyboard menu and its buttons with scripted key presses and pointer flags, stepping
 * frames by hand and checking selection, colours, sounds and callback order. The constructor
 * replaces the audio output with a recorder, a helper builds a menu whose buttons write to a
 * shared log, and each test compares the log, the recorded sounds and the selected index. Input
 * takes effect only when frames run, so a key change has to be followed by at least one frame
 * before its result is checked. A second class calls the same button from Lua and checks what
 * reaches the C# object.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.LuaBridge;
using Game.Presentation;
using Game.Tests.LuaBridge;

namespace Game.Tests.Widgets;

/// <summary>
/// The shared collection keeps these classes from running in parallel with one another, which
/// matters because the audio device and the time scale are static state.
/// </summary>
[Collection("Game")]
public sealed class KeyboardMenuTests : WidgetTestBase
{
    /// <summary>
    /// Callback lines in call order. xUnit builds a new instance per test, so it starts empty, but
    /// building a menu already writes select and unselect lines; clear it before checking a later
    /// step exactly.
    /// </summary>
    private readonly List<string> log = new();
    private readonly SoundRecorder sounds = new();

    /// <summary>The sounds that reach the output, as "name volume".</summary>
    private sealed class SoundRecorder : IAudioDevice
    {
        public readonly List<string> Played = new();
        private int next;

        public string Name => "recorder";

        /// <summary>
        /// Writes the volume with at most two decimals in the invariant culture, so full volume
        /// reads "cursorClick 1" and half volume "click 0.5" on any machine. Each start returns a
        /// new voice number.
        /// </summary>
        public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
        {
            Played.Add(FormattableString.Invariant($"{clip.Name} {volume:0.##}"));
            return next++;
        }

        public void SetParameters(int voice, float volume, float pitch, float pan)
        {
        }

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        public void Stop(int voice)
        {
        }

        public void Update()
        {
        }
    }

    public KeyboardMenuTests()
    {
        Audio.SetDevice(sounds);
        var audio = new GameObject("audio").AddComponent<AudioManager>();
        // Registers one silent clip of 800 samples at 8000 per second (0.1 s) under each of the
        // menu's default sound names, so that a sound requested by name has a clip to start on the
        // recorder.
        audio.soundEffects = new[] { BaseMenu.DefaultClickSound, BaseMenu.DefaultHoverSound }
            .Select(name => new AudioManager.SoundEffect { name = name, clips = [AudioClip.Create(name, new float[800], 1, 8000)!] })
            .ToArray();
        audio.normalAudioSource = audio.GameObject.AddComponent<AudioSource>();
        audio.GameObject.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Builds a button under the parent without putting it in any menu's list; the caller does
    /// that. The selected colour differs from white so that the two label states can be told apart.
    /// </summary>
    private MainMenuButton Button(Transform parent, string name)
    {
        var rt = Box(parent, name, Vector2.Zero, new Vector2(300f, 60f));
        var button = rt.GameObject.AddComponent<MainMenuButton>();
        button.mainLabel = Box(rt, "label", Vector2.Zero, new Vector2(300f, 60f)).GameObject.AddComponent<Text>();
        button.selectedColor = new Color(1f, 0.8f, 0f, 1f);
        button.SetMainFunc(() => log.Add("press " + name));
        button.SetSelectedFunc(() => log.Add("select " + name));
        button.SetUnSelectedFunc(() => log.Add("unselect " + name));
        return button;
    }

    /// <summary>
    /// The hook runs after the buttons are listed but before Init, so a test can change settings
    /// the menu starts with. On return the first button, if there is one, is selected and the log
    /// holds the calls that led there.
    /// </summary>
    private BaseMenu Menu(int count, Action<BaseMenu>? before = null)
    {
        var menu = Box(null, "menu", Vector2.Zero, new Vector2(400f, 400f)).GameObject.AddComponent<BaseMenu>();
        for (var i = 0; i < count; i++) menu.buttonsList.Add(Button(menu.Transform, "b" + i));
        before?.Invoke(menu);
        menu.Init();
        menu.UpdateSelected();
        return menu;
    }

    /// <summary>
    /// Gives the first selected button, or -1 when none is. It would not notice a second selected
    /// button, so uniqueness needs its own check.
    /// </summary>
    private static int Selected(BaseMenu menu) => menu.buttonsList.FindIndex(b => b.GetIsSelected());

    private void Tap(Key key, int frames = 3)
    {
        Keys.Tap(key);
        Frames(frames);
    }

    [Fact]
    public void The_first_selection_is_silent_later_moves_play_the_hover_sound_and_the_ends_do_not_wrap()
    {
        var menu = Menu(3);
        Assert.Equal(("click", "cursorClick"), (menu.clickSound, menu.hoverSound));
        Assert.Equal(0, Selected(menu));
        // A frame has to pass first, or a sound started by the initial selection could be missed.
        Frames();
        Assert.Empty(sounds.Played);

        Tap(Key.UpArrow);
        Assert.Equal(0, Selected(menu));
        Assert.Empty(sounds.Played);

        // From 0 the three taps go to 1, to 2, and then stay at 2. Right moves like Down, and the
        // blocked third tap makes no sound, hence two sounds.
        Tap(Key.DownArrow);
        Tap(Key.RightArrow);
        Tap(Key.DownArrow);
        Assert.Equal(2, Selected(menu));
        Assert.Equal(2, menu.selectedPosition);
        Assert.Equal(["cursorClick 1", "cursorClick 1"], sounds.Played);

        Tap(Key.LeftArrow);
        Assert.Equal(1, Selected(menu));
        Assert.Equal(3, sounds.Played.Count);
        Assert.Single(menu.buttonsList, b => b.GetIsSelected());
    }

    /// <summary>
    /// Null leaves the menu's own exit index in place, which presses b0; -1 means no exit button.
    /// </summary>
    [Theory]
    [InlineData(null, "press b0")]
    [InlineData(-1, null)]
    [InlineData(2, "press b2")]
    public void Escape_runs_the_exit_button_once_it_is_released(int? exitIndex, string? expected)
    {
        var menu = Menu(3, m =>
        {
            if (exitIndex is { } index) m.exitIndex = index;
        });
        Frames();
        Keys.KeyDown(Key.Escape);
        Frames(2);
        // With Escape still held nothing may be pressed; the press comes on release.
        Assert.DoesNotContain(log, l => l.StartsWith("press", StringComparison.Ordinal));
        Keys.KeyUp(Key.Escape);
        Frames(2);
        Assert.Equal(expected is null ? [] : [expected], log.Where(l => l.StartsWith("press", StringComparison.Ordinal)));
    }

    [Fact]
    public void Return_and_down_in_one_frame_move_first_and_then_press_the_new_button_with_the_click_sound()
    {
        var menu = Menu(3);
        Frames();
        log.Clear();
        Keys.KeyDown(Key.Return).KeyDown(Key.DownArrow);
        Frames();
        // A move unselects every button, also those not selected, before it selects the new one.
        // The press then lands on b1, not on b0 where the frame began.
        Assert.Equal(["unselect b0", "unselect b1", "unselect b2", "select b1", "press b1"], log);
        Assert.Equal(["cursorClick 1", "click 0.5"], sounds.Played);
    }

    [Fact]
    public void Deselection_always_runs_and_selection_colours_the_label_and_pulses_it_on_real_time()
    {
        var menu = Menu(2);
        var first = menu.buttonsList[0];
        var second = menu.buttonsList[1];
        Assert.Equal(["unselect b0", "unselect b1", "select b0"], log);
        Assert.Equal(first.selectedColor, first.mainLabel!.Color);
        Assert.Equal(Color.White, second.mainLabel!.Color);

        log.Clear();
        // Unselecting an unselected button still runs its callback, while selecting an already
        // selected one does not, so one line is logged.
        second.SetIsSelected(false);
        first.SetIsSelected(true);
        Assert.Equal(["unselect b1"], log);

        // The pulse runs while the game is paused; the other label keeps still.
        Time.TimeScale = 0f;
        var scales = new List<float>();
        // The 21 frames span about one pulse: the scale peaks near the middle, just under 1.05,
        // and is almost back at 1 on the last frame.
        for (var i = 0; i < 21; i++)
        {
            Frames();
            scales.Add(first.mainLabel.Transform.LocalScale.X);
            Assert.Equal(Vector3.One, second.mainLabel.Transform.LocalScale);
        }
        Assert.InRange(scales.Max(), 1.04f, 1.05f);
        Assert.True(scales.IndexOf(scales.Max()) is > 8 and < 13, $"the pulse peaked at frame {scales.IndexOf(scales.Max())}");
        Assert.InRange(scales[^1], 1f, 1.002f);

        first.SetIsSelected(false);
        Assert.False(first.seq.IsActive);
        Assert.Equal(Vector3.One, first.mainLabel.Transform.LocalScale);
        Assert.Equal(Color.White, first.mainLabel.Color);
        // More frames show that no leftover animation writes the scale after deselection.
        Frames(5);
        Assert.Equal(Vector3.One, first.mainLabel.Transform.LocalScale);
    }

    [Fact]
    public void The_child_label_follows_the_selection_colours_only_when_asked()
    {
        var menu = Menu(1);
        var button = menu.buttonsList[0];
        button.childLabel = Box(button.Transform, "child", Vector2.Zero, Vector2.One).GameObject.AddComponent<Text>();
        button.childLabel.Color = Color.Black;
        // With the option off, a full round of unselect and select leaves the black child label
        // alone; once on, unselecting turns it white, not back to black.
        button.SetIsSelected(false);
        button.SetIsSelected(true);
        Assert.Equal(Color.Black, button.childLabel.Color);
        button.SetChildColorEnabled(true);
        button.SetIsSelected(false);
        Assert.Equal(Color.White, button.childLabel.Color);
        button.SetIsSelected(true);
        Assert.Equal(button.selectedColor, button.childLabel.Color);
    }

    [Fact]
    public void A_re_enabled_menu_ignores_keys_for_a_fifth_of_a_second_and_a_disable_drops_a_waiting_enable()
    {
        var menu = Menu(3);
        Frames();
        menu.SetEnable(false);
        Tap(Key.DownArrow);
        Assert.Equal(0, Selected(menu));
        // Disabling acts at once, but enabling is delayed: the menu is still off after five frames
        // and on after seven. The tap made meanwhile is dropped, not queued.
        menu.SetEnable(true);
        Assert.False(menu.isEnabled);
        Tap(Key.DownArrow, frames: 2);
        Frames(3);
        Assert.Equal(0, Selected(menu));
        Assert.False(menu.isEnabled);
        Frames(2);
        Assert.True(menu.isEnabled);
        Tap(Key.DownArrow);
        Assert.Equal(1, Selected(menu));

        menu.SetEnable(true);
        menu.SetEnable(false);
        // Twelve frames are well past the delay, so an enable that was still pending would have
        // shown.
        Frames(12);
        Assert.False(menu.isEnabled);
    }

    [Fact]
    public void An_empty_menu_ignores_every_key()
    {
        var menu = Menu(0);
        // Index 0 points at no button here, so releasing Escape also tests an exit index outside
        // the list.
        menu.exitIndex = 0;
        Keys.KeyDown(Key.Return).KeyDown(Key.DownArrow).KeyDown(Key.Escape);
        Frames(2);
        Keys.KeyUp(Key.Escape);
        Frames(2);
        menu.OnMouseMoveOver();
        Assert.Empty(log);
        Assert.Empty(sounds.Played);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Labels_added_by_position_the_pointer_over_flag_and_the_blur_backdrop()
    {
        var menu = Menu(0);
        menu.blurObject = new GameObject("blur");
        var a = Button(menu.Transform, "a");
        var b = Button(menu.Transform, "b");
        // Adding by position also lists the button, and the first one added becomes the selected
        // one although the menu was initialised empty.
        menu.AddNewGameLabel(a, 10f, -40f);
        menu.AddNewGameLabel(b, 10f, -120f);
        Assert.Equal(new Vector2(10f, -120f), ((RectTransform)b.Transform).AnchoredPosition);
        Assert.Same(menu.buttonsList, menu.GetButtonList());
        Assert.Equal(0, Selected(menu));

        var over = 0;
        b.SetMouseOverFunc(() => over++);
        // Only the pointer's entry runs the callback; leaving, further down, keeps the count at 1.
        // The menu's selection follows the pointer once OnMouseMoveOver is called.
        b.SetPointerEnter(true);
        Assert.Equal(1, over);
        Assert.True(b.GetPointerOver() && b.CheckMouseOver());
        menu.OnMouseMoveOver();
        Assert.Equal(1, Selected(menu));
        b.SetPointerEnter(false);
        Assert.Equal(1, over);

        menu.SetBlurScene(false);
        Assert.False(menu.blurObject.ActiveSelf);
        menu.SetBlurScene(true);
        Assert.True(menu.blurObject.ActiveSelf);

        // The new main function replaces the one that logged "press a", so the last line is
        // "start". The size of 40 passed here gives a render size of 50.
        a.InitVariables("开始", () => log.Add("start"), "font", true, 40);
        Assert.Equal("开始", a.GetMainLabel()!.Content);
        a.CallMainFunc();
        Assert.Equal("start", log[^1]);
        Assert.Equal(50f, a.renderFontSize);
    }
}

[Collection("Game")]
public sealed class MenuButtonScriptTests : LuaTestBase
{
    [Fact]
    public void The_scripts_drive_a_menu_button_and_compare_buttons()
    {
        var go = new GameObject("button", true);
        var button = go.AddComponent<MainMenuButton>();
        button.mainLabel = go.AddComponent<Text>();
        var other = new GameObject("other", true).AddComponent<MainMenuButton>();
        Lua.LuaState_!["button"] = button;
        // Fetched separately from the same object, so the equality check below compares two
        // references to one component.
        Lua.LuaState_["same"] = go.GetComponent<MainMenuButton>();
        Lua.LuaState_["other"] = other;

        Eval("""
            pressed, over = 0, 0
            button:InitVariables("开始游戏", function() pressed = pressed + 1 end, "", false, 30)
            button:SetMouseOverFunc(function() over = over + 1 end)
            button:SetSelectedFunc(function() end)
            button:SetUnSelectedFunc(function() end)
            button:SetChildColorEnabled(true)
            button:SetIsSelected(true)
            button:SetPointerEnter(true)
            button:CallMainFunc()
            button:OnMouseDown()
            """);
        // The script calls both CallMainFunc and OnMouseDown yet the count is 1, so the two
        // together run the main function only once. Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, Eval("return pressed"));
        Assert.Equal(1L, Eval("return over"));
        Assert.Equal(true, Eval("return button:GetIsSelected() and button:GetPointerOver() and button:CheckMouseOver()"));
        Assert.Equal("开始游戏", Eval("return button:GetMainLabel().Content"));
        Assert.Equal(true, Eval("return button == same"));
        Assert.Equal(false, Eval("return button == other"));
        Assert.Equal(true, Eval("return button.rectTransform ~= nil"));
        // Assigning nil from Lua must clear the C# members to null.
        Eval("button.rectTransform = nil; button.mouseOverFunc = nil");
        Assert.Null(button.rectTransform);
        Assert.Null(button.mouseOverFunc);
        Assert.DoesNotContain("MainMenuButton", LuaRegistration.Missing());
        Assert.NotNull(Eval("return MainMenuButton"));
    }
}

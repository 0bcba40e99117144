/*
 * Checks the engine's Animator by stepping the runtime by hand, one frame of 1/30 s per
 * Runtime.Step, and reading back states, normalized times, parameters and hook calls. The
 * constructor resets the static runtime and builds one button controller; Spawn puts an animator
 * with that controller on a new object. Tests then play states or set parameters, and expect a
 * transition only once a step has run. EnterRecorder, hooked to Normal and Clicked alone, notes
 * the order of entries and exits.
 */
namespace Engine.Tests.Animation;

internal sealed class EnterRecorder : AnimatorStateHook
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The frame number shows in which step the entry came, so an early or late entry fails the
    /// comparison; exits are told apart by their place in the list.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Calls.Add($"enter {state.Name}@{Time.FrameCount}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Calls.Add($"exit {state.Name}");
}

/// <summary>
/// The runtime, its clock and the log are static, so these tests must not overlap with others that
/// use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests
{
    private readonly AnimatorController controller;
    private readonly EnterRecorder hook = new();

    public AnimatorTests()
    {
        Runtime.Reset();
        // Some messages are logged only once; without this an earlier test could have used up the
        // four lines that the unknown-names test counts.
        Log.ResetOnce();
        // A button-like controller: Normal ⇄ Pressed by a bool, Pressed → Clicked by a trigger,
        // Clicked back to Normal at its end; a second layer with a looping glow.
        controller = new AnimatorController("button")
            .AddParameter("Pressed", AnimatorParameterType.Bool)
            .AddParameter("Click", AnimatorParameterType.Trigger)
            .AddParameter("Level", AnimatorParameterType.Int)
            .AddParameter("Heat", AnimatorParameterType.Float);
        var normal = controller.AddState("Normal", 1f, loop: true);
        var pressed = controller.AddState("Pressed", 0.5f, clipName: "press_clip");
        var clicked = controller.AddState("Clicked", 0.19f);
        var hot = controller.AddState("Hot", 1f);
        normal.AddTransition("Pressed").When("Pressed", AnimatorConditionMode.If);
        pressed.AddTransition("Normal").When("Pressed", AnimatorConditionMode.IfNot);
        pressed.AddTransition("Clicked").When("Click", AnimatorConditionMode.If);
        clicked.AddTransition("Normal").AfterExitTime(1f);
        // Both conditions must hold at once: with Level at 3, a Heat of 0.4 leaves the state alone
        // and 0.6 moves it to Hot.
        controller.BaseLayer.AddAnyStateTransition("Hot").When("Heat", AnimatorConditionMode.Greater, 0.5f).When("Level", AnimatorConditionMode.Equals, 3f);
        clicked.AddHook(hook);
        normal.AddHook(hook);
        controller.AddLayer("Glow").AddState("Pulse", 2f, loop: true);
    }

    private Animator Spawn()
    {
        var a = new GameObject("button").AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    [Fact]
    public void Play_switches_at_once_and_times_run_by_speed_over_the_clip_length()
    {
        var a = Spawn();
        a.Play("Pressed", 0, 0.25f);
        Assert.Equal("press_clip", a.GetCurrentClipName(0));
        Assert.Equal(0.5f, a.GetCurrentClipLength(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Pressed"));
        a.Speed = 2f;
        a.SetBool("Pressed", true); // keeps Pressed from going back to Normal
        for (var i = 0; i < 3; i++) Runtime.Step();
        // Each step adds 1/30 s × 2 / 0.5 s = 0.1333 of the clip, so three steps bring 0.25 to
        // 0.65.
        Assert.Equal(0.25f + 3 * (1 / 30f) * 2f / 0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);

        a.Play("Pressed", 0); // same state without a time keeps its time
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 0.25f);
        a.Play("Pulse"); // -1 finds the layer that has it
        Assert.Equal("Pulse", a.GetCurrentStateInfo(1).Name);
        var clips = new List<AnimatorClipInfo>();
        Assert.Equal(1, a.GetCurrentClips(1, clips));
        Assert.Equal(("Pulse", 2f), (clips[0].ClipName, clips[0].Length));
        Assert.True(a.HasState(0, "Clicked"));
        Assert.False(a.HasState(1, "Clicked"));
    }

    [Fact]
    public void Parameters_drive_transitions_triggers_are_used_up_and_exit_times_wait()
    {
        var a = Spawn();
        Runtime.Step();
        Assert.Equal("Normal", a.GetCurrentStateInfo(0).Name);
        a.SetBool("Pressed", true);
        Runtime.Step();
        Assert.Equal("Pressed", a.GetCurrentStateInfo(0).Name);
        a.SetTrigger("Click");
        Runtime.Step();
        Assert.Equal("Clicked", a.GetCurrentStateInfo(0).Name);
        // The transition that used the trigger has cleared it, so one Click can't fire twice; a
        // bool such as Pressed stays set until it is changed.
        Assert.False(a.GetBool("Click"));
        // Without this, Normal would move on to Pressed again in a later step.
        a.SetBool("Pressed", false);
        for (var i = 0; i < 5; i++) Runtime.Step(); // 0.167 s of a 0.19 s clip
        Assert.Equal("Clicked", a.GetCurrentStateInfo(0).Name);
        Runtime.Step();
        Assert.Equal("Normal", a.GetCurrentStateInfo(0).Name);

        a.SetInteger("Level", 3);
        a.SetFloat("Heat", 0.4f);
        Runtime.Step();
        Assert.Equal("Normal", a.GetCurrentStateInfo(0).Name);
        a.SetFloat("Heat", 0.6f);
        Runtime.Step();
        Assert.Equal("Hot", a.GetCurrentStateInfo(0).Name);
        Assert.Equal((3, 0.6f), (a.GetInteger("Level"), a.GetFloat("Heat")));
    }

    [Fact]
    public void State_enter_hooks_run_at_the_next_step_after_play_and_at_once_on_transitions()
    {
        var a = Spawn();
        var entered = new List<string>();
        a.StateEntered += (_, info, layer) => entered.Add($"{info.Name}/{layer}");
        Runtime.Step(); // the default states are entered on the first step
        a.Play("Clicked");
        // Play leaves the old state at once, but the entry into Clicked waits for the next step,
        // which is why it shows up with frame 2.
        Assert.Equal(new[] { "enter Normal@1", "exit Normal" }, hook.Calls);
        Runtime.Step();
        Assert.Equal("enter Clicked@2", hook.Calls[^1]);
        // Clicked plays from the step that entered it: its 0.19 s are over on the sixth step, frame 7.
        for (var i = 0; i < 6; i++) Runtime.Step();
        Assert.Equal(new[] { "enter Normal@1", "exit Normal", "enter Clicked@2", "exit Clicked", "enter Normal@7" }, hook.Calls);
        Assert.Equal(new[] { "Normal/0", "Pulse/1", "Clicked/0", "Normal/0" }, entered);
    }

    [Fact]
    public void Unknown_states_parameters_and_a_missing_controller_log_once_and_change_nothing()
    {
        using var log = new Skeletons.SkeletonFixture.LogCapture();
        var a = Spawn();
        var bare = new GameObject("bare").AddComponent<Animator>();
        for (var i = 0; i < 3; i++)
        {
            a.Play("Missing");
            a.SetBool("Nope", true);
            a.SetFloat("Pressed", 1f); // a bool, not a float
            bare.Play("Main");
            Assert.Equal(0f, bare.GetCurrentClipLength());
            Assert.Equal(string.Empty, bare.GetCurrentClipName());
            Runtime.Step();
        }
        Assert.Equal("Normal", a.GetCurrentStateInfo(0).Name);
        Assert.False(a.GetBool("Pressed"));
        // Three rounds make twelve wrong calls, yet each kind of mistake is logged once: the
        // unknown state, the unknown parameter, the wrong type and the missing controller.
        Assert.Equal(4, log.Lines.Count);

        bare.Controller = controller;
        bare.Play("Pressed", 0, 1f);
        Assert.Equal(1f, bare.GetCurrentStateInfo(0).NormalizedTime);
        bare.Controller = null;
        Assert.Equal(0, bare.LayerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_animator_set_to_reset_starts_over_in_its_default_state_when_shown_again(bool reset)
    {
        var a = Spawn();
        a.ResetOnEnable = reset;
        a.Play("Clicked", 0, 0.5f);
        a.SetInteger("Level", 3);
        Runtime.Step();
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        var info = a.GetCurrentStateInfo(0);
        // With reset off, the time is compared with itself here and checked by the next line
        // instead: 0.5 plus one step of (1/30) / 0.19 is about 0.675.
        Assert.Equal(reset ? ("Normal", 0f, 0) : ("Clicked", info.NormalizedTime, 3), (info.Name, info.NormalizedTime, a.GetInteger("Level")));
        Assert.True(reset || info.NormalizedTime > 0.5f);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void An_effect_set_to_reset_shown_again_and_again_starts_over_each_time_without_allocating()
    {
        // A flash's controller: no hooks of its own to allocate.
        var flash = new AnimatorController("flash").AddParameter("Level", AnimatorParameterType.Int);
        flash.AddState("Normal", 1f, loop: true);
        flash.AddState("Clicked", 0.19f);
        var a = new GameObject("flash").AddComponent<Animator>();
        a.Controller = flash;
        a.ResetOnEnable = true;
        var (shows, startedOver) = (0, 0);
        // Each run leaves the animator part way through Clicked with Level at 3, so the next run
        // has something to reset. The check sits between showing and playing, as the Play below
        // would hide whether the reset took place.
        void Show()
        {
            shows++;
            a.GameObject.SetActive(false);
            a.GameObject.SetActive(true);
            if (a.GetCurrentStateInfo(0).IsName("Normal") && a.GetCurrentStateInfo(0).NormalizedTime == 0f && a.GetInteger("Level") == 0) startedOver++;
            a.Play("Clicked", 0, 0.5f);
            a.SetInteger("Level", 3);
            Runtime.Step();
        }
        AllocationRuns.Steady(Show).AssertClean();
        // Both counters rise inside Show, so equal counts mean that no run missed the reset,
        // however many runs the measurement makes.
        Assert.Equal(shows, startedOver);
    }
}

namespace Engine.Tests.Animation;

// An animator whose states only count time (no hooks, no transitions) is left out of the frame walk; whatever
// reads it, wherever in the frame, must see the times a step every frame would have given, to the bit.
[Collection("Engine")]
public sealed class AnimatorTimeOnlyTests
{
    private const float Clip = 0.2f;
    private const float Loop = 1.5f;

    public AnimatorTimeOnlyTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    // Reads the animator's times in its own frame steps, before or after the animator's place in the walk.
    private sealed class Reader : Behaviour
    {
        public Animator? Target;
        public readonly List<(int Frame, float Splash, float Glow)> Seen = new();

        protected internal override void Update() => Read();

        protected internal override void LateUpdate() => Read();

        public void Read()
        {
            var t = Target!;
            Seen.Add((Time.FrameCount, t.GetCurrentStateInfo(0).NormalizedTime, t.GetCurrentStateInfo(1).NormalizedTime));
        }
    }

    private static AnimatorController Splash()
    {
        var c = new AnimatorController("splash");
        c.AddState("On", Clip);
        c.AddLayer("Glow").AddState("Pulse", Loop, loop: true);
        return c;
    }

    // What a step every frame gives: each layer's time moves on by delta × speed / length, in single precision.
    private sealed class Model
    {
        public float Splash;
        public float Glow;
        public float Speed = 1f;
        public bool Unscaled;
        public bool On = true;

        public void Step()
        {
            if (!On) return;
            var delta = Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var speed = Speed * 1f;
            Splash += delta * speed / Clip;
            Glow += delta * speed / Loop;
        }
    }

    [Fact]
    public void Times_read_before_after_and_between_frame_steps_match_a_step_every_frame()
    {
        var before = new GameObject("before").AddComponent<Reader>();
        var animator = new GameObject("splash").AddComponent<Animator>();
        animator.Controller = Splash();
        var after = new GameObject("after").AddComponent<Reader>();
        before.Target = after.Target = animator;
        var model = new Model();
        // The reader before the animator sees each frame's time before its step, then after it in the late steps;
        // the one after it sees the stepped time both times.
        var expectedBefore = new List<(int, float, float)>();
        var expectedAfter = new List<(int, float, float)>();
        var between = 0;
        // Longer than the clock remembers, with the time scale, the speed, the clock used and the object's
        // activity changing on the way, and a replay of the clip.
        for (var frame = 1; frame <= 700; frame++)
        {
            if (frame == 40) Time.TimeScale = 0.5f;
            if (frame == 90) Time.TimeScale = 0f;
            if (frame == 120) Time.TimeScale = 1.7f;
            if (frame == 200) animator.Speed = model.Speed = 3f;
            if (frame == 230) animator.UseUnscaledTime = model.Unscaled = true;
            if (frame == 260) animator.GameObject.SetActive(model.On = false);
            if (frame == 300)
            {
                // Shown again, the animator steps at the end of the walk: the second reader follows it there.
                animator.GameObject.SetActive(model.On = true);
                after.GameObject.SetActive(false);
                after.GameObject.SetActive(true);
            }
            if (frame == 330)
            {
                animator.Play("On", 0, 0f);
                model.Splash = 0f;
            }
            Runtime.Step();
            expectedBefore.Add((frame, model.Splash, model.Glow));
            model.Step();
            expectedBefore.Add((frame, model.Splash, model.Glow));
            expectedAfter.Add((frame, model.Splash, model.Glow));
            expectedAfter.Add((frame, model.Splash, model.Glow));
            if (frame % 97 == 0)
            {
                Assert.Equal(model.Splash, animator.GetCurrentStateInfo(0).NormalizedTime);
                between++;
            }
        }
        Time.TimeScale = 1f;
        Assert.Equal(7, between);
        Assert.Equal(expectedBefore, before.Seen);
        Assert.Equal(expectedAfter, after.Seen);
    }

    // Replays the effect every few frames from its own step, as a bullet's end shows its splash.
    private sealed class Replayer : Behaviour
    {
        public Animator[] Targets = [];
        public bool ShowAgain;

        protected internal override void Update()
        {
            if (Time.FrameCount % 5 != 0) return;
            foreach (var a in Targets)
            {
                if (ShowAgain)
                {
                    a.GameObject.SetActive(false);
                    a.GameObject.SetActive(true);
                }
                a.Play("On", 0, 0f);
            }
        }
    }

    private sealed class NoOpHook : AnimatorStateHook
    {
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void An_effect_played_again_from_a_step_before_or_after_its_place_keeps_the_times_of_one_stepped_every_frame(bool fromBefore, bool showAgain)
    {
        Replayer? before = fromBefore ? new GameObject("before").AddComponent<Replayer>() : null;
        // The same clip on a state with a hook that does nothing: that animator is stepped every frame.
        var stepped = new GameObject("stepped").AddComponent<Animator>();
        var steppedController = Splash();
        steppedController.BaseLayer.FindState("On")!.AddHook(new NoOpHook());
        stepped.Controller = steppedController;
        var paused = new GameObject("paused").AddComponent<Animator>();
        paused.Controller = Splash();
        var driver = before ?? new GameObject("after").AddComponent<Replayer>();
        driver.Targets = [stepped, paused];
        driver.ShowAgain = showAgain;
        for (var frame = 1; frame <= 300; frame++)
        {
            if (frame == 100) Time.TimeScale = 0.6f;
            Runtime.Step();
            Assert.Equal(stepped.GetCurrentStateInfo(0).NormalizedTime, paused.GetCurrentStateInfo(0).NormalizedTime);
            Assert.Equal(stepped.GetCurrentStateInfo(1).NormalizedTime, paused.GetCurrentStateInfo(1).NormalizedTime);
        }
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_state_with_hooks_played_on_an_animator_that_only_counted_time_is_entered_at_its_next_step()
    {
        var hook = new EnterRecorder();
        var c = Splash();
        c.AddState("Clicked", 0.19f).AddHook(hook).AddTransition("On").AfterExitTime(1f);
        var animator = new GameObject("splash").AddComponent<Animator>();
        animator.Controller = c;
        var entered = new List<string>();
        animator.StateEntered += (_, info, layer) => entered.Add($"{info.Name}/{layer}@{Time.FrameCount}");
        for (var i = 0; i < 10; i++) Runtime.Step();
        animator.Play("Clicked");
        Assert.Empty(hook.Calls);
        Runtime.Step();
        Assert.Equal(new[] { "enter Clicked@11" }, hook.Calls);
        // Its 0.19 s are over on the sixth step, frame 16, and it goes back to the state that only counts time.
        for (var i = 0; i < 6; i++) Runtime.Step();
        Assert.Equal(new[] { "enter Clicked@11", "exit Clicked" }, hook.Calls);
        Assert.Equal(new[] { "On/0@1", "Pulse/1@1", "Clicked/0@11", "On/0@16" }, entered);
        // Back in it from frame 16, it has counted frames 17 to 20.
        for (var i = 0; i < 3; i++) Runtime.Step();
        Assert.Equal(4 * (1 / 30f) / Clip, animator.GetCurrentStateInfo(0).NormalizedTime, 5);
    }
}

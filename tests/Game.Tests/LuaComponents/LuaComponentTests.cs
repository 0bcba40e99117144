/*
 * Exercises EventListenerEx and AniComp directly from C#, without a Lua state. Pointer input is
 * fed by calling the listener's methods, and its delegates write to a list so that the order of
 * events can be compared. Animation changes and deferred destroys need a Runtime.Step before they
 * can be checked. xUnit builds a new instance for each test, so the constructor gives each one a
 * freshly initialised runtime.
 */
using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaComponents;

[Collection("Game")]
public sealed class LuaComponentTests : IDisposable
{
    public LuaComponentTests()
    {
        Runtime.Reset();
        Runtime.Initialize();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// One list collects the output of all five delegates, which makes their relative order
    /// visible. The "param" given to Get comes back as the second argument of onClickEx.
    /// </summary>
    private static (EventListenerEx Listener, List<string> Seen) Listener()
    {
        var go = new GameObject("button");
        var seen = new List<string>();
        var l = EventListenerEx.Get(go, "param");
        l.onClick = o => seen.Add("click:" + o.Name);
        l.onClickEx = (o, p) => seen.Add("clickEx:" + p);
        l.onBeginDrag = _ => seen.Add("begin");
        l.onDrag = _ => seen.Add("drag");
        l.onEndDrag = _ => seen.Add("end");
        return (l, seen);
    }

    [Theory]
    [InlineData(0f, "click:button,clickEx:param")]
    [InlineData(0.005f, "click:button,clickEx:param")]
    [InlineData(0.0099f, "click:button,clickEx:param")]
    [InlineData(0.011f, "begin,drag,end")]
    [InlineData(1f, "begin,drag,end")]
    public void A_press_is_a_click_until_the_pointer_moves_a_hundredth_of_a_pixel(float move, string expected)
    {
        // The moves lie on both sides of 0.01 with room for rounding: near 100 a float advances in
        // steps of about 0.0000076, so 0.0099 stays below and 0.011 above.
        var (l, seen) = Listener();
        l.PointerDown(new Vector3(100f, 50f, 0f));
        l.PointerDrag(new Vector3(100f + move, 50f, 0f));
        l.PointerUp();
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Small_steps_add_up_to_a_drag_and_every_later_move_drags()
    {
        var (l, seen) = Listener();
        l.PointerDown(Vector3.Zero);
        // Distance counts from the last point that was reported. 0.004 and 0.008 are too close,
        // 0.012 gives begin and a drag, 0.016 is just 0.004 further and gives nothing, 5 gives the
        // second drag, and the repeated 5 has not moved.
        for (var i = 1; i <= 4; i++) l.PointerDrag(new Vector3(0.004f * i, 0f, 0f));
        l.PointerDrag(new Vector3(5f, 0f, 0f));
        l.PointerDrag(new Vector3(5f, 0f, 0f));
        l.PointerUp();
        Assert.Equal("begin,drag,drag,end", string.Join(",", seen));
        seen.Clear();
        l.PointerUp(); // the flags stay until the next press
        Assert.Equal("end", string.Join(",", seen));
    }

    [Fact]
    public void Lifecycle_delegates_and_one_listener_per_object()
    {
        var go = new GameObject("panel");
        var l = EventListenerEx.Get(go);
        Assert.Same(l, EventListenerEx.Get(go));
        var seen = new List<string>();
        l.onEnable = _ => seen.Add("enable");
        l.onDisable = _ => seen.Add("disable");
        // A throwing delegate must not stop the destruction; the object still tests as false at
        // the end.
        l.onDestroy = _ => throw new InvalidOperationException("script error");
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Runtime.Step();
        // The last "disable" comes from the destroy, which disables the active object on its way
        // out.
        Assert.Equal("disable,enable,disable", string.Join(",", seen));
        Assert.False(go);
    }

    [Fact]
    public void Animation_names_are_remembered_and_played_on_active_animators()
    {
        var controller = new AnimatorController("c");
        controller.AddState("Idle", 1f, loop: true);
        // State and clip names differ here so that the checks can tell which of them a query
        // returns.
        controller.AddState("Run", 0.5f, loop: true, clipName: "run_clip");
        var root = new GameObject("model");
        var ani = root.AddComponent<AniComp>();
        var a = new GameObject("body").AddComponent<Animator>();
        a.Transform.SetParent(root.Transform);
        a.Controller = controller;

        ani.PlayAnimation("R");
        // The one-letter name is not remembered, whereas "Missing" below is, although no state has
        // that name.
        Assert.Equal("", ani.GetLastAni());
        ani.PlayAnimation("Run");
        Runtime.Step();
        Assert.Equal("Run", a.GetCurrentStateInfo(0).Name);

        ani.UpdateAnimator();
        Assert.Equal("run_clip", ani.GetCurAniName());
        Assert.Equal(0.5f, ani.GetCurAniClip()!.Value.Length);
        ani.PlayAnimation("Missing");
        Assert.Equal("Missing", ani.GetLastAni());
        Runtime.Step();
        Assert.Equal("Run", a.GetCurrentStateInfo(0).Name);

        root.SetActive(false);
        // A request made while the model is inactive is remembered but not played, and activating
        // the model does not catch up on it.
        ani.PlayAnimation("Idle");
        root.SetActive(true);
        Runtime.Step();
        Assert.Equal("Idle", ani.GetLastAni());
        Assert.Equal("Run", a.GetCurrentStateInfo(0).Name);

        EngineObject.DestroyImmediate(a.GameObject);
        // With the animator gone, the name falls back to the last one requested, and there is no
        // clip to report.
        Assert.Equal("Idle", ani.GetCurAniName());
        Assert.Null(ani.GetCurAniClip());
        ani.PlayAnimation("Run");
        // Assert.Null tests the reference itself, and a destroyed engine object is still a
        // non-null reference, so this shows that playing has put a real null in the slot.
        Assert.Null(ani.animators![0]);
    }
}

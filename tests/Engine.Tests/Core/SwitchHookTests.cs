/*
 * Records what happens when objects are switched on and off and compares the record with an
 * expected text. Each fixture method builds objects whose behaviours append "id.hook" to the
 * shared Calls list, then steps or switches them; Mark closes each such action with a bar, its
 * name and the renderers then in the drawing table. The theory picks a fixture by name, runs it
 * and joins Calls with spaces. The constructor empties the list and listens to the log, so that
 * exceptions from hooks land in the same sequence.
 */
using System.Collections;
using Engine.Tests.Rendering;

namespace Engine.Tests.Core;

/// <summary>
/// Switching objects on and off runs the hooks each behaviour's type has (its own or a base's), in the order of the
/// parts and then of the children; a hook that throws is logged and the switch goes on; a behaviour switched off stops
/// its routines and the calls it waits on, whether or not it has hooks of its own. The update walk and the drawing
/// table follow. Parts added or destroyed while the object is off, and objects moved under another parent, are met
/// as they are at the next switch.
/// </summary>
[Collection("Engine")]
public sealed class SwitchHookTests : RenderTest
{
    /// <summary>
    /// Static because the nested behaviours and the static fixtures write to it without a test
    /// instance. It outlives each case, hence the clearing in the constructor.
    /// </summary>
    private static readonly List<string> Calls = new();

    public SwitchHookTests()
    {
        Calls.Clear();
        Log.MessageLogged += Heard;
    }

    /// <summary>
    /// The log's event is static too: a handler left behind would record each later exception twice
    /// once the next case had joined its own.
    /// </summary>
    public override void Dispose()
    {
        Log.MessageLogged -= Heard;
        base.Dispose();
    }

    private static void Heard(LogLevel level, string text, string stack)
    {
        // Other levels are passed over, so ordinary log lines cannot disturb the expected texts.
        if (level == LogLevel.Exception) Calls.Add("log(" + text + ")");
    }

    private abstract class Named : Behaviour
    {
        // The id the next behaviour made takes, so that its first hooks, run as it is added, already tell it.
        public static string Next = "";

        /// <summary>
        /// Read from Next while the behaviour is being constructed. Setting an id after
        /// AddComponent returned would be too late for Awake and OnEnable, which can already have
        /// run by then.
        /// </summary>
        public readonly string Id = Next;

        protected void Add(string hook) => Calls.Add($"{Id}.{hook}");
    }

    // Nothing of its own: switching it runs no hook.
    private sealed class Plain : Named
    {
    }

    private sealed class StepsOnly : Named
    {
        protected internal override void Update() => Add("Update");
    }

    /// <summary>
    /// Shows in the record only when switched off; switching it on again adds nothing.
    /// </summary>
    private sealed class DisableOnly : Named
    {
        protected internal override void OnDisable() => Add("OnDisable");
    }

    private class Hooks : Named
    {
        protected internal override void Awake() => Add("Awake");

        protected internal override void OnEnable() => Add("OnEnable");

        protected internal override void OnDisable() => Add("OnDisable");
    }

    // Its hooks are its base's, and it steps.
    private sealed class InheritedHooks : Hooks
    {
        protected internal override void Update() => Add("Update");
    }

    private sealed class Thrower : Named
    {
        protected internal override void OnEnable()
        {
            // Recorded before the throw, so the expected text has gt.OnEnable first and the log
            // entry after it. The same behaviour still gets gt.Update in the next step: the
            // exception does not take it out of the update walk.
            Add("OnEnable");
            throw new InvalidOperationException("thrown");
        }

        protected internal override void Update() => Add("Update");
    }

    // Has no hook of its own, but runs a routine and waits on a call, which switching it off stops.
    private sealed class Waiter : Named
    {
        /// <summary>
        /// In the expected text the first tick stands before s.Update, and the call, due after
        /// 0.001 seconds, runs once within the first step.
        /// </summary>
        public void Begin()
        {
            StartRoutine(Ticks());
            Invoke("late", () => Add("late"), 0.001f);
        }

        private IEnumerator Ticks()
        {
            // The loop has no end of its own, so ticks missing from later steps mean that the
            // routine was stopped from outside.
            while (true)
            {
                Add("tick");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Next must be set before AddComponent, since the new behaviour takes its id as it is made.
    /// </summary>
    private static T Part<T>(GameObject go, string id) where T : Named, new()
    {
        Named.Next = id;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The parent is set before the renderer is added, so a renderer made under a switched-off
    /// parent starts out hidden: "reparented" begins with "| made []".
    /// </summary>
    private static GameObject Drawn(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.FromLook(Looks.Default);
        return go;
    }

    /// <summary>
    /// Names are taken in slot order, so the record checks the table's order as well as its
    /// membership. An empty table gives "[]".
    /// </summary>
    private static void Mark(string what)
    {
        var names = new List<string>();
        for (var i = 0; i < RenderSlots.Count; i++) names.Add(RenderSlots.RendererAt(i).Name);
        Calls.Add($"| {what} [{string.Join(' ', names)}]");
    }

    private static void Step(string what = "step")
    {
        Runtime.Step();
        Mark(what);
    }

    /// <summary>
    /// The mark comes after SetActive returns, so hooks run by the switch stand before its bar.
    /// </summary>
    private static void Switch(GameObject go, bool on)
    {
        go.SetActive(on);
        Mark(on ? "on" : "off");
    }

    /// <summary>
    /// The parts are added in the order p, s, d, h, and switching off gives d.OnDisable before
    /// h.OnDisable. The undisturbed z shows that only a's renderer leaves the table.
    /// </summary>
    private static void Leaf()
    {
        Drawn("z");
        var a = Drawn("a");
        Part<Plain>(a, "p");
        Part<StepsOnly>(a, "s");
        Part<DisableOnly>(a, "d");
        Part<InheritedHooks>(a, "h");
        Step();
        Switch(a, false);
        Step();
        Switch(a, true);
        Step();
    }

    /// <summary>
    /// Hooks run from the root down: r, then cd on the child, then gh on the grandchild. The table
    /// goes from [c g z] to [z c g], because renderers switched on again join behind those that
    /// stayed.
    /// </summary>
    private static void Subtree()
    {
        var root = new GameObject("r");
        Part<Hooks>(root, "r");
        var child = Drawn("c", root.Transform);
        Part<StepsOnly>(child, "cs");
        Part<DisableOnly>(child, "cd");
        var grandchild = Drawn("g", child.Transform);
        Part<Thrower>(grandchild, "gt");
        Part<InheritedHooks>(grandchild, "gh");
        Drawn("z");
        Step();
        Switch(root, false);
        Switch(root, true);
        Step();
    }

    /// <summary>
    /// On the first switch after they were added, h gets only OnEnable, having been awake before,
    /// while n gets Awake and then OnEnable.
    /// </summary>
    private static void AddedWhileOff()
    {
        var a = Drawn("a");
        Part<Hooks>(a, "h");
        Step();
        Switch(a, false);
        Part<InheritedHooks>(a, "n");
        Part<DisableOnly>(a, "d");
        Part<StepsOnly>(a, "s");
        Switch(a, true);
        Step();
        Switch(a, false);
    }

    /// <summary>
    /// The first behaviour's OnDisable has already run at the switch, so destroying it adds nothing
    /// to the record and h2 alone answers from then on.
    /// </summary>
    private static void DestroyedWhileOff()
    {
        var a = Drawn("a");
        var first = Part<InheritedHooks>(a, "h1");
        Part<InheritedHooks>(a, "h2");
        Step();
        Switch(a, false);
        EngineObject.DestroyImmediate(first);
        Switch(a, true);
        Step();
        Switch(a, false);
    }

    /// <summary>
    /// Here SetParent does the switching instead of SetActive. x gets no Awake while it is made
    /// under the inactive parent; the first move under the active one brings Awake and OnEnable,
    /// the second only OnEnable.
    /// </summary>
    private static void Reparented()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var on = new GameObject("on");
        var x = Drawn("x", off.Transform);
        Part<InheritedHooks>(x, "x");
        Part<DisableOnly>(x, "xd");
        Mark("made");
        x.Transform.SetParent(on.Transform);
        Step("moved on");
        x.Transform.SetParent(off.Transform);
        Step("moved off");
        x.Transform.SetParent(on.Transform);
        Step("moved on");
    }

    /// <summary>
    /// Nothing is drawn, so the marks all show "[]". The StepsOnly part is the comparison: its
    /// Update returns after the object is switched on again, while w does not tick any more.
    /// </summary>
    private static void RoutineAndCall()
    {
        var a = new GameObject("a");
        var w = Part<Waiter>(a, "w");
        var s = Part<StepsOnly>(a, "s");
        w.Begin();
        Step();
        Switch(a, false);
        Switch(a, true);
        Step();
        Step();
    }

    /// <summary>
    /// Each text reads as the calls up to a bar, then the action that caused them and the table
    /// after it. In "h.OnEnable | on [z a]" the hook ran during the switch, which left z and a
    /// drawn.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        {
            "leaf",
            "h.Awake h.OnEnable s.Update h.Update | step [z a] d.OnDisable h.OnDisable | off [z] | step [z] "
            + "h.OnEnable | on [z a] s.Update h.Update | step [z a]"
        },
        {
            "subtree",
            "r.Awake r.OnEnable gt.OnEnable log(g: Thrower.OnEnable: InvalidOperationException: thrown) gh.Awake gh.OnEnable "
            + "cs.Update gt.Update gh.Update | step [c g z] "
            + "r.OnDisable cd.OnDisable gh.OnDisable | off [z] "
            + "r.OnEnable gt.OnEnable log(g: Thrower.OnEnable: InvalidOperationException: thrown) gh.OnEnable | on [z c g] "
            + "cs.Update gt.Update gh.Update | step [z c g]"
        },
        {
            "added while off",
            "h.Awake h.OnEnable | step [a] h.OnDisable | off [] h.OnEnable n.Awake n.OnEnable | on [a] "
            + "n.Update s.Update | step [a] h.OnDisable n.OnDisable d.OnDisable | off []"
        },
        {
            "destroyed while off",
            "h1.Awake h1.OnEnable h2.Awake h2.OnEnable h1.Update h2.Update | step [a] h1.OnDisable h2.OnDisable | off [] "
            + "h2.OnEnable | on [a] h2.Update | step [a] h2.OnDisable | off []"
        },
        {
            "reparented",
            "| made [] x.Awake x.OnEnable x.Update | moved on [x] x.OnDisable xd.OnDisable | moved off [] "
            + "x.OnEnable x.Update | moved on [x]"
        },
        {
            "routine and call",
            "w.tick s.Update w.tick w.late | step [] | off [] | on [] s.Update | step [] s.Update | step []"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Switching_runs_each_behaviours_hooks_in_order_and_keeps_walk_and_table(string fixture, string expected)
    {
        // The names must match those in Cases; an unknown one throws instead of passing with an
        // empty record.
        Action run = fixture switch
        {
            "leaf" => Leaf,
            "subtree" => Subtree,
            "added while off" => AddedWhileOff,
            "destroyed while off" => DestroyedWhileOff,
            "reparented" => Reparented,
            "routine and call" => RoutineAndCall,
            _ => throw new ArgumentException(fixture),
        };
        // The console setting is static, so it is put back even when a fixture throws. Messages
        // still reach Heard while it is off, as the expected log entries show.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            run();
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
        Assert.Equal(expected, string.Join(' ', Calls));
    }
}

/*
 * Checks how keyboard, gamepad and pointer move the single static focus between linked
 * NavigationButton nodes. A switch from a live node has two halves: the old node is deselected at
 * once, while the new one becomes current only at the end of the frame, so tests run Frames before
 * reading Current. With no usable current node the switch happens immediately. Listeners append to
 * the shared events list, which tests clear after set-up, so the expected arrays prove order as
 * well as content.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;

namespace Game.Tests.Widgets;

[Collection("Game")]
public sealed class FocusNavigationTests : WidgetTestBase
{
    /// <summary>
    /// Holds calls in the order they ran. Each test gets its own instance of the class, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> events = new();

    private static NavigationButton? Current => NavigationButton.currentlySelected;

    /// <summary>Notes, in its frame step, which node is focused while the frame runs.</summary>
    private sealed class FocusProbe : Behaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Runs in the middle of a frame, before deferred switches are carried out, so it records
        /// the focus that the nodes' own updates see.
        /// </summary>
        protected internal override void Update() => seen.Add(Current?.Name ?? "none");
    }

    // A node whose selection listeners are scene data and note what they do.
    private NavigationButton Node(string name, bool sceneListeners = true)
    {
        // The nodes are separate roots at the same spot. Only the links set by a test decide where
        // the focus goes, not positions.
        var node = Box(null, name, Vector2.Zero, new Vector2(100f, 100f)).GameObject.AddComponent<NavigationButton>();
        if (sceneListeners)
        {
            // Selection uses scene listeners because Select treats them differently from listeners
            // added at run time; without them it goes to the event system.
            node.onSelect.AddSceneListener(() => events.Add("select " + name));
            node.onDeselect.AddSceneListener(() => events.Add("deselect " + name));
        }
        node.onSubmit.AddListener(() => events.Add("submit " + name));
        node.onBack.AddListener(() => events.Add("back " + name));
        return node;
    }

    private List<NavigationButton> Column(int count)
    {
        var nodes = Enumerable.Range(0, count).Select(i => Node(((char)('A' + i)).ToString())).ToList();
        // Links each neighbouring pair both ways, leaving the top without an up link and the
        // bottom without a down link. A count of 0 or 1 makes no links.
        for (var i = 0; i + 1 < count; i++)
        {
            nodes[i].onDownSelect = nodes[i + 1];
            nodes[i + 1].onUpSelect = nodes[i];
        }
        return nodes;
    }

    [Fact]
    public void One_arrow_press_moves_the_focus_by_one_node_at_the_end_of_the_frame_however_many_nodes_hear_it()
    {
        // Five linked nodes all update in the frame of the press. If the focus moved at once, B
        // could hear the same press and pass it on to C.
        var nodes = Column(5);
        var probe = new GameObject("probe").AddComponent<FocusProbe>();
        NavigationButton.ChangeCurrentlySelected(nodes[0], true);
        Assert.Same(nodes[0], Current);
        Frames();
        events.Clear();
        probe.seen.Clear();

        Keys.Tap(Key.DownArrow);
        Frames();
        // The probe still saw A during the frame, although B is current once it has ended: the
        // switch is deferred.
        Assert.Equal(["A"], probe.seen);
        Assert.Same(nodes[1], Current);
        Assert.Equal(["deselect A", "select B"], events);
        // Further frames must not move the focus again, as one tap counts once.
        Frames(3);
        Assert.Same(nodes[1], Current);

        Keys.Tap(Key.S);
        Frames(3);
        Assert.Same(nodes[2], Current);
        // The list was not cleared since the first press, so it holds both moves. S acts like the
        // down arrow.
        Assert.Equal(["deselect A", "select B", "deselect B", "select C"], events);
    }

    [Fact]
    public void Up_with_nothing_above_keeps_the_node_but_deselects_and_selects_it_again()
    {
        var nodes = Column(3);
        NavigationButton.ChangeCurrentlySelected(nodes[0], true);
        Frames();
        events.Clear();
        Keys.Tap(Key.UpArrow);
        Frames(3);
        Assert.Same(nodes[0], Current);
        // Listeners must cope with this pair although the focus has not moved, for instance when
        // they start an animation.
        Assert.Equal(["deselect A", "select A"], events);
    }

    [Fact]
    public void A_diagonal_moves_vertically_and_the_gamepads_d_pad_and_stick_move_the_focus_too()
    {
        var centre = Node("centre");
        var up = Node("up");
        var right = Node("right");
        centre.onUpSelect = up;
        centre.onRightSelect = right;
        up.onDownSelect = centre;
        NavigationButton.ChangeCurrentlySelected(centre, true);
        Frames();

        // Right and up go down in the same frame and both links exist, so landing on "up" shows
        // that vertical wins.
        Keys.KeyDown(Key.RightArrow).KeyDown(Key.UpArrow);
        Frames();
        Assert.Same(up, Current);
        // Each input is released for a frame before the next one, so that a held direction cannot
        // mix with the one under test.
        Keys.KeyUp(Key.RightArrow).KeyUp(Key.UpArrow);
        Frames();

        Keys.ConnectGamepad().GamepadButtonDown(GamepadButton.DpadDown);
        Frames();
        Assert.Same(centre, Current);
        Keys.GamepadButtonUp(GamepadButton.DpadDown);
        Frames();
        Keys.GamepadButtonDown(GamepadButton.DpadRight);
        Frames();
        Assert.Same(right, Current);
        Keys.GamepadButtonUp(GamepadButton.DpadRight);
        Frames();

        // Back to the centre first, with a frame for the deferred switch; otherwise the stick
        // would act on "right", which has no links.
        NavigationButton.ChangeCurrentlySelected(centre, true);
        Frames();
        Keys.LeftStick(new Vector2(0.9f, 0.9f));
        Frames();
        Assert.Same(up, Current);
    }

    [Fact]
    public void The_neighbour_walk_skips_inactive_nodes_and_ends_on_a_loop_or_a_destroyed_link()
    {
        var start = Node("start");
        var first = Node("first");
        var second = Node("second");
        var target = Node("target");
        start.onUpSelect = first;
        first.onUpSelect = second;
        second.onUpSelect = target;
        first.GameObject.SetActive(false);
        second.GameObject.SetActive(false);
        // The walk goes start, first, second, target and passes over the two inactive nodes.
        Assert.Same(target, start.GetUp());

        // First and second now point at each other and both are inactive, so the walk must notice
        // the loop and give null rather than run forever.
        second.onUpSelect = first;
        Assert.Null(start.GetUp());

        var gone = Node("gone");
        start.onLeftSelect = gone;
        EngineObject.Destroy(gone.GameObject);
        // Destruction is only complete after a frame. From then on the link counts as missing,
        // like the right link that was never set.
        Frames();
        Assert.Null(start.GetLeft());
        Assert.Null(start.GetRight());

        // Submit goes to its target when that is active, else to the nearest active node above or below it.
        Assert.Null(start.GetNext());
        start.onSubmitSelect = target;
        Assert.Same(target, start.GetNext());
        var below = Node("below");
        // With first inactive and nothing above it, the search goes down through the inactive
        // second to below.
        first.onUpSelect = null;
        first.onDownSelect = second;
        second.onDownSelect = below;
        start.onSubmitSelect = first;
        Assert.Same(below, start.GetNext());
        // Now an active node lies in both directions, and the one above is preferred.
        first.onUpSelect = target;
        Assert.Same(target, start.GetNext());
    }

    [Fact]
    public void The_first_switch_and_a_switch_from_a_destroyed_or_inactive_node_happen_at_once()
    {
        var a = Node("A");
        var b = Node("B");
        var c = Node("C");
        Assert.Null(Current);
        NavigationButton.ChangeCurrentlySelected(a, true);
        Assert.Same(a, Current);
        Assert.Equal(["select A"], events);

        EngineObject.Destroy(a.GameObject);
        Frames();
        // Compared with == rather than Assert.Null, which would look at the bare reference and not
        // at the engine's view of a destroyed object.
        Assert.True(Current == null);
        // Passing false makes B current without running its select listener, which is why "select
        // B" is absent from the list below.
        NavigationButton.ChangeCurrentlySelected(b, false);
        Assert.Same(b, Current);

        b.GameObject.SetActive(false);
        NavigationButton.ChangeCurrentlySelected(c, true);
        Assert.Same(c, Current);
        // The destroyed A gets no deselect, whereas B, merely inactive, still does.
        Assert.Equal(["select A", "deselect B", "select C"], events);
    }

    [Fact]
    public void A_deferred_switch_is_dropped_when_the_old_node_is_deactivated_before_the_end_of_the_frame()
    {
        var a = Node("A");
        var b = Node("B");
        NavigationButton.ChangeCurrentlySelected(a, true);
        NavigationButton.ChangeCurrentlySelected(b, true);
        Assert.Same(a, Current);
        a.GameObject.SetActive(false);
        Frames(2);
        // A stays current although it has already been deselected, and B is never selected: the
        // first half of the switch is not undone when the second is dropped.
        Assert.Same(a, Current);
        Assert.Equal(["select A", "deselect A"], events);
    }

    [Fact]
    public void Submit_and_back_move_to_their_targets_and_run_their_listeners_and_only_the_focused_node_hears_them()
    {
        var nodes = Column(3);
        NavigationButton.ChangeCurrentlySelected(nodes[0], true);
        Frames();
        events.Clear();

        Keys.Tap(Key.Return);
        Frames(3);
        Assert.Same(nodes[0], Current);
        // Without a submit target only the listener runs, and the node is not deselected.
        Assert.Equal(["submit A"], events);

        nodes[0].onSubmitSelect = nodes[2];
        nodes[2].onBackSelect = nodes[1];
        events.Clear();
        Keys.Tap(Key.Return);
        Frames(3);
        Assert.Same(nodes[2], Current);
        // The old node is deselected first, then its listener runs, and the target is selected at
        // the end of the frame. A submit listener therefore still finds the old node as current.
        // Back follows the same order.
        Assert.Equal(["deselect A", "submit A", "select C"], events);

        events.Clear();
        Keys.Tap(Key.Escape);
        Frames(3);
        Assert.Same(nodes[1], Current);
        Assert.Equal(["deselect C", "back C", "select B"], events);

        // A disabled node hears nothing, even when it is the focused one.
        nodes[1].Enabled = false;
        events.Clear();
        Keys.Tap(Key.Return);
        Frames(3);
        Assert.Empty(events);
    }

    [Fact]
    public void Selection_prefers_the_scenes_listeners_over_the_event_systems_selection()
    {
        var system = new GameObject("events").AddComponent<EventSystem>();
        var plain = Node("plain", sceneListeners: false);
        plain.GameObject.AddComponent<Button>();
        var wired = Node("wired");
        var wiredButton = wired.GameObject.AddComponent<Button>();
        // The node was made before its Button was added, and it does not look again later.
        Assert.Null(plain.button);

        // The button is taken when the node is made.
        var made = Box(null, "made", Vector2.Zero, Vector2.One).GameObject;
        var madeButton = made.AddComponent<Button>();
        var madeNode = made.AddComponent<NavigationButton>();
        Assert.Same(madeButton, madeNode.button);
        var ranAtRunTime = 0;
        madeNode.onSelect.AddListener(() => ranAtRunTime++);

        madeNode.Select();
        Assert.Same(made, system.CurrentSelectedGameObject);
        // A listener added at run time does not count as scene data: Select goes to the event
        // system and leaves this listener alone.
        Assert.Equal(0, ranAtRunTime);
        madeNode.Deselect();
        Assert.Null(system.CurrentSelectedGameObject);

        // Assigned by hand because this Button, too, came after its node.
        wired.button = wiredButton;
        // Another object is selected beforehand, so any use of the event system by the wired node
        // would change the selection and fail the check below.
        system.SetSelectedGameObject(made);
        wired.Select();
        wired.Deselect();
        Assert.Same(made, system.CurrentSelectedGameObject);
        Assert.Equal(["select wired", "deselect wired"], events);
    }

    [Fact]
    public void The_pointer_focuses_the_node_it_touches_without_selecting_it()
    {
        var a = Node("A");
        var b = Node("B");
        foreach (var (node, name) in new[] { (a, "A"), (b, "B") })
        {
            node.onPointerEnter.AddListener(() => events.Add("enter " + name));
            node.onPointerExit.AddListener(() => events.Add("exit " + name));
            node.onPointerDown.AddListener(() => events.Add("down " + name));
            node.onPointerMove.AddListener(() => events.Add("move " + name));
        }
        NavigationButton.ChangeCurrentlySelected(a, true);
        Frames();
        events.Clear();

        Send(b, ExecuteEvents.PointerEnterHandler);
        // Read before a frame has passed: A is deselected and the enter listener has run, but the
        // focus itself moves only with the next Frames call.
        Assert.Equal(["deselect A", "enter B"], events);
        Frames();
        Assert.Same(b, Current);
        events.Clear();
        Send(b, ExecuteEvents.PointerExitHandler);
        Send(a, ExecuteEvents.PointerDownHandler);
        Frames();
        Assert.Same(a, Current);
        // Leaving B does not take its focus away; pressing on A does. No "select A" appears,
        // because the pointer moves the focus without selecting.
        Assert.Equal(["exit B", "deselect B", "down A"], events);
    }

    [Fact]
    public void A_pointer_moving_over_a_node_reaches_it_through_the_event_system()
    {
        new GameObject("events").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // On the 1280 by 720 screen this box is centred on (640, 360) and spans 540 to 740 by 260
        // to 460, so (900, 100) lies outside and the later points inside.
        var rt = Box(canvas.Transform, "node", Vector2.Zero, new Vector2(200f, 200f));
        rt.GameObject.AddComponent<Image>();
        var node = rt.GameObject.AddComponent<NavigationButton>();
        var moves = 0;
        node.onPointerMove.AddListener(() => moves++);
        // Holds the focus at first and is not under the canvas, so the raycast cannot hit it.
        var other = Node("other");
        NavigationButton.ChangeCurrentlySelected(other, true);

        Keys.MovePointer(new Vector2(900f, 100f));
        Frames(2);
        Keys.MovePointer(new Vector2(640f, 360f));
        Frames(2);
        Assert.Same(node, Current);
        // Arriving on the node already counts as one move.
        Assert.Equal(1, moves);
        Keys.MovePointer(new Vector2(650f, 370f));
        Frames();
        Keys.MovePointer(new Vector2(660f, 370f));
        Frames();
        // Each of the two new positions adds one, 1 + 2 = 3. The frames after that, with the
        // pointer at rest, must add none.
        Assert.Equal(3, moves);
        Frames(2);
        Assert.Equal(3, moves);
    }
}

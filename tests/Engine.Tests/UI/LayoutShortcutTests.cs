/*
 * Plays named scenes twice, with LayoutRebuilder.AlwaysWalk off and then on, and demands the same
 * list of strings from both runs. Play looks a scene up by name, builds it under a fresh canvas,
 * steps a frame, applies the scene's change and steps twice more, while Record writes the
 * transform tree down after each frame. Size steps called along the way land in a journal that
 * joins the end of the list. A second theory checks how LayoutRoles.Of classes single components,
 * using the small parts declared after the tests, which bring size steps by implementing, hiding
 * or overriding them.
 */
using System.Numerics;
using System.Reflection;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas with nothing to lay out has only its rectangles brought up to date; these tests play the same
/// frames with that shortcut and with every layout pass walked, and compare the state left behind.
/// </summary>
[Collection("Engine")]
public sealed class LayoutShortcutTests : UIFixture
{
    /// <summary>
    /// Hands out the scene names alone, so the theory gets plain strings and Play finds the
    /// delegates by key. A scene added to Scenes becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Cases => new(Scenes.Keys);

    // Each scene builds a tree under the canvas, and after the first frame changes it.
    private static readonly Dictionary<string, (Action<Transform, List<string>> Build, Action<Transform> Change)> Scenes = new()
    {
        ["plain boxes moved, resized and reparented"] = (
            (root, _) =>
            {
                // Two sibling boxes, one holding an image and one a text, with no layout group or
                // fitter anywhere in the tree.
                var a = Box(root, "a", 10, 20, 200, 100);
                Box(a.Transform, "a1", 5, 5, 50, 40).AddComponent<Image>();
                var b = Box(root, "b", 300, 20, 100, 100);
                var t = Box(b.Transform, "label", 0, 0, 80, 20).AddComponent<Text>();
                t.Content = "hello";
            },
            root =>
            {
                var a = (RectTransform)root.Find("a")!;
                a.LocalPosition += new Vector3(7, -3, 0);
                ((RectTransform)root.Find("b")!).SizeDelta = new Vector2(150, 60);
                // Moves a1 from under a to under b after a has been moved, so the last two
                // snapshots list it at /b/a1 instead of /a/a1.
                root.Find("a/a1")!.SetParent(root.Find("b"), false);
            }),
        ["an element with a size step and no controller"] = (
            (root, journal) => Box(Box(root, "holder", 0, 0, 100, 100).Transform, "sized", 0, 0, 10, 10).AddComponent<SizeStepRecorder>().Journal = journal,
            root => root.Find("holder")!.LocalPosition += new Vector3(4, 4, 0)),
        ["an image that takes the size steps as its own"] = (
            (root, journal) => Box(root, "image", 0, 0, 10, 10).AddComponent<StepTakingImage>().Journal = journal,
            root => ((RectTransform)root.Find("image")!).SizeDelta = new Vector2(30, 30)),
        ["an element overriding empty size steps"] = (
            (root, journal) => Box(root, "over", 0, 0, 10, 10).AddComponent<OverridingElement>().Journal = journal,
            _ => { }),
        ["a fitter sizing a text"] = (
            (root, _) =>
            {
                // The box starts 5 wide, so the fitter has to change it to suit the text. The
                // later change from 4 characters to 13 asks for another width with no rectangle
                // being touched by the scene itself.
                var go = Box(root, "fitted", 10, 10, 5, 5);
                go.AddComponent<Text>().Content = "four";
                go.AddComponent<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
            },
            root => root.Find("fitted")!.GameObject.GetComponent<Text>()!.Content = "a longer line"),
        ["a group added deep under plain boxes after a frame"] = (
            (root, _) =>
            {
                var deep = Box(Box(Box(root, "outer", 0, 0, 400, 300).Transform, "mid", 0, 0, 300, 200).Transform, "list", 0, 0, 200, 200);
                // The rows are 20, 30 and 40 high, so a group that stacks them must place them by
                // their own heights and not by one common step.
                for (var i = 0; i < 3; i++) Box(deep.Transform, $"row{i}", 0, 0, 50, 20 + 10 * i);
                Box(root, "after", 500, 0, 50, 50);
            },
            root =>
            {
                // The group arrives three levels below the canvas after a frame in which the scene
                // had none, so an answer remembered from that first frame would be out of date.
                var group = root.Find("outer/mid/list")!.GameObject.AddComponent<VerticalLayoutGroup>();
                group.Spacing = 4;
                group.ChildControlWidth = true;
            }),
        ["a disabled group enabled after a frame"] = (
            (root, _) =>
            {
                var bar = Box(root, "bar", 0, 0, 300, 40);
                for (var i = 0; i < 3; i++) Box(bar.Transform, $"cell{i}", 0, 0, 20, 20);
                var group = bar.AddComponent<HorizontalLayoutGroup>();
                group.ChildControlWidth = true;
                // Switched off before the first frame, so the first snapshot is taken with the
                // group present but disabled. Enabling it is the whole change.
                group.Enabled = false;
            },
            root => root.Find("bar")!.GameObject.GetComponent<HorizontalLayoutGroup>()!.Enabled = true),
        ["a group copied in with its object"] = (
            (root, _) =>
            {
                var template = Box(root, "template", 0, 0, 200, 100);
                for (var i = 0; i < 2; i++) Box(template.Transform, $"item{i}", 0, 0, 30, 30);
                var group = template.AddComponent<HorizontalLayoutGroup>();
                group.Spacing = 6;
                // The template goes inactive before any frame runs, so the first snapshot has no
                // active group in it.
                template.SetActive(false);
            },
            root =>
            {
                var template = root.Find("template")!.GameObject;
                // The group comes in as part of a copied object, not through AddComponent. The
                // copy is named and then switched on, while the template stays inactive.
                var copy = EngineObject.Instantiate(template, root);
                copy.Name = "copy";
                copy.SetActive(true);
            }),
        ["a group destroyed after a frame, its children moved"] = (
            (root, _) =>
            {
                var bar = Box(root, "bar", 0, 0, 300, 40);
                for (var i = 0; i < 3; i++) Box(bar.Transform, $"cell{i}", 0, 0, 20, 20);
                bar.AddComponent<HorizontalLayoutGroup>();
            },
            root =>
            {
                // Removing the group and moving one of its former children happen between the same
                // two frames, so the moved cell must come out alike whether or not the passes are
                // walked.
                EngineObject.Destroy(root.Find("bar")!.GameObject.GetComponent<HorizontalLayoutGroup>());
                root.Find("bar/cell1")!.LocalPosition += new Vector3(3, 3, 0);
            }),
        ["an element under an inactive object, then shown"] = (
            (root, journal) =>
            {
                var hidden = Box(root, "hidden", 0, 0, 100, 100);
                Box(hidden.Transform, "sized", 0, 0, 10, 10).AddComponent<SizeStepRecorder>().Journal = journal;
                // The recorder's parent is off during the first frame. Showing it brings a layout
                // element into the canvas without adding a component.
                hidden.SetActive(false);
            },
            root => root.Find("hidden")!.GameObject.SetActive(true)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shortcut_leaves_what_every_pass_walked_leaves(string scene)
    {
        var kept = Play(scene, alwaysWalk: false);
        var walked = Play(scene, alwaysWalk: true);
        // The run with all passes walked is the expected value. The lists are compared in order,
        // so a difference in a field, in the order of children or in the number of size steps
        // fails the test.
        Assert.Equal(walked, kept);
    }

    [Theory]
    [InlineData(typeof(Text), 0)]
    [InlineData(typeof(Image), 0)]
    [InlineData(typeof(LayoutElement), 0)]
    [InlineData(typeof(Button), 0)]
    [InlineData(typeof(SizeStepRecorder), LayoutRoles.Sizing)]
    [InlineData(typeof(StepTakingImage), LayoutRoles.Sizing)]
    [InlineData(typeof(OverridingElement), LayoutRoles.Sizing)]
    [InlineData(typeof(HorizontalLayoutGroup), LayoutRoles.Sizing | LayoutRoles.Controller)]
    [InlineData(typeof(SizeFitter), LayoutRoles.Controller | LayoutRoles.SelfController)]
    public void A_part_has_layout_work_by_what_its_type_does(Type type, int work)
    {
        // LayoutRoles.Of takes a component and not a type, so a real one is added to an object of
        // its own, without a canvas.
        var go = new GameObject("part", true);
        var part = go.AddComponent(type);
        var role = LayoutRoles.Of(part);
        // The mask drops the Element bit, which the next assertion checks on its own. A type
        // expected at 0 may therefore still be a layout element, just one with no work for the
        // layout passes.
        Assert.Equal(work, role & (LayoutRoles.Work | LayoutRoles.SelfController));
        Assert.Equal(part is ILayoutElement, (role & LayoutRoles.Element) != 0);
    }

    /// <summary>
    /// Returns three snapshots followed by the journal. The snapshots come after the first frame,
    /// after the frame that follows the change, and after one more frame with nothing new, which
    /// catches work done a frame late or undone again.
    /// </summary>
    private List<string> Play(string scene, bool alwaysWalk)
    {
        var (build, change) = Scenes[scene];
        // The switch is static, so it is set before the canvas exists and put back in the finally
        // block. Otherwise a scene that throws would leave later tests walking every pass.
        LayoutRebuilder.AlwaysWalk = alwaysWalk;
        try
        {
            // The canvas name differs between the two runs but never reaches the result, because
            // Record starts the root at an empty path.
            var canvas = OverlayCanvas(alwaysWalk ? "walked" : "kept");
            var journal = new List<string>();
            build(canvas.Transform, journal);
            var states = new List<string>();
            Frames();
            Record(canvas.Transform, states);
            change(canvas.Transform);
            Frames();
            Record(canvas.Transform, states);
            Frames();
            Record(canvas.Transform, states);
            states.AddRange(journal);
            // Both runs share one runtime within a test, so the first canvas is switched off to
            // keep it out of the second run's frames.
            canvas.GameObject.SetActive(false);
            return states;
        }
        finally
        {
            LayoutRebuilder.AlwaysWalk = false;
        }
    }

    /// <summary>
    /// Takes the value-type fields that RectTransform itself declares, private ones included, so a
    /// new field of that kind joins the comparison without a change here. They are sorted by name
    /// because reflection promises no order.
    /// </summary>
    private static readonly FieldInfo[] RectFields = typeof(RectTransform)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
        .Where(f => f.FieldType.IsValueType)
        .OrderBy(f => f.Name)
        .ToArray();

    // Every value the rect transforms hold, read as they stand (reading their rectangles would bring them up to date).
    private static void Record(Transform t, List<string> into, string path = "")
    {
        // Writes one line for a transform and then goes down into its children, parents first. The
        // root's line starts with a bare colon, and a child a with its own child a1 gives /a and
        // /a/a1.
        var line = path + ": " + t.LocalPosition + " " + t.LocalScale;
        if (t is RectTransform rt) line += " " + string.Join(" ", RectFields.Select(f => $"{f.Name}={f.GetValue(rt)}"));
        into.Add(line);
        foreach (var c in t.children) Record(c, into, path + "/" + c.Name);
    }
}

/// <summary>A part with no size of its own to ask of a layout; its subclasses bring the size steps.</summary>
public abstract class SizelessPart : Behaviour
{
    /// <summary>
    /// This class does not name ILayoutElement itself. A subclass that does so has the sizes filled
    /// in by these inherited properties and adds just the two size steps.
    /// </summary>
    public float MinWidth => -1f;

    public float PreferredWidth => -1f;

    public float FlexibleWidth => -1f;

    public float MinHeight => -1f;

    public float PreferredHeight => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 1;
}

/// <summary>A layout element whose size steps write into a journal.</summary>
public sealed class SizeStepRecorder : SizelessPart, ILayoutElement
{
    /// <summary>
    /// Starts with a list of its own so that a size step called before a scene hands over its
    /// journal, or in a test that hands over none, has somewhere to write.
    /// </summary>
    public List<string> Journal = new();

    public void CalculateLayoutInputHorizontal() => Journal.Add($"{Name} widths");

    public void CalculateLayoutInputVertical() => Journal.Add($"{Name} heights");
}

/// <summary>An image that takes the layout's size steps over with steps of its own.</summary>
public sealed class StepTakingImage : Image, ILayoutElement
{
    public List<string> Journal = new();

    /// <summary>
    /// Hides Image's method instead of overriding it. Because the class names ILayoutElement again,
    /// a call through the interface lands here, while a call through an Image reference still
    /// reaches Image's own method.
    /// </summary>
    public new void CalculateLayoutInputHorizontal() => Journal.Add($"{Name} widths");

    public new void CalculateLayoutInputVertical() => Journal.Add($"{Name} heights");
}

/// <summary>An element with empty size steps that may be overridden.</summary>
public class ElementWithEmptySteps : SizelessPart, ILayoutElement
{
    /// <summary>
    /// Empty but virtual, so looking at this class alone does not tell whether an instance has size
    /// steps: a subclass may fill them in.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>
/// Gets the interface from its base class and replaces both empty steps, so calls through
/// ILayoutElement write to the journal. The roles test expects Sizing for it, which follows from
/// the overrides and not from the base's empty bodies.
/// </summary>
public sealed class OverridingElement : ElementWithEmptySteps
{
    public List<string> Journal = new();

    public override void CalculateLayoutInputHorizontal() => Journal.Add($"{Name} widths");

    public override void CalculateLayoutInputVertical() => Journal.Add($"{Name} heights");
}

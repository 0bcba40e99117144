namespace Engine.Tests.Core;

/// <summary>A copy made ahead sleeps until it is taken, and is then the copy a copy made at that moment would be.</summary>
[Collection("Engine")]
public sealed class CopyAheadTests : IDisposable
{
    private sealed class Steps : Behaviour
    {
        public static readonly List<string> Seen = new();
        public static int From;
        public int Hp;

        protected internal override void Awake() => Seen.Add($"{Name} awake {Transform.Parent?.Name ?? "-"}");

        protected internal override void OnEnable() => Seen.Add($"{Name} enable");

        protected internal override void Start() => Seen.Add($"{Name} start {Time.FrameCount - From}");
    }

    public CopyAheadTests()
    {
        Runtime.Reset();
        Runtime.Initialize();
        Steps.Seen.Clear();
    }

    public void Dispose() => Runtime.Reset();

    private static GameObject Template()
    {
        var root = new GameObject("drop");
        root.AddComponent<Steps>().Hp = 7;
        var child = new GameObject("mark");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(2f, 3f, 0f);
        child.AddComponent<Steps>();
        return root;
    }

    // A copy of the template made (or taken) after one new object, in a frame: the copy's objects' numbers from
    // that object's, what its parts were told and when, and the copied values.
    private static List<string> Copy(GameObject template, GameObject? ahead)
    {
        var mark = new GameObject("before").GetInstanceID();
        Steps.Seen.Clear();
        Steps.From = Time.FrameCount;
        var copy = ahead ?? EngineObject.Instantiate(template);
        if (ahead != null) Assert.True(EngineObject.TakeCopyAhead(ahead));
        Runtime.Step();
        var seen = new List<string>(Steps.Seen);
        var child = copy.Transform.GetChild(0);
        seen.Add($"{copy.GetInstanceID() - mark} {copy.Transform.GetInstanceID() - mark} {child.GetInstanceID() - mark} {child.GameObject.GetInstanceID() - mark}");
        seen.Add($"{copy.GetComponent<Steps>()!.GetInstanceID() - mark} {copy.GetComponent<Steps>()!.Hp} {child.Position} {copy.Transform.Parent?.Name ?? "-"} {copy.ActiveInHierarchy}");
        return seen;
    }

    [Fact]
    public void A_copy_made_ahead_sleeps_and_once_taken_is_numbered_woken_and_started_as_a_copy_made_then()
    {
        var template = Template();
        template.SetActive(true);
        Runtime.Step();
        Steps.Seen.Clear();
        var ahead = EngineObject.InstantiateAhead(template);
        Runtime.Step();
        // Asleep: no part woken, none numbered.
        Assert.Empty(Steps.Seen);
        Assert.False(ahead.ActiveInHierarchy);
        Assert.Equal(0, ahead.GetInstanceID());
        var taken = Copy(template, ahead);
        var made = Copy(template, null);
        Assert.Equal(made, taken);
        Assert.Contains("drop awake -", made);
        Assert.False(EngineObject.TakeCopyAhead(ahead));
    }
}

namespace Engine.Tests.Skeletons;

/// <summary>
/// A skeleton's world pass keeps the world transforms of bones whose inputs did not change; whatever was changed
/// between two passes, the bones must come out exactly as a skeleton posed from scratch with the same values.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonWorldPassTests
{
    private const string Json = """
    {
      "name": "chain",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 90 },
        { "name": "hand", "parent": "arm", "x": 2, "rotation": -30 },
        { "name": "tip", "parent": "hand", "x": 0.5, "scaleX": 1.5 },
        { "name": "side", "parent": "root", "y": 3 }
      ],
      "slots": [ { "name": "body", "bone": "hand" } ]
    }
    """;

    private readonly SkeletonData data;

    public SkeletonWorldPassTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        data = SkeletonData.FromJson(Json, "chain.json")!;
    }

    public static TheoryData<string> Changes => new()
    {
        "nothing", "arm rotation", "hand scale", "tip shear", "root position", "same value again",
        "skeleton offset", "skeleton flip", "arm set up by itself", "setup pose",
    };

    private static void Change(Skeleton sk, string change)
    {
        switch (change)
        {
            case "arm rotation": sk.FindBone("arm")!.Rotation = 12.5f; break;
            case "hand scale": sk.FindBone("hand")!.SetScale(0.75f, 2f); break;
            case "tip shear": sk.FindBone("tip")!.ShearY = 7f; break;
            case "root position": sk.RootBone.SetLocalPosition(new(-2f, 0.25f)); break;
            case "same value again": sk.FindBone("arm")!.Rotation = sk.FindBone("arm")!.Rotation; break;
            case "skeleton offset": sk.Y = 4f; break;
            case "skeleton flip": sk.FlipX = true; break;
            case "arm set up by itself":
                // The arm works its own world transform out; the bones below it must follow at the next pass.
                var arm = sk.FindBone("arm")!;
                arm.Rotation = -45f;
                arm.UpdateWorldTransform();
                break;
            case "setup pose": sk.SetToSetupPose(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_bone_matches_a_skeleton_posed_from_scratch(string change)
    {
        var sk = new Skeleton(data);
        sk.FindBone("hand")!.Rotation = 20f;
        sk.UpdateWorldTransform();
        sk.UpdateWorldTransform();
        Change(sk, change);
        sk.UpdateWorldTransform();

        var fresh = new Skeleton(data) { ScaleX = sk.ScaleX, ScaleY = sk.ScaleY, X = sk.X, Y = sk.Y };
        for (var i = 0; i < sk.Bones.Count; i++)
        {
            var (a, b) = (sk.Bones[i], fresh.Bones[i]);
            b.X = a.X;
            b.Y = a.Y;
            b.Rotation = a.Rotation;
            b.ScaleX = a.ScaleX;
            b.ScaleY = a.ScaleY;
            b.ShearX = a.ShearX;
            b.ShearY = a.ShearY;
        }
        // Parents first, each bone worked out in full.
        foreach (var b in fresh.Bones) b.UpdateWorldTransform();
        for (var i = 0; i < sk.Bones.Count; i++)
        {
            var (a, b) = (sk.Bones[i], fresh.Bones[i]);
            Assert.Equal((b.A, b.B, b.C, b.D, b.WorldX, b.WorldY), (a.A, a.B, a.C, a.D, a.WorldX, a.WorldY));
        }
    }
}

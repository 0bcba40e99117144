using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// Developer driver of a water test scene: gives its strip fixed colours and, when the first mouse button is
/// released, hits the strip at a fixed point, then waits 3 s before it takes the next release.
/// </summary>
public class WaterTest : Behaviour
{
    /// <summary>Where the driver hits, and how hard.</summary>
    public static readonly Vector3 HitPoint = new(0.2860361f, -3.13f, -0.09399614f);
    public const float HitForce = 1f;

    /// <summary>Seconds between two hits.</summary>
    public const float WaitTime = 3f;

    public static readonly Color TopColour = Color.FromBytes(66, 210, 255, 200);
    public static readonly Color BottomColour = Color.FromBytes(9, 171, 229, 255);

    /// <summary>The strip this driver hits; set in the scene.</summary>
    public Water? water;

    /// <summary>True while the driver waits after a hit.</summary>
    public bool wait;

    private Action? endWait;

    protected override void Start()
    {
        if (water != null)
        {
            water.Color1 = TopColour;
            water.Color2 = BottomColour;
        }
        wait = false;
        endWait = EndWait;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(MouseButton.Left) || wait) return;
        wait = true;
        if (water != null) water.HitWater(HitPoint, HitForce);
        Invoke(nameof(EndWait), endWait ??= EndWait, WaitTime);
    }

    private void EndWait() => wait = false;
}

using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// A strip of water that ripples where it is hit: a row of springs across its width whose heights settle back
/// with damping and spread to their neighbours. The heights are for the strip's drawing.
/// </summary>
public class Water : Behaviour
{
    /// <summary>Width of the strip in world units, centred on its object.</summary>
    public float width = 40f;

    /// <summary>Number of springs across the width.</summary>
    public int springCount = 64;

    /// <summary>Spring stiffness, damping and the share of a height difference that passes to a neighbour each step.</summary>
    public float stiffness = 0.02f;
    public float damping = 0.04f;
    public float spread = 0.05f;

    /// <summary>Downward speed a hit of force factor 1 gives the spring under it.</summary>
    public float hitSpeed = 0.15f;

    /// <summary>Height of each spring above the rest level (world units).</summary>
    public float[] heights = [];

    private float[] speeds = [];

    protected override void Awake() => EnsureSprings();

    /// <summary>Makes the spring under <paramref name="point"/> dip with <paramref name="forceFactor"/>; points off the strip do nothing.</summary>
    public void HitWater(Vector3 point, float forceFactor)
    {
        EnsureSprings();
        if (heights.Length == 0 || !float.IsFinite(point.X) || !float.IsFinite(forceFactor)) return;
        var left = Transform.Position.X - width / 2f;
        var index = (int)MathF.Floor((point.X - left) / width * heights.Length);
        if (index < 0 || index >= heights.Length) return;
        speeds[index] -= hitSpeed * forceFactor;
    }

    protected override void Update()
    {
        var n = heights.Length;
        for (var i = 0; i < n; i++)
        {
            speeds[i] += -stiffness * heights[i] - damping * speeds[i];
            heights[i] += speeds[i];
        }
        for (var i = 0; i < n; i++)
        {
            if (i > 0) speeds[i - 1] += spread * (heights[i] - heights[i - 1]);
            if (i < n - 1) speeds[i + 1] += spread * (heights[i] - heights[i + 1]);
        }
    }

    private void EnsureSprings()
    {
        var n = Math.Max(0, springCount);
        if (heights.Length == n && speeds.Length == n) return;
        heights = new float[n];
        speeds = new float[n];
    }
}

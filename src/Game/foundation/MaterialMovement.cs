using System.Numerics;
using Engine;

namespace Game.Foundation;

/// <summary>Scrolls a material's main texture along x, for beams and lasers.</summary>
public class MaterialMovement : Behaviour
{
    public Material? material;

    /// <summary>Texture widths per second.</summary>
    public float speed;

    public bool updateMovement;

    /// <summary>The running offset; a reset of the texture offset keeps it.</summary>
    public float offsetX;

    protected override void Start() => offsetX = 0f;

    protected override void Update()
    {
        if (updateMovement) OffsetUpdate();
    }

    /// <summary>Advances the running offset by a frame and shows it as the main texture offset.</summary>
    public void OffsetUpdate()
    {
        offsetX += speed * Time.DeltaTime;
        if (material != null) material.MainTextureOffset = new Vector2(offsetX, 0f);
    }

    /// <summary>Puts the main texture offset back to (0, 0); the running offset goes on from where it was.</summary>
    public void ResetOffset()
    {
        if (material != null) material.MainTextureOffset = Vector2.Zero;
    }
}

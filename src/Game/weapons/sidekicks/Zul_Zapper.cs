using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Weapons;

/// <summary>
/// The chain-lightning sidekick of the second art set: as <see cref="Zapper"/>, without animations or a scale of its
/// own, with a reach of <see cref="shootDistance"/>, the chain limit from its monster row, lines as long as the link
/// plus 5 whatever their sprite, and the player bullet damage formula on its damage.
/// </summary>
public class Zul_Zapper : Zapper
{
    /// <summary>What a line's length scale adds to the link's length.</summary>
    public const float LineLengthExtra = 5f;

    /// <summary>Its reach, world units.</summary>
    public float shootDistance = 10f;

    protected override void SetUpArt()
    {
    }

    protected override void StartArt()
    {
    }

    protected override float LinkReach => shootDistance;

    protected override double StrikeDamage => Helper.GetPlayerBulletRealDamage(damage, 1f);

    protected override void ScaleLine(GameObject line, float length)
    {
        line.Transform.LocalScale = Vector3.One;
        var size = LineSpriteSize(line);
        var root = line.Transform.RootLocalScale;
        line.Transform.LocalScale = new Vector3(length + LineLengthExtra, Stretch(LineThickness, root.Y, size.Y), 1f);
        var renderer = line.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Enabled = true;
    }
}

using System.Numerics;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>The battle controller's debugging effects at the origin.</summary>
public static class DebugEffects
{
    /// <summary>The pieces of the debugging debris burst and their speed.</summary>
    public const int DebrisPieces = 600;
    public const float DebrisSpeed = 7f;

    /// <summary>An explosion at the origin.</summary>
    public static void Explosion()
    {
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeZulEnemy1, Vector3.Zero, false, 1, 0.5f, 1.4f);
    }

    /// <summary>A burst of debris at the origin.</summary>
    public static void Debris()
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetTemplateByType(DefaultObjectType.Debris) : null;
        var gibs = go != null ? go.GetComponent<Gibs>() : null;
        if (gibs == null) return;
        gibs.isInUse = true;
        go!.Transform.Position = Vector3.Zero;
        gibs.CreateWithData(DebrisPieces, DebrisSpeed, false, false);
    }
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>The pooled water splashes of the battle's shared data.</summary>
public static class WaterSplashes
{
    /// <summary>Seconds a splash shows.</summary>
    public const float ShowTime = 0.5f;

    /// <summary>The splash's opacity, in 255ths.</summary>
    public const float Alpha = 180f;

    /// <summary>
    /// Takes the first free pooled water splash, marks it in use and shows it on the water line below the point,
    /// scaled and partly transparent, for 0.5 s; nothing when every splash is in use.
    /// </summary>
    public static void Spawn(Vector3 point, float scaleFactor)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        Explosion? splash = null;
        var pool = data.waterExplosionsList;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i] == null || pool[i].IsInUse) continue;
            splash = pool[i];
            break;
        }
        if (splash == null) return;
        var at = new Vector3(point.X + Globals.DesignToWorld(10f), Globals.LOWERBOUNDARY - 0.3f - 0.25f * scaleFactor, splash.Transform.Position.Z);
        splash.Play(at, scaleFactor);
        if (splash.skeletonAnimation != null)
        {
            splash.skeletonAnimation.TimeScale = 1f;
            splash.skeletonAnimation.Color = splash.skeletonAnimation.Color.WithAlpha(Alpha / 255f);
        }
        else if (splash.explosionRenderer is SpriteRenderer sprite) sprite.Color = sprite.Color.WithAlpha(Alpha / 255f);
        if (splash.explosionRenderer != null)
        {
            splash.explosionRenderer.SortingLayerName = "Foreground";
            splash.explosionRenderer.SortingOrder = -1;
        }
        splash.ResetAfter(ShowTime);
    }
}

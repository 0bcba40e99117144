using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// A pooled explosion of the Zul_ art set, taken from the battle's template pool; its template's effect plays when
/// it is shown.
/// </summary>
public class Zul_Explosion : Behaviour
{
    public bool inUse;

    /// <summary>True while the explosion is taken.</summary>
    public bool IsInUse
    {
        get => inUse;
        set => inUse = value;
    }

    /// <summary>
    /// Makes the buffers of the effect's particle systems while the copy waits in its pool, so that its first showing
    /// in play allocates nothing; nothing is emitted and no random number is drawn.
    /// </summary>
    public void ReserveEffect()
    {
        var systems = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        for (var i = 0; i < systems.Length; i++) systems[i].Reserve();
    }

    /// <summary>Shows the explosion; its effect starts on showing.</summary>
    public void PlayAnimation()
    {
        inUse = true;
        GameObject.SetActive(true);
    }

    /// <summary>Out of use, hidden (back in its pool), unit scale, no rotation, at the origin.</summary>
    public void Reset()
    {
        inUse = false;
        GameObject.SetActive(false);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = Vector3.Zero;
    }
}

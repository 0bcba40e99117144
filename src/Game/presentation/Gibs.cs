using Engine;

namespace Game.Presentation;

/// <summary>A pooled burst of debris.</summary>
public class Gibs : Behaviour
{
    /// <summary>True while the debris object is taken.</summary>
    public bool isInUse;

    /// <summary>The particles the pieces fly as; taken from the object when not set.</summary>
    public ParticleSystem? particles;

    /// <summary>
    /// Throws <paramref name="particleCount"/> pieces at speed <paramref name="force"/>: upwards only in a narrow cone
    /// when <paramref name="onlyUp"/>, else all round. <paramref name="planePart"/> asks for a burning piece of a craft.
    /// </summary>
    public void CreateWithData(int particleCount, float force, bool onlyUp, bool planePart)
    {
        isInUse = true;
        GameObject.SetActive(true);
        particles ??= GetComponent<ParticleSystem>();
        if (particles == null)
        {
            Log.WarningOnce("Gibs.noparticles", $"Gibs on \"{Name}\": no particle system; no debris is thrown");
            return;
        }
        particles.StartSpeed = force;
        particles.ShapeArc = onlyUp ? 60f : 360f;
        particles.ShapeAngle = onlyUp ? 60f : 90f;
        particles.Emit(Math.Max(0, particleCount));
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Weapons;

/// <summary>Grows and shrinks the muzzle light of a player laser between its smallest and largest scale.</summary>
public class LaserStartGlow : Behaviour
{
    /// <summary>The routine names under which the grow and the shrink run.</summary>
    public const string ScaleUpRoutine = nameof(ScaleUp);
    public const string ScaleDownRoutine = nameof(ScaleDown);

    /// <summary>Smallest and largest scale of the light.</summary>
    public float minScale;
    public float maxScale = 1f;

    /// <summary>Seconds of a full grow from 0.</summary>
    public float animationDuration = 0.5f;

    /// <summary>The light's x scale when the last grow or shrink began.</summary>
    public float currentScale;

    /// <summary>Stops a running grow or shrink and starts the grow (<paramref name="doScaleUp"/>) or the shrink.</summary>
    public void AnimateGlow(bool doScaleUp)
    {
        StopRoutine(ScaleUpRoutine);
        StopRoutine(ScaleDownRoutine);
        if (doScaleUp) StartRoutine(ScaleUpRoutine, ScaleUp());
        else StartRoutine(ScaleDownRoutine, ScaleDown());
    }

    /// <summary>Grows the light to <see cref="maxScale"/>, from where it is, in the share of the duration that is left.</summary>
    public IEnumerator ScaleUp()
    {
        var t0 = Transform;
        currentScale = t0.LocalScale.X;
        if (currentScale >= maxScale) yield break;
        var t = currentScale <= 0f ? animationDuration : currentScale / maxScale * animationDuration;
        while (t > 0f)
        {
            var dt = Time.DeltaTime;
            var s = t0.LocalScale;
            var step = (maxScale - currentScale) * (dt / t);
            s = new Vector3(s.X + step, s.Y + step, s.Z);
            if (s.X > maxScale) s = new Vector3(maxScale, maxScale, 0f);
            t0.LocalScale = s;
            t -= dt;
            yield return null;
        }
    }

    /// <summary>Shrinks the light to <see cref="minScale"/> in the share of the duration its scale stands for.</summary>
    public IEnumerator ScaleDown()
    {
        var t0 = Transform;
        currentScale = t0.LocalScale.X;
        if (currentScale <= minScale) yield break;
        var t = currentScale / maxScale * animationDuration;
        while (t > 0f)
        {
            var dt = Time.DeltaTime;
            var s = t0.LocalScale;
            var step = (currentScale - minScale) * (dt / t);
            s = new Vector3(s.X - step, s.Y - step, s.Z);
            if (s.X < minScale) s = new Vector3(minScale, minScale, 0f);
            t0.LocalScale = s;
            t -= dt;
            yield return null;
        }
    }

    /// <summary>Stops both routines and sets the scale to (<see cref="minScale"/>, <see cref="minScale"/>, 1).</summary>
    public void SetScaleZero()
    {
        StopRoutine(ScaleUpRoutine);
        StopRoutine(ScaleDownRoutine);
        Transform.LocalScale = new Vector3(minScale, minScale, 1f);
    }
}

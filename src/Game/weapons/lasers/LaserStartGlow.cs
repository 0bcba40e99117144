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

    // The grow and the shrink, kept: a light that fires again makes no new ones.
    private Scaling? growing, shrinking;

    /// <summary>Stops a running grow or shrink and starts the grow (<paramref name="doScaleUp"/>) or the shrink.</summary>
    public void AnimateGlow(bool doScaleUp)
    {
        StopRoutine(ScaleUpRoutine);
        StopRoutine(ScaleDownRoutine);
        if (doScaleUp) StartPooledRoutine(ScaleUpRoutine, (growing ??= new Scaling(this, true)).Begin());
        else StartPooledRoutine(ScaleDownRoutine, (shrinking ??= new Scaling(this, false)).Begin());
    }

    /// <summary>Grows the light to <see cref="maxScale"/>, from where it is, in the share of the duration that is left.</summary>
    public IEnumerator ScaleUp() => new Scaling(this, true);

    /// <summary>Shrinks the light to <see cref="minScale"/> in the share of the duration its scale stands for.</summary>
    public IEnumerator ScaleDown() => new Scaling(this, false);

    // A grow or a shrink, a frame a step: the first step reads where the light is and takes the first frame's share.
    private sealed class Scaling(LaserStartGlow glow, bool up) : IEnumerator
    {
        private bool begun;
        private float t;

        public object? Current => null;

        public Scaling Begin()
        {
            begun = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                var from = glow.currentScale = glow.Transform.LocalScale.X;
                if (up ? from >= glow.maxScale : from <= glow.minScale) return false;
                t = up && from <= 0f ? glow.animationDuration : from / glow.maxScale * glow.animationDuration;
            }
            if (!(t > 0f)) return false;
            var dt = Time.DeltaTime;
            var t0 = glow.Transform;
            var s = t0.LocalScale;
            if (up)
            {
                var step = (glow.maxScale - glow.currentScale) * (dt / t);
                s = new Vector3(s.X + step, s.Y + step, s.Z);
                if (s.X > glow.maxScale) s = new Vector3(glow.maxScale, glow.maxScale, 0f);
            }
            else
            {
                var step = (glow.currentScale - glow.minScale) * (dt / t);
                s = new Vector3(s.X - step, s.Y - step, s.Z);
                if (s.X < glow.minScale) s = new Vector3(glow.minScale, glow.minScale, 0f);
            }
            t0.LocalScale = s;
            t -= dt;
            return true;
        }

        public void Reset() => begun = false;
    }

    /// <summary>Stops both routines and sets the scale to (<see cref="minScale"/>, <see cref="minScale"/>, 1).</summary>
    public void SetScaleZero()
    {
        StopRoutine(ScaleUpRoutine);
        StopRoutine(ScaleDownRoutine);
        Transform.LocalScale = new Vector3(minScale, minScale, 1f);
    }
}

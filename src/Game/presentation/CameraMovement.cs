using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>The battle camera rig; this part shakes it.</summary>
public class CameraMovement : Behaviour
{
    /// <summary>The tween id of the running shake.</summary>
    public const string ShakeTweenId = "CameraShake";

    /// <summary>Seconds each shake step lasts.</summary>
    public float shakeStepTime = 0.04f;

    /// <summary>Number of shakes started (read by tests and the HUD's debug line).</summary>
    public int shakesStarted;

    /// <summary>The offset of the running shake from the rig's rest position.</summary>
    public Vector3 shakeOffset;

    private TweenHandle shake;

    /// <summary>Kills the running shake and starts one of <paramref name="shakes"/> steps whose offsets scale with <paramref name="intensity"/>.</summary>
    public void ShakeCamera(float intensity, int shakes)
    {
        Transform.Position -= shakeOffset;
        shakeOffset = Vector3.Zero;
        shake.Kill();
        if (shakes <= 0 || !(intensity > 0f)) return;
        shakesStarted++;
        shake = Tween.To(this, static c => c.shakeOffset, static (c, v) => c.MoveShake(v), Vector3.Zero, shakeStepTime * shakes)
            .SetId(ShakeTweenId);
        // Start from a random offset of the intensity; the tween settles back to the rest position.
        var r = RandomSource.Shared;
        MoveShake(new Vector3((r.Value - 0.5f) * 2f * intensity, (r.Value - 0.5f) * 2f * intensity, 0f));
    }

    private void MoveShake(Vector3 offset)
    {
        Transform.Position += offset - shakeOffset;
        shakeOffset = offset;
    }
}

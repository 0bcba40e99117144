using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// Keeps a background object at a fixed offset from the main camera (the rig's child, so it takes part in
/// shakes), smoothly or at once, at a fixed depth. It follows after every frame, on game time.
/// </summary>
public class FollowCameraObject : Behaviour
{
    public float offsetX;
    public float offsetY;

    /// <summary>Share of the gap covered per second; 0 snaps.</summary>
    public float interpolationSpeed;

    /// <summary>The depth the object is held at.</summary>
    public float zPosition;

    public bool followCamX;
    public bool followCamY;

    /// <summary>The main camera's transform, taken at creation.</summary>
    public Transform? mainCameraTransform;

    protected override void Awake()
    {
        var camera = Camera.Main;
        mainCameraTransform = camera != null ? camera.Transform : null;
    }

    public void Init(float xOffset, float yOffset, float positionZ, float lerpSpeed, bool followX, bool followY)
    {
        offsetX = xOffset;
        offsetY = yOffset;
        zPosition = positionZ;
        interpolationSpeed = lerpSpeed;
        followCamX = followX;
        followCamY = followY;
    }

    protected override void LateUpdate()
    {
        if (mainCameraTransform == null) return;
        var t = Math.Clamp(interpolationSpeed == 0f ? 1f : interpolationSpeed * Time.DeltaTime, 0f, 1f);
        var camera = mainCameraTransform.Position;
        var current = Transform.Position;
        var target = new Vector3(
            followCamX ? camera.X + offsetX : current.X,
            followCamY ? camera.Y + offsetY : current.Y,
            zPosition);
        Transform.Position = current + (target - current) * t;
    }
}

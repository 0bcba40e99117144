using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// Scrolls a camera over a world-space scene with one finger: the scene follows the finger while it drags, glides
/// on a little after release and stays inside the allowed rectangle. Animated moves on request block dragging
/// (and the bounds) until they complete. <see cref="Globals.isTouchDragging"/> tells buttons and flags that a
/// drag runs, so they ignore its release.
/// </summary>
public class SwipeScrollerWorldSpace : Behaviour
{
    /// <summary>The first moved reports of a touch that move nothing.</summary>
    public const int IgnoredMovedReports = 4;
    public const float StationaryLimit = 0.1f;
    public const float GlideFactor = 0.2f;
    public const float SpeedScale = 0.003f;
    public const float DraggingClearDelay = 0.05f;
    public const float ScrollDuration = 0.35f;
    public const float JumpDuration = 0.1f;
    public const float SlideRate = 8f;
    public const float CameraZ = -10f;
    public const float ArrivedSquared = 1e-10f;
    public const float ZeroDirection = 0.00001f;

    public float xMin, xMax, yMin, yMax;
    public bool touchEnabled;
    public Camera? Camera;
    public bool movingCamera;
    public bool startLerp;
    public float elapsedTouchTime;
    public Vector3 camStartPos;
    public Vector3 camLerpPos;
    public float velocity;
    public float stationaryTime;
    public int pointsMoved;

    private TweenHandle move;

    protected override void Start() => touchEnabled = true;

    public void SetTouchEnabled(bool enabled) => touchEnabled = enabled;

    /// <summary>The camera's x and y.</summary>
    public Vector2 GetContentPos()
    {
        if (Camera == null) return Vector2.Zero;
        var p = Camera.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves the camera to <paramref name="target"/> over 0.35 s (out-quint); the other arguments are not used.</summary>
    public void ScrollToTarget(Vector3 target, float time, bool flag) => MoveTo(target, ScrollDuration);

    /// <summary>As <see cref="ScrollToTarget"/> over 0.1 s; <paramref name="zoom"/> is not used.</summary>
    public void JumpToTarget(Vector3 target, float zoom) => MoveTo(target, JumpDuration);

    private void MoveTo(Vector3 target, float duration)
    {
        if (Camera == null) return;
        move.Kill();
        movingCamera = true;
        move = Camera.Transform.TweenMove(target, duration).SetEase(Ease.OutQuint).OnComplete(() => movingCamera = false);
    }

    /// <summary>Stops this component's routines and slides the main camera to <paramref name="target"/>.</summary>
    public void SlideToTarget(Vector3 target)
    {
        StopAllRoutines();
        StartRoutine(Slide(target));
    }

    private static IEnumerator Slide(Vector3 target)
    {
        while (true)
        {
            var cam = Engine.Camera.Main;
            if (cam == null) yield break;
            var p = cam.Transform.Position;
            if (Vector3.DistanceSquared(p, target) < ArrivedSquared) yield break;
            cam.Transform.Position = p + (target - p) * Math.Clamp(Time.DeltaTime * SlideRate, 0f, 1f);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>The glide speed factor: the distance of the touch's previous position from the screen origin over the touch's time.</summary>
    public float GetSwipeVelocity(Touch touch) => (touch.Position - touch.DeltaPosition).Length() / elapsedTouchTime * SpeedScale;

    /// <summary>The world offset of a moved touch: the camera moves opposite to the finger.</summary>
    public Vector3 HandleDragLogic(Touch touch)
    {
        if (touch.Phase != TouchPhase.Moved || Camera == null) return Vector3.Zero;
        var previous = touch.Position - touch.DeltaPosition;
        return Camera.ScreenToWorldPoint(new Vector3(previous, 0f)) - Camera.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
    }

    protected override void Update()
    {
        if (!touchEnabled || Globals.isOnIsland || movingCamera || Camera == null) return;
        if (EventSystem.Current is { } events && events.IsPointerOverGameObject()) return;
        var cam = Camera.Transform;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    startLerp = false;
                    camStartPos = cam.Position;
                    elapsedTouchTime = 0f;
                    stationaryTime = 0f;
                    Globals.isTouchDragging = false;
                    pointsMoved = 0;
                    break;
                case TouchPhase.Moved:
                    pointsMoved++;
                    if (pointsMoved > IgnoredMovedReports)
                    {
                        velocity = GetSwipeVelocity(touch);
                        cam.Position += HandleDragLogic(touch);
                        camLerpPos = cam.Position;
                        stationaryTime = 0f;
                        Globals.isTouchDragging = true;
                    }
                    break;
                case TouchPhase.Stationary:
                    stationaryTime += Time.DeltaTime;
                    if (stationaryTime > StationaryLimit)
                    {
                        velocity = 0f;
                        camLerpPos = cam.Position;
                        startLerp = false;
                    }
                    break;
                case TouchPhase.Ended:
                    pointsMoved = 0;
                    var d = camStartPos - cam.Position;
                    var length = d.Length();
                    var dir = length > ZeroDirection ? d / length : Vector3.Zero;
                    camLerpPos = cam.Position - dir * (velocity * GlideFactor);
                    startLerp = true;
                    Tween.DelayedCall(DraggingClearDelay, static () => Globals.isTouchDragging = false);
                    break;
            }
            elapsedTouchTime += Time.DeltaTime;
        }

        if (startLerp)
        {
            var p = cam.Position;
            cam.Position = p + (camLerpPos - p) * Math.Clamp(Time.DeltaTime * velocity, 0f, 1f);
            if (Vector3.DistanceSquared(cam.Position, camLerpPos) < ArrivedSquared) startLerp = false;
        }

        var q = cam.Position;
        cam.Position = new Vector3(Math.Clamp(q.X, xMin, MathF.Max(xMin, xMax)), Math.Clamp(q.Y, yMin, MathF.Max(yMin, yMax)), CameraZ);
    }
}

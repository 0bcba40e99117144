using System.Numerics;
using Engine;

namespace Game.LuaBridge;

/// <summary>
/// Makes an object follow another: its position (optionally with an offset, turned by the target, plus the height
/// of a second object above the target, and optionally smoothed), its rotation or the camera's facing, and its
/// scale. Nothing happens without a target; a still target causes no position writes.
/// </summary>
public sealed class AttachComp : Behaviour
{
    /// <summary>Moves shorter than this (squared) are not written.</summary>
    public const float MinMoveSquared = 0.0001f;

    /// <summary>Height changes of the second object below this are not taken over.</summary>
    public const float SubHeightTolerance = 0.5f;

    public const float SmoothTime = 0.3f;

    public Transform? attachTarget;
    public bool usePosition = true;
    public bool useRotation;
    public bool useScale;
    public bool smoothMove;
    public Vector3 moveSpeed;
    public bool useOffset;
    public bool relativeOffset;
    public Vector3 posOffset;
    public Transform? subAttachTarget;
    public float lastSubAttachDelta;
    public bool isBillboard;
    public Transform? selfTrans;

    protected override void Awake() => selfTrans = Transform;

    protected override void Update()
    {
        if (attachTarget != null) Follow();
    }

    /// <summary>Sets the offset and the second object and follows at once; nothing without a target.</summary>
    public void SetPosOffset(bool use, Vector3 offset, Transform? subTarget)
    {
        if (attachTarget == null) return;
        if (selfTrans == null) selfTrans = Transform;
        useOffset = use;
        posOffset = offset;
        subAttachTarget = subTarget;
        lastSubAttachDelta = 1000f;
        Follow();
    }

    /// <summary>Takes the second object's height afresh and follows at once; nothing without a target.</summary>
    public void ForceUpdate()
    {
        if (attachTarget == null) return;
        if (selfTrans == null) selfTrans = Transform;
        lastSubAttachDelta = 1000f;
        Follow();
    }

    private void Follow()
    {
        var self = selfTrans != null ? selfTrans : Transform;
        var target = attachTarget!;
        if (usePosition)
        {
            var targetPos = target.Position;
            if (useOffset)
            {
                var offset = relativeOffset ? Vector3.Transform(posOffset, target.Rotation) : posOffset;
                var wanted = targetPos + offset;
                if (subAttachTarget != null)
                {
                    var d = subAttachTarget.Position.Y - targetPos.Y;
                    if (MathF.Abs(d - lastSubAttachDelta) > SubHeightTolerance) lastSubAttachDelta = d;
                    wanted.Y += lastSubAttachDelta;
                }
                if (smoothMove) self.Position = Mathx.SmoothDamp(self.Position, wanted, ref moveSpeed, SmoothTime, Time.DeltaTime);
                else if (Vector3.DistanceSquared(self.Position, wanted) > MinMoveSquared) self.Position = wanted;
            }
            else if (Vector3.DistanceSquared(self.Position, targetPos) > MinMoveSquared)
            {
                self.Position = targetPos;
            }
        }
        if (isBillboard)
        {
            var cam = Helper.mainCam;
            if (cam != null) self.Rotation = Helper.LookRotation(cam.Transform.Forward, cam.Transform.Up);
        }
        else if (useRotation)
        {
            self.Rotation = target.Rotation;
        }
        if (useScale) self.LocalScale = target.LocalScale;
    }
}

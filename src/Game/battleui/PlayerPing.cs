using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// A marker that points the player at something in the play field: on the screen's edge toward a target that is out
/// of view (hidden while the target is in view), or over the target itself. It goes away with its target.
/// </summary>
public class PlayerPing : Behaviour
{
    /// <summary>The marker's kind: yellow keeps the template's look, red is a larger red marker that does not turn.</summary>
    public enum Type
    {
        Yellow = 0,
        Red = 1,
        Powerup = 2,
    }

    /// <summary>A red marker's size against the template's.</summary>
    public const float RED_SIZE = 1.3f;

    /// <summary>How far inside the edge of the view (world units) an edge marker sits.</summary>
    public const float EDGE_MARGIN = 0.6f;

    /// <summary>The colour of a red marker.</summary>
    public static readonly Color RedColor = new(1f, 0.15f, 0.1f, 1f);

    /// <summary>The marker's background and its picture; the mission structures paint them.</summary>
    public SpriteRenderer? bgImage;
    public SpriteRenderer? image;

    /// <summary>What the marker points at.</summary>
    public Transform? target;

    /// <summary>On the screen's edge toward the target, rather than over it.</summary>
    public bool isOnScreenEdge;

    public Type pingType;

    /// <summary>An edge marker turns to point at its target.</summary>
    public bool allowRotation = true;

    /// <summary>Binds the marker to a target, on the screen's edge or over it, with the look of its kind.</summary>
    public void Init(Transform targetTransform, bool isOnScreenEdge, Type pingType)
    {
        target = targetTransform;
        this.isOnScreenEdge = isOnScreenEdge;
        this.pingType = pingType;
        if (pingType == Type.Red)
        {
            if (image != null) image.Color = RedColor;
            Transform.LocalScale *= RED_SIZE;
            allowRotation = false;
        }
        Follow();
    }

    /// <summary>Does nothing; kept for the callers that switch a marker.</summary>
    public void SetPing(bool val)
    {
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (target == null)
        {
            // The target is gone: so is its marker.
            if (IsAlive(GameObject)) EngineObject.Destroy(GameObject);
            return;
        }
        var at = target.Position;
        if (!target.GameObject.ActiveInHierarchy)
        {
            Show(false);
            return;
        }
        if (!isOnScreenEdge)
        {
            Transform.Position = new Vector3(at.X, at.Y, 0f);
            Show(true);
            return;
        }
        var camera = Camera.Main;
        if (camera == null)
        {
            Show(false);
            return;
        }
        var view = camera.View.VisibleRectAtDistance(MathF.Abs(camera.Transform.Position.Z));
        var point = new Vector2(at.X, at.Y);
        if (view.Contains(point))
        {
            Show(false);
            return;
        }
        var x = Math.Clamp(point.X, view.XMin + EDGE_MARGIN, MathF.Max(view.XMin + EDGE_MARGIN, view.XMax - EDGE_MARGIN));
        var y = Math.Clamp(point.Y, view.YMin + EDGE_MARGIN, MathF.Max(view.YMin + EDGE_MARGIN, view.YMax - EDGE_MARGIN));
        Transform.Position = new Vector3(x, y, 0f);
        if (allowRotation) Transform.ZRotation = MathF.Atan2(point.Y - y, point.X - x) * (180f / MathF.PI);
        Show(true);
    }

    private void Show(bool on)
    {
        if (bgImage != null) bgImage.Enabled = on;
        if (image != null) image.Enabled = on;
    }
}

namespace Game.Enemies;

/// <summary>
/// A marker bound to something in the play field (an enemy, a boss, a mission structure or a power-up). An edge
/// marker rides the screen's edge toward a target out of view, turned toward it, and hides while the target is in
/// view; a marker on the target sits just over it while it is in view. Both hide while their creator asks so
/// (<see cref="SetPing"/>), once the target is dead, and when the target's place is not a number (logged once).
/// The marker goes away with its target.
/// </summary>
public class PlayerPing : Behaviour
{
    /// <summary>The marker's kind: yellow keeps the template's look; red and power-up take their own picture and size.</summary>
    public enum Type
    {
        Yellow = 0,
        Red = 1,
        Powerup = 2,
    }

    /// <summary>The size of a red and of a power-up marker against the template's.</summary>
    public const float RED_SIZE = 1.3f;
    public const float POWERUP_SIZE = 1.2f;

    /// <summary>An edge marker's offset is its size divided by this.</summary>
    public const float OFFSET_DIVISOR = 1.5f;

    /// <summary>The marker's centre and its background, and the background's size (world units).</summary>
    public SpriteRenderer? image;
    public SpriteRenderer? bgImage;
    public Transform? pingBGTransform;

    /// <summary>The centre pictures of the red and the power-up kinds.</summary>
    public Sprite? redSprite;
    public Sprite? powerupSprite;

    /// <summary>The marker's parent, taken at <see cref="Init"/>.</summary>
    public Transform? parentRect;

    /// <summary>What the marker points at, and the player's transform.</summary>
    public Transform? targetTransform;
    public Transform? playerTransform;

    /// <summary>The size-based offset of an edge marker; zero over the target.</summary>
    public Vector2 offset;

    /// <summary>On the screen's edge toward the target, rather than over it.</summary>
    public bool isOnScreenEdge;

    public Type pingType;

    public Camera? mainCam;

    /// <summary>The marker may turn toward its target.</summary>
    public bool _allowRotation = true;

    /// <summary>The target (the same as <see cref="targetTransform"/>).</summary>
    public Transform? target => targetTransform;

    /// <summary>The marker's size: the background's scale.</summary>
    public Vector2 Size => pingBGTransform != null ? new Vector2(pingBGTransform.LocalScale.X, pingBGTransform.LocalScale.Y) : Vector2.One;

    /// <summary>The creator's show request (<see cref="SetPing"/>); markers show from the start.</summary>
    public bool pingRequested = true;

    private Enemy? targetEnemy;
    private bool shown;
    private bool placeWarned;

    /// <summary>True when anything of the marker shows.</summary>
    public bool IsShown => (image != null && image.Enabled && image.Color.A > 0f) || (bgImage != null && bgImage.Enabled && bgImage.Color.A > 0f);

    protected override void Awake()
    {
        pingBGTransform ??= bgImage != null ? bgImage.Transform : Transform;
        Hide();
    }

    /// <summary>Binds the marker to a target, on the screen's edge or over it, with the look of its kind; it stays hidden.</summary>
    public void Init(Transform targetTransform, bool isOnScreenEdge, Type pingType)
    {
        parentRect = Transform.Parent;
        pingBGTransform ??= bgImage != null ? bgImage.Transform : Transform;
        offset = isOnScreenEdge ? Size / OFFSET_DIVISOR : Vector2.Zero;
        mainCam = Camera.Main;
        this.targetTransform = targetTransform;
        targetEnemy = targetTransform != null ? targetTransform.GetComponent<Enemy>() : null;
        var player = GameManager.instance?.player;
        playerTransform = player != null ? player.Transform : null;
        Transform.LocalScale = Vector3.One;
        this.isOnScreenEdge = isOnScreenEdge;
        this.pingType = pingType;
        float factor;
        Sprite? picture;
        switch (pingType)
        {
            case Type.Powerup:
                factor = POWERUP_SIZE;
                picture = powerupSprite;
                _allowRotation = true;
                break;
            case Type.Red:
                factor = RED_SIZE;
                picture = redSprite;
                _allowRotation = false;
                break;
            default:
                return;
        }
        SetPingTexture(picture);
        if (bgImage != null) bgImage.Color = bgImage.Color with { A = 0f };
        Transform.LocalScale = new Vector3(factor, factor, 1f);
        offset = Size / OFFSET_DIVISOR;
    }

    /// <summary>The background's alpha to 1 or 0, keeping its colour.</summary>
    public void SetBackgroundVisible(bool visible)
    {
        if (bgImage != null) bgImage.Color = bgImage.Color with { A = visible ? 1f : 0f };
    }

    /// <summary>The centre's alpha to 1 or 0, keeping its colour.</summary>
    public void SetCenterVisible(bool visible)
    {
        if (image != null) image.Color = image.Color with { A = visible ? 1f : 0f };
    }

    public void SetPingTexture(Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    public void SetRotationEnabled(bool val) => _allowRotation = val;

    /// <summary>The creator's request to show the marker (where its target calls for it) or to keep it hidden.</summary>
    public void SetPing(bool visible)
    {
        pingRequested = visible;
        if (!visible) Hide();
    }

    // Placed after the frame's moves; the marker goes away with its target, so that markers do not pile up.
    protected override void LateUpdate()
    {
        if (targetTransform is null) return;
        if (targetTransform == null)
        {
            if (IsAlive(GameObject)) EngineObject.Destroy(GameObject);
            return;
        }
        if (!pingRequested || TargetDead)
        {
            Hide();
            return;
        }
        var target = targetTransform.Position;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            if (!placeWarned) Log.Warning($"PlayerPing: the target {targetTransform.GameObject.Name} stands at {target}; its marker stays hidden");
            placeWarned = true;
            Hide();
            return;
        }
        if (mainCam == null || mainCam.IsDestroyed) mainCam = Camera.Main;
        if (mainCam == null)
        {
            Hide();
            return;
        }
        var view = mainCam.VisibleRectAtDepth(target.Z);
        var inView = view.Contains(new Vector2(target.X, target.Y));
        if (isOnScreenEdge == inView)
        {
            Hide();
            return;
        }
        float angle;
        Vector3 place;
        if (isOnScreenEdge)
        {
            // Where the line from the view's centre to the target crosses the edge, drawn in by the offset.
            var centre = view.Center;
            var d = new Vector2(target.X, target.Y) - centre;
            var hx = MathF.Max(view.Width * 0.5f - offset.X, 0f);
            var hy = MathF.Max(view.Height * 0.5f - offset.Y, 0f);
            var t = MathF.Min(d.X != 0f ? hx / MathF.Abs(d.X) : float.MaxValue, d.Y != 0f ? hy / MathF.Abs(d.Y) : float.MaxValue);
            var p = centre + d * t;
            place = new Vector3(p.X, p.Y, target.Z);
            angle = MathF.Atan2(d.Y, d.X);
        }
        else
        {
            // Just over the target, pointing down at it.
            place = target + new Vector3(0f, Size.Y * OverTargetHeight, 0f);
            angle = -MathF.PI / 2f;
        }
        Transform.Position = place;
        Transform.Rotation = _allowRotation ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle) : Quaternion.Identity;
        Show();
    }

    /// <summary>How far over its target a marker on the target sits, in marker sizes.</summary>
    public const float OverTargetHeight = 1.5f;

    private bool TargetDead => !targetTransform!.GameObject.ActiveInHierarchy || (targetEnemy != null && (targetEnemy.IsDestroyed || targetEnemy.isDestroyed));

    private void Show()
    {
        if (shown) return;
        shown = true;
        if (image != null) image.Enabled = true;
        if (bgImage != null) bgImage.Enabled = true;
    }

    private void Hide()
    {
        shown = false;
        if (image != null) image.Enabled = false;
        if (bgImage != null) bgImage.Enabled = false;
    }
}

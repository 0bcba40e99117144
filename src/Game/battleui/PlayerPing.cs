using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// A marker bound to something in the play field (an enemy, a boss, a mission structure or a power-up), on the
/// screen's edge or over the target. Markers are bound but never shown: the marker hides itself when it is made
/// and <see cref="SetPing"/> changes nothing. It keeps what a placing step would need (camera, target, player,
/// edge offset) and goes away with its target.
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

    /// <summary>Does nothing: markers are not shown in the battle.</summary>
    public void SetPing(bool visible)
    {
    }

    // The marker goes away with its target, so that hidden markers do not pile up.
    protected override void LateUpdate()
    {
        if (targetTransform is null) return;
        if (targetTransform == null && IsAlive(GameObject)) EngineObject.Destroy(GameObject);
    }

    private void Hide()
    {
        if (image != null) image.Enabled = false;
        if (bgImage != null) bgImage.Enabled = false;
    }
}

using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Presentation;

/// <summary>
/// Watches one target of a mission (a tower, a building, a caged sidekick): every frame it publishes the
/// target's position as <see cref="Globals.bossPosition"/> and, while the player flies, eases the battle's zoom
/// value down toward base × magnitude when the player is near the target and back up toward the base when away.
/// A value between the two is left alone. Runs on game time.
/// </summary>
public class DynamicZoom : Behaviour, ITargetZoom
{
    /// <summary>Seconds after which the mission-ping counter wraps to 0.</summary>
    public const float MissionPingPeriod = 15f;

    /// <summary>The battle's player.</summary>
    public PlayerController? player;

    /// <summary>The zoom value when the watcher was made.</summary>
    public float _gameZoomFactor;

    public Transform? targetTransform;

    /// <summary>Seconds counted while the player is away (with mission pings allowed).</summary>
    public float _missionPingCounter;

    public float _magnitude;

    /// <summary>Zoom units per second.</summary>
    public float _speed;

    /// <summary>World units (horizontal) within which the player counts as near.</summary>
    public float _distance;

    public bool _allowMissionPing;

    public float Magnitude
    {
        get => _magnitude;
        set => _magnitude = value;
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public float Distance
    {
        get => _distance;
        set => _distance = value;
    }

    /// <summary>A new object watching <paramref name="target"/>, set up and started.</summary>
    public static DynamicZoom Create(Transform target, float magnitude, float speed, float distance)
    {
        var zoom = new GameObject(nameof(DynamicZoom)).AddComponent<DynamicZoom>();
        zoom.targetTransform = target;
        zoom.Speed = speed;
        zoom.Magnitude = magnitude;
        zoom.Distance = distance;
        zoom.Init();
        return zoom;
    }

    /// <summary>Takes the current zoom value as the base and the battle's player.</summary>
    public void Init()
    {
        _gameZoomFactor = Globals.zoomValueWhileGame;
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
    }

    public void SetAllowMissionPing(bool allowPing) => _allowMissionPing = allowPing;

    protected override void Update()
    {
        if (targetTransform == null || player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var dt = Time.DeltaTime;
        var target = targetTransform.Position;
        var d = MathF.Abs(player.Transform.Position.X - target.X);
        Globals.bossPosition = target;
        if (d < _distance)
        {
            if (Globals.zoomValueWhileGame > _gameZoomFactor * _magnitude) Globals.zoomValueWhileGame -= dt * _speed;
            if (_allowMissionPing) _missionPingCounter = 0f;
        }
        else
        {
            if (Globals.zoomValueWhileGame < _gameZoomFactor) Globals.zoomValueWhileGame += dt * _speed;
            if (_allowMissionPing)
            {
                _missionPingCounter += dt;
                if (_missionPingCounter > MissionPingPeriod) _missionPingCounter = 0f;
            }
        }
    }
}

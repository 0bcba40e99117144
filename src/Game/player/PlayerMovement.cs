using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

/// <summary>
/// Turns control input into the aircraft's velocity and heading once a frame. Desktop-style control
/// (<see cref="seeMouse"/>) reads the Movement action of the component's own input set and turns the aircraft
/// toward the pointer; touch control reads the movement stick and, while the aircraft shoots, turns it toward the
/// nearest enemy in range (aim assist), else along the stick. The speed is limited, the play field pushes back, a
/// dip to the water line splashes once, and a timed routine runs the dash. Headings are degrees about z in
/// [0, 360), 0 along +x, counter-clockwise.
/// </summary>
/// <remarks>
/// After its frame step the component moves the aircraft by one velocity step at the game's 30 frames a second
/// (none while paused); the velocity is otherwise never applied. The log line of touch movement without a target
/// is written when that condition begins, not on every frame of it.
/// </remarks>
public partial class PlayerMovement : Behaviour
{
    /// <summary>Velocity of full input in direct (non-inertial) movement, world units per frame.</summary>
    public const float DirectStep = 0.125f;

    /// <summary>The speed cap is the speed limit (Globals.SPEEDLIMIT) divided by this, and the per-axis limit the cap divided by it again.</summary>
    public const float SpeedLimitDivisor = 1.25f;

    /// <summary>Share of the excess speed removed per second by the limit.</summary>
    public const float LimitPull = 7.5f;

    /// <summary>Drag: the velocity is divided by 1 + this × the frame time while flying.</summary>
    public const float DragRate = 2f;

    /// <summary>Degrees per second of a turn at turn speed 1 and factor 0.5.</summary>
    public const float TurnRate = 500f;

    /// <summary>Thrust: (factor + <see cref="FactorBase"/>) × this × speed × frame time.</summary>
    public const float ThrustScale = 1.5f * 5f;

    /// <summary>Every aircraft factor of the shop data is added to this.</summary>
    public const float FactorBase = 0.5f;

    /// <summary>The game's frame rate: the velocity is world units per frame at this rate.</summary>
    public const float FramesPerSecond = 30f;

    /// <summary>Aim assist: the best distance before any enemy, and the attack-distance skill attribute.</summary>
    public const float NoTargetDistance = 10000f;
    public const int AttackDistanceAttribute = (int)Globals.UpgradeSkillAttibute.攻击距离;

    public const string MoveBuffKey = "SYSTEM_MOVE_BUFF";
    public const string PlaneChoiceKey = "Category3";

    /// <summary>The log line of touch movement while no target is in range.</summary>
    public const string NoTargetLine = "!seeMouse assistDir=-1";

    public bool inDash;
    public bool allowDash = true;
    public float playerDir;
    public float rotationDir;
    public FloatingJoystick? virtualJoystick;
    public bool seeMouse;
    public PlayerController? player;
    public PlayerInputActions? playerInputActions;
    public InputAction? movement;
    public Camera? mainCamera;
    public Transform? planeTransform;
    public Vector2 acceleration;
    public Vector2 movementVector;
    public bool gotMovementInput;
    public bool isInWater;
    public bool enableRotation;
    public float maxSpeed;
    public float dashSpeed;
    public float speedFromPlist;
    public float turnSpeedFromPList;
    public float thrustFromPList;
    public float assistDirAngle = -1f;

    private bool noTargetLogged;

    public bool GotMovementInput => gotMovementInput;

    public Vector2 GetAcceleration() => acceleration;

    public void SetAcceleration(Vector2 accel) => acceleration = accel;

    /// <summary>Turning toward the pointer or the aim-assist target on or off.</summary>
    public void SetSeeMouse(bool val) => enableRotation = val;

    // ---------------- set-up ----------------

    protected override void Awake()
    {
        player = GetComponent<PlayerController>();
        playerInputActions = new PlayerInputActions();
        mainCamera = Camera.Main;
        enableRotation = true;
        Globals.resetControls = false;
    }

    protected override void Start()
    {
        planeTransform = player != null ? player.skeletonAnimationTran : null;
        Globals.openMoveBuff = Preferences.GetInt(MoveBuffKey, 0) == 1;
        maxSpeed = Globals.DesignToWorld(Globals.SPEEDLIMIT) / SpeedLimitDivisor;
        dashSpeed = 2f * Globals.DesignToWorld(Globals.DASH_DISTANCE);
        seeMouse = !Globals.mobileControls;
        Globals.isAssistMode = true;
        var gm = GameManager.instance;
        if (gm != null) gm.SetShootButton(true);
        ReadAircraftFactors();
    }

    protected override void OnEnable()
    {
        movement = playerInputActions?.Player.Movement;
        movement?.Enable();
    }

    protected override void OnDisable() => movement?.Disable();

    protected override void OnDestroy() => playerInputActions?.Dispose();

    // The chosen aircraft's level-1 speed, turn and thrust stats of the shop data, halved. A choice without its
    // entry falls back to the first aircraft, and stats missing there to 0.5, with one warning.
    private void ReadAircraftFactors()
    {
        var n = Preferences.GetInt(PlaneChoiceKey, 0) + 1;
        var planes = GameData.instance?.GetShop()?.GetDict(PlaneChoiceKey);
        var name = "Gun" + n.ToString(CultureInfo.InvariantCulture);
        if (!TryFactors(planes?.GetDict(name), out var speed, out var turn, out var thrust))
        {
            if (TryFactors(planes?.GetDict("Gun1"), out speed, out turn, out thrust))
                Log.Warning($"PlayerMovement: \"ShopData/{PlaneChoiceKey}/{name}\" has no level-1 stat1, stat2 and stat3; the factors of Gun1 are used");
            else
            {
                Log.Warning($"PlayerMovement: neither \"ShopData/{PlaneChoiceKey}/{name}\" nor Gun1 has level-1 stat1, stat2 and stat3; every aircraft factor is {FactorBase.ToString(CultureInfo.InvariantCulture)}");
                speed = turn = thrust = FactorBase;
            }
        }
        speedFromPlist = speed;
        turnSpeedFromPList = turn;
        thrustFromPList = thrust;
    }

    private static bool TryFactors(PList? plane, out float speed, out float turn, out float thrust)
    {
        turn = thrust = 0f;
        var stats = plane?.GetDict("Stats");
        return TryStat(stats, "stat1", out speed) & TryStat(stats, "stat3", out turn) & TryStat(stats, "stat2", out thrust);
    }

    private static bool TryStat(PList? stats, string key, out float half)
    {
        half = 0f;
        var level = stats?.GetDict(key)?.GetDict("Level");
        if (level == null || !level.TryGetFloat("L1", out var v)) return false;
        half = v / 2f;
        return true;
    }

    /// <summary>
    /// The steering of this frame. Desktop-style control reads the Movement action. Touch control reads the on-screen
    /// stick, except while a Movement key is pressed: a desktop always has its keyboard, so the arrows and W, A, S, D
    /// steer whether or not a controller was connected when the battle started.
    /// </summary>
    public Vector2 SteeringInput()
    {
        var action = movement != null && movement.Enabled ? movement.ReadValue<Vector2>() : Vector2.Zero;
        if (seeMouse || action != Vector2.Zero) return action;
        return virtualJoystick != null ? virtualJoystick.Value : Vector2.Zero;
    }

    // ---------------- frame step ----------------

    protected override void Update()
    {
        if (player == null || player.isWhiteCatType) return;
        var dt = Time.DeltaTime;
        movementVector = Globals.resetControls || Globals.lockPlayerMovementForTutorial ? Vector2.Zero : SteeringInput();
        rotationDir = Heading(movementVector);
        var pointer = PointerHeading();
        var assist = seeMouse ? -1f : GetAssistDirection();
        assistDirAngle = assist;

        var touchWithoutTarget = false;
        if (movementVector.Length() > 0f)
        {
            if (!inDash) AddAcceleration(rotationDir, maxSpeed);
            if (assist == -1f && !seeMouse)
            {
                touchWithoutTarget = true;
                if (!noTargetLogged) Log.Info(NoTargetLine);
                RotatePlayer(rotationDir);
            }
            gotMovementInput = true;
        }
        else gotMovementInput = false;
        noTargetLogged = touchWithoutTarget;

        if (!Globals.openMoveBuff && !inDash) acceleration = movementVector * DirectStep;
        LimitSpeed();
        if (float.IsNaN(acceleration.X) || float.IsNaN(acceleration.Y)) acceleration = Vector2.Zero;
        CheckBoundaries();
        if (player.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) acceleration *= 1f / (1f + DragRate * dt);

        if (seeMouse && enableRotation) RotatePlayer(pointer);
        else if (assist != -1f)
        {
            if (enableRotation) RotatePlayer(assist);
        }
        else if (Globals.resetControls) RotatePlayer(0f);

        CheckWater();
        Fly(dt);
    }

    // One velocity step per frame at the game's frame rate; z is kept.
    private void Fly(float dt)
    {
        var p = Transform.Position;
        var step = acceleration * (dt * FramesPerSecond);
        Transform.Position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
    }

    // The heading from the visible aircraft to the pointer on the screen.
    private float PointerHeading()
    {
        var camera = mainCamera;
        var plane = planeTransform != null ? planeTransform : Transform;
        var screen = camera != null ? camera.WorldToScreenPoint(plane.Position) : Vector3.Zero;
        return Heading(Input.MousePosition - new Vector2(screen.X, screen.Y));
    }

    /// <summary>The heading of a vector in [0, 360); 0 for a zero vector.</summary>
    public static float Heading(Vector2 v)
    {
        var denominator = MathF.Sqrt(v.LengthSquared());
        var angle = denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(v.X / denominator, -1f, 1f)) * Mathx.Rad2Deg;
        if (v.Y < 0f) angle = -angle;
        if (angle < 0f) angle += 360f;
        return angle;
    }

    // Thrust along a heading; while the controls are off the velocity is zeroed instead.
    private void AddAcceleration(float dir, float speed)
    {
        if (Globals.resetControls)
        {
            acceleration = Vector2.Zero;
            return;
        }
        var r = dir * Mathx.Deg2Rad;
        acceleration += new Vector2(MathF.Cos(r), MathF.Sin(r)) * ((thrustFromPList + FactorBase) * ThrustScale * speed * Time.DeltaTime);
    }

    // A soft per-axis limit while there is input or the gun fires: a share of the excess goes each frame, so firing
    // without input brakes the aircraft.
    private void LimitSpeed()
    {
        if (player == null || (!gotMovementInput && !player.IsShooting)) return;
        var limit = maxSpeed * player.Stats.speed * (speedFromPlist + FactorBase) * movementVector.Length();
        var c = limit / SpeedLimitDivisor;
        var k = LimitPull * Time.DeltaTime;
        acceleration = new Vector2(Limit(acceleration.X, c, k), Limit(acceleration.Y, c, k));
    }

    private static float Limit(float v, float c, float k)
    {
        var before = v;
        if (v > c) v += k * (c - v);
        if (before < -c) v += k * (-c - v);
        return v;
    }

    /// <summary>
    /// The heading toward the nearest enemy with a health bar inside the attack distance while the aircraft
    /// shoots; -1 without one. Of two at the same distance the earlier in the enemy list wins.
    /// </summary>
    public float GetAssistDirection()
    {
        if (player == null || !player.IsShooting) return -1f;
        var bridge = LuaBattleBridge.Instance;
        var count = bridge.GetSkillAttributeCount(AttackDistanceAttribute);
        var percent = bridge.GetSkillAttributePercent(AttackDistanceAttribute);
        var radius = (1f + percent / 10000f) * (Globals.playerAssistDirection + count);
        var data = GameSharedData.Instance;
        if (data == null) return -1f;
        var enemies = data.enemyList;
        var own = Transform.Position;
        var from = new Vector2(own.X, own.Y);
        var best = NoTargetDistance;
        var found = false;
        var target = Vector2.Zero;
        var n = enemies.Count;
        for (var i = 0; i < n; i++)
        {
            if (i >= enemies.Count) break;
            FetchAhead.AssistEnemies(enemies, i);
            var enemy = enemies[i];
            if (enemy == null || enemy.healthBar == null) continue;
            var p = enemy.Transform.Position;
            var point = new Vector2(p.X, p.Y) + enemy.offset;
            var d = Vector2.Distance(from, point);
            if (d >= radius || !(d < best)) continue;
            best = d;
            target = point;
            found = true;
        }
        return found ? Heading(target - from) : -1f;
    }

    // ---------------- turning ----------------

    /// <summary>Turns the heading toward <paramref name="dir"/> at one frame's turn rate (toward 0 while the controls are off).</summary>
    public void RotatePlayer(float dir)
    {
        if (player == null || player.isWhiteCatType || Falling(player)) return;
        var target = Globals.resetControls ? 0f : dir;
        var step = Time.DeltaTime * TurnRate * player.Stats.turnSpeed * (turnSpeedFromPList + FactorBase);
        playerDir = MoveAngleTowards(playerDir, target, step);
        if (planeTransform != null) planeTransform.SetRotation(playerDir);
        CheckRotation(playerDir);
    }

    /// <summary>Sets the heading at once (0 while the controls are off).</summary>
    public void SetPlayerRotation(float dir)
    {
        if (player == null || Falling(player)) return;
        playerDir = Globals.resetControls ? 0f : dir;
        if (planeTransform != null) planeTransform.SetRotation(playerDir);
        CheckRotation(playerDir);
    }

    private static bool Falling(PlayerController p) =>
        p.Mode is PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP or PlayerController.PLAYERMODE.PLAYER_MODE_BEFORECHUTE;

    /// <summary>Moves an angle toward another the shorter way round by at most <paramref name="maxDistanceDelta"/>, landing exactly on it.</summary>
    public static float MoveAngleTowards(float current, float target, float maxDistanceDelta)
    {
        if (current == target) return current;
        var a = MathF.Abs(target - current);
        var b = 360f - a;
        var s = (target >= current && a <= b) || (target < current && a > b) ? 1f : -1f;
        var move = s * maxDistanceDelta;
        var shorter = MathF.Min(a, b);
        if (MathF.Abs(move) > shorter) move = s * shorter;
        var result = (current + move) % 360f;
        if (result < 0f) result += 360f;
        return result;
    }

    // The visual faces right at a y scale of 1 and left at -1 (90 and 270 count as left); facing away flips.
    private void CheckRotation(float dir)
    {
        if (planeTransform == null || player == null) return;
        var facing = dir > 270f || dir < 90f ? -1f : 1f;
        if (planeTransform.LocalScale.Y == facing) player.SetState<PlayerFlip>();
    }
}

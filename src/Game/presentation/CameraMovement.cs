using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;

namespace Game.Presentation;

/// <summary>
/// The battle's camera rig: the rig object follows the player (or a boss), takes its depth as the zoom and is
/// held inside the play field; the camera sits on the rig's first child, which moves only locally, for shakes.
/// After every frame, while its player exists, the rig takes up a pending zoom request, follows and checks its
/// bounds. The follow steps run on unscaled time, so the rig keeps moving while the battle is slowed or frozen;
/// the shake moves and the zoom timers are tweens on game time.
/// </summary>
public class CameraMovement : Behaviour
{
    /// <summary>Owner id of the zoom timers.</summary>
    public const string CameraTweenId = "CameraTween";

    /// <summary>The rig's scheduler id.</summary>
    public const string CameraSchedulesId = "CameraSchedules";

    // Look-ahead amounts (design units): where they settle and how fast they move with and without input.
    public const float LookAheadSettle = 200f;
    public const float LookAheadXWithInput = 30f;
    public const float LookAheadYWithInput = 10f;
    public const float LookAheadXWithoutInput = 10f;
    public const float LookAheadYWithoutInput = 5f;

    /// <summary>The look-ahead amount of a timed zoom-in: the world value of 100 design units, converted again as it is used.</summary>
    public const float ZoomInLookAhead = 0.96494395f;

    /// <summary>Follow rate per second (times the gain) and the share of each look-ahead amount added to the target.</summary>
    public const float FollowRate = 3f;
    public const float LookAheadXShare = 1.35f;
    public const float LookAheadYShare = 0.25f;

    /// <summary>Gains of a timed zoom: the follow and the depth move this much faster.</summary>
    public const float ZoomInFollowGain = 18f;
    public const float ZoomInDepthGain = 10f;

    /// <summary>Depth clamps (world units): the first battle's and the normal one's.</summary>
    public const float TutorialDepthMin = -14f;
    public const float TutorialDepthMax = 200f;
    public const float DepthMin = -20f;
    public const float DepthMax = 100f;

    /// <summary>The offset of the follow target while the tutorial holds the player (as the rig has always used it).</summary>
    public static readonly Vector2 TutorialLockOffset = new(0f, 100f);

    /// <summary>Share of the frame time by which a framed rig stays toward its previous place.</summary>
    public const float FramingLag = 0.5f;

    /// <summary>Lower bound of the view: how far below the water line (world units) the plain view test reaches.</summary>
    public const float ViewLowerMargin = 1.67f;

    /// <summary>Shake: each cycle's strength divides by this; its three moves last these seconds.</summary>
    public const float ShakeDecay = 1.5f;
    public const float ShakeMoveTime = 0.03f;
    public const float ShakeReturnTime = 0.01f;

    /// <summary>Seconds a timed zoom-in waits after its zoom-out before its timer ends.</summary>
    public const float ZoomInTail = 0.5f;

    /// <summary>The time-scale value the zoom to a boss asks for.</summary>
    public const float ZoomToBossTimeScale = 0.1f;

    /// <summary>Field of view used when the rig has no camera.</summary>
    private const float FallbackFieldOfView = 60f;

    /// <summary>The followed aircraft; set in the scene.</summary>
    public PlayerController? player;

    /// <summary>Look-ahead amounts (design units): x ahead, y above.</summary>
    public Vector2 movementValues;

    /// <summary>The camera on the rig's first child.</summary>
    public Camera? mainCam;

    /// <summary>The rig's first child, moved by shakes.</summary>
    public Transform? mainCameraTransform;

    /// <summary>Shake cycles still to run.</summary>
    public int numberOfShakes;

    /// <summary>Extra depth added in every depth step; set in the scene.</summary>
    public float fustrumIncreaseVal;

    /// <summary>The zoom centred on <see cref="Globals.bossPosition"/> is on.</summary>
    public bool isZoomToBoss;

    /// <summary>A timed zoom-in is on.</summary>
    public bool zoomIn;

    public string tweenID = CameraTweenId;
    public string schedulerID = CameraSchedulesId;

    /// <summary>The last depth written to the rig.</summary>
    public float countZ;

    /// <summary>
    /// The view distance (world units) that the current enemy brush asks for, taken by the follow step in place of
    /// the zoom value's distance; 0 when no brush asked for one. The rig holds the depth, so the camera child stays
    /// at local z 0 and a brush's distance is not added to the rig's.
    /// </summary>
    public float brushDistance;

    /// <summary>Shakes started on this rig.</summary>
    public int shakesStarted;

    /// <summary>The random source of the shake offsets; null uses the shared one.</summary>
    public RandomSource? shakeRandom;

    private float shakeIntensity;
    private bool missingCameraLogged;
    private Action? onShakeCycleDone;
    private Action? onZoomOut;
    private Action? onZoomOutFromBoss;

    protected override void Awake()
    {
        TakeCamera();
        isZoomToBoss = false;
        zoomIn = false;
        Globals.slowDownForBoss = false;
        tweenID = CameraTweenId;
        schedulerID = CameraSchedulesId;
        onShakeCycleDone = ShakeCycleDone;
        onZoomOut = ZoomOut;
        onZoomOutFromBoss = EndZoomToBoss;
    }

    protected override void OnDestroy()
    {
        Tween.Kill(tweenID);
        if (mainCameraTransform != null) mainCameraTransform.KillTweens();
    }

    /// <summary>The camera of the rig's first child (null, with one error, when there is none).</summary>
    public Camera? GetCamera()
    {
        if (mainCam == null) TakeCamera();
        return mainCam;
    }

    private void TakeCamera()
    {
        if (Transform.ChildCount > 0)
        {
            mainCameraTransform = Transform.GetChild(0);
            mainCam = mainCameraTransform.GetComponent<Camera>();
        }
        if (mainCam != null || missingCameraLogged) return;
        missingCameraLogged = true;
        Log.Error($"CameraMovement \"{Name}\": the rig's first child carries no camera");
    }

    // ---------------- the drive ----------------

    // After every frame, while the player exists: a pending zoom request, then the follow and the bounds.
    protected override void LateUpdate()
    {
        if (player == null) return;
        if (Globals.zoomToBossForSec > 0f) ZoomToBoss(Globals.zoomToBossForSec);
        else if (Globals.zoomInForSec > 0f) ZoomInFunc(Globals.zoomInForSec);
        CameraFollowNew();
        CheckBoundariesNew();
    }

    // ---------------- follow ----------------

    /// <summary>Moves the look-ahead amounts toward 200 design units, from either side.</summary>
    public void LimitMovementValues()
    {
        var movement = player != null ? player.playerMovement : null;
        if (movement != null && movement.GotMovementInput)
        {
            movementValues.X = MathF.Max(movementValues.X - LookAheadXWithInput, LookAheadSettle);
            movementValues.Y = MathF.Min(movementValues.Y + LookAheadYWithInput, LookAheadSettle);
        }
        else
        {
            movementValues.X = MathF.Min(movementValues.X + LookAheadXWithoutInput, LookAheadSettle);
            movementValues.Y = MathF.Max(movementValues.Y - LookAheadYWithoutInput, LookAheadSettle);
        }
    }

    /// <summary>
    /// The follow step: toward the player (or the boss during a zoom to it) with the look-ahead, the depth toward
    /// the zoom value drawn back by the player's acceleration, with the tutorial's and the normal clamps; under
    /// boss framing the depth frames each boss and the player and the rig sits at their midpoint.
    /// </summary>
    public void CameraFollowNew()
    {
        if (player == null) return;
        LimitMovementValues();
        var dt = Time.UnscaledDeltaTime;
        var c = Transform.Position;
        var p = player.Transform.Position;
        var target = isZoomToBoss ? new Vector2(Globals.bossPosition.X, Globals.bossPosition.Y) : new Vector2(p.X, p.Y);
        if (Globals.lockPlayerMovementForTutorial)
        {
            Globals.averageBulletDistance = TutorialLockOffset;
            movementValues = Vector2.Zero;
        }
        if (Globals.focusOnPlayer)
        {
            movementValues = Vector2.Zero;
            Globals.averageBulletDistance = Vector2.Zero;
        }
        var gain = 1f;
        if (zoomIn)
        {
            Globals.averageBulletDistance = Vector2.Zero;
            movementValues = new Vector2(ZoomInLookAhead, 0f);
            gain = ZoomInFollowGain;
        }
        var offset = Globals.averageBulletDistance;
        var f = StepShare(gain * dt * FollowRate);
        var x = c.X + f * (target.X - c.X + offset.X + Globals.DesignToWorld(movementValues.X) * LookAheadXShare);
        Transform.Position = new Vector3(x, c.Y, c.Z);
        var y = c.Y + f * (target.Y - c.Y + offset.Y + Globals.DesignToWorld(movementValues.Y) * LookAheadYShare);
        Transform.Position = new Vector3(x, y, c.Z);

        var depth = PlannedDepth();
        if (IsFirstLaunchBattle) depth = Math.Clamp(depth, TutorialDepthMin, TutorialDepthMax);
        var depthGain = 1f;
        if (zoomIn)
        {
            depth = isZoomToBoss ? Globals.zoomValueOnBoss : Globals.DesignToWorld(200f);
            depth = Globals.updateCameraZValueForSidekicks || Globals.isTutorial ? -Globals.DesignToWorld(350f) : -depth;
            depthGain = ZoomInDepthGain;
        }
        if (Globals.bossShouldStayOnScreen)
        {
            var data = GameSharedData.Instance;
            var enemies = data != null ? data.enemyList : null;
            if (enemies == null || enemies.Count == 0) return;
            if (!zoomIn)
            {
                FrameBosses(enemies, p, depthGain, dt);
                return;
            }
        }
        else depth = Math.Clamp(depth, DepthMin, DepthMax);
        var z = Transform.Position.Z;
        WriteDepth(z + StepShare(depthGain * dt) * (fustrumIncreaseVal + depth - z));
    }

    // Each boss of the list in turn: the depth toward the boss-player distance (within its bounds), the rig at
    // the midpoint of the two, kept back toward its previous place by half the frame time.
    private void FrameBosses(List<Enemy> enemies, Vector3 playerPosition, float depthGain, float dt)
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var boss = enemies[i];
            if (boss == null || !boss.isBoss) continue;
            var b = boss.Transform.Position;
            var distance = Vector2.Distance(new Vector2(b.X, b.Y), new Vector2(playerPosition.X, playerPosition.Y));
            var lower = Globals.DesignToWorld(650f) + Globals.zoomValueWhileGame;
            var reach = distance < lower ? lower : MathF.Min(distance, Globals.maxCameraZoom);
            var z = Transform.Position.Z;
            WriteDepth(z + StepShare(depthGain * dt) * (-reach - z));
            var c = Transform.Position;
            var mx = (b.X + playerPosition.X) * 0.5f;
            var my = (b.Y + playerPosition.Y) * 0.5f;
            var lag = dt * FramingLag;
            Transform.Position = new Vector3(mx + (c.X - mx) * lag, my + (c.Y - my) * lag, c.Z);
        }
    }

    /// <summary>
    /// The older follow step: toward the player with the look-ahead turned along its heading, the depth toward the
    /// zoom value; no gains, clamps or boss handling.
    /// </summary>
    public void CameraFollow()
    {
        if (player == null) return;
        LimitMovementValues();
        var dt = Time.UnscaledDeltaTime;
        var c = Transform.Position;
        var p = player.Transform.Position;
        var heading = player.RotationInDegrees * Mathx.Deg2Rad;
        var x = c.X + dt * FollowRate * (p.X - c.X + MathF.Cos(heading) * Globals.DesignToWorld(movementValues.X) * LookAheadXShare);
        var y = c.Y + dt * FollowRate * (p.Y - c.Y + MathF.Sin(heading) * Globals.DesignToWorld(movementValues.Y) * LookAheadYShare);
        var z = c.Z + dt * (PlannedDepth() - c.Z);
        Transform.Position = new Vector3(x, y, z);
    }

    // The depth the brush's view distance or else the zoom value asks for, drawn back by the player's acceleration.
    private float PlannedDepth()
    {
        var acceleration = player != null ? player.Acceleration : Vector2.Zero;
        var a = MathF.Min(MathF.Max(MathF.Abs(acceleration.X), MathF.Abs(acceleration.Y)), Globals.DesignToWorld(13f));
        var distance = brushDistance > 0f ? brushDistance : Globals.DesignToWorld(650f) + Globals.zoomValueWhileGame;
        return -distance - a * Globals.DesignToWorld(26.5f);
    }

    private void WriteDepth(float z)
    {
        if (!float.IsFinite(z)) z = 0f;
        countZ = z;
        var c = Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y, z);
    }

    // The share of the gap covered in one step. A long frame under a high gain would carry the rig past its
    // target and, from about 27 frames a second down, ever farther each frame; the step stops at the target.
    private static float StepShare(float share) => share > 1f ? 1f : share;

    private static bool IsFirstLaunchBattle
    {
        get
        {
            var data = GameData.instance;
            var progress = data != null ? data.fileHandler : null;
            return progress != null && progress.currentMission == 0;
        }
    }

    // ---------------- bounds ----------------

    /// <summary>
    /// Holds the rig inside the play field (nothing while the tutorial holds the player or a zoom is on): the
    /// view's bottom edge near the water line, a top and the sides by the depth, the sides widened by the boss
    /// margin, which grows while bosses must stay on screen.
    /// </summary>
    public void CheckBoundariesNew()
    {
        if (Globals.lockPlayerMovementForTutorial || zoomIn || isZoomToBoss) return;
        var margin = 0f;
        if (Globals.bossShouldStayOnScreen)
        {
            margin = Globals.bossShouldStayOnScreenAdditionalBoundary;
            Globals.bossShouldStayOnScreenAdditionalBoundary = Math.Clamp(
                Globals.bossShouldStayOnScreenAdditionalBoundary + Globals.DesignToWorld(3f), 0f, Globals.DesignToWorld(250f));
        }
        var c = Transform.Position;
        var x = c.X;
        var y = c.Y;
        var z = c.Z;
        // Half the visible height at the play plane; the bottom edge stays zoom / 2 and 100 design units below the water line.
        var lower = Globals.LOWERBOUNDARY - Globals.DesignToWorld(100f) + -z * TanHalfFieldOfView() - 0.5f * Globals.zoomValueWhileGame;
        if (y < lower) y = lower;
        var upper = Globals.UPPERBOUNDARY + z + Globals.DesignToWorld(950f);
        if (y > upper) y = upper;
        var left = Globals.LEFTBOUNDARY - z - Globals.DesignToWorld(450f) - margin;
        var right = Globals.RIGHTBOUNDARY + z + Globals.DesignToWorld(450f) + margin;
        if (x < left) x = left;
        else if (x > right) x = right;
        Transform.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// The older bounds step: the view's edges at the play plane against the play field, each test made on the
    /// rig's place at the start (a later correction wins).
    /// </summary>
    public void CheckBoundaries()
    {
        var c = Transform.Position;
        var camera = GetCamera();
        var h = -2f * c.Z * TanHalfFieldOfView();
        var w = h * (camera != null ? camera.Aspect : 1f) / 2f;
        var x = c.X;
        var y = c.Y;
        if (c.Y < Globals.LOWERBOUNDARY - ViewLowerMargin + h / 2f) y = Globals.LOWERBOUNDARY - ViewLowerMargin + h / 2f;
        if (c.Y > Globals.UPPERBOUNDARY - h / 2f + Globals.DesignToWorld(450f)) y = Globals.UPPERBOUNDARY - h / 2f + Globals.DesignToWorld(450f);
        if (c.X < Globals.LEFTBOUNDARY + w - Globals.DesignToWorld(450f)) x = Globals.LEFTBOUNDARY + w - Globals.DesignToWorld(450f);
        if (c.X > Globals.RIGHTBOUNDARY - w + Globals.DesignToWorld(450f)) x = Globals.RIGHTBOUNDARY - w + Globals.DesignToWorld(450f);
        Transform.Position = new Vector3(x, y, c.Z);
    }

    private float TanHalfFieldOfView()
    {
        var camera = GetCamera();
        var fov = camera != null ? camera.FieldOfView : FallbackFieldOfView;
        return MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
    }

    // ---------------- shake ----------------

    /// <summary>
    /// Shakes the camera child: the running shake's moves are dropped where they are (not completed), then
    /// <paramref name="shakes"/> cycles run (at least one), each a third weaker than the one before.
    /// </summary>
    public void ShakeCamera(float intensity, int shakes)
    {
        if (mainCameraTransform == null) TakeCamera();
        if (mainCameraTransform == null) return;
        mainCameraTransform.KillTweens();
        numberOfShakes = shakes;
        shakesStarted++;
        ShakeScreen(intensity);
    }

    /// <summary>One shake cycle: out to a random offset, to its mirror, back to rest; the next cycle follows while cycles remain.</summary>
    public void ShakeScreen(float intensity)
    {
        var child = mainCameraTransform;
        if (child == null) return;
        var i = intensity / ShakeDecay;
        shakeIntensity = i;
        var random = shakeRandom ?? RandomSource.Shared;
        var ox = random.Value * i - i / 2f;
        var oy = random.Value * i - i / 2f;
        Tween.Sequence()
            .Append(child.TweenLocalMove(new Vector3(ox, -oy, 0f), ShakeMoveTime))
            .Append(child.TweenLocalMove(new Vector3(-ox, oy, 0f), ShakeMoveTime))
            .Append(child.TweenLocalMove(Vector3.Zero, ShakeReturnTime))
            .AppendCallback(onShakeCycleDone ??= ShakeCycleDone)
            .SetTarget(child);
    }

    private void ShakeCycleDone()
    {
        numberOfShakes--;
        if (numberOfShakes > 0) ShakeScreen(shakeIntensity);
    }

    // ---------------- timed zooms ----------------

    /// <summary>Ends a timed zoom-in.</summary>
    public void ZoomOut()
    {
        Globals.slowDownForBoss = true;
        zoomIn = false;
    }

    /// <summary>Ends the zoom to a boss.</summary>
    public void ZoomOutFromBoss() => isZoomToBoss = false;

    /// <summary>Zooms in for <paramref name="time"/> seconds of game time, replacing a pending zoom; a zoom to a boss
    /// under way ends with it, so the camera goes back to the player and its bounds.</summary>
    public void ZoomInFunc(float time)
    {
        ZoomOutFromBoss();
        ZoomOut();
        Globals.zoomInForSec = 0f;
        zoomIn = true;
        Tween.Kill(tweenID);
        Tween.Sequence()
            .AppendInterval(time)
            .AppendCallback(onZoomOut ??= ZoomOut)
            .AppendInterval(ZoomInTail)
            .SetId(tweenID);
    }

    /// <summary>Zooms onto <see cref="Globals.bossPosition"/> for <paramref name="time"/> seconds of game time, replacing a pending zoom.</summary>
    public void ZoomToBoss(float time)
    {
        Globals.zoomToBossForSec = 0f;
        Globals.zoomToBossTimeScale = ZoomToBossTimeScale;
        isZoomToBoss = true;
        zoomIn = true;
        Tween.Kill(tweenID);
        Tween.Sequence()
            .AppendInterval(time)
            .AppendCallback(onZoomOutFromBoss ??= EndZoomToBoss)
            .SetId(tweenID);
    }

    private void EndZoomToBoss()
    {
        ZoomOutFromBoss();
        ZoomOut();
    }
}

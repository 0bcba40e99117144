using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The aircraft's side of the closing of the first-launch battle: the aircraft is blown out of control and thrown
/// up and forward, time slows, the camera zooms, the sky figure takes the stage (the background answers
/// "DeathControlsInit" and "KatStarFocus"), and its "WhiteScreen" leads into the story video scene.
/// </summary>
/// <remarks>
/// Mended here: a figure that never sends "WhiteScreen" (content without the event) left the first launch stuck
/// for ever; 10 s of unscaled time after "KatStarFocus" the closing goes on as if it had come, with a warning.
/// </remarks>
public class PlayerDeathControls : Behaviour
{
    public const string InitEvent = "DeathControlsInit";
    public const string FocusEvent = "KatStarFocus";
    public const string WhiteScreenEvent = "WhiteScreen";

    /// <summary>The story video scene the closing leads into.</summary>
    public const string VideoSceneName = "VideoScene";

    /// <summary>The line the closing logs when it starts.</summary>
    public const string StartedLine = "PlayerDeathControls: the closing has started";

    public const string ChargeSound = "SFX - Energy 29 Electricity Charge Hit";

    /// <summary>The blasts at the aircraft.</summary>
    public const int BlastCount = 4;
    public const float BlastScale = 0.35f;

    /// <summary>The slow motion (unscaled seconds) and the zoom.</summary>
    public const float SlowTimeScale = 0.75f;
    public const float SlowDownTime = 1f;
    public const float ZoomValue = 0.2f;
    public const float ZoomTime = 1f;

    /// <summary>The opened horizontal bounds and the height over the water below which the aircraft is first lifted (design units).</summary>
    public const float OpenBoundary = 10000f;
    public const float LowOverWater = 300f;

    /// <summary>Headings (degrees): lifted facing left or right, then thrown right or left; the throw's speed.</summary>
    public const float LiftFacingLeft = 120f;
    public const float LiftFacingRight = 80f;
    public const float ThrowRight = 30f;
    public const float ThrowLeft = 150f;
    public const float ThrowSpeed = 10f;
    public const float SlowTurnTime = 10f;

    /// <summary>Unscaled seconds until the figure is focused; the music's fade; the sound volume's fade.</summary>
    public const float FocusWait = 2.5f;
    public const float MusicVolumeBefore = 0.25f;
    public const float MusicFadeTime = 0.1f;
    public const float SoundFadeTime = 0.25f;

    /// <summary>Seconds from the white screen to the video scene.</summary>
    public const float VideoDelay = 0.875f;

    /// <summary>Unscaled seconds after the focus to wait for the white screen before going on without it.</summary>
    public const float WhiteScreenTimeout = 10f;

    /// <summary>The drift: the share of the velocity moved each second, the damping of x and the fall of y.</summary>
    public const float DriftFactor = 0.6f;
    public const float DriftDamping = 0.99999f;
    public const float DriftFall = -0.03f;

    /// <summary>The aircraft's drift velocity, world units a second before the drift factor.</summary>
    public Vector2 acceleration;

    public PlayerController? player;

    /// <summary>Not used.</summary>
    public AnimatedSkeleton? playerFlame;

    public string tweenId = string.Empty;

    /// <summary>The owner of the closing's timed steps.</summary>
    public string schedulerId = string.Empty;

    /// <summary>The drift runs every frame once set; it stays set.</summary>
    public bool scheduleUpdate;

    private bool started;
    private bool whiteScreenCame;

    /// <summary>Starts the closing; a second call is refused.</summary>
    public void Init()
    {
        if (started)
        {
            Log.Warning("PlayerDeathControls.Init: the closing has already started");
            return;
        }
        started = true;
        Log.Info(StartedLine);
        GameObject.SetActive(true);
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = "PDC" + id;
        schedulerId = "PDCS" + id;
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        var movement = player != null ? player.playerMovement : null;
        if (movement == null) Log.Warning("PlayerDeathControls.Init: there is no aircraft with movement; the closing plays without it");
        else movement.SetSeeMouse(false);
        Blast();
        Observer.DispatchCustomEvent(InitEvent);

        var time = gm != null ? gm.timeManager : null;
        Tween.Value(1f, SlowTimeScale, SlowDownTime, v =>
        {
            if (time != null) time.SetTimescale(v);
            else Time.TimeScale = v;
        }).SetEase(Ease.OutQuad).SetUpdate(true);
        Tween.Value(Globals.zoomValueWhileGame, ZoomValue, ZoomTime, Globals.SetZoomValueWhileGame);
        Globals.LEFTBOUNDARY = Globals.DesignToWorld(-OpenBoundary);
        Globals.RIGHTBOUNDARY = Globals.DesignToWorld(OpenBoundary);
        if (player != null && movement != null) Throw(player, movement);

        Tween.Sequence().AppendInterval(FocusWait).AppendCallback(Focus).SetUpdate(true).SetId(schedulerId);
        Observer.RegisterCustomEvent(GameObject, WhiteScreenEvent, OnWhiteScreen);
        Tween.Value(Globals.g_SoundVolume, 0f, SoundFadeTime, static v => Globals.g_SoundVolume = v);
    }

    private void Blast()
    {
        var data = GameSharedData.Instance;
        if (player == null || data == null || data.explosions == null) return;
        data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir1, player.Transform.Position, false, BlastCount, BlastScale, 0f);
    }

    // Low over the water the aircraft is first lifted; then it is thrown up and forward and turns slowly level.
    private void Throw(PlayerController p, PlayerMovement movement)
    {
        if (p.Transform.Position.Y < Globals.LOWERBOUNDARY + Globals.DesignToWorld(LowOverWater))
            movement.SetPlayerRotation(p.Transform.LocalScale.X < 0f ? LiftFacingLeft : LiftFacingRight);
        float e;
        if (FacesRight(movement.playerDir))
        {
            movement.SetPlayerRotation(ThrowRight);
            e = ThrowSpeed;
        }
        else
        {
            movement.SetPlayerRotation(ThrowLeft);
            e = -ThrowSpeed;
        }
        var h = movement.playerDir;
        var r = h * MathF.PI / 180f;
        acceleration = new Vector2(e * MathF.Sin(r), e * MathF.Cos(r));
        scheduleUpdate = true;
        Tween.Value(h, h < 90f ? 0f : 180f, SlowTurnTime, v =>
        {
            if (movement != null) movement.RotatePlayer(v);
        });
    }

    /// <summary>Headings below 90 or above 270 face right; 90 and 270 themselves count as left.</summary>
    public static bool FacesRight(float heading) => heading < 90f || heading > 270f;

    // The figure is focused: its charge sounds, the music is silenced, and the wait for its white screen begins.
    private void Focus()
    {
        Observer.DispatchCustomEvent(FocusEvent);
        var audio = Sounds.Player;
        if (audio != null)
        {
            audio.PlaySound(AudioType.Menu, ChargeSound, 1f);
            Tween.Value(MusicVolumeBefore, 0f, MusicFadeTime, v =>
            {
                if (audio != null) audio.SetMusicVolume(v);
            }).SetUpdate(true);
        }
        Tween.Sequence().AppendInterval(WhiteScreenTimeout).AppendCallback(() =>
        {
            if (whiteScreenCame) return;
            Log.Warning($"PlayerDeathControls: no \"{WhiteScreenEvent}\" came {WhiteScreenTimeout.ToString(CultureInfo.InvariantCulture)} s after the focus; the closing goes on without it");
            OnWhiteScreen();
        }).SetUpdate(true).SetId(schedulerId);
    }

    private void OnWhiteScreen()
    {
        if (whiteScreenCame) return;
        whiteScreenCame = true;
        Tween.Sequence().AppendInterval(VideoDelay).AppendCallback(LoadVideoScene).SetId(schedulerId);
    }

    private static void LoadVideoScene()
    {
        if (!Globals.introComplete)
        {
            Log.Info($"PlayerDeathControls: the intro is not complete; {VideoSceneName} is not loaded");
            return;
        }
        if (!SceneManager.IsRegistered(VideoSceneName))
        {
            Log.Error($"PlayerDeathControls: this build has no scene {VideoSceneName}; the closing stays");
            return;
        }
        SceneManager.LoadScene(VideoSceneName);
    }

    // The drift: thrown on, slowly falling, on the battle's time.
    protected override void Update()
    {
        if (!scheduleUpdate || player == null) return;
        var dt = Time.DeltaTime;
        var t = player.Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X + acceleration.X * dt * DriftFactor, p.Y + acceleration.Y * dt * DriftFactor, 0f);
        acceleration.X *= DriftDamping;
        acceleration.Y += dt * DriftFall * DriftFactor;
    }

    protected override void OnDestroy()
    {
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
    }
}

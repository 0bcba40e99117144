using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using R3;

namespace Game.Weapons;

/// <summary>
/// The base of every sidekick, the small craft that fly beside the player and fight on their own. <see cref="Init"/>
/// registers the sidekick in the battle's sidekick list and gives it the next place number; the kinds then put it at
/// its starting place beside the player, from where it circles the player in runs separated by rests. The battle
/// starts a sidekick's attack through <see cref="StartSidekick"/>; nothing in a sidekick starts it by itself.
/// </summary>
public class Sidekick : Behaviour
{
    /// <summary>The warning that ends a circling loop that failed, followed by the error's message.</summary>
    public const string CirclingError = "转角色转圈时出错:";

    /// <summary>The ellipse of the starting places about the player (design units), and the angle between two places (degrees).</summary>
    public const float PlaceAcross = 480f;
    public const float PlaceUpDown = 160f;
    public const float PlaceSpacing = 60f;

    /// <summary>Seconds of game time from <see cref="Init"/> until the kinds' per-frame work may run.</summary>
    public const float ScheduleDelay = 0.5f;

    /// <summary>The speed every sidekick gets when the mission completes.</summary>
    public const float MissionCompleteSpeed = 30f;

    /// <summary>The prefixes of the owner ids of the tween sequences run on a sidekick.</summary>
    public const string TweenPrefix = "SidekickTween";
    public const string SchedulerPrefix = "SidekickScheduler";

    // The animation names every plain kind's art carries.
    public const string MenuIdleAnimation = "menuIdle";
    public const string SelectAnimation = "select";
    public const string IdleAnimationName = "idle";
    public const string ShootAnimation = "shoot";
    public const string ShootEventName = "shoot";

    /// <summary>Seconds of the blend from "select" to "idle".</summary>
    public const float SelectToIdleMix = 0.4f;

    /// <summary>The player's aircraft, read from the battle controller when the sidekick is created.</summary>
    public PlayerController? player;

    /// <summary>The sidekick's animated art.</summary>
    public AnimatedSkeleton? sidekickSkeleton;

    /// <summary>The art's own node; the Zul_ gun kinds fire from its position.</summary>
    public Transform? sidekickSkeletonTran;

    /// <summary>The place number given by <see cref="Init"/> (1, 2, 3 ...).</summary>
    public int sidekickNumber;

    /// <summary>Set to 30 on every sidekick when the mission completes; no sidekick behaviour reads it.</summary>
    public float speed = 1.5f;

    /// <summary>The uniform scale the kinds give themselves; a negative horizontal scale faces left.</summary>
    public float scale = 1f;

    /// <summary>The kinds' per-frame work runs only while this is set.</summary>
    public bool scheduleUpdate;

    /// <summary>Damage per hit, or the healer's heal; set from the monster row in missions.</summary>
    public double damage;

    /// <summary>Set by <see cref="Init"/>.</summary>
    public bool isInitialized;

    /// <summary>Held in a cage until its rescue: the battle's facts leave it out until then.</summary>
    public bool caged;

    /// <summary>The sidekick's monster row, set at creation in missions.</summary>
    public MonsterNew.Types.Item? monsterNew;

    /// <summary>Circling speed, degrees per second.</summary>
    public float angularSpeed = 45f;

    /// <summary>The shortest and longest circling run, in full turns.</summary>
    public float minMoveTurns = 0.3f;
    public float maxMoveTurns = 1.3f;

    /// <summary>Seconds per circling step.</summary>
    public float moveStepInterval = 0.04f;

    /// <summary>The shortest and longest rest between two runs, seconds.</summary>
    public float minRestTime = 5f;
    public float maxRestTime = 10f;

    /// <summary>True while a circling run is under way, false during the rest.</summary>
    public ReactiveProperty<bool> isCircling = new(false);

    /// <summary>When set, the Zul_ kinds give this sprite to the bullets and missiles they fire.</summary>
    public Sprite? spriteFrame;

    /// <summary>The bullets and missiles it has launched, and the enemies its lightning has struck (for the run summary).</summary>
    public int ShotsFired { get; internal set; }
    public int Strikes { get; internal set; }

    /// <summary>The sidekick's animated art.</summary>
    public AnimatedSkeleton? SideKickSkeleton
    {
        get => sidekickSkeleton;
        set => sidekickSkeleton = value;
    }

    /// <summary>Whether the current mission is a numbered one (not the first-launch tutorial).</summary>
    protected static bool InMission => PlayerController.CurrentMission != 0;

    protected override void Awake()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
    }

    /// <summary>Every kind sets itself up once, before its first frame (at once when the battle already did it).</summary>
    protected override void Start() => SetUp();

    /// <summary>
    /// The kind's own set-up (its <see cref="Init"/>; the mechanic's start-step set-up), once however often it is
    /// called. The battle runs it when it spawns the mission's sidekicks, so that <see cref="StartSidekick"/> always
    /// comes after it, even in the frame of the spawn.
    /// </summary>
    public virtual void SetUp() => Init();

    /// <summary>Begins the kind's attack; the base does nothing.</summary>
    public virtual void StartSidekick()
    {
    }

    /// <summary>
    /// Registers the sidekick in the battle's sidekick list and numbers it from <see cref="Globals.numberOfSideKicks"/>
    /// (which nothing resets, not even between battles); its per-frame work may run 0.5 s of game time later. Without
    /// the battle's shared data nothing happens. A kind's override returns at once when already initialised, calls
    /// this, does its own set-up and ends with <see cref="SetStartingPosition"/>.
    /// </summary>
    public virtual void Init()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        isInitialized = true;
        data.sidekicksList.Add(this);
        scheduleUpdate = false;
        Globals.numberOfSideKicks++;
        sidekickNumber = Globals.numberOfSideKicks;
        StartRoutine(ScheduleAfterDelay());
    }

    private IEnumerator ScheduleAfterDelay()
    {
        yield return Wait.Seconds(ScheduleDelay);
        scheduleUpdate = true;
    }

    /// <summary>
    /// Puts the sidekick on its place of the ellipse about the player (480 design units across, 160 up and down, 60
    /// degrees between two numbers from the player's heading) and starts the circling loop. Without a player nothing
    /// is placed and nothing circles.
    /// </summary>
    public void SetStartingPosition()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        var theta = (player.RotationInDegrees + PlaceSpacing * sidekickNumber) * Mathx.Deg2Rad;
        var (sin, cos) = MathF.SinCos(theta);
        Transform.Position = new Vector3(
            p.X - Globals.DesignToWorld(PlaceAcross) * sin,
            p.Y - Globals.DesignToWorld(PlaceUpDown) * cos,
            0f);
        MoveCircle();
    }

    /// <summary>
    /// Starts one circling loop and returns at once: a rest of <see cref="GetRestTime"/> seconds, then a run of
    /// <see cref="GetMoveTurns"/> turns about the player in steps of <see cref="moveStepInterval"/> seconds, then the
    /// next rest and run, for as long as the sidekick exists. Waits are in game time and allocate nothing. An error
    /// ends the loop for good with a warning.
    /// </summary>
    public void MoveCircle() => new CircleRun(this).Start();

    // One circling loop, a rest and a run at a time, each wait a game-time wait resumed by the loop's one kept
    // step, so that neither a run nor a rest makes anything. The loop ends when the sidekick is gone.
    private sealed class CircleRun
    {
        private readonly Sidekick sidekick;
        private readonly Action resume;
        private bool running;
        private float stepAngle, steps;
        private int i;
        private Vector3 point;

        public CircleRun(Sidekick sidekick)
        {
            this.sidekick = sidekick;
            resume = Resume;
        }

        public void Start() => Guarded(false);

        private void Resume() => Guarded(true);

        private void Guarded(bool resumed)
        {
            try
            {
                if (!resumed) Rest();
                else if (running) Step(i + 1);
                else AfterRest();
            }
            catch (Exception e)
            {
                Log.Warning(CirclingError + e.Message);
            }
        }

        private void Rest()
        {
            running = false;
            sidekick.isCircling.Value = false;
            Frames.Seconds(sidekick.GetRestTime()).GetAwaiter().UnsafeOnCompleted(resume);
        }

        private void AfterRest()
        {
            var s = sidekick;
            if (!IsAlive(s)) return;
            // A sidekick whose component is off (one still held in a cage) rests where it is.
            if (!s.Enabled)
            {
                Rest();
                return;
            }
            var direction = RandomSource.Shared.Range(-1f, 1f) < 0f ? -1f : 1f;
            stepAngle = s.angularSpeed * direction * s.moveStepInterval;
            // The number of steps is a real number: a run of N steps takes every i below N.
            steps = s.GetMoveTurns() * 360f / s.angularSpeed / s.moveStepInterval;
            point = s.Transform.Position;
            s.isCircling.Value = true;
            Step(0);
        }

        private void Step(int step)
        {
            var s = sidekick;
            i = step;
            if (steps > i)
            {
                if (!IsAlive(s)) return;
                // The run point turns about where the player is now, so the orbit follows the player.
                point = X.Extension.RotateAround(point, s.player!.Transform.Position, Vector3.UnitZ, stepAngle);
                s.Transform.TweenMove(point, s.moveStepInterval);
                running = true;
                Frames.Seconds(s.moveStepInterval).GetAwaiter().UnsafeOnCompleted(resume);
                return;
            }
            if (!IsAlive(s)) return;
            Rest();
        }
    }

    /// <summary>A uniform number of turns in [<see cref="minMoveTurns"/>, <see cref="maxMoveTurns"/>].</summary>
    public float GetMoveTurns() => RandomSource.Shared.Range(minMoveTurns, maxMoveTurns);

    /// <summary>A uniform number of seconds in [<see cref="minRestTime"/>, <see cref="maxRestTime"/>].</summary>
    public float GetRestTime() => RandomSource.Shared.Range(minRestTime, maxRestTime);

    /// <summary>The owner id of the tween sequences that others run on this sidekick.</summary>
    public string GetTweenID() => TweenPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);

    public string GetSchedulerID() => SchedulerPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops the kinds' per-frame work.</summary>
    public void UnscheduleUpdate() => scheduleUpdate = false;

    /// <summary>The base's per-frame hook; it does nothing. The kinds call it at the end of their per-frame step.</summary>
    public void SidekicksUpdate()
    {
    }

    // ---- art helpers of the kinds ----

    /// <summary>Sets an animation on track 0 of the art; a sidekick without art says so once.</summary>
    protected TrackEntry? SetAnimation(string name, bool loop)
    {
        if (sidekickSkeleton == null)
        {
            ReportNoArt();
            return null;
        }
        return sidekickSkeleton.SetAnimation(0, name, loop);
    }

    /// <summary>Queues an animation after the current one on track 0 of the art.</summary>
    protected TrackEntry? AddAnimation(string name, bool loop)
    {
        if (sidekickSkeleton == null)
        {
            ReportNoArt();
            return null;
        }
        return sidekickSkeleton.AddAnimation(0, name, loop);
    }

    /// <summary>Gives the whole sidekick the uniform scale <see cref="scale"/> (z 1).</summary>
    protected void ApplyScale() => Transform.LocalScale = new Vector3(scale, scale, 1f);

    protected void ReportNoArt() =>
        Log.WarningOnce("Sidekick.noart." + GetType().Name, $"{GetType().Name} \"{Name}\": the sidekick has no skeletal art; it shows no animations");
}

using Game.Player;

namespace Game.Stages;

// Points, the end of the mission and the left-boundary follow. Completion and failure are one-way latches. An end
// the player's state refuses is not lost: a completion refused while the player is not flying completes once it
// flies again, and the fatal hit of a failure that the player ignored is dealt again until it lands.
public partial class MissionManager
{
    /// <summary>The hit that ends a failed mission.</summary>
    public const double FatalHitDamage = 200000;

    /// <summary>How fast the following left boundary closes on its target, per second.</summary>
    public const float BoundaryFollowRate = 10f;

    /// <summary>The follow stops while the play field is narrower than this many game zooms.</summary>
    public const float BoundaryFollowMinZooms = 4f;

    /// <summary>The run summary's facts of the mission: its outcome and its type.</summary>
    public const string MissionFactKey = "mission";
    public const string MissionTypeFactKey = "missionType";

    // Put at the end of the run summary by every battle, so the line reads the same whatever registered before.
    private static void RegisterSummaryFacts()
    {
        RunSummary.Unregister(MissionFactKey);
        RunSummary.Unregister(MissionTypeFactKey);
        RunSummary.Register(MissionFactKey, MissionFact);
        RunSummary.Register(MissionTypeFactKey, static () => Current is { } mm ? mm.missionType ?? string.Empty : null);
    }

    // The mission of the loaded battle, if any.
    private static MissionManager? Current
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null && gm.missionManager != null ? gm.missionManager : null;
        }
    }

    // The mission's outcome for the run summary: won, failed (failed by the mission or lost with the player) or running.
    private static string? MissionFact()
    {
        var mm = Current;
        if (mm == null) return null;
        if (Globals.isMissionComplete) return "won";
        return mm.isMissionFailed || GameManager.instance!.failSequencePlayed ? "failed" : "running";
    }

    // A completion refused while the player was not flying, waiting for it to fly again.
    private bool completionWaiting;

    // A completion the battle controller has not answered with its victory yet.
    private bool completionNotice;

    /// <summary>A completion waits for the player to fly again.</summary>
    public bool IsCompletionWaiting => completionWaiting;

    /// <summary>One point more; completes the mission when the points reach the requirement (never in survival).</summary>
    public void AddPoint()
    {
        if (Globals.isMissionComplete) return;
        totalPoints += 1;
        if (totalPoints == totalPointsRequired && Globals.gameType != GameType.Survival) MissionComplete();
    }

    /// <summary>Sets the points; completes the mission when they equal the requirement exactly (never in survival).</summary>
    public void SetPoint(int point)
    {
        if (Globals.isMissionComplete) return;
        totalPoints = point;
        if (point == totalPointsRequired && Globals.gameType != GameType.Survival) MissionComplete();
    }

    /// <summary>
    /// Marks the mission complete: logs "Mission Complete", sets the completion flag and fills the points, unless
    /// achievements are off, the mission is already complete or failed, or the battle is lost. While the battle
    /// controller's player is not flying the completion waits and is made once it flies again.
    /// </summary>
    public void MissionComplete()
    {
        if (!Globals.AllowAchievements || Globals.isMissionComplete || isMissionFailed || BattleLost) return;
        if (!PlayerFlies(ControllerPlayer))
        {
            completionWaiting = true;
            return;
        }
        Log.Info("Mission Complete");
        Globals.isMissionComplete = true;
        totalPoints = totalPointsRequired;
        completionWaiting = false;
        completionNotice = true;
    }

    /// <summary>
    /// Fails the mission (nothing once it is complete): the failure latch is set and the player takes a fatal hit,
    /// dealt again every frame of the battle until the player is down.
    /// </summary>
    public void MissionFailed()
    {
        if (Globals.isMissionComplete) return;
        isMissionFailed = true;
        completionWaiting = false;
        if (player == null)
        {
            Log.Error("MissionManager.MissionFailed: the mission manager has no player; the failed mission cannot end the battle");
            return;
        }
        player.GotHit(FatalHitDamage, true);
    }

    /// <summary>
    /// True once after a <see cref="MissionComplete"/> that the battle controller has not answered yet; the controller
    /// then runs its victory.
    /// </summary>
    public bool TakeCompletionNotice()
    {
        var due = completionNotice;
        completionNotice = false;
        return due;
    }

    /// <summary>
    /// Moves the left boundary toward the player's x less the follow distance, unless the play field is narrower
    /// than four game zooms (then the follow distance becomes 0 and nothing moves).
    /// </summary>
    public void BoundaryUpdate()
    {
        if (Globals.RIGHTBOUNDARY - Globals.LEFTBOUNDARY < BoundaryFollowMinZooms * Globals.zoomValueWhileGame)
        {
            _boundaryFollowDistance = 0;
            return;
        }
        if (player == null) return;
        var target = player.Transform.Position.X - _boundaryFollowDistance;
        if (Globals.LEFTBOUNDARY < target) Globals.LEFTBOUNDARY += (target - Globals.LEFTBOUNDARY) * Time.DeltaTime * BoundaryFollowRate;
    }

    protected override void Update()
    {
        if (updateBoundary) BoundaryUpdate();
        var gm = GameManager.instance;
        if (gm == null || !gm.scheduleUpdate) return;
        if (isMissionFailed)
        {
            if (!Globals.isMissionComplete && player != null && PlayerFlies(player)) player.GotHit(FatalHitDamage, true);
        }
        else if (completionWaiting && PlayerFlies(ControllerPlayer))
        {
            MissionComplete();
        }
    }

    private void ResetEndOfMission()
    {
        completionWaiting = false;
        completionNotice = false;
    }

    private static PlayerController? ControllerPlayer
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.player : null;
        }
    }

    // The craft went down for good (its defeat sequence has started).
    private static bool BattleLost => GameManager.instance is { failSequencePlayed: true };

    // A battle without a player does not hold the mission up.
    private static bool PlayerFlies(PlayerController? p) => p == null || p.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
}

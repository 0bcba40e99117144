namespace Game.Bosses;

/// <summary>
/// The base of the swarm's formation states: the controller they drive and the time left in the state. Every
/// formation returns to Idle when its time runs out; Idle picks the next formation.
/// </summary>
public abstract class BotState : State
{
    public BotController? botController;
    public float timeToRun = 3f;

    protected static float D(float design) => Globals.DesignToWorld(design);

    protected AnimatedSkeleton? Formation => botController?._botParent;

    protected Vector3 PlayerPosition => botController?.player != null ? botController.player.Transform.Position : Vector3.Zero;

    /// <summary>Counts the time down; true once it has dropped below 0.</summary>
    protected bool CountDown()
    {
        timeToRun -= Time.DeltaTime;
        return timeToRun < 0f;
    }

    protected void Play(string animation) => Formation?.SetAnimation(0, animation, false);

    protected void Queue(string animation) => Formation?.AddAnimation(0, animation, false);

    protected void PlaceFormation(Vector3 at)
    {
        if (Formation != null) Formation.Transform.Position = at;
    }

    protected void BackToIdle() => stateMachine?.SetState<BotStateIdle>();

    /// <summary>A formation's step: back to Idle once its time has run out.</summary>
    public override void UpdateState()
    {
        if (CountDown()) BackToIdle();
    }

    /// <summary>After the delay, the controller (while it lives) holds the bots in place and strikes.</summary>
    protected void StrikeAfter(float delay, Action<BotController> strike)
    {
        var pending = PendingStrike.Take(botController, strike);
        Tween.Sequence().AppendInterval(delay).AppendCallback(pending.Run).SetId(BotController.tweenID);
    }

    /// <summary>Strikes waiting for their delays that the controller's creation makes: more than the formations keep waiting at once.</summary>
    public const int StrikesPrepared = 2;

    /// <summary>Makes <see cref="StrikesPrepared"/> waiting strikes, so that a formation's first strike in play makes none.</summary>
    public static void PrepareStrikes() => PendingStrike.Prepare(StrikesPrepared);

    // A strike waiting for its delay, with the controller of the state that asked for it: one that has struck goes
    // back to the free ones, so a formation entered again makes no callback of its own.
    private sealed class PendingStrike
    {
        private static readonly Stack<PendingStrike> Free = new();
        private static int made;

        private BotController? controller;
        private Action<BotController>? strike;

        private PendingStrike() => Run = Strike;

        public Action Run { get; }

        public static PendingStrike Take(BotController? controller, Action<BotController> strike)
        {
            var pending = Free.Count > 0 ? Free.Pop() : Make();
            pending.controller = controller;
            pending.strike = strike;
            return pending;
        }

        // The free ones are given room for every strike made, so handing one back never grows them.
        private static PendingStrike Make()
        {
            Free.EnsureCapacity(++made);
            return new PendingStrike();
        }

        public static void Prepare(int count)
        {
            while (made < count) Free.Push(Make());
        }

        private void Strike()
        {
            var c = controller;
            var s = strike!;
            controller = null;
            strike = null;
            Free.Push(this);
            if (c == null || !EngineObject.IsAlive(c)) return;
            c.stick = true;
            s(c);
        }
    }

    /// <summary>The hammer and star placement: 500 design units behind the player to 500 ahead, 300 below the centre.</summary>
    protected Vector3 StrikePlace() =>
        new(PlayerPosition.X - D(BotSwarmConst.STRIKE_BEHIND) + RandomSource.Shared.Value * D(BotSwarmConst.STRIKE_SPREAD), D(BotSwarmConst.STRIKE_Y), 0f);
}

/// <summary>The swarm's placements and times (design units and seconds).</summary>
public static class BotSwarmConst
{
    public const float IDLE_TIME = 3f;
    public const float HAMMER_TIME = 3.8f;
    public const float STAR_TIME = 6f;
    public const float TANK_TIME = 4.5f;
    public const float WALL_TIME = 6f;
    public const float CIRCLE_TIME = 15f;

    public const float STRIKE_BEHIND = 500f;
    public const float STRIKE_SPREAD = 1000f;
    public const float STRIKE_Y = -300f;
    public const float TANK_AHEAD = 1600f;
    public const float WALL_INSIDE = 1300f;
    public const float WALL_Y = -400f;
    public const float STAR_SHOOT_DELAY = 1.8f;
    public const int STAR_SHOOTS = 4;
    public const float TANK_SHOOT_DELAY = 0.5f;
    public const float CIRCLE_ROOT_START = 2.35f;
    public const float CIRCLE_ROOT = 1.5f;
    public const float CIRCLE_FOLLOW = 2f;
    public const float CIRCLE_INTERVAL = 0.5f;

    /// <summary>Bots spawned from which the tank, then the circle formations come.</summary>
    public const int TANK_FROM = 100;
    public const int CIRCLE_FROM = 199;
}

/// <summary>The pause between formations at the portal; it decides the next formation.</summary>
public sealed class BotStateIdle : BotState
{
    public string previousState = string.Empty;

    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.IDLE_TIME;
        previousState = previous?.GetStateType() ?? string.Empty;
        Formation?.SetAnimation(0, "idle", true);
        var mid = botController?.portal != null ? botController.portal.PortalMid : botController?.PORTAL_POSITION ?? Vector2.Zero;
        PlaceFormation(new Vector3(mid.X, mid.Y, 0f));
    }

    public override void UpdateState()
    {
        if (CountDown()) MoveToNextState();
    }

    /// <summary>Tank after the strikes from 100 bots, circle after tank or wall from 199, else the formations in turn.</summary>
    public void MoveToNextState()
    {
        var m = stateMachine;
        if (m == null) return;
        var total = botController?.totalBots ?? 0;
        if ((previousState == "Hammer" || previousState == "Star") && total >= BotSwarmConst.TANK_FROM) m.SetState<BotStateTank>();
        else if ((previousState == "Tank" || previousState == "Wall") && total >= BotSwarmConst.CIRCLE_FROM) m.SetState<BotStateCircle>();
        else
            switch (previousState)
            {
                case "": m.SetState<BotStateHammer>(); break;
                case "Hammer": m.SetState<BotStateStar>(); break;
                case "Star": m.SetState<BotStateHammer>(); break;
                case "Tank": m.SetState<BotStateWall>(); break;
                case "Wall": m.SetState<BotStateTank>(); break;
                case "Circle": m.SetState<BotStateCircle>(); break;
            }
    }

    public override string GetStateType() => "Idle";
}

public sealed class BotStateHammer : BotState
{
    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.HAMMER_TIME;
        PlaceFormation(StrikePlace());
        Play("hammer");
        Queue("hammerTime");
    }

    public override string GetStateType() => "Hammer";
}

public sealed class BotStateStar : BotState
{
    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.STAR_TIME;
        PlaceFormation(StrikePlace());
        Play("star");
        for (var i = 0; i < BotSwarmConst.STAR_SHOOTS; i++) Queue("starShoot");
        Queue("starReverse");
        StrikeAfter(BotSwarmConst.STAR_SHOOT_DELAY, shoot);
    }

    // The strike, made with the state at the controller's creation.
    private readonly Action<BotController> shoot = static c => c.SpawnSlashForStar();

    public override string GetStateType() => "Star";
}

public sealed class BotStateTank : BotState
{
    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.TANK_TIME;
        PlaceFormation(new Vector3(PlayerPosition.X + D(BotSwarmConst.TANK_AHEAD), Globals.LOWERBOUNDARY, 0f));
        Play("tank");
        StrikeAfter(BotSwarmConst.TANK_SHOOT_DELAY, shoot);
    }

    // The strike, made with the state at the controller's creation.
    private readonly Action<BotController> shoot = static c => c.CannonAttack();

    public override string GetStateType() => "Tank";
}

public sealed class BotStateWall : BotState
{
    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.WALL_TIME;
        var f = Formation;
        if (f != null) f.Transform.Position = new Vector3(WallX(PlayerPosition.X), D(BotSwarmConst.WALL_Y), f.Transform.Position.Z);
        Play("wall");
        Queue("wallShoot");
    }

    /// <summary>The player's x kept 1300 design units inside both boundaries (the left one first, then the right).</summary>
    public static float WallX(float playerX)
    {
        var x = MathF.Max(playerX, Globals.LEFTBOUNDARY + D(BotSwarmConst.WALL_INSIDE));
        return MathF.Min(x, Globals.RIGHTBOUNDARY - D(BotSwarmConst.WALL_INSIDE));
    }

    public override string GetStateType() => "Wall";
}

public sealed class BotStateCircle : BotState
{
    // The shot of every turn, made with the state at the controller's creation.
    private readonly Action shoot;

    public BotStateCircle() => shoot = Shoot;

    private void Shoot()
    {
        var c = botController;
        if (EngineObject.IsAlive(c)) c.CircleShoot();
    }

    public override void DidEnterWithPreviousState(State? previous)
    {
        timeToRun = BotSwarmConst.CIRCLE_TIME;
        var c = botController;
        PlaceFormation(PlayerPosition);
        Play("circle");
        if (c == null) return;
        c.rootBone?.SetScale(BotSwarmConst.CIRCLE_ROOT_START, BotSwarmConst.CIRCLE_ROOT_START);
        c.circleShoot = Tween.Sequence().AppendCallback(shoot).AppendInterval(BotSwarmConst.CIRCLE_INTERVAL).SetId(BotController.CircleScheduleID).SetLoops(-1);
    }

    public override void UpdateState()
    {
        var c = botController;
        var f = Formation;
        if (f != null)
        {
            var p = PlayerPosition;
            var q = f.Transform.Position;
            var k = Time.DeltaTime * BotSwarmConst.CIRCLE_FOLLOW;
            f.Transform.Position = new Vector3(q.X + (p.X - q.X) * k, q.Y + (p.Y - q.Y) * k, 0f);
        }
        c?.rootBone?.SetScale(BotSwarmConst.CIRCLE_ROOT, BotSwarmConst.CIRCLE_ROOT);
        if (!CountDown()) return;
        c?.circleShoot.Kill();
        BackToIdle();
    }

    public override string GetStateType() => "Circle";
}

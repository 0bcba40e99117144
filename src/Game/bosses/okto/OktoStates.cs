using System.Globalization;

namespace Game.Bosses;

/// <summary>
/// The base of the octopus's states. The first entry takes the machine and the boss and runs the state's
/// <see cref="Setup"/> (mixes, its time T from the animations' durations, the arena width where it sets one);
/// re-entries skip it. Every update first adds the frame time to <see cref="currentTime"/>. The machine never
/// re-enters the state it is in.
/// </summary>
public abstract class OktoState : State
{
    public OktoPussStateMachine? oktoPussStateMachine;
    public OktoPuss? okto;

    /// <summary>The state's time T in seconds.</summary>
    public float timeToRun;

    /// <summary>Seconds since the last entry (for states that restart their clock).</summary>
    public float currentTime;

    protected const int Repeating = OktoConst.TRACK_REPEATING;
    protected const int Main = OktoConst.TRACK_MAIN;
    protected const int Alt = OktoConst.TRACK_ALT;

    /// <summary>Takes the machine and its boss, then the state's own set-up; once.</summary>
    public void Init()
    {
        oktoPussStateMachine = stateMachine as OktoPussStateMachine;
        okto = oktoPussStateMachine?.okto;
        if (okto != null) Setup(okto);
    }

    public sealed override void DidEnterWithPreviousState(State? previousState)
    {
        if (oktoPussStateMachine == null) Init();
        if (okto != null) Enter(okto, previousState);
    }

    public sealed override void UpdateState()
    {
        currentTime += Time.DeltaTime;
        if (okto != null) Step(okto);
    }

    public override bool IsValidNextState(State state) => state != this;

    public sealed override void WillExitWithNextState(State nextState)
    {
        if (okto != null) Exit(okto);
    }

    public override string GetStateType() => GetType().Name;

    /// <summary>Mixes, T and the arena width, at the first entry.</summary>
    protected abstract void Setup(OktoPuss boss);

    protected abstract void Enter(OktoPuss boss, State? previous);

    protected virtual void Step(OktoPuss boss)
    {
    }

    protected virtual void Exit(OktoPuss boss)
    {
    }

    /// <summary>After T (the clock past T).</summary>
    protected bool TimeUp => currentTime > timeToRun;

    protected void Go<T>() where T : State => oktoPussStateMachine?.EnterState<T>();

    protected float Dur(string animation) => okto?.AnimationDuration(animation) ?? 0f;

    protected static float D(float design) => Globals.DesignToWorld(design);

    protected static Vector3 PlayerPosition(OktoPuss boss) => boss.player != null ? boss.player.Transform.Position : boss.Transform.Position;

    /// <summary>The 2D distance between player and body.</summary>
    protected static float PlayerDistance(OktoPuss boss)
    {
        var p = PlayerPosition(boss);
        var b = boss.Transform.Position;
        return new Vector2(p.X - b.X, p.Y - b.Y).Length();
    }

    /// <summary>A tween sequence under the boss's id moves the body to the depth (design units) under the water line in 1 s.</summary>
    protected static void SinkTo(OktoPuss boss, float depth)
    {
        var x = boss.Transform.Position.X;
        Tween.Sequence().Append(boss.Transform.TweenMove(new Vector3(x, Globals.LOWERBOUNDARY - D(depth), 0f), OktoStates.SinkSeconds)).SetId(boss.tweenId);
    }

    /// <summary>Within the melee distance the tentacle strike, else the second phase's idle.</summary>
    protected void StrikeOrIdle(OktoPuss boss)
    {
        if (PlayerDistance(boss) < OktoConst.MELEE_ATTACK_DISTANCE) Go<OktoStateTentacleAttack>();
        else Go<OktoStateIdlePhase2>();
    }
}

/// <summary>The states' shared numbers.</summary>
public static class OktoStates
{
    public const float EntryTimeScale = 5f;
    public const float EntryBossHeight = 500f;
    public const float GroundWalkReach = 19f;
    public const float GroundWalkSpeed = 8f;
    public const float GroundWalkPast = 11f;
    public const float DashSpeed = 16f;
    public const float DashCatchUp = 14f;
    public const float DashEndEarly = 0.17f;
    public const float JellyChance = 0.45f;
    public const float StrikeShare = 0.75f;
    public const float Phase3TimeScale = 0.75f;
    public const float SinkSeconds = 1f;
    public const float Phase4Depth = 60f;
    public const float SwarmDepth = 40f;
}

/// <summary>The rise from the water at five times the entry's speed, blocking.</summary>
public class OktoStateEntry : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("entry2", "idle3", 0.1f);
        timeToRun = Dur("entry2");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.SetAnimation(Main, "entry2", false);
        boss.AddAnimation(Repeating, "Glow and fan", true);
        boss.SkeletonTimeScale = OktoStates.EntryTimeScale;
        timeToRun = Dur("entry2") / boss.SkeletonTimeScale;
        var p = boss.Transform.Position;
        Globals.bossPosition = new Vector3(p.X, p.Y + D(OktoStates.EntryBossHeight), 0f);
        boss.BlockDamage = true;
    }

    protected override void Step(OktoPuss boss)
    {
        if (TimeUp) Go<OktoStateIdleGround>();
    }

    protected override void Exit(OktoPuss boss)
    {
        boss.SkeletonTimeScale = 1f;
        boss.BlockDamage = false;
    }
}

/// <summary>The ground idle with its gun overlay; it walks after 2T or when the player is 19 units away.</summary>
public class OktoStateIdleGround : OktoState
{
    protected override void Setup(OktoPuss boss) => timeToRun = Dur("idle3");

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.SetAnimation(Main, "idle3", true);
        boss.SetAnimation(Alt, "attack idle", false);
        currentTime = 0f;
    }

    // Three tests on their own: when more than one holds the machine refuses the second entry.
    protected override void Step(OktoPuss boss)
    {
        var x = boss.Skeleton != null ? boss.Skeleton.Transform.Position.X : boss.Transform.Position.X;
        var px = PlayerPosition(boss).X;
        if (currentTime > 2f * timeToRun) Go<OktoStateWalkGround>();
        if (x < px - OktoStates.GroundWalkReach) Go<OktoStateWalkGround>();
        if (x > px + OktoStates.GroundWalkReach) Go<OktoStateWalkGround>();
    }
}

/// <summary>The ground walk the way it faces, until 11 units past the player; then it turns round.</summary>
public class OktoStateWalkGround : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
    }

    protected override void Enter(OktoPuss boss, State? previous) => boss.SetAnimation(Main, "attack phase4", true);

    protected override void Step(OktoPuss boss)
    {
        var dt = Time.DeltaTime;
        var p = boss.Transform.Position;
        var px = PlayerPosition(boss).X;
        if (boss.GetRootScaleX() > 0f)
        {
            p.X -= OktoStates.GroundWalkSpeed * dt;
            boss.Transform.Position = p;
            if (p.X < px - OktoStates.GroundWalkPast) TurnRound(boss);
        }
        else
        {
            p.X += OktoStates.GroundWalkSpeed * dt;
            boss.Transform.Position = p;
            if (p.X > px + OktoStates.GroundWalkPast) TurnRound(boss);
        }
    }

    private void TurnRound(OktoPuss boss)
    {
        boss.SetRootScaleX(-boss.GetRootScaleX());
        Go<OktoStateIdleGround>();
    }
}

/// <summary>A state that blocks damage until it is left and goes on to <typeparamref name="TNext"/> after its time.</summary>
public abstract class OktoBlockingState<TNext> : OktoState where TNext : State
{
    protected override void Step(OktoPuss boss)
    {
        if (TimeUp) Go<TNext>();
    }

    protected override void Exit(OktoPuss boss) => boss.BlockDamage = false;
}

/// <summary>A block: its animation once with damage blocked, then the phase's idle; it remembers the state it came from.</summary>
public abstract class OktoBlockState<TIdle> : OktoBlockingState<TIdle> where TIdle : State
{
    public State? prevState;

    /// <summary>The block's animation, which also gives the state its time.</summary>
    protected abstract string Animation { get; }

    protected override void Setup(OktoPuss boss) => timeToRun = Dur(Animation);

    protected override void Enter(OktoPuss boss, State? previous)
    {
        currentTime = 0f;
        boss.SetAnimation(Main, Animation, false);
        boss.BlockDamage = true;
        prevState = previous;
    }
}

/// <summary>The ground block.</summary>
public class OktoStateBlock : OktoBlockState<OktoStateIdleGround>
{
    protected override string Animation => "block1";
}

/// <summary>The change to the second phase, blocking.</summary>
public class OktoStateEntryPhase2 : OktoBlockingState<OktoStateIdlePhase2>
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("transition", "idle1", 0.2f);
        timeToRun = Dur("idle3") + Dur("transition");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.SetAnimation(Main, "idle3", false);
        boss.AddAnimation(Main, "transition", false);
        boss.SetAnimation(Alt, "DisableGuns", false);
        currentTime = 0f;
        boss.BlockDamage = true;
    }
}

/// <summary>
/// The second phase's idle, which picks the next move by where it came from: the strike right after the phase
/// began, a ranged attack after a dash, a dash after anything else.
/// </summary>
public class OktoStateIdlePhase2 : OktoState
{
    public State? previousState;

    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("transition", "idle1", 0.2f);
        boss.SetMix("idle1", "dash_inplace", 0.2f);
        timeToRun = Dur("idle1");
        boss.BlockDamage = false;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.AddAnimation(Main, "idle1", true);
        previousState = previous;
        currentTime = 0f;
    }

    protected override void Step(OktoPuss boss)
    {
        if (!(currentTime > 2f * timeToRun)) return;
        var came = previousState?.GetStateType();
        if (came == nameof(OktoStateEntryPhase2)) Go<OktoStateTentacleAttack>();
        else if (came != nameof(OktoStateWalkPhase2)) Go<OktoStateWalkPhase2>();
        else if (RandomSource.Shared.Value < OktoStates.JellyChance) Go<OktoStateSummonJellyFish>();
        else Go<OktoStateDoubleRocket>();
    }
}

/// <summary>The dash toward and past the player, blocking, ended by its time.</summary>
public class OktoStateWalkPhase2 : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("dash_inplace", "idle1 flip3", 0.1f);
        boss.SetMix("idle1 flip3", "idle1", 0.25f);
        timeToRun = Dur("dash_inplace");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.SetAnimation(Main, "dash_inplace", false);
        boss.ScaleXCheck();
        currentTime = 0f;
        boss.BlockDamage = true;
    }

    protected override void Step(OktoPuss boss)
    {
        if (currentTime > timeToRun - OktoStates.DashEndEarly)
        {
            boss.AddAnimation(Main, "idle1 flip3", false);
            Go<OktoStateIdlePhase2>();
            return;
        }
        var dt = Time.DeltaTime;
        var p = boss.Transform.Position;
        var px = PlayerPosition(boss).X;
        if (boss.GetRootScaleX() > 0f)
        {
            p.X -= OktoStates.DashSpeed * dt;
            if (p.X > px) p.X -= OktoStates.DashCatchUp * dt;
        }
        else
        {
            p.X += OktoStates.DashSpeed * dt;
            if (p.X < px) p.X += OktoStates.DashCatchUp * dt;
        }
        boss.Transform.Position = p;
    }

    protected override void Exit(OktoPuss boss) => boss.BlockDamage = false;
}

/// <summary>The second phase's block.</summary>
public class OktoStateBlockPhase2 : OktoBlockState<OktoStateIdlePhase2>
{
    protected override string Animation => "block2";
}

/// <summary>Jellyfish summoned by the animation; then the strike when the player is near, else the idle.</summary>
public class OktoStateSummonJellyFish : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle1", "SummonJellyFish", 0.2f);
        boss.SetMix("SummonJellyFish", "idle2", 0.2f);
        boss.SetMix("idle2", "idle1", 0.4f);
        timeToRun = Dur("SummonJellyFish") + 2f * Dur("idle2");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        currentTime = 0f;
        boss.SetAnimation(Main, "SummonJellyFish", false);
        boss.AddAnimation(Main, "idle2", true);
    }

    protected override void Step(OktoPuss boss)
    {
        if (TimeUp) StrikeOrIdle(boss);
    }

    protected override void Exit(OktoPuss boss) => boss.BlockDamage = false;
}

/// <summary>Three claw-rocket volleys with the arms turning to the player; then the strike or the idle.</summary>
public class OktoStateDoubleRocket : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle1", "attack phase2e", 0.5f);
        boss.SetMix("attack phase2e", "idle1", 0.7f);
        boss.SetMix("attack phase2e", "attack phase2e", 0.2f);
        timeToRun = 3f * Dur("attack phase2e") + Dur("idle1");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        currentTime = 0f;
        boss.SetAnimation(Main, "attack phase2e", false);
        boss.AddAnimation(Main, "attack phase2e", false);
        boss.AddAnimation(Main, "attack phase2e", false);
        boss.AddAnimation(Main, "idle1", false);
        boss.AddAnimation(Main, "idle1", false);
    }

    protected override void Step(OktoPuss boss)
    {
        if (TimeUp) StrikeOrIdle(boss);
        boss.ArmTracking();
    }
}

/// <summary>The tentacle strike: it aims all through and hurts in its first three quarters.</summary>
public class OktoStateTentacleAttack : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle1", "attack phase2A2", 0.2f);
        boss.SetMix("attack phase2A2", "idle1", 0.2f);
        timeToRun = Dur("attack phase2A2");
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        currentTime = 0f;
        boss.SetAnimation(Main, "attack phase2A2", false);
        boss.AddAnimation(Main, "idle1", true);
    }

    protected override void Step(OktoPuss boss)
    {
        if (currentTime < OktoStates.StrikeShare * timeToRun) boss.TentacleAttackCollision();
        boss.TentacleAttackTracking();
        if (TimeUp) Go<OktoStateIdlePhase2>();
    }
}

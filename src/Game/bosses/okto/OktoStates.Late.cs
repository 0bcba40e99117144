/*
 * Plays the boss's third and fourth phases and its death as states on one pattern: Setup registers
 * animation mixes and, where needed, a run time and arena width, while Enter starts the animations
 * and sets the clock and damage block. OktoPuss starts the chain at three points: TakeHit below
 * half health, DestroyTentacles at the fourth pair, and Destroy. In between, a blocking state
 * names its successor as its type argument. Damage block, time scale and arena width are held on
 * the boss and carry over from one state to the next.
 */
using System.Globalization;

namespace Game.Bosses;

// The third and fourth phases' states and the death.

/// <summary>The change to the third phase in a narrower arena, blocking; its time follows the skeleton's speed.</summary>
public class OktoStateEntryPhase3 : OktoBlockingState<OktoStateAttackPhase3>
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle1", "idle2", 0.2f);
        timeToRun = 2f * Dur("idle2");
        // Sets only the target: FollowWithArena closes a share of the gap each frame, so the edges
        // glide to the new width.
        boss.BoundryDistance = OktoConst.PHASE_3_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = false;
        boss.SetAnimation(Main, "idle2", true);
        // Dividing by the time scale keeps the stay at two loops: a 2 s loop at scale 1.1 gives
        // about 3.64 s.
        timeToRun = 2f * Dur("idle2") / boss.SkeletonTimeScale;
        if (currentTime == 0f) boss.BlockDamage = true;
        currentTime = 0f;
    }
}

/// <summary>The third phase's repeated pincher volleys; it ends when the fourth tentacle pair is lost.</summary>
public class OktoStateAttackPhase3 : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle2", "attack phase2B", 0.2f);
        boss.SetMix("attack phase2B", "idle2", 0.75f);
        boss.SetMix("attack phase2B", "attack phase2B", 0.1f);
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = false;
        boss.SetAnimation(Main, "attack phase2B", true);
        currentTime = 0f;
        boss.SkeletonTimeScale = OktoStates.Phase3TimeScale;
        // While blocked, TakeHit returns before it adds to the accumulator, so tentacle pairs can
        // be lost only from here on. With 10000 maximum health a pair goes above 500: hits of 105
        // count 125 each, so the fifth one takes it.
        boss.BlockDamage = false;
    }
}

/// <summary>The change to the fourth phase: down to the water, blocking.</summary>
public class OktoStateEntryPhase4 : OktoBlockingState<OktoStateSummonJellyFishSwarm>
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle2", "attack phase3 transition1", 0.5f);
        boss.SetMix("attack phase2B", "attack phase3 transition1", 0.5f);
        timeToRun = Dur("attack phase3 transition1");
        boss.BoundryDistance = OktoConst.PHASE_3_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = true;
        boss.SetAnimation(Main, "attack phase3 transition1", false);
        // Comes too late for the hit that cost the fourth pair: TakeHit is already past its block
        // test and still applies that damage.
        boss.BlockDamage = true;
        SinkTo(boss, OktoStates.Phase4Depth);
        currentTime = 0f;
        // DestroyTentacles has just set 0.35 × 4 + 0.75 = 2.15; back at 1, the transition plays
        // for the unscaled duration stored in timeToRun.
        boss.SkeletonTimeScale = 1f;
    }
}

/// <summary>The swarm: fifteen jellyfish over 15 s, blocking; the swarm's own timer moves on to the idle.</summary>
public class OktoStateSummonJellyFishSwarm : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("attack phase3 transition1", "attack phase3", 0.04f);
        boss.BoundryDistance = OktoConst.PHASE_3_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = true;
        boss.SetAnimation(Main, "attack phase3", true);
        boss.BlockDamage = true;
        SinkTo(boss, OktoStates.SwarmDepth);
        currentTime = 0f;
        boss.SummonJellyFishSwarm();
    }

    /// <summary>
    /// A following state that must block has to raise the flag in its own Enter, as
    /// OktoStateIdlePhase4 does.
    /// </summary>
    protected override void Exit(OktoPuss boss) => boss.BlockDamage = false;
}

/// <summary>The fourth phase's idle, blocking, before its attack.</summary>
public class OktoStateIdlePhase4 : OktoBlockingState<OktoStateAttackPhase4>
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("attack phase3 transition1", "idle4", 0.04f);
        timeToRun = 3f * Dur("idle4");
        boss.BoundryDistance = OktoConst.PHASE_3_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = false;
        boss.SetAnimation(Main, "idle4", true);
        boss.BlockDamage = true;
        SinkTo(boss, OktoStates.Phase4Depth);
        currentTime = 0f;
    }
}

/// <summary>The endless fourth-phase attack (missiles, blades, jump), restarted every T within the state.</summary>
public class OktoStateAttackPhase4 : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle4", "attack phase3c2", 0.04f);
        boss.SetMix("attack phase3c2", "attack phase3b", 0.04f);
        boss.SetMix("attack phase3b", "idle4", 0.04f);
        // Covers the two one-shot animations only; the looping idle4 queued behind them just fills
        // any gap until Step restarts the cycle.
        timeToRun = Dur("attack phase3c2") + Dur("attack phase3b");
        boss.BoundryDistance = OktoConst.PHASE_4_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        Globals.bossShouldStayOnScreen = true;
        boss.SetAnimation(Main, "attack phase3c2", false);
        boss.AddAnimation(Main, "attack phase3b", false);
        boss.AddAnimation(Main, "idle4", true);
        Log.Info("enetered" + timeToRun.ToString(CultureInfo.InvariantCulture));
        boss.BlockDamage = false;
        currentTime = 0f;
    }

    /// <summary>
    /// Restarts by calling Enter directly, not through the state machine, so Exit does not run
    /// between cycles and whatever is added to Enter repeats in each one.
    /// </summary>
    protected override void Step(OktoPuss boss)
    {
        if (!TimeUp) return;
        currentTime = 0f;
        Enter(boss, this);
    }

    protected override void Exit(OktoPuss boss) => boss.BlockDamage = false;
}

/// <summary>The death: the defeat animations, blocking for good, and the shadow following the sinking skeleton.</summary>
public class OktoStateDeath : OktoState
{
    protected override void Setup(OktoPuss boss)
    {
        boss.SetMix("idle5", "defeat3", 0.04f);
        timeToRun = Dur("idle5") + Dur("defeat3");
        boss.BoundryDistance = OktoConst.PHASE_4_BOUNDARY_DISTANCE;
    }

    protected override void Enter(OktoPuss boss, State? previous)
    {
        boss.SetAnimation(Main, "idle5", false);
        boss.AddAnimation(Main, "defeat3", false);
        boss.AddAnimation(Main, "defeat damage", true);
        boss.SetAnimation(Repeating, "Glow and fan off", true);
        // The body stays after Destroy and this state has no Exit to lift the block, so TakeHit
        // keeps ignoring hits.
        boss.BlockDamage = true;
        currentTime = 0f;
    }

    /// <summary>
    /// Still runs after death because OktoPuss.Update tests only initialized. Time running out does
    /// not end the state; it starts the shadow placement, repeated on each later step.
    /// </summary>
    protected override void Step(OktoPuss boss)
    {
        if (!TimeUp) return;
        var y = boss.Skeleton != null ? boss.Skeleton.Transform.Position.Y : boss.Transform.Position.Y;
        boss.PlaceShadow(y);
    }
}

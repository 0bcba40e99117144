using Engine;
using Game.Bosses;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>
/// The swarm's timers in its test-bed boss mission: a formation's delayed strike and the volleys' held bullets let
/// go one by one each take a kept callback, so the fight's later formations and volleys make none.
/// </summary>
[Collection("Game")]
public sealed class SwarmTimerAllocationTests(BuiltTables content) : SwarmTestBase(content), IClassFixture<BuiltTables>
{
    // A formation that strikes after a delay (the star, the tank) takes a kept strike for its timer: once one has
    // struck, entering the formation again makes no callback of its own, and the strike still comes.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("Star")]
    [InlineData("Tank")]
    public void A_striking_formation_entered_again_allocates_nothing_for_its_strike(string formation)
    {
        var c = Held();
        KeepPlayerAlive();
        var machine = c._botStateMachine!;
        var stuck = 0;
        long Enter()
        {
            machine.SetState<BotStateIdle>();
            c.stick = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (formation == "Star") machine.SetState<BotStateStar>();
            else machine.SetState<BotStateTank>();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Seconds(BotSwarmConst.STAR_SHOOT_DELAY + 0.2f);
            if (c.stick) stuck++;
            return bytes;
        }
        // The first entries meet the formation's animations and the strike's own first use.
        Enter();
        Enter();
        AllocationRuns.Fresh(Enter).AssertClean();
        Assert.Equal(formation, machine.GetState()!.GetStateType());
        Assert.True(stuck >= 3, $"{stuck} strikes came");
    }

    // The circle formation shoots on a timer with a kept callback: entering it again makes nothing, and its shots
    // still come.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_circle_formation_entered_again_allocates_nothing_for_its_shots()
    {
        var c = Held();
        KeepPlayerAlive();
        var machine = c._botStateMachine!;
        var shots = new List<int>();
        long Enter()
        {
            machine.SetState<BotStateIdle>();
            Frames();
            var before = GC.GetAllocatedBytesForCurrentThread();
            machine.SetState<BotStateCircle>();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            shots.Add(BulletsFlown(36));
            c.circleShoot.Kill();
            Seconds(2f);
            return bytes;
        }
        Enter();
        AllocationRuns.Fresh(Enter).AssertClean();
        Assert.All(shots, n => Assert.True(n >= 2, $"{n} shots came"));
    }

    // The controller's creation made the strikes a formation waits with: two formations' strikes waiting at once,
    // each the first of the fight, make nothing, and both strike.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_fights_first_strikes_waiting_together_allocate_nothing()
    {
        var c = Held();
        KeepPlayerAlive();
        var machine = c._botStateMachine!;
        var formation = c._botParent!;
        // The formation's animations have run once.
        formation.SetAnimation(0, "star", false);
        formation.SetAnimation(0, "tank", false);
        machine.SetState<BotStateIdle>();
        Frames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        machine.SetState<BotStateStar>();
        machine.SetState<BotStateIdle>();
        machine.SetState<BotStateTank>();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Seconds(BotSwarmConst.TANK_SHOOT_DELAY + 0.2f);
        Assert.True(c.stick);
        c.stick = false;
        Seconds(BotSwarmConst.STAR_SHOOT_DELAY - BotSwarmConst.TANK_SHOOT_DELAY);
        Assert.True(c.stick);
        Assert.Equal(0, bytes);
    }

    // A formation's volley holds its bullets and lets each go on a timer: once the first volleys have let theirs go,
    // a volley's timers make nothing, and every bullet still flies.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("slash", BotController.SLASH_BULLETS)]
    [InlineData("wall", BotController.WALL_BULLETS)]
    [InlineData("cannon", 1)]
    public void A_volley_after_the_first_lets_its_bullets_go_without_allocating(string volley, int bullets)
    {
        var c = Held();
        KeepPlayerAlive();
        var flown = new List<int>();
        long Fire()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            switch (volley)
            {
                case "slash": c.SpawnSlashForStar(); break;
                case "wall": c.WallShoot(); break;
                default: c.CannonAttack(); break;
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            flown.Add(BulletsFlown(30 * 3));
            Seconds(2f);
            return bytes;
        }
        Fire();
        Fire();
        AllocationRuns.Fresh(Fire).AssertClean();
        Assert.All(flown, n => Assert.True(n >= bullets, $"{n} of {bullets} bullets flew"));
    }

    // The formation skeleton keeps spare track entries for the longest chain a formation queues: the fight's first
    // star (its animation, its shots, its reverse) takes every entry from them.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_first_star_formations_animations_make_no_track_entry()
    {
        var c = Held();
        var formation = c._botParent!;
        // One animation call first, so that the path has run once.
        formation.AddAnimation(0, "hammer", true, 0f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        formation.SetAnimation(0, "star", false);
        for (var i = 0; i < BotSwarmConst.STAR_SHOOTS; i++) formation.AddAnimation(0, "starShoot", false, 0f);
        formation.AddAnimation(0, "starReverse", false, 0f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("star", formation.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0, bytes);
        Assert.Empty(Errors);
    }

    // The enemy bullets seen flying over a number of frames.
    private int BulletsFlown(int frames)
    {
        var seen = new HashSet<Game.Weapons.Bullet>();
        for (var f = 0; f < frames; f++)
        {
            Frames();
            foreach (var b in Shared.enemyBulletInUse)
                if (b.GameObject.ActiveSelf) seen.Add(b);
        }
        return seen.Count;
    }
}

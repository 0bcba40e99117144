using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// A kind whose step does nothing while its gate is off leaves the update walk meanwhile. Two bots of a real battle
/// are compared frame by frame, one of them stepping through as before, while their gates are switched between
/// frames, and during the walk before and after their places; a subclass with a step of its own keeps it.
/// </summary>
[Collection("Game")]
public sealed class EnemyScheduleTwinTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public EnemyScheduleTwinTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Gm.player!.canHit = false;
    }

    // Runs what it is given in its own step, at its place in the walk.
    private sealed class Switcher : Behaviour
    {
        public Action? next;

        protected internal override void Update()
        {
            next?.Invoke();
            next = null;
        }
    }

    private sealed class OwnStepBot : BugBot
    {
        public int steps;

        protected override void Update()
        {
            steps++;
            base.Update();
        }
    }

    public enum By
    {
        Test,
        Before,
        After,
    }

    [Theory]
    [InlineData(By.Test, By.Test)]
    [InlineData(By.Before, By.Before)]
    [InlineData(By.After, By.After)]
    [InlineData(By.Before, By.After)]
    [InlineData(By.After, By.Before)]
    public void A_bot_out_of_the_walk_while_its_gate_is_off_flies_as_one_that_steps_through(By off, By on)
    {
        var before = new GameObject("before").AddComponent<Switcher>();
        Frames();
        var pair = new[] { Bot(), Bot() };
        pair[1].keepsUnscheduledSteps = true;
        foreach (var b in pair)
        {
            b.stats.speed = 11f;
            b.stats.turnSpeed = 5.5f;
            b.rotationAngle = 30f;
            b.stickyPos = Vector2.Zero;
            b.Transform.Position = Gm.player!.Transform.Position + new Vector3(12f, 4f, 0f);
        }
        Frames();
        var after = new GameObject("after").AddComponent<Switcher>();
        var paused = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            // Off, on a few frames later, off and on again in one frame, off for a long while.
            if (frame is 5 or 30 or 31 or 50) Switch(pair, false, off, before, after);
            if (frame is 12 or 31 or 70) Switch(pair, true, on, before, after);
            Frames();
            Assert.Equal(Look(pair[1]), Look(pair[0]));
            if (Runtime.UpdatesPaused(pair[0])) paused++;
            Assert.False(Runtime.UpdatesPaused(pair[1]));
        }
        Assert.InRange(paused, 20, 70);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_subclass_with_a_step_of_its_own_keeps_it_while_the_gate_is_off_and_one_without_leaves_the_walk()
    {
        var own = new GameObject("own").AddComponent<OwnStepBot>();
        var ring = Bot("BUGBOT2");
        Assert.IsType<BugBot2>(ring);
        Frames();
        own.scheduleUpdate = false;
        ring.scheduleUpdate = false;
        var steps = own.steps;
        Frames(3);
        Assert.Equal(steps + 3, own.steps);
        Assert.False(Runtime.UpdatesPaused(own));
        Assert.True(Runtime.UpdatesPaused(ring));
        ring.scheduleUpdate = true;
        Assert.False(Runtime.UpdatesPaused(ring));
    }

    private static void Switch(BugBot[] pair, bool value, By by, Switcher before, Switcher after)
    {
        void Set()
        {
            foreach (var b in pair) b.scheduleUpdate = value;
        }
        var at = by == By.Before ? before : after;
        if (by == By.Test) Set();
        else at.next += Set;
    }

    private static BugBot Bot(string name = Globals.BUG_BOT) =>
        Assert.IsAssignableFrom<BugBot>(Gm.SpawnEnemy(name, new Vector2(0f, 3f)));

    // What a bot's step changes: its place and heading, its speed, its gate.
    private static string Look(BugBot b) =>
        $"{b.Transform.Position.X:R} {b.Transform.Position.Y:R} {(b.enemySprite != null ? b.enemySprite.Transform.ZRotation : 0f):R} {b.rotationAngle:R} {b.stats.speed:R} {b.scheduleUpdate} {b.isDead}";
}

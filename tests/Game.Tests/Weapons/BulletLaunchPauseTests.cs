using System.Numerics;
using Engine;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;
using static Game.Tests.Weapons.BulletResetShortcutTests;

namespace Game.Tests.Weapons;

/// <summary>
/// A launch, or an end that only starts a wait, pauses a plain bullet at once rather than leaving it a step that
/// would do nothing but pause it again. Such a bullet is compared, frame by frame and then field by field, with one
/// launched the same way and left awake for that step, whoever launches it and wherever the walk is then.
/// </summary>
[Collection("Game")]
public sealed class BulletLaunchPauseTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BulletLaunchPauseTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
        // Nothing else in the sky to meet the bullets.
        Gm.eFactory!.SetEnabled(false);
    }

    public enum LaunchedBy
    {
        // Between two frames, as a shooter outside the frame does.
        BetweenFrames,
        // By a step the walk comes to after the bullets' places.
        StepAfterTheBullets,
        // By a step the walk comes to before them: each bullet is then listed afresh, after it.
        StepBeforeTheBullets,
    }

    public enum Then
    {
        Nothing,
        // Launched again while its first lifetime runs, which then still ends it.
        LaunchedAgain,
        // Ended with its splash from outside, as a hit in the collision pass ends it.
        EndedWithSplash,
    }

    // Runs an action in its step on the frame it is asked to.
    private sealed class Launcher : Behaviour
    {
        public Action? due;

        protected internal override void Update() => Interlocked.Exchange(ref due, null)?.Invoke();
    }

    [Theory]
    // The lifetime ends the flight; the splash's wait follows.
    [InlineData(LaunchedBy.BetweenFrames, 0.5f, 5f, Then.Nothing, 4)]
    [InlineData(LaunchedBy.StepAfterTheBullets, 0.5f, 5f, Then.Nothing, 9)]
    [InlineData(LaunchedBy.StepBeforeTheBullets, 0.5f, 5f, Then.Nothing, 1)]
    // The launch's move ends first (in the tween pass), whose splash starts the only wait but the lifetime's.
    [InlineData(LaunchedBy.BetweenFrames, 3f, 0.4f, Then.Nothing, 13)]
    [InlineData(LaunchedBy.StepAfterTheBullets, 3f, 0.4f, Then.Nothing, 15)]
    [InlineData(LaunchedBy.StepBeforeTheBullets, 3f, 0.4f, Then.Nothing, 2)]
    [InlineData(LaunchedBy.BetweenFrames, 0.6f, 5f, Then.LaunchedAgain, 11)]
    [InlineData(LaunchedBy.StepAfterTheBullets, 0.6f, 5f, Then.LaunchedAgain, 7)]
    [InlineData(LaunchedBy.StepBeforeTheBullets, 0.6f, 5f, Then.LaunchedAgain, 12)]
    [InlineData(LaunchedBy.BetweenFrames, 0.9f, 5f, Then.EndedWithSplash, 6)]
    [InlineData(LaunchedBy.StepAfterTheBullets, 0.9f, 5f, Then.EndedWithSplash, 7)]
    [InlineData(LaunchedBy.StepBeforeTheBullets, 0.9f, 5f, Then.EndedWithSplash, 6)]
    // The lifetime runs out while the splash shows.
    [InlineData(LaunchedBy.StepBeforeTheBullets, 0.3f, 5f, Then.EndedWithSplash, 8)]
    [InlineData(LaunchedBy.StepAfterTheBullets, 0.3f, 5f, Then.EndedWithSplash, 9)]
    public void A_bullet_paused_at_its_launch_flies_and_ends_as_one_left_awake_for_its_next_step(LaunchedBy by, float lifetime, float moveSeconds, Then then, int comparedAt)
    {
        Launcher? launcher = null;
        if (by == LaunchedBy.StepBeforeTheBullets) launcher = new GameObject("launcher").AddComponent<Launcher>();
        var shortcut = Flying();
        var longWay = Flying();
        if (by == LaunchedBy.StepAfterTheBullets) launcher = new GameObject("launcher").AddComponent<Launcher>();
        var pair = new[] { shortcut, longWay };
        var hits = new int[2];
        // Pool bullets are drawn in the order they were made; these two are drawn alike.
        foreach (var b in pair)
        {
            b.orderInLayer = 3;
            b.SetSortingLayer(b.layerName, 3);
        }
        Frames(2);
        if (by == LaunchedBy.StepBeforeTheBullets)
        {
            // Switched off and on, as a reset and a new shot leave a pooled bullet: listed again, after the launcher.
            foreach (var b in pair) b.GameObject.SetActive(false);
            Frames();
        }
        var pausedAfter = new bool[2];
        var launched = false;
        // One hit action for both, so that their fields hold the same one.
        Action<Bullet> onHit = b => hits[Array.IndexOf(pair, b)]++;
        void Launch()
        {
            for (var i = 0; i < 2; i++)
            {
                var b = pair[i];
                if (!launched) b.Transform.Position = new Vector3(1f, 2f, 0f);
                b.duration = lifetime;
                b.PlayBulletAnim(moveSeconds, new Vector2(3f, 0f), false, null, onHit);
                pausedAfter[i] = Runtime.UpdatesPaused(b);
            }
            launched = true;
            // Whatever a shooter changes on a bullet wakes it: the long way's bullet takes its next step.
            longWay.isFireBallActive = false;
        }
        void End()
        {
            for (var i = 0; i < 2; i++)
            {
                pair[i].RemoveWithSplash();
                pausedAfter[i] = Runtime.UpdatesPaused(pair[i]);
            }
            longWay.isFireBallActive = false;
        }
        void Now(Action a)
        {
            if (by == LaunchedBy.BetweenFrames) a();
            else launcher!.due = a;
        }

        Now(Launch);
        var seen = new List<string>[] { [], [] };
        var splashShown = false;
        try
        {
            for (var frame = 0; frame < 40; frame++)
            {
                // Slow and fast stretches, so that the frames passed over count unequal deltas.
                Time.TimeScale = frame % 7 < 3 ? 0.37f : 1.6f;
                if (frame == 5 && then != Then.Nothing) Now(then == Then.LaunchedAgain ? Launch : End);
                Frames();
                if (frame == 0 || (frame == 5 && then != Then.Nothing)) Assert.True(pausedAfter[0], "the bullet was paused at once");
                if (moveSeconds < lifetime && shortcut.splashAnim!.GameObject.ActiveSelf && !splashShown)
                {
                    // The move's end in the tween pass showed the splash and started its wait: paused at once, as
                    // the long way's bullet is woken to take its next step.
                    splashShown = true;
                    Assert.True(Runtime.UpdatesPaused(shortcut), "the splash's start paused the bullet");
                    longWay.isFireBallActive = false;
                }
                for (var i = 0; i < 2; i++) seen[i].Add(Look(pair[i], hits[i]));
                if (frame == comparedAt)
                {
                    // Both are counted up to now, as any change to them would, and compared field by field.
                    foreach (var b in pair) b.isFireBallActive = false;
                    Assert.Equal(WithoutPauseStart(Snapshot(longWay)), WithoutPauseStart(Snapshot(shortcut)));
                }
            }
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal(seen[1], seen[0]);
        Assert.Equal(1, hits[0]);
        Assert.Empty(Errors);
    }

    // What one frame shows of a bullet.
    private static string Look(Bullet b, int hits) =>
        $"active {b.GameObject.ActiveSelf}, drawn {b.spriteRenderer!.Enabled}, at {b.Transform.Position}, splash {b.splashAnim!.GameObject.ActiveSelf}, hits {hits}, in use {b.isInUse}, in flight {Shared.playerBulletInUse.Contains(b)}";

    // The frame a pause started in: the bullet paused at its launch counts from an earlier frame than the one
    // paused by its step, to the same time left.
    private static string WithoutPauseStart(string snapshot) =>
        string.Join("\n", snapshot.Split('\n').Where(l => !l.StartsWith("pausedFrame = ", StringComparison.Ordinal)));
}

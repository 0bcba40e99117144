using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;
using static Game.Tests.Weapons.BulletResetShortcutTests;

namespace Game.Tests.Weapons;

/// <summary>
/// A bullet that strikes several enemies at once ends once for each. An end that replays the splash where it is,
/// rather than switching it off and on again, is compared object by object, frame by frame, with a bullet whose
/// same ends took the long way.
/// </summary>
[Collection("Game")]
public sealed class BulletSplashShortcutTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BulletSplashShortcutTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    public enum Between
    {
        Nothing,
        AnotherChildOn,
        AFrame,
        SplashHoldsMore,
    }

    // A component of the splash's own that sees every switch on.
    private sealed class CountsSwitchOn : Behaviour
    {
        public int count;
        protected internal override void OnEnable() => count++;
    }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.AnotherChildOn, false)]
    [InlineData(Between.AFrame, false)]
    [InlineData(Between.SplashHoldsMore, false)]
    public void A_further_end_leaves_the_bullet_as_switching_its_splash_off_and_on_again_does(Between between, bool inPlace)
    {
        var shortcut = Flying();
        var longWay = Flying();
        var pair = new[] { shortcut, longWay };
        foreach (var b in pair)
        {
            if (between == Between.SplashHoldsMore) b.splashAnim!.GameObject.AddComponent<CountsSwitchOn>();
            b.orderInLayer = 3;
            b.Transform.Position = new Vector3(1f, 2f, 0f);
            b.duration = 5f;
            b.PlayBulletAnim(0.5f, new Vector2(3f, 0f), false, null, null);
        }
        Frames(2);
        // An end, and a few frames later another (as a hit during the splash brings): the splash's animator has
        // been started and stepped by then, is listed afresh and waits paused, as after a first hit in play.
        foreach (var b in pair) b.RemoveWithSplash();
        Frames(2);
        foreach (var b in pair) b.RemoveWithSplash();
        if (between == Between.AFrame) Frames();
        if (between == Between.AnotherChildOn)
            foreach (var b in pair) b.GetBulletChild(2)!.SetActive(true);
        var switches = Runtime.activitySwitches;

        shortcut.RemoveWithSplash();
        // Replayed in place, no object was switched off or on.
        Assert.Equal(inPlace, Runtime.activitySwitches == switches);
        // The long way switches the splash off before it shows it again.
        longWay.splashAnim!.GameObject.SetActive(false);
        longWay.RemoveWithSplash();

        if (between == Between.SplashHoldsMore)
            Assert.Equal(longWay.splashAnim!.GetComponent<CountsSwitchOn>()!.count,
                shortcut.splashAnim!.GetComponent<CountsSwitchOn>()!.count);
        for (var frame = 0; frame < 10; frame++)
        {
            Assert.Equal(Snapshot(longWay), Snapshot(shortcut));
            Frames();
        }
        Assert.All(pair, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(Snapshot(longWay), Snapshot(shortcut));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Further_ends_in_one_run_of_hits_leave_the_bullet_as_replaying_each_time_does(bool endedBefore, bool runBroken)
    {
        var shortcut = Flying();
        var longWay = Flying();
        var pair = new[] { shortcut, longWay };
        foreach (var b in pair)
        {
            b.orderInLayer = 3;
            b.Transform.Position = new Vector3(1f, 2f, 0f);
            b.duration = 5f;
            b.PlayBulletAnim(0.5f, new Vector2(3f, 0f), false, null, null);
        }
        Frames(2);
        if (endedBefore)
        {
            // A hit during the splash: its animator has been stepped and waits paused.
            foreach (var b in pair) b.RemoveWithSplash();
            Frames(2);
        }
        // A bullet striking four enemies in one pass: the first end shows the splash, the others replay it.
        Enemy.BeginHitRun();
        try
        {
            foreach (var b in pair) b.RemoveWithSplash();
            shortcut.RemoveWithSplash();
            shortcut.RemoveWithSplash();
            if (runBroken) Enemy.BreakHitRun();
            shortcut.RemoveWithSplash();
        }
        finally
        {
            Enemy.EndHitRun();
        }
        // Outside a run every end replays the splash.
        for (var i = 0; i < 3; i++) longWay.RemoveWithSplash();

        for (var frame = 0; frame < 10; frame++)
        {
            Assert.Equal(Snapshot(longWay), Snapshot(shortcut));
            Frames();
        }
        Assert.All(pair, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(Snapshot(longWay), Snapshot(shortcut));
    }
}

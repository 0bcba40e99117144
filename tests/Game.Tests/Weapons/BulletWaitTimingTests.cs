using System.Numerics;
using Engine;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// A plain bullet in flight is not stepped while only its waits run; its lifetime and its splash must still end on
/// the frames a step every frame gives, whatever the time scale does meanwhile, however long the lifetime, and
/// when something ends the bullet from outside its step.
/// </summary>
[Collection("Game")]
public sealed class BulletWaitTimingTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BulletWaitTimingTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
        // Nothing else in the sky to hit the bullet.
        Gm.eFactory!.SetEnabled(false);
    }

    // A routine-like wait counted as the bullet's step counts it: each frame after the one it started in.
    private sealed class Wait(double seconds, int started)
    {
        public double Left = Math.Max(0f, (float)seconds);

        public bool Step(int frame)
        {
            if (frame <= started) return false;
            Left -= Time.DeltaTime;
            return Left <= 1e-6;
        }
    }

    // Time scales by frame after the shot: a slow stretch, a pause, a fast stretch, back to normal.
    private static float ScaleAt(int frameAfterShot, bool varied) => !varied
        ? 1f
        : frameAfterShot switch
        {
            < 10 => 1f,
            < 25 => 0.37f,
            < 40 => 0f,
            < 70 => 1.9f,
            _ => 1f,
        };

    [Theory]
    [InlineData(0.2f, false, -1)]
    [InlineData(0.7f, true, -1)]
    [InlineData(3f, true, -1)]
    // Longer than the clock keeps deltas for.
    [InlineData(11.3f, true, -1)]
    // Ended from outside between frames, some frames into the flight.
    [InlineData(3f, true, 17)]
    [InlineData(11.3f, false, 290)]
    public void A_bullets_lifetime_and_splash_end_on_the_frames_a_step_every_frame_gives(float lifetime, bool varied, int endedFromOutsideAt)
    {
        var bullet = Shared.playerBulletPool.First(b => !b.isInUse);
        bullet.isInUse = true;
        bullet.SetBulletType(Bullet.BulletType.FrontMachineGun);
        bullet.duration = lifetime;
        bullet.Transform.Position = new Vector3(20f, 2f, 0f);
        var hits = 0;
        bullet.PlayBulletAnim(lifetime + 30f, new Vector2(0.5f, 0f), false, null, _ => hits++);
        Shared.playerBulletInUse.Add(bullet);
        var shot = Time.FrameCount;
        var life = new Wait(lifetime, shot);
        Wait? splash = null;
        int? expectedEnd = null, expectedHit = null, seenEnd = null, seenHit = null;
        try
        {
            for (var n = 0; n < 500 && seenHit == null; n++)
            {
                Time.TimeScale = ScaleAt(n, varied);
                Frames();
                var frame = Time.FrameCount;
                if (expectedEnd == null)
                {
                    if (life.Step(frame))
                    {
                        expectedEnd = frame;
                        splash = new Wait(Bullet.SplashSeconds, frame);
                    }
                }
                else if (expectedHit == null && splash!.Step(frame)) expectedHit = frame;
                if (seenEnd == null && !bullet.spriteRenderer!.Enabled) seenEnd = frame;
                if (seenHit == null && hits > 0) seenHit = frame;
                if (n == endedFromOutsideAt && expectedEnd == null)
                {
                    bullet.RemoveWithSplash();
                    expectedEnd = seenEnd = frame;
                    splash = new Wait(Bullet.SplashSeconds, frame);
                }
            }
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.NotNull(seenHit);
        Assert.Equal((expectedEnd, expectedHit), (seenEnd, seenHit));
        Assert.Equal(1, hits);
        Assert.Empty(Errors);
    }
}

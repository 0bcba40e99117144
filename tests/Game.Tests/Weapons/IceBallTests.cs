/*
 * Follows the ice ball from its start until it leaves, and the ice bullets it fires on the way.
 * Ball makes a ball ready to fly; SetIceBallParam starts its timed fan, while one test fills the
 * fields itself and calls IceBallUpdate to get the other volley, in which the whole fan is fired
 * at once. IceBullets picks the fired ones out of the shared list of bullets in flight, so the
 * checks rely on finished bullets leaving that list. The last test covers the helpers that choose
 * points on the screen and on a circle.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The ice ball of the real battle scene: it hangs for 3 s and fires its turning fan of ice bullets.</summary>
[Collection("Game")]
public sealed class IceBallTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public IceBallTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    /// <summary>
    /// The nextLv argument decides about twins: 0 marks the top level, where a step fires a second
    /// bullet the opposite way.
    /// </summary>
    private static Bullet Ball(int nextLv, float heading = 0f)
    {
        var ball = Shared.GetBulletTemplate(DefaultObjectType.IceBall)!.GetComponent<Bullet>()!;
        ball.skillData = new CatSkill.Types.Item { Id = 3401, Type = 16, NextLv = nextLv };
        ball.SetBulletType(Bullet.BulletType.IceBall);
        ball.Transform.Position = new Vector3(2f, 3f, 0f);
        ball.Transform.ZRotation = heading;
        ball.GameObject.SetActive(true);
        ball.isInUse = true;
        return ball;
    }

    private static List<Bullet> IceBullets => Shared.playerBulletInUse.Where(b => b.Type == Bullet.BulletType.IceBullet).ToList();

    [Fact]
    public void The_ball_fires_one_step_of_its_fan_per_pause_and_stops_when_it_leaves_after_three_seconds()
    {
        var ball = Ball(nextLv: 3402);
        // Ten steps 0.4 s apart would take 4 s; the ball leaves after 3 s, having fired eight.
        ball.SetIceBallParam(0.5f, Vector2.Zero, 4f, 10, 36f, 1.2f, 5.0, 400f);
        Assert.False(ball.isDestroyAfterCollision);
        var seen = new HashSet<Bullet>(IceBullets);
        var fired = seen.ToList();
        for (var f = 0; f < 120; f++)
        {
            Frames();
            fired.AddRange(IceBullets.Where(b => !seen.Contains(b)));
            // Replaced by the current set instead of added to: bullets are pooled, so one that has
            // finished may be fired again and must count as new.
            seen = new HashSet<Bullet>(IceBullets);
        }
        Assert.Equal(8, fired.Count);
        Assert.False(ball.GameObject.ActiveSelf || ball.isInUse);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.Empty(IceBullets);
    }

    [Fact]
    public void Each_ice_bullet_flies_its_heading_at_the_balls_speed_and_at_the_top_level_a_twin_flies_the_opposite_way()
    {
        var ball = Ball(nextLv: 0, heading: 30f);
        ball.SetIceBallParam(0.5f, Vector2.Zero, 4f, 3, 40f, 1.2f, 5.0, 1000f);
        // Read without running a frame, as the first step is fired inside the call that starts the
        // fan.
        var pair = IceBullets;
        Assert.Equal([30f, 210f], pair.Select(b => MathF.Round(b.Transform.ZRotation, 3)));
        var first = pair[0];
        Assert.Equal((5.0, true, true), (first.getDamage(), first.isRemovable, first.isDestroyAfterCollision));
        // Half the 1.2 given to the ball.
        Assert.Equal(new Vector3(0.6f), first.Transform.LocalScale);
        Assert.Equal(Globals.DesignToWorld(85f), first.getRadiusEffect(), 5);
        Assert.Same(SkillSprites.Get(ball.skillData), first.GetSpriteRendererComponent()!.Sprite);

        // After 8 frames of its 0.5 s it has come 8/30 s × 4 world units a second.
        Frames(8);
        var d = first.Transform.Position - new Vector3(2f, 3f, 0f);
        Assert.Equal(4f * 8f / 30f, d.Length(), 3);
        Assert.Equal(30f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, 1);

        // The next step, a second after the first, reads the ball's rotation then.
        ball.Transform.ZRotation = 100f;
        // About 1.07 s after the start. The first pair's 0.5 s are over, so only the second step
        // is in flight: 100 + 40 = 140 degrees, and its twin at 320.
        Seconds(0.8f);
        Assert.Equal([140f, 320f], IceBullets.Select(b => MathF.Round(b.Transform.ZRotation, 3)));
    }

    [Fact]
    public void The_balls_own_timed_volley_turns_it_and_fires_the_whole_fan_at_once_without_twins()
    {
        var ball = Ball(nextLv: 0);
        // The fields are filled directly, so the step-by-step fan of SetIceBallParam never starts
        // and can't add bullets to the count.
        ball._iceBulletNum = 4;
        ball._iceBulletBulletAngle = 90f;
        ball._iceBulletScale = 1f;
        ball._iceBulletTime = 1f;
        // Slightly under the 15 frames (0.5 s) of the loop, so the volley falls due within it.
        // Afterwards the interval stands at 0.5 again.
        ball._iceBallShootInterval = 0.49f;
        for (var i = 0; i < 15; i++)
        {
            ball.IceBallUpdate();
            Frames();
        }
        var fan = IceBullets;
        // Rounded before the remainder is taken, so that 359.9999 becomes 0 instead of staying
        // just under 360.
        Assert.Equal([0f, 90f, 180f, 270f], fan.Select(b => MathF.Round(b.Transform.ZRotation - ball.Transform.ZRotation + 360f, 2) % 360f));
        Assert.All(fan, b => Assert.Same(b.bulletSprite, b.GetSpriteRendererComponent()!.Sprite));
        var turn = ball.Transform.ZRotation;
        Assert.True(turn > 7f && turn < 8f, turn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.5f, ball._iceBallShootInterval);
    }

    [Fact]
    public void Screen_and_circle_points_lie_on_the_visible_world_and_evenly_around_the_centre()
    {
        var ball = Ball(nextLv: 0);
        var border = Globals.GetScreenBorder();
        for (var i = 0; i < 20; i++)
        {
            var p = ball.GetRandomPosFormScreen();
            Assert.True(p.X >= border[2] && p.X <= border[3] && p.Y >= border[1] && p.Y <= border[0] && p.Z == 0f);
        }
        // The centre's Z of 5 must not carry over: the points lie at Z 0.
        var centre = new Vector3(1f, 1f, 5f);
        var points = Enumerable.Range(0, 4).Select(i => ball.GetCirclePos(centre, i, 4, 2f)).ToList();
        Assert.All(points, p => Assert.Equal((2f, 0f), (MathF.Round(Vector2.Distance(new Vector2(p.X, p.Y), Vector2.One), 4), p.Z)));
        // Neighbours among four points on a circle of radius 2 are a quarter turn apart, so the
        // chord is √(2² + 2²) = 2√2.
        Assert.Equal(2f * MathF.Sqrt(2f), Vector3.Distance(points[0], points[1]), 4);
    }
}

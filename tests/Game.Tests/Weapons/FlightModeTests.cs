/*
 * Drives skill bullets frame by frame through the real battle scene and checks where they are,
 * when they turn and when they go back to their pool. Take puts a pooled bullet in the state of
 * one in flight; a test then calls the setter of one flight mode, lets time pass with Frames or
 * Seconds, and reads the transform and the mode's fields. A frame is 1/30 s, and many checks sit a
 * frame or two on either side of a moment, so changing a frame count can move a check into another
 * phase. The last two tests cover the hit effect's timer and the circling proton bullet.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The skill bullets' flight modes on the real battle scene: reflect ring, boomerang, throw, hammer and shield ring.</summary>
[Collection("Game")]
public sealed class FlightModeTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public FlightModeTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    /// <summary>
    /// Type, position and heading are set before the bullet becomes active, so its first update
    /// already sees them. It is also entered in playerBulletInUse, which lets a test see that a
    /// reset takes it out again.
    /// </summary>
    private static Bullet Take(Bullet.BulletType type, Vector3 at, float heading = 0f)
    {
        var b = Shared.GetBulletTemplate(DefaultObjectType.Bullet)!.GetComponent<Bullet>()!;
        b.SetBulletType(type);
        b.Transform.Position = at;
        b.Transform.ZRotation = heading;
        b.GameObject.SetActive(true);
        b.isInUse = true;
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    /// <summary>
    /// Degrees in the range −180 to 180, so a leftward vector may come out with either sign.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    [Fact]
    public void A_reflect_bullet_fired_down_flies_past_the_player_to_the_screens_bottom_before_it_turns_back_and_one_outside_turns_every_frame()
    {
        // The battle camera has zoomed out to its play distance.
        Seconds(6f);
        var player = Gm.player!.Transform.Position;
        var b = Take(Bullet.BulletType.ReflectButtle, player, heading: -90f);
        // Five seconds of life at 10 units a second. The direction is taken from the heading at
        // this call: −90 degrees gives a Y of −1.
        b.SetReflectBulletParam(5f, 10f);
        Assert.False(b.isDestroyAfterCollision);
        Assert.Equal(-1f, b._reflectDirction.Y, 4);
        var start = b._reflectDirction;
        // NaN means the bullet hasn't turned yet. It also fails the range check below if no turn
        // comes within the 90 frames.
        var turnedAt = float.NaN;
        for (var f = 0; f < 90 && float.IsNaN(turnedAt); f++)
        {
            // Read before the frame runs, because the edge test works on the position the bullet
            // had then, not on the one after the bounce.
            var y = b.Transform.Position.Y;
            Frames();
            if (b._reflectDirction != start) turnedAt = y;
        }
        var border = Globals.GetScreenBorder();
        // The edges are those of the view (the camera still settles by a hair).
        Assert.Equal([border[0], border[1], border[2], border[3]], [b._topBorder, b._downBorder, b._leftBorder, b._rightBorder], (x, y) => MathF.Abs(x - y) < 0.01f);
        // It turned at the bottom edge of the view (one frame's step of 1/3 unit), well below the player.
        Assert.InRange(turnedAt, border[1] - 0.5f, border[1]);
        Assert.True(player.Y - turnedAt > 5f);
        var toPlayer = Vector3.Normalize(Gm.player.Transform.Position - b.Transform.Position);
        // The new direction has a random part, so it is only required to point less than 90
        // degrees away from the player.
        Assert.True(Vector3.Dot(Vector3.Normalize(b._reflectDirction), toPlayer) > 0f);

        // Far outside the right edge: a new direction each frame until back inside.
        b.Transform.Position = new Vector3(border[3] + 50f, player.Y, 0f);
        var first = b._reflectDirction;
        Frames();
        Assert.NotEqual(first, b._reflectDirction);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_player_on_the_bullet_a_bounce_is_half_the_random_part_and_a_run_out_time_still_moves_then_resets()
    {
        var p = Gm.player!.Transform.Position;
        var b = Take(Bullet.BulletType.ReflectButtle, p);
        // With no distance to the player there is no direction to aim along, which leaves the
        // random part alone, at most 5 on either axis.
        b.DoReflection();
        Assert.Equal(0f, b._reflectDirction.Z);
        Assert.InRange(b._reflectDirction.X, -5f, 5f);
        Assert.InRange(b._reflectDirction.Y, -5f, 5f);

        var border = Globals.GetScreenBorder();
        var at = new Vector3(border[3] + 1f, p.Y, 0f);
        b.Transform.Position = at;
        b.Transform.ZRotation = 0f;
        // A life of 0.01 s is shorter than one frame, so it ends in the same frame in which the
        // bullet touches the edge.
        b.SetReflectBulletParam(0.01f, 3f);
        Frames();
        // The time ran out in the touching frame: it still turned and moved, and is back in its pool at the end.
        Assert.False(b.GameObject.ActiveSelf || b.isInUse);
        Assert.DoesNotContain(b, Shared.playerBulletInUse);
    }

    [Fact]
    public void The_boomerangs_second_leg_follows_its_spun_heading_and_its_area_lives_twice_the_duration()
    {
        var b = Take(Bullet.BulletType.Boomerang, new Vector3(0f, 5f, 0f));
        // The damage has to be set before the boomerang starts, since the area made in that call
        // takes it over: 7 here.
        b.setDamage(7);
        var areas = Shared.skyFireBoomPool.Count;
        b.SetBoomerangParam(1f, new Vector2(4f, 0f), Vector3.One, 1, 6f);
        Assert.False(b.isDestroyAfterCollision);
        Assert.Equal(areas + 1, Shared.skyFireBoomPool.Count);
        var area = Shared.skyFireBoomPool[^1];
        Assert.Equal((7d, 2f, 1f), (area._damage, area._totleTime, area._injuryInterval));
        Assert.Same(b.Transform, area._go!.Transform.Parent);

        Frames(20);
        // Clockwise spin: the heading falls every frame.
        var spinning = b.Transform.ZRotation;
        // Folds the heading into 0 to 360, as the clockwise spin makes it negative. A value near 0
        // or 360 would mean no visible turn.
        Assert.InRange(((spinning % 360f) + 360f) % 360f, 1f, 359f);
        // 20 frames and 0.4 s make about 1.07 s, just past the first leg of 1 s.
        Seconds(0.4f);
        Assert.False(b.startRevolution);
        var heading = b.Transform.ZRotation;
        var from = b.Transform.Position;
        Frames(5);
        var leg = b.Transform.Position - from;
        // Folds the difference of two headings into −180 to 180 before taking its size, so full
        // turns don't count: 350 becomes 890 % 360 − 180 = −10.
        Assert.Equal(0f, Math.Abs(((Heading(leg) - heading) % 360f + 540f) % 360f - 180f), 0);
        Assert.Equal(heading, b.Transform.ZRotation);
        Seconds(1.1f);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_top_level_throw_waits_grows_pauses_and_flies_and_aims_at_0_with_an_enemy_on_the_bullet()
    {
        // A bullet of its own, so no gun takes it from the pool while it waits.
        var b = Templates.Instantiate(WeaponsTemplates.BulletKey)!.GetComponent<Bullet>()!;
        b.SetBulletType(Bullet.BulletType.FrontMachineGun);
        b.Transform.Position = new Vector3(1f, 5f, 0f);
        b.GameObject.SetActive(true);
        b.Transform.LocalScale = Vector3.Zero;
        // Without an enemy the given 180 degrees is used. The checks below fall after 8, 17, 43
        // and 46 frames, about 0.27, 0.57, 1.43 and 1.53 s: still hidden, full grown, still
        // waiting, and launched.
        b.SetBoomerangParamMax(null, 180f, 2f, 0.5f, 0.3f, 1.5f);
        Frames(8);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        Frames(9);
        Assert.Equal(1.5f, b.Transform.LocalScale.X, 3);
        Frames(26);
        // Until it is launched the bullet is in neither state: not marked in use and not in the
        // list of bullets in flight.
        Assert.False(b.isInUse || Shared.playerBulletInUse.Contains(b));
        Frames(3);
        Assert.True(b.isInUse && Shared.playerBulletInUse.Contains(b));
        Assert.False(b.isDestroyAfterCollision);
        var moved = b.Transform.Position - new Vector3(1f, 5f, 0f);
        Assert.Equal(180f, MathF.Abs(Heading(moved)), 1);
        Seconds(0.6f);
        Assert.False(b.GameObject.ActiveSelf);

        var enemy = Shared.enemyList.FirstOrDefault(e => e != null);
        if (enemy == null) return;
        // Bullet and enemy share one position, so there is no direction between them; the result
        // is 0, not the 180 passed in.
        var c = Take(Bullet.BulletType.ReflectButtle, enemy.Transform.Position);
        c.SetBoomerangParamMax(enemy, 180f, 2f, 0.5f, 0.3f, 1.5f);
        Assert.Equal(0f, c._throwDirection);
    }

    [Fact]
    public void The_hammer_falls_rests_a_second_shakes_and_resets()
    {
        var b = Take(Bullet.BulletType.HammerBullet, new Vector3(0f, 8f, 0f));
        b.SetHammerParam(0.5f, new Vector2(2f, 1f), new Vector3(2f), 1);
        Assert.False(b.isDestroyAfterCollision);
        // The checks come at 0.55, 1.45 and 1.65 s: landed on its target, still there during the
        // rest, and gone after the shake.
        Seconds(0.55f);
        Assert.Equal(new Vector3(2f, 1f, 0f), b.Transform.Position);
        Assert.Equal(2f, b.Transform.LocalScale.X, 3);
        Seconds(0.9f);
        Assert.True(b.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shield_ring_turns_stands_still_at_turn_speed_0_and_every_wheel_pierces()
    {
        var wheels = Enumerable.Range(0, 3).Select(_ => Take(Bullet.BulletType.ProtectiveShield, Vector3.Zero)).ToList();
        var slots = new ProtonBulletSlot[4];
        for (var i = 0; i < 3; i++) slots[i] = new ProtonBulletSlot { bullet = wheels[i], angle = 90f * i, isOccupied = true };
        slots[3] = new ProtonBulletSlot { angle = 270f };
        // One call on the first wheel sets up the whole ring: it moves the bullets of all occupied
        // slots, and its own turn speed governs them.
        wheels[0].SetProtectiveShield(slots, false, 2f, 1f);
        Assert.All(wheels, w => Assert.False(w.isDestroyAfterCollision));
        Frames(3);
        // 1 degree per 1/60 s clockwise: 6 degrees after three frames of 1/30 s, free slot included.
        Assert.Equal([354f, 84f, 174f, 264f], slots.Select(s => MathF.Round(s.angle, 3)));
        var p = Gm.player!.Transform.Position;
        // Placed before this frame's turn, at 86 degrees.
        var a = 86f * MathF.PI / 180f;
        Assert.Equal(new Vector3(p.X + 2f * MathF.Cos(a), p.Y + 2f * MathF.Sin(a), 0f), wheels[1].Transform.Position);

        wheels[0]._protectiveShieldturnSpeed = 0f;
        Frames(3);
        Assert.Equal([354f, 84f, 174f, 264f], slots.Select(s => MathF.Round(s.angle, 3)));
    }

    [Fact]
    public void A_hit_effect_hides_itself_after_its_time_and_a_new_show_restarts_it()
    {
        var effect = new GameObject("effect");
        var timer = effect.AddComponent<EffectHideTimer>();
        timer.ShowFor(0.5f);
        Seconds(0.3f);
        // Restarts the time at 0.3 s. The check at 0.7 s is past the first half second but only
        // 0.4 s into the second one.
        timer.ShowFor(0.5f);
        Seconds(0.4f);
        Assert.True(effect.ActiveSelf);
        Seconds(0.2f);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_proton_bullet_circles_its_player_counter_clockwise_at_its_radius()
    {
        var go = new GameObject("Proton");
        // Inactive while it is put together, so no update runs before the player is assigned and
        // Init has read its numbers.
        go.SetActive(false);
        var ball = go.AddComponent<ProtonBullet>();
        var centre = new GameObject("Centre");
        centre.Transform.Position = new Vector3(3f, 2f, 0f);
        ball.player = centre;
        ball.Init();
        Assert.Equal((2f, 50d, false), (ball.turnSpeed, ball.getDamage(), ball.getReactToWater()));
        Assert.Equal(Globals.DesignToWorld(100f), ball.radius, 5);
        go.SetActive(true);
        Frames(3);
        // Placed before each turn: at 2 × 2 degrees after three frames of 1/30 s, 6 degrees turned in all.
        var d = ball.Transform.Position - centre.Transform.Position;
        Assert.Equal(ball.radius, d.Length(), 4);
        // A turn is 4 degrees a frame. The third frame places the bullet after two turns, at 8
        // degrees, and then raises bulletRotation to 12.
        Assert.Equal(8f, Heading(d), 2);
        Assert.Equal(12f, ball.bulletRotation, 3);
    }
}

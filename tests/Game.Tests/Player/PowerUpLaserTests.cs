/*
 * Drives the laser's per-frame step by hand and measures what it leaves behind. A test starts
 * through StartLaser, which builds the quiet battle, places the aircraft and grants the laser;
 * targets come afterwards, because TargetAhead measures from the aircraft's current place and
 * heading. One direct call of LaserLogic then does the search, the damage and the drawing, and
 * Width and End read the result in world units. The test of leaving flight runs whole frames
 * instead, since it is about the schedule around the step.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using K = Game.Player.PlayerPowerUp.kPowerUp;

namespace Game.Tests.Player;

/// <summary>
/// The laser power-up's step on the aircraft of a quiet battle: the search along the beam, the beam's reach and
/// thickness, the kill through the kill step, the missile cone, the water clip and the underwater beam.
/// </summary>
[Collection("Game")]
public sealed class PowerUpLaserTests(BuiltTables content) : PowerUpTestBase(content), IClassFixture<BuiltTables>
{
    private static float Width => PowerUps.laserRenderer!.Size.X;

    private static Vector3 End => PowerUps.laserEndImpact!.Transform.Position;

    /// <summary>
    /// Hold must follow StartQuietBattle, which itself ends by putting the aircraft at (0, 4) with
    /// heading 0. The draw 5 picks the laser's row of the kind table.
    /// </summary>
    private void StartLaser(Vector2 at, float heading)
    {
        StartQuietBattle();
        Hold(at, heading);
        PowerUps.Collected(5);
        Assert.Equal(K.PowerUpLaser, PlayerPowerUp.CurrentKind);
    }

    // The standing target's radius is 0.4 world units (about 41 design units): centred at c it covers the search
    // points from c − 41 to c + 41.
    [Theory]
    [InlineData(30f, 5f)]
    [InlineData(540f, 450f)]
    [InlineData(-1f, 1300f)]
    public void A_surviving_enemy_stops_the_beam_50_units_short_of_its_first_point_and_none_leaves_it_1300_long(float centre, float beam)
    {
        // With the target centred at 540 it covers about 499 to 581, so the first search point it
        // holds is 500 and the beam is 500 − 50 = 450. A centre of −1 spawns no target and leaves
        // the full 1300.
        StartLaser(new Vector2(0f, 4f), 0f);
        var target = centre > 0f ? TargetAhead(centre) : null;
        PowerUps.LaserLogic();
        Assert.Equal(Design(beam), Width, 3);
        Assert.Equal(Design(beam), End.X, 3);
        Assert.Equal(4f, End.Y, 3);
        // The beam is drawn 3 world units thick.
        var r = PowerUps.laserRenderer!;
        Assert.Equal(3f, r.Transform.LocalScale.Y * r.Sprite!.Size.Y, 3);
        // One step takes Attack / 4 = 10 off the health, far too little to kill a target with 1e6.
        if (target != null) Assert.Equal(1e6 - Attack / 4, target.stats!.health);
        Assert.True(r.GameObject.ActiveSelf && PowerUps.laserStartImpact!.ActiveSelf && PowerUps.laserEndImpact!.ActiveSelf);
    }

    [Fact]
    public void Of_two_enemies_on_the_beam_the_nearer_is_hit()
    {
        StartLaser(new Vector2(0f, 4f), 0f);
        // The far target is spawned first, so a search that took the first enemy in list order
        // would hit the wrong one. The near one covers about 159 to 241 and is found at 175, which
        // gives a width of 125.
        var far = TargetAhead(300f);
        var near = TargetAhead(200f);
        PowerUps.LaserLogic();
        Assert.Equal(1e6 - 10, near.stats!.health);
        Assert.Equal(1e6, far.stats!.health);
        Assert.Equal(Design(175f - 50f), Width, 3);
    }

    [Fact]
    public void A_kill_goes_through_the_kill_step_keeps_the_width_and_puts_the_end_at_1150()
    {
        StartLaser(new Vector2(0f, 4f), 0f);
        var target = TargetAhead(540f);
        PowerUps.LaserLogic();
        Assert.Equal(Design(450f), Width, 3);
        // The first step left the target alive and set the width to 450. With 5 health left, the
        // next 10 damage kills, and the width must still be that of the step before.
        target.stats!.health = 5;
        var kills = Gm.killsThisRun;
        PowerUps.LaserLogic();
        Assert.True(target.isDestroyed);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.Equal(Design(450f), Width, 3);
        Assert.Equal(Design(1150f), End.X, 3);
        // No missile is shot down in a frame with a kill.
        Assert.Equal(1, PowerUps.LaserKills);
    }

    // Heading, missile's bearing from the aircraft (degrees), its distance (design units), whether it is shot down.
    [Theory]
    [InlineData(0f, 9f, 1200f, true)]
    [InlineData(0f, 11f, 1200f, false)]
    [InlineData(0f, 9f, 1400f, false)]
    [InlineData(0f, -9f, 1200f, true)]
    [InlineData(355f, 2f, 800f, true)]
    [InlineData(3f, 354f, 800f, true)]
    public void A_destructible_missile_within_10_degrees_of_the_heading_and_1300_units_is_shot_down(float heading, float bearing, float distance, bool down)
    {
        // The last two rows cross zero degrees: 355 against 2 is 7 degrees apart and 3 against 354
        // is 9, although the plain differences are far larger than 10.
        StartLaser(new Vector2(0f, 4f), heading);
        // The missile is taken from the pool by hand, so it has to be made active, marked in use
        // and listed among the missiles in use before the step runs.
        var m = Shared.enemyHomingMissilePool[0];
        m.GameObject.SetActive(true);
        m.isInUse = true;
        var r = bearing * MathF.PI / 180f;
        m.Transform.Position = new Vector3(MathF.Cos(r) * Design(distance), 4f + MathF.Sin(r) * Design(distance), 0f);
        Shared.enemyMissilesInUse.Add(m);
        PowerUps.LaserLogic();
        Assert.Equal(down, m.hasHit);
        // InMissileCone is given no range, so the 1300 limit is added here; the row at 9 degrees
        // and 1400 units is refused by distance alone.
        Assert.Equal(down, PlayerPowerUp.InMissileCone(new Vector2(0f, 4f), Flat(m.Transform.Position), heading) && distance < 1300f);
    }

    [Fact]
    public void A_beam_aimed_down_into_the_sea_ends_on_the_water_line()
    {
        var water = Globals.LOWERBOUNDARY;
        // From 1 unit above the water at 315 degrees the beam drops 1 unit for each unit forward,
        // so it meets the line at x = 1 after √2 units.
        StartLaser(new Vector2(0f, water + 1f), 315f);
        PowerUps.LaserLogic();
        Assert.Equal(water, End.Y, 3);
        Assert.Equal(1f, End.X, 3);
        Assert.Equal(MathF.Sqrt(2f), Width, 3);
    }

    [Fact]
    public void A_level_beam_just_under_the_water_line_is_left_unclipped()
    {
        var water = Globals.LOWERBOUNDARY;
        // A level beam has no vertical part, so its crossing with the water line cannot be found
        // by dividing by the slope; hence the check that the width is finite. At 0.2 below the
        // line the aircraft still gets the full beam, not the short underwater one.
        StartLaser(new Vector2(0f, water - 0.2f), 0f);
        PowerUps.LaserLogic();
        Assert.True(float.IsFinite(Width));
        Assert.Equal(Design(1300f), Width, 3);
        Assert.Equal(new Vector3(Design(1300f), water - 0.2f, 0f), End);
    }

    [Fact]
    public void Deep_under_water_the_beam_is_150_units_long_and_hurts_nothing()
    {
        var deep = Globals.LOWERBOUNDARY - Design(100f) - 0.3f;
        StartLaser(new Vector2(0f, deep), 0f);
        // The target stands at 100, inside the 150 units of the beam, so its untouched health
        // shows that the underwater beam does no damage, not that it fell short.
        var target = TargetAhead(100f);
        PowerUps.LaserLogic();
        Assert.Equal(Design(150f), Width, 3);
        Assert.Equal(new Vector3(Design(150f), deep, 0f), End);
        Assert.Equal(1e6, target.stats!.health);
    }

    [Fact]
    public void Leaving_flight_ends_the_laser_at_once_and_its_end_hides_the_beam()
    {
        StartLaser(new Vector2(0f, 4f), 0f);
        Frames();
        Assert.True(PowerUps.laserRenderer!.GameObject.ActiveSelf);
        Aircraft.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        Frames();
        Assert.False(PowerUps.scheduleLaserLogic);
        Assert.Equal(K.PowerUpNoGun, PlayerPowerUp.CurrentKind);
        Assert.False(PowerUps.laserRenderer.GameObject.ActiveSelf);
        // The end timer still runs to its end.
        Assert.True(PowerUps.isPowerupCollect);
        Aircraft.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        Seconds(10f);
        Assert.False(PowerUps.isPowerupCollect);
    }

    [Fact]
    public void Missing_laser_objects_end_the_step_before_any_hit()
    {
        StartLaser(new Vector2(0f, 4f), 0f);
        var target = TargetAhead(200f);
        // The end impact is removed only after the laser has started, and the target at 200 is
        // well within reach, so the missing object is what keeps its health whole.
        PowerUps.laserEndImpact = null;
        PowerUps.LaserLogic();
        Assert.Equal(1e6, target.stats!.health);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

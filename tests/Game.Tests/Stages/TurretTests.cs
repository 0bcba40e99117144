/*
 * Checks how turrets and the laser barrier behave when simulated time moves on and named events
 * are dispatched through the static Observer. A typical test puts a tower stage in play, spawns
 * its subject by template name, steps with Frames or Seconds and then reads state, bullets or
 * player health. Shots are observed through the shared enemy bullet pool and its in-use list, and
 * the player is moved by hand to set distances and aim. Step lengths add up within a test, so
 * changing one shifts every later check against the animation events.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>The mission turrets, the flying turret and the laser barrier on the real battle scene.</summary>
[Collection("Game")]
public sealed class TurretTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// A template of another enemy type fails here at the cast, but a null result passes through it
    /// and only shows at the first use of the returned object.
    /// </summary>
    private static T Spawn<T>(string name) where T : Game.Enemies.Enemy => (T)Gm.SpawnEnemy(name)!;

    /// <summary>
    /// Matches the listener by game object reference, so a registration made by any component on
    /// the same object counts.
    /// </summary>
    private static bool Listens(Component c, string eventName) =>
        Observer.eventsList.Any(e => ReferenceEquals(e.obj, c.GameObject) && e.eventName == eventName);

    /// <summary>
    /// ToList takes a snapshot, so a list fetched before a step does not change when bullets are
    /// later added or returned.
    /// </summary>
    private static List<Bullet> Fireballs(Bullet.BulletType kind) => Shared.enemyBulletInUse.Where(b => b.bulletType == kind).ToList();

    // A turret far right of the held player, so its chase does not reach the player in the test.
    private static Turret FarTurret()
    {
        var t = Spawn<Turret>(StagesTemplates.TurretName);
        var p = Gm.player!.Transform.Position;
        t.Transform.Position = new Vector3(p.X + 40f, Globals.LOWERBOUNDARY, 0f);
        return t;
    }

    [Fact]
    public void A_turret_fires_only_on_shoot_events_and_changeAnim_only_toggles_its_state()
    {
        InPlay(BulletTowerStage);
        var t = FarTurret();
        Assert.False(t.isDestructable);
        Assert.Equal(W(Turret.HitRadiusDesign), t.enemyCollisionRadius);
        Assert.Equal(2400, t.stats.health);
        Assert.Equal(Turret.State.idle, t.currentState);
        // The loop: "changeAnim" at 0.2 s, "shoot" at 0.6 s and 1.0 s, "changeAnim" at 1.4 s.
        Seconds(0.4f);
        Assert.Equal(Turret.State.shoot, t.currentState);
        Assert.Empty(Fireballs(Turret.ShotKind));
        // Brings the total to 0.8 s, past the shoot event at 0.6 s but short of the one at 1.0 s,
        // hence exactly one shot.
        Seconds(0.4f);
        var shots = Fireballs(Turret.ShotKind);
        var shot = Assert.Single(shots);
        Assert.Equal(Turret.BulletDamage, shot.getDamage());
        Assert.Equal(Turret.BulletSpeed, shot.duration);
        Assert.Equal(Turret.ShotRadius, shot._radiusEffect);
        // At 1.6 s in total the second shoot and the closing changeAnim have both passed. The
        // count of two also needs the first shot to be still in flight.
        Seconds(0.8f);
        Assert.Equal(2, Fireballs(Turret.ShotKind).Count);
        Assert.Equal(Turret.State.idle, t.currentState);
        // The shot flies along the aim point's rotation: up and to the left.
        var from = shot.Transform.Position;
        Frames(2);
        Assert.True(shot.Transform.Position.X < from.X && shot.Transform.Position.Y > from.Y);

        // Flags the pool as taken without adding anything to the in-use list, so an unchanged
        // count proves that Shoot found no free bullet and added none.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        var before = Shared.enemyBulletInUse.Count;
        t.Shoot();
        Assert.Equal(before, Shared.enemyBulletInUse.Count);
    }

    [Fact]
    public void A_turret_never_disabled_ignores_activateTurret_and_a_disabled_one_rises_to_the_water_line()
    {
        InPlay(BulletTowerStage);
        var never = FarTurret();
        var sunk = FarTurret();
        // Disable is what registers the listener: both turrets are spawned alike, yet only this
        // one is subscribed afterwards.
        sunk.Disable();
        Assert.False(sunk.scheduleUpdate);
        Assert.Equal(W(Turret.SunkY), sunk.Transform.Position.Y);
        Assert.False(Listens(never, Turret.ActivateEvent));
        Assert.True(Listens(sunk, Turret.ActivateEvent));
        var y = never.Transform.Position.Y;

        Observer.DispatchCustomEvent(Turret.ActivateEvent);
        Frames(1);
        Assert.True(sunk.scheduleUpdate);
        Seconds(Turret.RiseSeconds);
        // Precision 0 rounds both heights to whole units before comparing, so this accepts a rise
        // that ends slightly off the line.
        Assert.Equal(Globals.LOWERBOUNDARY, sunk.Transform.Position.Y, 0);
        Assert.InRange(never.Transform.Position.Y, y - 0.5f, y + 0.5f);
    }

    [Fact]
    public void The_flying_gun_takes_the_short_way_through_zero()
    {
        InPlay(BulletTowerStage);
        var f = Spawn<FlyingTurret>(StagesTemplates.FlyingTurretName);
        var gun = f.gunBone!;
        // 350 degrees is the same direction as -10, so the short way to 10 is 20 degrees up
        // through zero, while the long way is 340 degrees down. The range check after a single
        // step also requires the angle to be rewritten into -10..10 rather than left near 350.
        gun.Rotation = 350f;
        FlyingTurret.TurnGun(gun, 10f, 1f / 30f);
        Assert.InRange(gun.Rotation, -10f, 10f);
        // Sixty steps of 1/30 s give the gun two seconds to settle, and the check inside the loop
        // catches an overshoot past 10 on any of them.
        for (var i = 0; i < 60; i++)
        {
            FlyingTurret.TurnGun(gun, 10f, 1f / 30f);
            Assert.InRange(gun.Rotation, -10f, 10f);
        }
        Assert.Equal(10f, gun.Rotation, 0);
    }

    [Fact]
    public void The_flying_gun_follows_the_player_while_idle_and_holds_its_angle_while_shooting()
    {
        InPlay(BulletTowerStage);
        var f = Spawn<FlyingTurret>(StagesTemplates.FlyingTurretName);
        Assert.Equal(FlyingTurret.FlyingTurretState.idle, f.currentState);
        Assert.True(f.healthBar!.GameObject.ActiveSelf);
        var player = Gm.player!;
        var s = f.Transform.Position;
        player.Transform.Position = new Vector3(s.X - 10f, s.Y, 0f);
        Seconds(1.2f);
        // The player straight left: the gun points at -180 (or 180).
        Assert.Equal(180f, MathF.Abs(f.gunBone!.Rotation), 0);
        Assert.Equal(s.X + W(FlyingTurret.BarOffsetX), f.healthBar.Transform.Position.X, 3);

        Seconds(0.4f);
        Assert.Equal(FlyingTurret.FlyingTurretState.shoot, f.currentState);
        Assert.Equal(FlyingTurret.ShootAnimation, f.enemySprite!.GetCurrent(0)!.Animation.Name);
        var angle = f.gunBone.Rotation;
        // Moves the player from straight left to straight above, so a gun still following would
        // leave its captured angle. The exact comparison after 0.6 s therefore proves that the
        // angle is held.
        player.Transform.Position = new Vector3(s.X, s.Y + 10f, 0f);
        Seconds(0.6f);
        Assert.Equal(angle, f.gunBone.Rotation);
        var shots = Fireballs(FlyingTurret.ShotKind);
        Assert.NotEmpty(shots);
        Assert.Equal(FlyingTurret.BulletDamage, shots[0].getDamage());
        Assert.Equal(FlyingTurret.ShotLifetime, shots[0].duration);
        // Back to idle after the burst, and the gun turns again.
        Seconds(0.6f);
        Assert.Equal(FlyingTurret.FlyingTurretState.idle, f.currentState);
        Frames(3);
        Assert.NotEqual(angle, f.gunBone.Rotation);
    }

    [Fact]
    public void Two_activateTurret_dispatches_move_the_flying_turret_once_to_its_point()
    {
        InPlay(BulletTowerStage);
        var f = Spawn<FlyingTurret>(StagesTemplates.FlyingTurretName);
        var point = new Vector2(Gm.player!.Transform.Position.X + 8f, 4f);
        f.SetPointToMove(point);
        // Deactivates the whole game object, yet the event below still wakes it, so its
        // subscription must outlive deactivation.
        f.Disable();
        Assert.False(f.GameObject.ActiveSelf);
        Assert.Equal(W(FlyingTurret.HiddenY), f.enemySprite!.Transform.Position.Y);

        Observer.DispatchCustomEvent(Turret.ActivateEvent);
        Assert.True(f.GameObject.ActiveSelf && f.scheduleUpdate);
        Seconds(FlyingTurret.FlightSeconds + 0.1f);
        Assert.Equal(point.X, f.Transform.Position.X, 3);
        Assert.Equal(point.Y, f.Transform.Position.Y, 3);
        // The turret has already arrived; a second event that started another flight would show as
        // a shifted position within the next half second.
        Observer.DispatchCustomEvent(Turret.ActivateEvent);
        Seconds(0.5f);
        Assert.Equal(point.X, f.Transform.Position.X, 3);
        Assert.Equal(point.Y, f.Transform.Position.Y, 3);
    }

    // The barrier risen and its beam on, with the player flying at a given distance from it in x.
    private static (LaserBoundary Boundary, PlayerController Player) RisenBoundary()
    {
        // Returns as soon as the rise is triggered. Callers must step BeamDelay themselves before
        // the beam animation runs and does damage.
        var b = Spawn<LaserBoundary>(StagesTemplates.LaserBoundaryName);
        var player = Gm.player!;
        Assert.Equal(W(LaserBoundary.WaitingY), b.Transform.Position.Y);
        // With no damage reduction the health lost equals the damage dealt, and the huge health
        // pool keeps repeated hits from killing the player.
        player.Stats.damageReductionPoint = 0;
        player.Stats.health = 1e6;
        Observer.DispatchCustomEvent(LaserBoundary.ActivateEvent);
        return (b, player);
    }

    private static double DamageInOneFrame(PlayerController player, float x)
    {
        // Only x changes, so height plays no part in the differences between calls. The result is
        // the health lost over one frame, whatever caused it.
        var p = player.Transform.Position;
        player.Transform.Position = new Vector3(x, p.Y, p.Z);
        var before = player.Stats.health;
        Frames(1);
        return before - player.Stats.health;
    }

    [Fact]
    public void The_laser_barrier_rises_and_hurts_by_distance_until_it_is_switched_off_and_rises_again()
    {
        InPlay(BulletTowerStage);
        var (b, player) = RisenBoundary();
        var lx = b.enemySprite!.Transform.Position.X;
        // 50 design units is well inside the range that later costs 55, so zero here shows that
        // the barrier is harmless while rising.
        Assert.Equal(0, DamageInOneFrame(player, lx + W(50f)));
        Assert.True(b.waterExplosion!.GameObject.ActiveSelf);
        Assert.Equal("bg" + (Globals.g_bgType - 1), b.waterExplosion.GetCurrent(0)!.Animation.Name);
        Seconds(LaserBoundary.BeamDelay);
        Assert.Equal(Globals.LOWERBOUNDARY, b.Transform.Position.Y, 3);
        Assert.False(b.waterExplosion.GameObject.ActiveSelf);
        Assert.Equal(LaserBoundary.BeamAnimation, b.enemySprite.GetCurrent(0)!.Animation.Name);

        lx = b.enemySprite.Transform.Position.X;
        // Damage depends on the distance in x on either side: 350 units cost nothing, 200 cost 5
        // and 50 cost 55. Standing in the beam, checked at the end, also costs 55.
        Assert.Equal(0, DamageInOneFrame(player, lx + W(350f)));
        Assert.Equal(0, DamageInOneFrame(player, lx - W(350f)));
        Assert.Equal(5, DamageInOneFrame(player, lx + W(200f)));
        Assert.Equal(55, DamageInOneFrame(player, lx - W(50f)));

        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        Assert.Equal(0, DamageInOneFrame(player, lx));
        // Flying mode has to return before the switch-off checks, otherwise their zeros would come
        // from the mission-end mode and prove nothing about the beam.
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;

        Observer.DispatchCustomEvent(LaserBoundary.DeactivateEvent);
        Assert.Equal(LaserBoundary.EndAnimation, b.enemySprite.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0, DamageInOneFrame(player, lx));
        // The barrier stays at the water line after switch-off, so the next activation starts from
        // there and not from the waiting height.
        Seconds(1f);
        Assert.Equal(0, DamageInOneFrame(player, lx));
        Assert.Equal(Globals.LOWERBOUNDARY, b.Transform.Position.Y, 3);

        Observer.DispatchCustomEvent(LaserBoundary.ActivateEvent);
        Seconds(LaserBoundary.BeamDelay + 0.1f);
        Assert.Equal(LaserBoundary.BeamAnimation, b.enemySprite.GetCurrent(0)!.Animation.Name);
        Assert.Equal(55, DamageInOneFrame(player, lx));
    }

    [Fact]
    public void A_background_without_its_water_burst_is_logged_once_and_the_barrier_rises_without_one()
    {
        InPlay(BulletTowerStage);
        // The animation name is built from the type minus one, so 9 asks for "bg8", the name
        // expected in the log.
        Globals.g_bgType = 9;
        var (b, _) = RisenBoundary();
        // RisenBoundary has already dispatched this event once; the repeat makes the single log
        // entry below a real test of logging once.
        Observer.DispatchCustomEvent(LaserBoundary.ActivateEvent);
        Assert.False(b.waterExplosion!.GameObject.ActiveSelf);
        Assert.Single(Logs, l => l.Text.Contains("\"bg8\"", StringComparison.Ordinal));
        Seconds(LaserBoundary.BeamDelay);
        Assert.True(b.scheduleUpdate);
        Assert.Equal(Globals.LOWERBOUNDARY, b.Transform.Position.Y, 3);
    }
}

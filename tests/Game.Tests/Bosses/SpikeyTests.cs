/*
 * Checks when Spikey may fire, where its bullets come from, and how its charge shot locks the gun
 * and leads the player through the dash hints. The tests call Decide and the animation event
 * handlers directly with chosen rolls and positions, instead of waiting for the boss to act by
 * itself. Bullets are counted as the growth of the shared in-use list since a remembered count, so
 * that count must be taken before the event.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>Spikey's shooting decision, its turrets, the charge shot and the dash hint it drives.</summary>
[Collection("Game")]
public sealed class SpikeyTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    private Spikey NewSpikey()
    {
        var s = Spawn<Spikey>(Globals.SPIKY);
        // With the body unrotated, a difference of (5, 0) lies straight ahead and (0, 5) is 90°
        // off. The probability is fixed too, so that a roll up to 5000 passes.
        s.enemySprite!.Transform.ZRotation = 0f;
        s.skillShootProbability = 5000;
        return s;
    }

    private static string? Animation(Spikey s) => s.enemySprite!.GetCurrent(0)?.Animation.Name;

    /// <summary>
    /// The roll limit is inclusive: 5000 fires, 5001 goes back to idle. Leaving the cone or range,
    /// or a charge, only clears allowShooting and leaves a running gun animation alone. A charge
    /// that finds the gun silent shows the boss idle animation.
    /// </summary>
    [Theory]
    // roll, player ahead (else 90° off), in range, charging, firing before → firing after, animation after
    [InlineData(5000, true, true, false, false, true, Spikey.SHOOT_ANIMATION)]
    [InlineData(5001, true, true, false, true, false, Spikey.IDLE_ANIMATION)]
    [InlineData(0, true, false, false, true, false, Spikey.SHOOT_ANIMATION)]
    [InlineData(0, false, true, false, true, false, Spikey.SHOOT_ANIMATION)]
    [InlineData(0, true, true, true, false, false, Spikey.IDLE_BOSS_ANIMATION)]
    [InlineData(0, true, true, true, true, false, Spikey.SHOOT_ANIMATION)]
    public void The_shooting_decision_goes_by_roll_then_cone_range_and_charge(int roll, bool ahead, bool inRange, bool charging, bool firing,
        bool firingAfter, string animationAfter)
    {
        var s = NewSpikey();
        // A roll of 0 starts the gun from the state of a fresh spawn; the assertion below makes
        // sure that this precondition holds.
        if (firing) s.Decide(0);
        Assert.Equal(firing, s.allowShooting);
        s.posDiff2 = ahead ? new Vector2(5f, 0f) : new Vector2(0f, 5f);
        // distanceToShoot is compared with a squared distance, so it is itself a squared value;
        // 0.1 puts the boss just on either side of it.
        s.totalDistanceSquared = inRange ? s.distanceToShoot - 0.1f : s.distanceToShoot + 0.1f;
        s._charge = charging;
        s.Decide(roll);
        Assert.Equal((firingAfter, animationAfter), (s.allowShooting, Animation(s)));
    }

    [Fact]
    public void Out_of_range_the_gun_animation_keeps_running_but_its_events_fire_nothing()
    {
        var s = NewSpikey();
        s.posDiff2 = new Vector2(5f, 0f);
        s.Decide(0);
        var before = Shared.enemyBulletInUse.Count;
        s.HandleGunShoot(null!, Event(Spikey.SHOOT_LEFT_EVENT));
        Assert.Single(Fired(before));
        // Twice the limit is out of range. The second decision clears allowShooting, and the two
        // events that follow must leave the count at the one bullet already fired.
        s.totalDistanceSquared = s.distanceToShoot * 2f;
        s.Decide(0);
        s.HandleGunShoot(null!, Event(Spikey.SHOOT_LEFT_EVENT));
        s.HandleGunShoot(null!, Event(Spikey.SHOOT_RIGHT_EVENT));
        Assert.Single(Fired(before));
        Assert.Equal(Spikey.SHOOT_ANIMATION, Animation(s));
    }

    /// <summary>
    /// A negative vertical scale mirrors the body, which swaps the sides of the turrets; the same
    /// event must then use the other bone.
    /// </summary>
    [Theory]
    // body's vertical scale, event → turret bone
    [InlineData(1f, Spikey.SHOOT_LEFT_EVENT, Spikey.RIGHT_TURRET_BONE)]
    [InlineData(1f, Spikey.SHOOT_RIGHT_EVENT, Spikey.LEFT_TURRET_BONE)]
    [InlineData(-1f, Spikey.SHOOT_LEFT_EVENT, Spikey.LEFT_TURRET_BONE)]
    [InlineData(-1f, Spikey.SHOOT_RIGHT_EVENT, Spikey.RIGHT_TURRET_BONE)]
    public void A_gun_event_picks_its_turret_by_the_bodys_vertical_scale(float sign, string eventName, string bone)
    {
        var s = NewSpikey();
        s.allowShooting = true;
        var body = s.enemySprite!;
        body.Transform.LocalScale = new Vector3(0.35f, 0.35f * sign, 1f);
        // The skeleton's world transforms are refreshed before the event and the expected bone
        // position are evaluated.
        body.Skeleton!.UpdateWorldTransform();
        var before = Shared.enemyBulletInUse.Count;
        s.HandleGunShoot(null!, Event(eventName));
        var b = Assert.Single(Fired(before));
        var at = body.GetBoneWorldPosition(bone);
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(b.Transform.Position.X, b.Transform.Position.Y));
        Assert.Equal(s.stats.bulletDamage, b.getDamage());
    }

    [Fact]
    public void The_charge_shot_blocks_a_new_gun_animation_fires_three_bullets_with_the_bosss_damage_and_releases_a_second_later()
    {
        var s = NewSpikey();
        // A pooled bullet keeps the damage of its last use; the charge shot gives each its own.
        foreach (var pooled in Shared.enemyBulletPool) pooled.setDamage(0);
        s.ChargeShot();
        Assert.True(s._charge);
        Assert.True(s.chargeAnimationObject!.ActiveSelf);
        // Player ahead and roll 0 would allow firing, so the charge is what holds the gun here.
        s.posDiff2 = new Vector2(5f, 0f);
        s.Decide(0);
        Assert.False(s.allowShooting);
        var before = Shared.enemyBulletInUse.Count;
        s.HandleBossChargeShot(null!, Event(Spikey.TURRET_SHOOT_EVENT));
        var shots = Fired(before).ToList();
        Assert.Equal(3, shots.Count);
        Assert.All(shots, b => Assert.Equal(s.stats.bulletDamage, b.getDamage()));
        Assert.True(s.stats.bulletDamage > 0);
        // Rotations above 180 are brought to their negative form before comparing: 260 becomes
        // -100 and 270 becomes -90. Rounding absorbs float error, and the list also fixes the
        // firing order.
        Assert.Equal([-100f, -90f, -80f], shots.Select(b => MathF.Round(b.Transform.ZRotation > 180f ? b.Transform.ZRotation - 360f : b.Transform.ZRotation)));
        Assert.True(s.bulletFlash!.ActiveSelf);
        // 0.9 s and then 0.2 s more enclose the release at one second.
        Seconds(0.9f);
        Assert.True(s._charge);
        Seconds(0.2f);
        Assert.False(s._charge);
    }

    [Fact]
    public void An_empty_bullet_pool_skips_the_shots_and_keeps_the_charge_until_a_later_shot_releases_it()
    {
        var s = NewSpikey();
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        s.allowShooting = true;
        s.ChargeShot();
        var before = Shared.enemyBulletInUse.Count;
        s.HandleGunShoot(null!, Event(Spikey.SHOOT_LEFT_EVENT));
        s.HandleBossChargeShot(null!, Event(Spikey.TURRET_SHOOT_EVENT));
        Assert.Empty(Fired(before));
        Assert.False(s.bulletFlash!.ActiveSelf);
        // Longer than the one second after which a fired charge shot lets go. With no bullet
        // fired, no release is started and the charge stays.
        Seconds(1.5f);
        Assert.True(s._charge);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With preference 1 the counter starts at 0: shots one to three each send a hint, and the
    /// fourth leaves it at 3 and shows the button. With 0 it starts at 5, past the hints, so the
    /// first shot shows the button. Survival neither counts nor shows.
    /// </summary>
    [Theory]
    [InlineData(GameType.Training, 1, new[] { 1, 2, 3, 3 }, 3, true)]
    [InlineData(GameType.Training, 0, new[] { 5 }, 0, true)]
    [InlineData(GameType.Survival, 1, new[] { 0, 0, 0, 0 }, 0, false)]
    public void Charge_shots_send_three_dash_hints_then_show_the_dash_button_outside_survival(GameType type, int preference, int[] counts,
        int hints, bool buttonAtEnd)
    {
        // Written before the spawn, because the counter is expected to reflect it right
        // afterwards.
        Preferences.SetInt(Spikey.DASH_TUTORIAL_KEY, preference);
        var sent = 0;
        Observer.RegisterCustomEvent(new GameObject("probe"), Spikey.DASH_TUTORIAL_EVENT, () => sent++);
        var s = NewSpikey();
        var progress = GameData.instance!.fileHandler!;
        Assert.Equal(preference == 1 ? 0 : 5, progress.dashTutorialTime);
        Globals.gameType = type;
        var dash = InputController.instance!.dashButton!.GameObject;
        var shown = new List<bool>();
        foreach (var count in counts)
        {
            // Hidden before each shot, so every entry in shown tells what that one shot did.
            dash.SetActive(false);
            s.HandleBossChargeShot(null!, Event(Spikey.TURRET_SHOOT_EVENT));
            Assert.Equal(count, progress.dashTutorialTime);
            shown.Add(dash.ActiveSelf);
        }
        Assert.Equal(hints, sent);
        Assert.Equal(buttonAtEnd, shown[^1]);
        if (type == GameType.Survival) Assert.DoesNotContain(true, shown);
        // Sending the hints clears the stored preference; otherwise it keeps the value it began
        // with.
        Assert.Equal(hints > 0 ? 0 : preference, Preferences.GetInt(Spikey.DASH_TUTORIAL_KEY));
    }

    [Fact]
    public void Without_a_brush_row_Spikey_chases_by_velocity_turns_toward_the_player_and_stands_upright()
    {
        var s = NewSpikey();
        Assert.Null(s.monsterData);
        PutPlayer(new Vector2(s.Transform.Position.X - 8f, s.Transform.Position.Y));
        Seconds(2f);
        Assert.True(s.rigid!.Velocity.X < 0f);
        var z = s.enemySprite!.Transform.ZRotation;
        // Facing left means a turn of about 180°, which alone would leave the sprite upside down.
        // The negative vertical scale turns it upright again.
        Assert.InRange(z, 170f, 190f);
        Assert.True(s.enemySprite.Transform.LocalScale.Y < 0f);
        Assert.Empty(Errors);
    }
}

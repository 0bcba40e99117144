/*
 * Checks the aircraft's energy by setting Stats fields directly, calling the controller and
 * reading back stats, sounds, logs and global flags. Each test takes its aircraft from the base
 * class helper. ConsumeEnergy decides and pays for a shot at once, while regeneration and the
 * cool-down event need frames to pass, so the frame counts are part of the expectations. The tests
 * set flags in Globals, which the aircraft shares, before the call that depends on them.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>Paying energy for shots, its regeneration, its bounds and the small energy bar.</summary>
[Collection("Game")]
public sealed class EnergyTests : PlayerTestBase
{
    [Fact]
    public void After_a_trigger_release_the_first_dry_shot_is_silent_and_the_next_ones_click()
    {
        var player = Aircraft();
        // Manual fire first (the collision pass switched the automatic fire on when it woke).
        Globals.autoShootMode = false;
        // An empty tank makes each ConsumeEnergy below refuse. EndShooting arms one silent
        // refusal, the first call spends it, and the next two click, which gives a count of 2.
        player.Stats.energy = 0;
        player.EndShooting();
        Assert.False(player.ConsumeEnergy(1));
        Assert.Equal(0, Sounds.Count("empty"));
        Assert.False(player.ConsumeEnergy(1));
        Assert.False(player.ConsumeEnergy(1));
        Assert.Equal(2, Sounds.Count("empty"));

        // A paid shot re-arms the silent refusal, except in auto-shoot mode.
        player.Stats.energy = 50;
        Assert.True(player.ConsumeEnergy(1));
        Assert.True(player.allowDryShot);
        Globals.autoShootMode = true;
        Assert.True(player.ConsumeEnergy(1));
        Assert.False(player.allowDryShot);
        // In auto-shoot mode the refused shot also raises the flag that marks the tank as waiting
        // for a refill.
        player.Stats.energy = 0;
        Assert.False(player.ConsumeEnergy(1));
        Assert.True(Globals.antoShootRestoredEnergying);
    }

    [Fact]
    public void A_shot_that_overdraws_the_tank_fires_leaves_zero_and_starts_the_energy_tutorial_once()
    {
        var player = Aircraft();
        Globals.shootingEnergyTutorialExecuted = false;
        Globals.allowShoot = true;
        var coolDowns = 0;
        // Counts the event that follows the overdrawn shot. It arrives in the ninth or tenth
        // frame, about 0.3 s after the shot.
        Observer.RegisterCustomEvent(new GameObject("probe"), PlayerController.GunCoolDownEvent, () => coolDowns++);
        player.Stats.energy = 5;

        Assert.True(player.ConsumeEnergy(8));
        Assert.Equal(0.0, player.Stats.energy);
        Assert.True(Globals.shootingEnergyTutorialExecuted);
        Assert.False(Globals.allowShoot);
        Frames(8);
        Assert.Equal(0, coolDowns);
        Frames(2);
        Assert.Equal(1, coolDowns);

        // Paying exactly what is left empties the tank again, but the tutorial flag is already
        // set, so no second event comes within the second.
        player.Stats.energy = 2;
        Assert.True(player.ConsumeEnergy(2));
        Seconds(1f);
        Assert.Equal(1, coolDowns);
    }

    [Fact]
    public void With_the_gun_silent_energy_regenerates_after_a_cool_down_and_stops_at_the_tank()
    {
        var player = Aircraft();
        Globals.autoShootMode = true;
        Globals.antoShootRestoredEnergying = true;
        player.Stats.maxEnergy = 20;
        player.Stats.energy = 10;
        // The paid shot takes 10 down to 9 and starts the cool-down that the frames below wait
        // out.
        Assert.True(player.ConsumeEnergy(1));

        // 1/30 s a frame: the cool-down passes 0.15 s on the fifth frame; then 1 per sixtieth of a second.
        Frames(4);
        Assert.Equal(9.0, player.Stats.energy, 6);
        Frames(1);
        Assert.Equal(11.0, player.Stats.energy, 6);
        Assert.True(Globals.antoShootRestoredEnergying);
        // Two points a frame would carry 11 to 31, so the tank of 20 cuts it off, and reaching it
        // clears the waiting flag.
        Frames(10);
        Assert.Equal(20.0, player.Stats.energy);
        Assert.False(Globals.antoShootRestoredEnergying);

        // A firing gun stops the regeneration; the tutorial's refill still adds 0.54 a frame.
        player.Stats.energy = 0;
        player.weapon!.isShooting = true;
        Frames(3);
        Assert.Equal(0.0, player.Stats.energy);
        player.SetTutorialCooldownUpdate(true);
        Frames(2);
        // The float is widened before multiplying because 0.009f differs from 0.009 by more than
        // twelve decimals tolerate.
        Assert.Equal(2 * (double)0.009f * 60, player.Stats.energy, 12);
    }

    [Fact]
    public void Energy_stays_within_the_tank_and_full_in_berserk_mode_and_a_negative_tank_becomes_empty()
    {
        var player = Aircraft();
        player.Stats.maxEnergy = 30;
        player.Stats.energy = 45;
        player.UpdateEnergyBar();
        Assert.Equal(30.0, player.Stats.energy);
        player.isBerzerkMode = true;
        player.Stats.energy = 3;
        player.UpdateEnergyBar();
        Assert.Equal(30.0, player.Stats.energy);

        // Berserk mode is still on here, so a full tank of size zero has to read zero too.
        player.Stats.maxEnergy = -4;
        player.UpdateEnergyBar();
        Assert.Equal((0.0, 0.0), (player.Stats.maxEnergy, player.Stats.energy));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("energy tank"));
    }

    [Theory]
    [InlineData(150f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(42f, 0.42f)]
    public void The_small_energy_bar_takes_the_clamped_share(float percentage, float scale)
    {
        var player = Aircraft();
        player.SetEnergyhBar(percentage);
        Assert.Equal(new Vector3(scale, 1f, 0f), player.energyBarRect!.LocalScale);
        // NaN leaves the bar at the scale set just before.
        player.SetEnergyhBar(float.NaN);
        Assert.Equal(new Vector3(scale, 1f, 0f), player.energyBarRect.LocalScale);
    }

    [Fact]
    public void A_companion_shoots_for_free_and_keeps_its_energy_as_it_is()
    {
        var player = Aircraft();
        player.isWhiteCatType = true;
        // A negative value shows that neither the payment nor the clamping touches a companion.
        player.Stats.energy = -7;
        Assert.True(player.ConsumeEnergy(100));
        player.UpdateEnergyBar();
        Assert.Equal(-7.0, player.Stats.energy);
    }
}

/*
 * Checks how the player aircraft shows its health and changes to it. A test takes a player from
 * Aircraft(), writes health and maximum straight into its Stats, calls UpdateHealthBar,
 * RegenerateHealth or DisplayHitText, and reads the result from the bar's scale, the smoke, the
 * WorldText children or HealthReports. Setting Stats alone shows nothing, so the call must follow
 * the change. HealthReports gathers the reports in order, joined by semicolons, which is why
 * several tests look only at its end. Globals and the current culture are shared state that some
 * tests change on the way.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>The small health bar with its report to the Lua layer, the low-health smoke, hit numbers and regeneration.</summary>
[Collection("Game")]
public sealed class HealthDisplayTests : PlayerTestBase
{
    [Fact]
    public void The_bar_report_is_whole_numbers_in_the_invariant_culture_and_negative_health_is_stored_as_zero()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a report formatted in the current culture would
            // read 0,251 and fail the comparison below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var player = Aircraft();
            player.Stats.maxHealth.Value = 1000;
            player.Stats.health = 250.6;
            player.UpdateHealthBar(false);
            Assert.Equal(new Vector3(0.2506f, 1f, 0f), player.healthBarRect!.LocalScale);
            // The update itself must write the zero back to Stats: -30 goes in, and health, bar
            // width and report then read 0.
            player.Stats.health = -30;
            player.UpdateHealthBar(true);
            Assert.Equal(0.0, player.Stats.health);
            Assert.Equal(Vector3.UnitY, player.healthBarRect.LocalScale);
            // A report is the filled share to three decimals, a space, then rounded health over
            // maximum: 250.6 of 1000 gives 0.251 and 251/1000, while the bar keeps the unrounded
            // 0.2506.
            Assert.Equal("0.251 251/1000;0.000 0/1000", HealthReports);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // The report's text reads as the numbers' whole-number texts (null: as their strings read), however long they are.
    [Theory]
    [InlineData(103.0, 110.0, "103/110")]
    [InlineData(2.5, 1000.0, null)]
    [InlineData(0.49, 7.5, null)]
    [InlineData(1e21, 1e22, "1000000000000000000000/10000000000000000000000")]
    [InlineData(1e40, 1e300, null)]
    public void The_report_spells_health_over_maximum(double health, double max, string? text)
    {
        var player = Aircraft();
        player.Stats.maxHealth.Value = max;
        player.Stats.health = health;
        player.UpdateHealthBar(false);
        text ??= health.ToString("f0", CultureInfo.InvariantCulture) + "/" + max.ToString("f0", CultureInfo.InvariantCulture);
        // The leading space pins the start of the health number, so extra digits before it, such
        // as 1103/110 for 103/110, would not pass.
        Assert.EndsWith(" " + text, HealthReports, StringComparison.Ordinal);
    }

    // Every hit changes the health the report tells the Lua layer: its text is written in place, not made as a string.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_report_of_new_health_allocates_nothing()
    {
        var player = Aircraft();
        player.Stats.maxHealth.Value = 1000;
        player.Stats.health = 1000;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            // Health must differ on every run, or the measured update would have no new text to
            // write.
            player.Stats.health -= 3;
            player.UpdateHealthBar(false);
        }, warmup: 5, frames: 20));
        Assert.EndsWith(" " + player.Stats.health.ToString("f0", CultureInfo.InvariantCulture) + "/1000", HealthReports, StringComparison.Ordinal);
    }

    [Fact]
    public void Smoke_rises_below_a_third_of_health_and_stops_above_it_at_zero_and_without_a_maximum()
    {
        var player = Aircraft();
        var smoke = player.lowHealthSmoke!;
        player.Stats.health = 150;
        player.UpdateHealthBar(false);
        Assert.True(smoke.IsEmitting);
        player.Stats.health = 200;
        player.UpdateHealthBar(false);
        Assert.False(smoke.IsEmitting);
        // Lights the smoke again, so that the last check sees it go out rather than merely stay
        // out.
        player.Stats.health = 100;
        player.UpdateHealthBar(false);
        Assert.True(smoke.IsEmitting);
        player.Stats.maxHealth.Value = 0;
        player.Stats.health = 0;
        player.UpdateHealthBar(false);
        Assert.False(smoke.IsEmitting);
        // With no maximum there is no share to compute, and the bar stands at a fixed 0.2.
        Assert.Equal(new Vector3(0.2f, 1f, 0f), player.healthBarRect!.LocalScale);
        Assert.EndsWith(" 0/0", HealthReports);
    }

    [Fact]
    public void Regeneration_fills_up_to_the_maximum_but_shows_the_whole_amount_in_green()
    {
        var player = Aircraft();
        player.Stats.maxHealth.Value = 1000;
        player.Stats.health = 995;
        player.Stats.regen = 20;
        player.RegenerateHealth();
        // 995 + 20 would be 1015; health stops at 1000, yet the text reads +20 and not the 5
        // gained.
        Assert.Equal(1000.0, player.Stats.health);
        var text = Assert.Single(player.GetComponentsInChildren<WorldText>());
        Assert.Equal(("+20", new Color(0f, 1f, 0f, 1f)), (text.Text, text.Color));

        // Full health, the shooting lesson or no regeneration switch: nothing.
        player.RegenerateHealth();
        player.Stats.health = 10;
        Globals.allowShoot = true;
        player.RegenerateHealth();
        // Cleared so that only the regeneration switch can hold back the next call.
        Globals.allowShoot = false;
        Globals.canRegenerateHealth = false;
        player.RegenerateHealth();
        Assert.Equal(10.0, player.Stats.health);
        // Still the one text from the first call: the three held-back calls added none.
        Assert.Single(player.GetComponentsInChildren<WorldText>());
    }

    [Fact]
    public void A_hit_number_rises_fades_and_goes_and_only_a_flying_aircraft_shows_one()
    {
        var player = Aircraft();
        player.DisplayHitText(0);
        Assert.Empty(player.GetComponentsInChildren<WorldText>());
        player.DisplayHitText(-70);
        var text = Assert.Single(player.GetComponentsInChildren<WorldText>());
        Assert.Equal(("-70", new Color(1f, 0f, 0f, 1f)), (text.Text, text.Color));
        Assert.Equal(PlayerController.HitTextOffset, text.Transform.LocalPosition);
        Seconds(0.6f);
        var risen = text.Transform.LocalPosition - PlayerController.HitTextOffset;
        Assert.InRange(risen.Y, 4f, 6f);
        Assert.InRange(risen.X, -4f, 4f);
        Seconds(1.5f);
        // The variable still holds its reference, so this relies on the engine's own equality,
        // which counts a destroyed object as null; a plain reference check would fail.
        Assert.True(text == null);

        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        // A nonzero amount, since zero shows nothing even in flight.
        player.DisplayHitText(5);
        Assert.Empty(player.GetComponentsInChildren<WorldText>());
    }
}

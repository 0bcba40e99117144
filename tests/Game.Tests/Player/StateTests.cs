/*
 * Drives an aircraft through its state switches by setting its gun flag and the held input,
 * stepping frames, and comparing the state's name with the animation last asked for. State and
 * animation are checked as a pair because a state's entry can ask for another state's animation
 * while the state itself does not change. Input and gun flags are read when a frame runs, so the
 * order of holding, stepping and asserting matters. The remaining tests call the animation, death
 * and dash methods directly and read back names, sounds and flags.
 */
using System.Numerics;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Anim = Game.Player.PlayerController.PlayerAnimation;

namespace Game.Tests.Player;

/// <summary>The aircraft's six states, their switches and the animation names they ask for.</summary>
[Collection("Game")]
public sealed class StateTests : PlayerTestBase
{
    /// <summary>
    /// With the gun firing and the stick held from Idle, the first frame ends in Flying, so the
    /// movement switch is the one that lasts; the second frame takes Flying to Shoot. Releasing the
    /// stick does not end Shoot, only the gun stopping does.
    /// </summary>
    [Fact]
    public void Firing_and_moving_run_both_tests_of_a_frame_and_shoot_holds_while_firing()
    {
        var player = Aircraft();
        Assert.Equal(("Idle", Anim.Idle), (player.State, player.currentAnimation));
        player.weapon!.isShooting = true;
        Hold(player, Vector2.UnitX);
        Frames(1);
        Assert.Equal("Flying", player.State);
        Frames(1);
        Assert.Equal("Shoot", player.State);
        Hold(player, Vector2.Zero);
        Frames(2);
        Assert.Equal("Shoot", player.State);
        player.weapon.isShooting = false;
        Frames(1);
        Assert.Equal("Idle", player.State);
    }

    [Fact]
    public void A_switch_to_the_current_state_runs_no_entry()
    {
        var player = Aircraft();
        // None is a marker: had Idle's entry run, it would have replaced it with an animation of
        // its own.
        player.currentAnimation = Anim.None;
        Assert.False(player.SetState<PlayerIdle>());
        Assert.Equal(Anim.None, player.currentAnimation);
    }

    [Fact]
    public void A_switch_made_inside_an_entry_does_not_last_and_the_next_frame_catches_up()
    {
        var player = Aircraft();
        player.weapon!.isShooting = true;
        Frames(1);
        Assert.Equal("Shoot", player.State);
        // Movement reports the held stick from the next frame on; the gun still fires, so the state holds.
        Hold(player, Vector2.UnitX);
        Frames(1);
        Assert.Equal("Shoot", player.State);
        player.weapon.isShooting = false;

        // Idle's entry with input held runs Flying's entry, but Idle ends up current.
        player.SetPlaneIdle();
        // The pair disagrees on purpose: the nested switch left its animation behind, while the
        // outer switch wrote the state last. One more frame with the stick held brings the state
        // to Flying as well.
        Assert.Equal(("Idle", Anim.Flying), (player.State, player.currentAnimation));
        Frames(1);
        Assert.Equal(("Flying", Anim.Flying), (player.State, player.currentAnimation));
    }

    /// <summary>
    /// Unlike a switch out of an existing state, the nested switch to Flying survives here, so
    /// state and animation agree after one frame.
    /// </summary>
    [Fact]
    public void The_first_switch_has_nothing_to_leave_so_with_input_held_the_aircraft_starts_flying()
    {
        var player = Aircraft(start: false);
        Hold(player, Vector2.UnitX);
        Frames(1);
        Assert.Equal(("Flying", Anim.Flying), (player.State, player.currentAnimation));
    }

    [Fact]
    public void Death_is_entered_once_mirrors_the_wreck_and_ends_the_flight()
    {
        var player = Aircraft();
        player.secondaryWeapon!.equipped = true;
        // The attachment has to be in place first, or the null check after death would prove
        // nothing.
        Assert.True(player.skeletonAnimation!.SetAttachment("backGun", "backGun"));
        player.ChangePlayerDeath();
        Assert.Equal(("Death", PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION), (player.State, player.Mode));
        Assert.Equal(new Vector3(-0.21f, 0.21f, 1f), player.Transform.LocalScale);
        Assert.True(Globals.resetControls);
        Assert.Null(player.skeletonAnimation.FindSlot("backGun")!.Attachment);

        player.ChangePlayerDeath();
        // Two calls give two death sounds but one boost start sound, so repeating the call does
        // not repeat everything.
        Assert.Equal((2, 1), (Sounds.Count("playerDeath"), Sounds.Count(PlayerController.BoostStartSound)));
        Assert.Equal("Death", player.State);
    }

    /// <summary>
    /// The number is the plane index plus one: skin 201 gives index 5 in mission 0 but 3 in mission
    /// 1, and skin 999 in mission 1 gives 5. Shooting names also carry a trailing "b".
    /// </summary>
    [Theory]
    [InlineData(0, 201, "6")]
    [InlineData(1, 201, "4")]
    [InlineData(1, 999, "6")]
    public void Animation_names_end_in_the_plane_index_plus_one(int mission, int skin, string number)
    {
        var player = Aircraft(mission, skin);
        Assert.Equal("idle" + number, player.LastAnimationName);
        foreach (var (anim, name) in new[] { (Anim.Flying, "flying"), (Anim.Flip, "flip"), (Anim.Dash, "dash"), (Anim.Shoot, "shooting") })
        {
            player.SetPlayerAnimation(anim, 0.25f);
            Assert.Equal(name + number + (anim == Anim.Shoot ? "b" : string.Empty), player.LastAnimationName);
        }
    }

    // The names are made once: switching back and forth makes none, and another plane (or stem) names its own.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Switching_animations_makes_no_names_and_a_new_plane_gets_its_own()
    {
        var player = Aircraft(0, 201);
        var all = new[] { Anim.Idle, Anim.Flying, Anim.Flip, Anim.Dash, Anim.Shoot };
        // This first pass makes the names, so the measured pass below only meets ones that already
        // exist.
        foreach (var anim in all) player.SetPlayerAnimation(anim, 0.25f);
        AllocationRuns.Of(() =>
        {
            foreach (var anim in all) player.SetPlayerAnimation(anim, 0.25f);
        }).AssertClean("switching animations allocated");
        player.planeIndex = 2;
        player.SetPlayerAnimation(Anim.Idle, 0.25f);
        Assert.Equal("idle3", player.LastAnimationName);
        // Plane 2's idle name exists by now, yet a changed stem must still show up in the shooting
        // name.
        player.shooting = "fire";
        player.SetPlayerAnimation(Anim.Shoot, 0.25f);
        Assert.Equal("fire3b", player.LastAnimationName);
    }

    [Theory]
    [InlineData(3, "dash4")]
    [InlineData(4, "plasmaShooting")]
    [InlineData(5, "plasmaShooting")]
    public void The_shoot_animation_follows_the_guns_skill_type(int type, string name)
    {
        var player = Aircraft();
        player.weapon!.csvRow_CatSkill = new CatSkill.Types.Item { Id = 1, Type = type };
        // Dash sets a known name first. For type 3 the later Shoot request changes
        // currentAnimation but leaves "dash4" standing, while types 4 and 5 replace it with a name
        // that has no plane number.
        player.SetPlayerAnimation(Anim.Dash, 0.25f);
        player.SetPlayerAnimation(Anim.Shoot, 0.25f);
        Assert.Equal((Anim.Shoot, name), (player.currentAnimation, player.LastAnimationName));
    }

    [Fact]
    public void A_dash_needs_the_unlocked_dash_and_clears_a_waiting_lesson_first()
    {
        var player = Aircraft();
        var input = new Engine.GameObject("controls").AddComponent<InputController>();
        Engine.Preferences.SetInt(PlayerController.DashTutorialKey, 1);
        // The dash is still locked, so this call only resets the lesson's preference to 0 and the
        // state stays Idle.
        player.PerformDash();
        Assert.Equal(0, Engine.Preferences.GetInt(PlayerController.DashTutorialKey, 0));
        Assert.Equal("Idle", player.State);

        input.dashUnlocked = true;
        player.playerMovement!.rotationDir = 30f;
        player.PerformDash();
        Assert.Equal("Dash", player.State);
        // The dash effect is turned a quarter circle past the flight direction: 30 + 90 = 120
        // degrees.
        Assert.Equal(120f, player.dashTransform!.ZRotation, 3);
        // The count covers both calls, so the refused dash made no sound.
        Assert.Equal(1, Sounds.Count(PlayerController.BoostStartSound));
    }
}

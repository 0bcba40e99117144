/*
 * Checks two timed states of the aircraft: the boost flame, which grows and shrinks with movement
 * input, and berserk mode, which changes the guns and speed until its time runs out. Each test
 * builds an aircraft, sets input, mode or switches, steps the clock and then reads the flags, the
 * scene objects and the sounds. Flame scale and berserk end are reached over time, so they are
 * read after enough seconds have passed.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;

namespace Game.Tests.Player;

/// <summary>The boost flame that follows movement input, and berserk mode.</summary>
[Collection("Game")]
public sealed class BoostAndBerserkTests : PlayerTestBase
{
    [Fact]
    public void Movement_input_lights_the_flame_once_and_its_end_puts_it_out()
    {
        var player = Aircraft();
        var flame = player.boostTransform!;
        Assert.False(flame.GameObject.ActiveSelf);
        Hold(player, Vector2.UnitX);
        Frames(1);
        Assert.True(player.isBoostOn && flame.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.Equal(new Vector3(4f), flame.LocalScale);
        // Turning the boost on while it is already on must not start the sounds again, so both
        // counts stay at 1.
        player.TurnOnBoost(true, true);
        Assert.Equal((1, 1), (Sounds.Count(PlayerController.BoostStartSound), Sounds.Count(PlayerController.BoostLoopSound)));
        Assert.True(AudioManager.instance!.loopAudioSource[0].IsPlaying);

        Hold(player, Vector2.Zero);
        Frames(1);
        Assert.False(player.isBoostOn);
        Assert.False(AudioManager.instance!.loopAudioSource[0].IsPlaying);
        // The object is switched off once the shrink has reached zero, so scale and activity are
        // read after it and not in the frame the input ends.
        Seconds(0.2f);
        Assert.Equal(Vector3.Zero, flame.LocalScale);
        Assert.False(flame.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_not_flying_movement_input_restarts_the_shrink_every_frame_and_the_flame_stays_out()
    {
        var player = Aircraft();
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        Hold(player, Vector2.UnitX);
        // Ten frames of a thirtieth of a second last longer than the 0.2 seconds in which a shrink
        // ends, so a tween still running at the last frame must have been restarted.
        for (var i = 0; i < 10; i++)
        {
            Frames(1);
            Assert.True(Tween.IsTweening(PlayerController.BoostEndId));
            Assert.False(player.isBoostOn);
        }
        Assert.False(player.boostTransform!.GameObject.ActiveSelf);
        Assert.Equal(0, Sounds.Count(PlayerController.BoostStartSound));
    }

    [Fact]
    public void Berserk_mode_raises_the_guns_and_speed_for_its_time_and_puts_them_back()
    {
        var player = Aircraft(mission: 0);
        Assert.Equal(1f, player.Stats.attackSpeed);
        player.Stats.rageModeTime = 2f;
        player.EnterBerzerkMode();

        Assert.True(player.IsInBerzerk);
        Assert.Equal((5f, 1.5f, 1.5f), (player.Stats.attackSpeed, player.Stats.speed, player.Stats.turnSpeed));
        Assert.False(LuaBattleBridge.Instance.canCollected);
        Assert.True(player.berzerkTrail!.Emitting);
        var aura = player.berserkSkeleton!;
        Assert.True(aura.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(30f, 30f, 1f), aura.Transform.LocalScale);
        Assert.Equal((PlayerController.BerserkAnimation, true, 2f), (aura.GetCurrent(0)!.Animation.Name, aura.GetCurrent(0)!.Loop, aura.TimeScale));
        // Either berserk track may be picked, so both names pass.
        Assert.True(AudioManager.instance!.oneShotMusicSource!.Clip!.Name is nameof(Track.berserk_mode_1) or nameof(Track.berserk_mode_2));

        // A speed buff during the mode is where the speed goes back to.
        player.tempSaveSpeed = 2.25f;
        // The two steps reach 1.9 and 2.1 seconds, on either side of the 2 seconds set above.
        Seconds(1.9f);
        Assert.True(player.IsInBerzerk);
        Seconds(0.2f);
        Assert.False(player.IsInBerzerk);
        Assert.Equal((1f, 2.25f, 1f), (player.Stats.attackSpeed, player.Stats.speed, player.Stats.turnSpeed));
        Assert.True(LuaBattleBridge.Instance.canCollected);
        Assert.False(player.berzerkTrail.Emitting);
        Assert.False(aura.GameObject.ActiveSelf);
        Assert.Equal(Track.gamePlayMusic, AudioManager.instance!.lastPlayedTrack);
    }

    [Fact]
    public void Berserk_mode_needs_the_switch_and_a_flying_aircraft()
    {
        var player = Aircraft();
        Globals.canBerserk = false;
        player.EnterBerzerkMode();
        Assert.False(player.IsInBerzerk);
        // The switch goes back on so that the second refusal can come only from the mode.
        Globals.canBerserk = true;
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        player.EnterBerzerkMode();
        Assert.False(player.IsInBerzerk);
        Assert.Equal(1f, player.Stats.attackSpeed);
    }
}

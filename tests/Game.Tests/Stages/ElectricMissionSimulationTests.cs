/*
 * Plays tower missions from the start of the stage: each test enters the stage, parks the player
 * far away, finds the tower, steps simulated time and checks the attacks due by then. The four
 * mission tests finish in DestroyAndWin, while the beam sound test ends after counting frames.
 * Time advances through Frames and Seconds, so the order and length of those calls decide what
 * each assertion sees.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The four electric-structure missions played through the outer game on the built sample: each tower runs its
/// attack cycle, and its destruction by the kill step logs "Mission Complete" and wins the battle.
/// </summary>
[Collection("Game")]
public sealed class ElectricMissionSimulationTests(BuiltTables content) : ElectricTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Ends the battle without a shot: health goes below zero and the tower is handed straight to
    /// the physics manager. Two frames are enough for the completion to be flagged and logged; the
    /// ten seconds after that let the end sequence reach its CloseSillView call.
    /// </summary>
    private void DestroyAndWin(Enemy tower)
    {
        tower.stats.health = -1;
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.True(Globals.isMissionComplete);
        Seconds(10f);
        Assert.Contains("CloseSillView", LuaCalls);
    }

    [Fact]
    public void The_type_1_electric_tower_fires_beams_and_ball_fans_and_its_end_wins()
    {
        InPlay(ElectricTower1Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        Assert.Equal(Globals.MissionTypeElectricTower, Mm.missionType);
        Assert.Equal(new Vector3(W(5000f), Globals.LOWERBOUNDARY, 0f), tower.Transform.Position);
        Frames(2);
        Assert.Equal(1, tower.thunderAttackCount);
        Assert.True(tower.thunderAttack[0].GameObject.ActiveSelf);
        // Five volleys of 12 balls are out by now, 5 * 12 = 60, and with a life of 5.5 s not even
        // the first has expired.
        Seconds(4f);
        Assert.Equal(60, BulletsInUse);
        Assert.True(tower.CheckCollision(Inside(tower)));
        DestroyAndWin(tower);
    }

    [Fact]
    public void The_type_2_electric_tower_fires_a_dressed_homing_missile_raises_geysers_and_its_end_wins()
    {
        InPlay(ElectricTower2Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        Assert.Equal(Globals.MissionTypeElectricTower2, Mm.missionType);
        Frames(2);
        var missile = Assert.Single(Shared.enemyMissilesInUse);
        // The missile has 2 children of its own and wears 3 more from the tower while it flies.
        Assert.Equal(5, missile.Transform.ChildCount);
        Seconds(0.6f);
        Assert.Null(tower.geyserLeft!.Transform.Parent);
        Assert.True(tower.geyserLeft.initialized && tower.geyserRight!.initialized);
        // The missile reaches the player and bursts in the blast step.
        Gm.physicsManager!.Enabled = true;
        // The missile keeps moving, so the player is put back on it before each frame. Ten tries
        // bound the loop: a missile that never bursts fails the assertion below instead of hanging
        // the test.
        for (var i = 0; i < 10 && missile.isInUse; i++)
        {
            PlayerAt(missile.Transform.Position.X, missile.Transform.Position.Y);
            Frames(1);
        }
        Frames(1);
        Assert.False(missile.isInUse);
        Assert.Contains(tower.blueBlast, o => o.ActiveSelf);
        Assert.Contains(tower.plasmaBlast, o => o.ActiveSelf);
        // Back to its own 2 children, so the 3 worn objects left the missile when it burst.
        Assert.Equal(2, missile.Transform.ChildCount);
        DestroyAndWin(tower);
    }

    [Fact]
    public void The_type_1_stone_tower_runs_its_ball_star_cycle_and_its_end_wins()
    {
        InPlay(StoneTower1Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        Assert.Equal(Globals.MissionTypeStoneTower, Mm.missionType);
        Assert.Equal(25000, tower.baseStats.maxHealth.Value);
        Seconds(3f);
        Assert.Equal(9, tower.electricBallsArray.Count);
        Seconds(2f);
        Assert.All(tower.thunderAttack, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.Contains(Sounds.Started, s => s == StoneTower.BeamSound);
        DestroyAndWin(tower);
    }

    [Fact]
    public void The_stone_towers_eight_beams_sound_one_loop_that_ends_with_the_last_beam()
    {
        AudioClips.Register(AudioClip.Create(Laser.SOUND_LOOP, new float[800], 1, 8000));
        InPlay(StoneTower1Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        var audio = Game.Presentation.AudioManager.instance!;
        var beams = tower.thunderAttack.Select(t => t.laserObj!).ToArray();
        Assert.Equal(8, beams.Length);
        int mostOn = 0, framesOn = 0, framesOffAfter = 0;
        // At 30 frames a second this is 14 s, nearly two of the tower's 7.5 s cycles, long enough
        // to see the star go on and off again.
        for (var f = 0; f < 14 * 30; f++)
        {
            Frames(1);
            var on = beams.Count(b => b.isActive && b.GameObject.ActiveInHierarchy);
            var loops = audio.loopAudioSource.Count(s => s.IsPlaying && s.Clip?.Name == Laser.SOUND_LOOP);
            // Checked after every frame: one loop plays whether 1 beam or all 8 are on, and none
            // plays when the last is off.
            Assert.Equal(on > 0 ? 1 : 0, loops);
            mostOn = Math.Max(mostOn, on);
            // Off frames are counted only after a beam has been on, so the quiet lead-in before
            // the first star cannot pass for its end.
            if (on > 0) framesOn++;
            else if (framesOn > 0) framesOffAfter++;
        }
        // The whole star was on at once, and went off again, silent.
        Assert.Equal(8, mostOn);
        Assert.True(framesOn > 30 && framesOffAfter > 0, $"{framesOn} frames on, {framesOffAfter} off after");
        Assert.DoesNotContain(Logs, l => l.Text.Contains("loop sources are playing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_type_2_stone_tower_fires_rings_raises_geyser_rows_and_its_end_wins()
    {
        InPlay(StoneTower2Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        Assert.Equal(Globals.MissionTypeStoneTower2, Mm.missionType);
        Assert.Equal(1250, tower.baseStats.maxHealth.Value);
        Frames(2);
        Assert.Equal(12, BulletsInUse);
        Seconds(1f);
        // These geysers stay children of the tower, so a search below it finds them, unlike the
        // super geysers, which are detached.
        Assert.Equal(6, tower.GetComponentsInChildren<ElectricGeyser>().Length);
        DestroyAndWin(tower);
    }
}

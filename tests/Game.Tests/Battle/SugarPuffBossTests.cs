using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The test bed's boss stage of event 3 on the battle scene: SugarPuff patrols and bombs, shields at 45 %, comes back faster and falls.</summary>
[Collection("Game")]
public sealed class SugarPuffBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6201;

    [Fact]
    public void The_factory_brings_SugarPuff_which_bombs_shields_returns_faster_and_falls_into_the_result_screen()
    {
        var boss = Assert.IsType<SugarPuff>(StartBossStage(Stage));
        Assert.Equal(SugarPuff.STATES.STATE1, boss._currentState);
        var x0 = boss.Transform.Position.X;
        var bombs = 0;
        Fight(boss, 4f, 0f, () => bombs = Math.Max(bombs, Shared.enemyMissilesInUse.OfType<Bomb>().Count()));
        Assert.True(bombs > 3, $"{bombs} bombs");
        Assert.NotEqual(x0, boss.Transform.Position.X);

        // Shot down to 45 %: the shield holds for 15.5 s, then the third phase patrols faster.
        var max = boss.stats.maxHealth.Value;
        for (var i = 0; i < 30 * 30 && boss._currentState == SugarPuff.STATES.STATE1; i++)
        {
            KeepPlayerSafe(boss, 0f);
            if (i % 3 == 0) BossShots.At(boss, max / 25);
            Frames();
        }
        Assert.Equal(SugarPuff.STATES.STATE2, boss._currentState);
        var shielded = boss.stats.health;
        var missiles = 0;
        for (var i = 0; i < 30 * 16 && boss._currentState == SugarPuff.STATES.STATE2; i++)
        {
            KeepPlayerSafe(boss, 0f);
            if (i % 3 == 0) BossShots.At(boss, max / 25);
            Frames();
            missiles = Math.Max(missiles, Shared.enemyMissilesInUse.OfType<HomingMissile>().Count(m => !m.isDestructable));
        }
        Assert.Equal(shielded, boss.stats.health);
        Assert.Equal(10, missiles);
        Assert.Equal(SugarPuff.STATES.STATE3, boss._currentState);
        Assert.Equal(boss.originalSpeed + SugarPuff.STATE3_SPEED_GAIN, boss.stats.speed);
        var before = boss.bombCount;
        Fight(boss, 2f, 0f);
        Assert.InRange(boss.bombCount - before, 3, 6);

        ShootDown(boss, max / 25, 60f, 0f);
        Assert.Equal(0, bossStateChanges);
        RunToResultScreen();
        Assert.Empty(Errors);
    }

    // The patrol seen through the fight's camera: wherever the boss is across the screen, its body is drawn wholly
    // inside the view and its middle below the HUD's top band (title, progress and boss bar take the top fifth).
    [Fact]
    public void The_first_phase_patrol_stays_inside_the_view_below_the_top_band()
    {
        var boss = Assert.IsType<SugarPuff>(StartBossStage(Stage));
        var camera = Gm.cameraMovement!.GetCamera()!;
        var seen = 0;
        Fight(boss, 30f, 0f, () =>
        {
            if (boss._currentState != SugarPuff.STATES.STATE1) return;
            var p = boss.Transform.Position;
            var centre = camera.WorldToScreenPoint(p);
            if (centre.X < 0f || centre.X > Engine.Screen.Width) return;
            seen++;
            // The body is drawn about 1.7 world units high about its bone; the screen's y counts up from the bottom.
            var top = camera.WorldToScreenPoint(p + new System.Numerics.Vector3(0f, 0.85f, 0f)).Y;
            var bottom = camera.WorldToScreenPoint(p - new System.Numerics.Vector3(0f, 0.85f, 0f)).Y;
            Assert.True(centre.Y < 0.8f * Engine.Screen.Height, $"the body's middle at {centre.Y} of {Engine.Screen.Height} pixels");
            Assert.True(top < Engine.Screen.Height && bottom > 0f, $"the body from {bottom} to {top} pixels");
        });
        Assert.True(seen > 30 * 10, $"the boss was across the screen for {seen} frames");
        Assert.Empty(Errors);
    }
}

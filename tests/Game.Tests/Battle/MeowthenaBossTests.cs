using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The test bed's staged mission 6302 on the rain background, a control tower its one stage: its brush brings the
/// lightning goddess as the boss; she waits ahead, enters when the player comes near, fights through her three phases
/// under scripted bullets and dies into the result screen.
/// </summary>
[Collection("Game")]
public sealed class MeowthenaBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6302;
    private static readonly float Gap = Globals.DesignToWorld(900f);

    [Fact]
    public void With_an_equipment_id_from_the_outer_game_the_brushs_goddess_keeps_the_stats_of_her_boss_entry()
    {
        GoToBattle(Stage);
        Game.LuaBridge.LuaBattleBridge.Instance.EquipmentID = 5;
        LeaveOverlay();
        Meowthena? boss = null;
        for (var i = 0; i < 30 * 5 && boss == null; i++)
        {
            Frames();
            boss = Shared.enemyList.OfType<Meowthena>().FirstOrDefault();
        }
        Assert.NotNull(boss);
        Assert.Equal(5, Game.LuaBridge.LuaBattleBridge.Instance.EquipmentID);
        var entry = Game.Data.GameData.instance!.GetBoss(Meowthena.BOSS_EVENT)!.GetDict(BossStats.StatsKey)!;
        float Stat(string key) => entry.GetDict(key)!.TryGetFloat(BossStats.ValueKey, out var v) ? v : float.NaN;
        Assert.Equal(Stat("health"), boss!.stats.maxHealth.Value, 3);
        Assert.Equal(Stat("attack"), boss.stats.bulletDamage, 3);
        Assert.Equal(Stat("moveSpeed"), boss.stats.speed, 3);
    }

    [Fact]
    public void The_brush_brings_the_goddess_who_enters_near_the_player_reaches_her_third_phase_and_ends_in_the_result_screen()
    {
        GoToBattle(Stage);
        LeaveOverlay();
        Observer.RegisterCustomEvent(new GameObject("probe"), PhaseBoss.ChangeBossStateEvent, () => bossStateChanges++);
        Globals.autoShootMode = false;
        Gm.player!.EndShooting();
        var mm = Gm.missionManager!;
        Assert.Equal(Globals.MissionTypeStages, mm.missionType);
        // The one stage: a control tower ahead, which leaves room in the brush's on-screen limit for her.
        var tower = EngineObject.FindObjectsOfType<ControlTower>().Single();
        Assert.False(tower.allowRelocate);
        Assert.True(tower.Transform.Position.X > Gm.player.Transform.Position.X);
        Meowthena? boss = null;
        for (var i = 0; i < 30 * 5 && boss == null; i++)
        {
            Frames();
            boss = Shared.enemyList.OfType<Meowthena>().FirstOrDefault();
        }
        Assert.NotNull(boss);
        Assert.True(boss!.isBoss);
        Assert.Equal(Meowthena.BOSS_EVENT, Game.Data.GameData.instance!.fileHandler!.currentEvent);
        // She waits far ahead until the player comes near.
        KeepPlayerSafe(null, 0f);
        Frames(30);
        Assert.True(boss.createEntry);
        Assert.Equal(0, boss.phase1Attacks);

        var balls = 0;
        Fight(boss, 6f, Gap, () => balls = Math.Max(balls, boss.electricBallArray.Count));
        Assert.False(boss.createEntry);
        Assert.True(boss.startAttacking);
        Assert.True(boss.phase1Attacks >= 1 && balls > 0, $"{boss.phase1Attacks} volleys, {balls} balls");

        ShootUntil(boss, Meowthena.PHASE_2_HEALTH, () => boss._currentAttackPhase == Meowthena.ATTACK_PHASES.PHASE2, 30f);
        Fight(boss, 18f, 0f);
        Assert.True(boss.phase2Attacks >= 1 && boss.lightningStars >= 1, $"{boss.phase2Attacks} attacks, {boss.lightningStars} stars");
        ShootUntil(boss, Meowthena.PHASE_3_HEALTH, () => boss._currentAttackPhase == Meowthena.ATTACK_PHASES.PHASE3, 30f);
        var stars = boss.lightningStars;
        Fight(boss, 8f, 0f);
        Assert.True(boss.phase3Attacks >= 1 && boss.mineEvents >= 1 && boss.lightningStars > stars,
            $"{boss.phase3Attacks} attacks, {boss.mineEvents} mine events, {boss.lightningStars - stars} stars");
        Assert.Equal(2, bossStateChanges);
        ShootDown(boss, boss.stats.maxHealth.Value / 40, 60f, 0f);
        Assert.False(boss.meowthenaShield!.isActivate);
        RunToResultScreen();
        // Her death ended the battle with the stage still standing: no further stage was asked for.
        Assert.False(tower.isDestroyed);
        Assert.Equal(1, mm.stage);
        Assert.Empty(Errors);
    }

    // Scripted bullets on her aim point until her health is at the threshold, then waiting until the condition holds.
    private static void ShootUntil(Enemy boss, float threshold, Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds * 30 && !done(); i++)
        {
            KeepPlayerSafe(boss, 0f);
            if (i % 3 == 0 && boss.enemyPoint != null && boss.stats.health > boss.stats.maxHealth.Value * threshold)
            {
                var b = Shared.playerBulletPool.FirstOrDefault(x => !x.isInUse && !x.GameObject.ActiveSelf);
                if (b != null)
                {
                    b.isInUse = true;
                    b.GameObject.SetActive(true);
                    b.Transform.Position = boss.enemyPoint.Position with { Z = 0f };
                    b.setDamage(boss.stats.maxHealth.Value / 50);
                    b.isDestroyAfterCollision = true;
                    Shared.playerBulletInUse.Add(b);
                }
            }
            Frames();
        }
        Assert.True(done(), "the phase never came");
    }
}

using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Tests.Player;
using Game.Tests.Stages;

namespace Game.Tests.Enemies;

/// <summary>
/// Stage 9 on the real battle scene: the factory brings every alternate-art chaser by brush; they chase the player,
/// fire aimed single shots and ram; the closing boss brush brings the bomber with the art bosses' camera set-up and
/// its intro sound, and its death through the kill step wins the battle.
/// </summary>
[Collection("Game")]
public sealed class ZulChaserSimulationTests : FactoryTestBase, IClassFixture<BuiltTables>
{
    private readonly SoundRecorder sounds = new();

    public ZulChaserSimulationTests(BuiltTables content)
        : base(content)
    {
        Audio.SetDevice(sounds);
        foreach (var name in new[] { ZulChaser.INTRO_SOUND, ZulChaser.LASER_LOOP_SOUND, ZulChaser.DEATH_SOUND })
            AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        Audio.SetDevice(null);
        base.Dispose();
    }

    [Fact]
    public void Stage_9_brings_every_zul_kind_and_the_bombers_death_wins_the_battle()
    {
        StartBattle(9);
        var zulShots = 0;
        Zul_BomberKitty? boss = null;
        Run(120f, () =>
        {
            // The player holds out: the test is about what the enemies do.
            var p = Gm.player!;
            p.Stats.health = p.Stats.maxHealth.Value;
            zulShots = Math.Max(zulShots, Shared.enemyBulletInUse.Count);
            boss ??= Shared.enemyList.OfType<Zul_BomberKitty>().FirstOrDefault();
        });

        var kinds = Seen.Select(s => s.Enemy.GetType()).ToHashSet();
        Assert.Superset(new HashSet<Type> { typeof(Zul_Dozer), typeof(Zul_HammerHead), typeof(Zul_CagedSideKick), typeof(Zul_Blastor),
            typeof(Zul_Patches), typeof(Zul_DeathWing), typeof(Zul_BomberKitty) }, kinds);
        Assert.True(zulShots > 0, "no aimed shot was in flight");
        Assert.NotNull(boss);
        Assert.Contains(ZulChaser.INTRO_SOUND, sounds.Started);
        // The art bosses' camera set-up: zoom on the boss, kept on screen, the zoom put back when it goes.
        Assert.Equal(Globals.DesignToWorld(300f), Globals.zoomValueOnBoss, 3);
        Assert.True(Globals.bossShouldStayOnScreen);
        Assert.True(boss!.isBoss);
        // The members that mark themselves bosses but came by ordinary brushes were unmarked by the factory.
        Assert.All(Seen.Select(s => s.Enemy).Where(e => e != null && e is Zul_Patches or Zul_DeathWing), e => Assert.False(e.isBoss));

        if (boss != null && !boss.isDestroyed) Gm.physicsManager!.DestroyEnemy(boss);
        Run(12f);
        Assert.Contains(ZulChaser.DEATH_SOUND, sounds.Started);
        Assert.True(LuaBattleBridge.Instance.gameOver?.isWin);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }
}

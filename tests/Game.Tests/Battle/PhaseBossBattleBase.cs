using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// A boss stage played on the sample's looks and skeletons: the overlay left, the story clicked through, the
/// player kept unhittable, and player bullets put on the boss's aim point until the collision pass kills it.
/// Counts "ChangeBossState" and samples the main explosions in use.
/// </summary>
public abstract class PhaseBossBattleBase : BattleTestBase
{
    protected int bossStateChanges;

    /// <summary>How near a bound (world units) the player may be held.</summary>
    private const float BoundMargin = 3f;

    protected PhaseBossBattleBase(BuiltTables content)
        : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
    }

    /// <summary>
    /// The player unhittable and, while the boss lives, held <paramref name="gap"/> beside it at its height (so a
    /// chasing boss never rams it); with no gap it stays where it is.
    /// </summary>
    protected static void KeepPlayerSafe(Enemy? boss, float gap)
    {
        var p = Gm.player!;
        p.canHit = false;
        if (gap <= 0f || boss == null || boss.isDestroyed) return;
        // To its left, unless the left bound would hold the player against it.
        var b = boss.Transform.Position;
        var side = b.X - gap < Globals.LEFTBOUNDARY + BoundMargin ? 1f : -1f;
        p.Transform.Position = new Vector3(b.X + side * gap, MathF.Max(b.Y, 0f), 0f);
    }

    /// <summary>Frames while the player is kept safe, calling <paramref name="each"/> after each.</summary>
    protected static void Fight(Enemy boss, float seconds, float gap, Action? each = null)
    {
        for (var i = 0; i < (int)(seconds * 30f); i++)
        {
            KeepPlayerSafe(boss, gap);
            Frames();
            each?.Invoke();
        }
    }

    /// <summary>Goes to the stage, leaves the overlay, clicks the story through and answers the factory's boss.</summary>
    protected Enemy StartBossStage(int stage)
    {
        GoToBattle(stage);
        LeaveOverlay();
        Observer.RegisterCustomEvent(new GameObject("probe"), PhaseBoss.ChangeBossStateEvent, () => bossStateChanges++);
        ClickThroughStory();
        // The player's own guns hold their fire: only the test's bullets hurt the boss.
        Globals.autoShootMode = false;
        Gm.player!.EndShooting();
        var factory = EngineObject.FindObjectOfType<BossFactory>();
        Assert.NotNull(factory);
        Assert.NotNull(factory!.boss);
        return factory.boss!;
    }

    /// <summary>
    /// Shoots the boss with player bullets of <paramref name="damage"/> at its aim point every few frames, the
    /// player unhittable, for up to <paramref name="seconds"/>, calling <paramref name="each"/> every frame;
    /// answers the most main explosions seen in use at once after the boss died.
    /// </summary>
    protected int ShootDown(Enemy boss, double damage, float seconds, float gap, Action? each = null)
    {
        var most = 0;
        var frames = (int)(seconds * 30f);
        var dead = false;
        for (var i = 0; i < frames; i++)
        {
            KeepPlayerSafe(dead ? null : boss, gap);
            if (!dead && boss != null && !boss.isDestroyed && i % 3 == 0 && boss.enemyPoint != null)
            {
                var b = Shared.playerBulletPool.FirstOrDefault(x => !x.isInUse && !x.GameObject.ActiveSelf);
                if (b != null)
                {
                    b.isInUse = true;
                    b.GameObject.SetActive(true);
                    b.Transform.Position = boss.enemyPoint.Position with { Z = 0f };
                    b.setDamage(damage);
                    b.isDestroyAfterCollision = true;
                    Shared.playerBulletInUse.Add(b);
                }
            }
            each?.Invoke();
            Frames();
            if (boss == null || boss.isDestroyed) dead = true;
            if (dead) most = Math.Max(most, Shared.explosionsList.Count(e => e.IsInUse));
            if (dead && most > 0 && Globals.isMissionComplete) break;
        }
        Assert.True(dead, "the boss never died");
        return most;
    }

    /// <summary>Lets the battle run to its end screen, clicking through the closing story.</summary>
    protected void RunToResultScreen()
    {
        for (var i = 0; i < 30 * 20 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++)
        {
            Gm.player!.canHit = false;
            if (EngineObject.FindObjectsOfType<Game.BattleUI.Dialogue>().Any(d => d.dialogueShowing)) ClickThroughStory(1, 60);
            Frames();
        }
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow, "the battle never reached its result screen");
        Assert.True(Globals.isMissionComplete);
    }
}

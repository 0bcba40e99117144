using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>
/// The sample's volcano mission (stage 6, 20 points) sent by the outer game and played on the real battle scene:
/// the volcano shows, a fireball falls around the player every 5 s, and 20 s after the countdown starts the
/// mission completes, the rain stops and the victory follows.
/// </summary>
[Collection("Game")]
public sealed class VolcanoMissionTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public VolcanoMissionTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    private static VolcanoMission Volcano => Gm.volcanoMission!;

    private static float W(float design) => Globals.DesignToWorld(design);

    private static IEnumerable<Bullet> Fireballs => Shared.enemyBulletInUse.Where(b => b.isInUse && b._damage == VolcanoMission.FireballDamage);

    [Fact]
    public void The_volcano_rains_fire_around_the_player_until_its_countdown_wins_the_mission()
    {
        GoToBattle(6);
        var elapsed = 0f;
        void Step()
        {
            Frames();
            elapsed += Time.DeltaTime;
        }
        Assert.Equal(("Volcano", 20), (Gm.missionManager!.missionType, Gm.missionManager.totalPointsRequired));
        var art = Volcano.volcano!;
        Assert.True(Volcano.GameObject.ActiveSelf && art.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, -10f, 10f), art.Transform.Position);
        Assert.Equal(new Vector3(8f), art.Transform.LocalScale);
        Assert.Equal("shoot", art.GetCurrent(0)!.Animation.Name);
        Assert.True(art.GetCurrent(0)!.Loop);
        Assert.NotNull(Volcano.bgObj);
        Assert.Same(Gm.player, Volcano.player);
        LeaveOverlay();
        elapsed += Time.DeltaTime;

        // A fireball every 5 s from 0.5 s on, each starting above the player and falling through the play field.
        var lastY = new Dictionary<Bullet, float>();
        var drops = new List<float>();
        var fallPerFrame = W(6500f) / 8f / 30f;
        void Watch()
        {
            // A pooled bullet that came back is a new fireball when it is taken again.
            foreach (var gone in lastY.Keys.Where(b => !Fireballs.Contains(b)).ToList()) lastY.Remove(gone);
            foreach (var b in Fireballs)
            {
                var p = b.Transform.Position;
                if (lastY.TryGetValue(b, out var y))
                {
                    // Down to the end of its fall, where it splashes.
                    Assert.Equal(MathF.Max(y - fallPerFrame, W(1850f) - W(6500f)), p.Y, 3);
                    lastY[b] = p.Y;
                    continue;
                }
                lastY[b] = p.Y;
                drops.Add(elapsed);
                var lead = Gm.player!.playerMovement!.GetAcceleration().X * W(100f);
                Assert.InRange(p.X - Gm.player.Transform.Position.X - lead, -W(800f) - 0.05f, W(800f) + 0.05f);
                Assert.InRange(p.Y, W(1850f) - fallPerFrame - 0.01f, W(1850f));
                Assert.Equal(0f, p.Z);
                Assert.Equal(W(120f) * W(120f), b.getRadiusEffectSquared(), 4);
                Assert.Equal(10f, b.duration);
                Assert.False(b.spriteRenderer!.Enabled);
                Assert.True(b.fireBall!.GameObject.ActiveInHierarchy);
                Assert.Equal("fireball", b.fireBall.GetCurrent(0)!.Animation.Name);
            }
        }
        while (elapsed < 19.4f)
        {
            Step();
            Watch();
        }
        Assert.Equal(4, drops.Count);
        for (var i = 0; i < drops.Count; i++) Assert.InRange(drops[i], 0.5f + 5f * i - 0.1f, 0.5f + 5f * i + 0.1f);
        Assert.False(Globals.isMissionComplete);

        // The countdown started 0.5 s after the battle set up, its first tick at once: the twentieth tick, 19 s later,
        // brings the twentieth point and the mission completes about 19.5 s in.
        while (!Globals.isMissionComplete && elapsed < 21f)
        {
            Step();
            Watch();
        }
        Assert.InRange(elapsed, 19.4f, 19.6f);
        Assert.Single(Logs, l => l.Text == "Mission Complete");

        // The controller answers with its victory: the reward, then the victory sequence after 1 s.
        Step();
        Watch();
        Assert.Equal(80, Gm.coinsThisRun);
        // The volcano's own countdown of 20 s stops the rain about 20.5 s in; no fireball follows.
        while (Volcano.IsInvoking(VolcanoMission.RainOfFireCall) && elapsed < 21f)
        {
            Step();
            Watch();
        }
        Assert.InRange(elapsed, 20.4f, 20.6f);
        var dropsAtEnd = drops.Count;
        while (elapsed < 30f)
        {
            Step();
            Watch();
        }
        Assert.Contains("CloseSillView", LuaCalls);
        Assert.Equal(dropsAtEnd, drops.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_every_enemy_bullet_in_flight_a_fireball_is_skipped()
    {
        GoToBattle(6);
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        var listed = Shared.enemyBulletInUse.Count;
        Volcano.RainOfFire();
        Assert.Equal(listed, Shared.enemyBulletInUse.Count);

        Shared.enemyBulletPool[3].isInUse = false;
        Volcano.RainOfFire();
        Assert.Same(Shared.enemyBulletPool[3], Shared.enemyBulletInUse[^1]);
        Assert.True(Shared.enemyBulletPool[3].isInUse);
    }

    [Fact]
    public void Only_a_training_volcano_mission_raises_the_volcano()
    {
        GoToBattle(1);
        Assert.False(Volcano.GameObject.ActiveSelf);
        Seconds(6f);
        Assert.Empty(Shared.enemyBulletInUse);
    }
}

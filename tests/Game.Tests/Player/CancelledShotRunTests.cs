using System.Globalization;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// An enemy shot cancelled by a bullet between two hits on the same enemies in one frame: a shot whose end runs
/// nothing of the game's leaves the run of hits going (the later hits start the bar's hide and the red flash over in
/// place), one with a hit action or a tween with a kill callback ends it. A crowd on the real battle scene is shot at
/// for some frames twice, from the same start, once as the step plays and once with every cancelled shot ending the
/// run, and every hit and every frame's end (health, the bar shown, the body's colour, what the shots' code did)
/// must match.
/// </summary>
[Collection("Game")]
public sealed class CancelledShotRunTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    public const string KindName = "RUNTARGET";

    /// <summary>What a cancelled shot brings along.</summary>
    public enum Shot
    {
        // A move tween and nothing else: its end runs nothing of the game's.
        Plain,
        // A hit action that makes a tween under the bar's id of the last enemy hit and tints its body.
        HitAction,
        // A move tween whose kill callback does the same.
        KillCallback,
    }

    /// <summary>An enemy that tells of every hit it takes and names its bar's hide.</summary>
    public sealed class RunTarget : StillTestEnemy
    {
        public static Action<RunTarget, double>? Taken;

        public string BarId => HealthBarTweenId;

        public override bool TakeHit(double damage)
        {
            var killed = base.TakeHit(damage);
            Taken?.Invoke(this, damage);
            return killed;
        }
    }

    private static Material Body(Enemy e) => e.enemySprite!.GetComponent<Renderer>()!.Material;

    // Out of the aircraft's attack range, so that its own fire stays off: every bullet is the test's.
    private static readonly Vector2 Field = new(40f, 6f);

    private const int Enemies = 6;
    private const int PlayFrames = 40;
    private const int BulletsAFrame = 6;

    [Theory]
    [InlineData(1, Shot.Plain)]
    [InlineData(2, Shot.Plain)]
    [InlineData(3, Shot.HitAction)]
    [InlineData(4, Shot.KillCallback)]
    public void Hits_and_looks_match_ending_the_run_at_every_cancelled_shot(int seed, Shot shot)
    {
        var played = Play(seed, shot);
        var broken = Play(seed, shot, breakAtEveryShot: true);
        Assert.Equal(broken, played);
        // The crowd was hit again and again in each frame, with shots cancelled between the hits.
        var hits = played.Count(l => l.StartsWith("hit", StringComparison.Ordinal));
        var cancelled = played.Count(l => l.StartsWith("cancelled", StringComparison.Ordinal));
        Assert.True(hits >= 400, $"{hits} hits");
        Assert.True(cancelled >= 60, $"{cancelled} shots cancelled");
        if (shot != Shot.Plain) Assert.Contains(played, l => l.StartsWith("made", StringComparison.Ordinal));
    }

    private List<string> Play(int seed, Shot shot, bool breakAtEveryShot = false)
    {
        StartProgram();
        EnterTestBattle();
        Gm.enemyData = [new GameManager.EnemyData { name = KindName, enemy = StillTestEnemy.Template<RunTarget>(KindName) }, .. Gm.enemyData];
        var random = new RandomSource(seed);
        var record = new List<string>();
        var enemies = new List<RunTarget>();
        for (var k = 0; k < Enemies; k++)
        {
            var e = (RunTarget)Gm.SpawnEnemy(KindName, Field + new Vector2(random.Range(-0.4f, 0.4f), random.Range(-0.4f, 0.4f)))!;
            e.Number = k;
            e.stats.health = e.baseStats.health = 1e9;
            e.stats.maxHealth.Value = e.baseStats.maxHealth.Value = 1e9;
            e.enemyCollisionRadius = 1.5f;
            e.allowPushBack = false;
            enemies.Add(e);
        }
        RunTarget? lastHit = null;
        RunTarget.Taken = (e, damage) =>
        {
            lastHit = e;
            record.Add(string.Create(CultureInfo.InvariantCulture, $"hit {e.Number} {damage:R}"));
        };
        var made = 0;
        // What a shot's own code does: a short tween under the bar's id of the enemy hit last, which a later hit on
        // it must stop, and a blue tint of its body, which a later hit's flash must stop too.
        void Intrude()
        {
            if (lastHit is not { } e) return;
            var n = made++;
            record.Add($"made {n} at {e.Number}");
            Tween.Sequence().AppendInterval(0.05f).AppendCallback(() => record.Add($"intruder {n} done")).SetId(e.BarId);
            Tween.ToColor(Body(e), static m => m.Color, static (m, c) => m.Color = c, Color.Blue, 0.5f);
        }
        PhysicsManager.BreakRunAtEveryShot = breakAtEveryShot;
        try
        {
            var ordinal = 0;
            for (var frame = 0; frame < PlayFrames; frame++)
            {
                record.Add("frame " + frame.ToString(CultureInfo.InvariantCulture));
                var shots = new List<Bullet>();
                for (var k = 0; k < BulletsAFrame; k++)
                {
                    if (!Shared.playerBulletPool.Any(x => !x.isInUse && !x.GameObject.ActiveSelf)) break;
                    var at = new Vector3(Field + new Vector2(random.Range(-0.3f, 0.3f), random.Range(-0.3f, 0.3f)), 0f);
                    // Bullets fly through the crowd, each striking several enemies and cancelling the shot beside it.
                    var b = PlayerBullet(at, 1 + ordinal++ / 64.0, endsOnHit: false);
                    b.canCollionWithNormalEnemyBullet = true;
                    var s = EnemyBullet(at + new Vector3(0.1f, 0f, 0f));
                    var move = s.Transform.TweenMove(at + new Vector3(5f, 0f, 0f), 2f);
                    if (shot == Shot.KillCallback) move.OnKill(Intrude);
                    if (shot == Shot.HitAction) s.onHit = _ => Intrude();
                    shots.Add(s);
                }
                Frames();
                // A cancelled shot went back to its pool at the frame's end.
                foreach (var s in shots)
                    if (!Shared.enemyBulletInUse.Contains(s)) record.Add("cancelled");
                // The bullets of this frame leave, so that the next frame fires anew.
                foreach (var b in Shared.playerBulletInUse.ToList())
                    if (b.isInUse) Pass.RemovePLayerBulletFromList(b);
                foreach (var e in enemies)
                {
                    var c = Body(e).Color;
                    record.Add(string.Create(CultureInfo.InvariantCulture,
                        $"enemy {e.Number} health {e.stats.health:R} bar {e.healthBar!.GameObject.ActiveSelf} colour {c.R:R} {c.G:R} {c.B:R} {c.A:R} bar tween {Tween.IsTweening(e.BarId)}"));
                }
            }
        }
        finally
        {
            PhysicsManager.BreakRunAtEveryShot = false;
            RunTarget.Taken = null;
        }
        Assert.Empty(Errors);
        return record;
    }
}

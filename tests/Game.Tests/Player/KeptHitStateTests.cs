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
/// What the player-bullet step keeps from one bullet to the next (the enemies' grid and hit points, the missiles'
/// places and states) gives the same hits as reading everything afresh for every bullet: a crowd on the real battle
/// scene is shot at for some frames twice, from the same start, once as the step plays and once with everything
/// read afresh, and every hit (enemy, damage, kill, in order) and every frame's end (enemies, missiles, bullets)
/// must match. The hit handlers kill, push enemies back and carry riders along, and move, switch off, end or
/// widen missiles and move other enemies, as scripts run from a hit may.
/// </summary>
[Collection("Game")]
public sealed class KeptHitStateTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    public const string HandlerName = "HITHANDLER";

    /// <summary>What a hit handler does after the hit is dealt.</summary>
    public enum Handler
    {
        None,
        MovesAnotherEnemy,
        MovesAMissile,
        SwitchesAMissileOff,
        EndsAMissile,
        WidensAMissile,
        WidensTheEnemy,
        MovesTheHitPoint,
        WidensAnotherOnAKill,
        MovesAnothersHitPointOnAKill,
        DrawsOthersIn,
        WidensOthers,
    }

    /// <summary>An enemy that tells of every hit it takes and then runs the test's handler.</summary>
    public sealed class HandlerEnemy : StillTestEnemy
    {
        public static Action<HandlerEnemy, double, bool>? Taken;

        public Transform? Beside;

        public override bool TakeHit(double damage)
        {
            var killed = base.TakeHit(damage);
            Taken?.Invoke(this, damage, killed);
            return killed;
        }
    }

    // Out of the aircraft's attack range, so that its own fire stays off: every bullet is the test's.
    private static readonly Vector2 Field = new(40f, 6f);

    private const int Enemies = 40;
    private const int PlayFrames = 20;
    private const int BulletsAFrame = 16;

    [Theory]
    [InlineData(1, 1000.0, 0f, false, Handler.None)]
    [InlineData(2, 25.0, 0f, false, Handler.None)]
    [InlineData(3, 1000.0, 8f, true, Handler.None)]
    [InlineData(4, 8.0, 8f, true, Handler.None)]
    [InlineData(5, 1000.0, 0f, false, Handler.MovesAnotherEnemy)]
    [InlineData(6, 1000.0, 0f, false, Handler.MovesAMissile)]
    [InlineData(7, 1000.0, 0f, false, Handler.SwitchesAMissileOff)]
    [InlineData(8, 1000.0, 0f, false, Handler.EndsAMissile)]
    [InlineData(9, 1000.0, 0f, false, Handler.WidensAMissile)]
    [InlineData(10, 1000.0, 0f, false, Handler.WidensTheEnemy)]
    [InlineData(11, 1000.0, 0f, false, Handler.MovesTheHitPoint)]
    [InlineData(12, 8.0, 0f, false, Handler.WidensAnotherOnAKill)]
    [InlineData(13, 8.0, 0f, false, Handler.MovesAnothersHitPointOnAKill)]
    public void Hits_match_reading_everything_afresh_for_every_bullet(int seed, double health, float pushBack, bool riders, Handler handler)
    {
        var kept = Play(seed, health, pushBack, riders, handler);
        var afresh = Play(seed, health, pushBack, riders, handler, readAfresh: true);
        Assert.Equal(afresh, kept);
        // The crowd was really hit, and what the case is about really happened.
        var hits = kept.Count(l => l.StartsWith("hit", StringComparison.Ordinal));
        Assert.True(hits >= 100, $"{hits} hits");
        if (health < 100) Assert.Contains(kept, l => l.EndsWith(" killed", StringComparison.Ordinal));
        if (handler is Handler.MovesAnotherEnemy) Assert.Contains(kept, l => l.StartsWith("moved", StringComparison.Ordinal));
        else if (handler is Handler.WidensAnotherOnAKill or Handler.MovesAnothersHitPointOnAKill) Assert.Contains(kept, l => l.StartsWith("changed", StringComparison.Ordinal));
        else if (handler is not (Handler.None or Handler.WidensTheEnemy or Handler.MovesTheHitPoint)) Assert.Contains(kept, l => l.StartsWith("missile met", StringComparison.Ordinal));
    }

    /// <summary>
    /// The enemies the grid's entries refuse are left untouched only while the entries stand as the enemies do: a hit
    /// that pushes a carrier and its riders, moves or widens other enemies, or kills, gives the same hits as testing
    /// every enemy the grid hands back. Read afresh for every bullet, every bullet's walk begins with entries that stand.
    /// </summary>
    [Theory]
    [InlineData(21, 1000.0, 0f, false, Handler.None, false)]
    [InlineData(22, 1000.0, 8f, true, Handler.None, true)]
    [InlineData(23, 1000.0, 0f, false, Handler.DrawsOthersIn, false)]
    [InlineData(24, 1000.0, 0f, false, Handler.WidensOthers, false)]
    [InlineData(25, 1000.0, 0f, false, Handler.WidensOthers, true)]
    [InlineData(26, 8.0, 0f, false, Handler.WidensAnotherOnAKill, true)]
    public void Hits_match_testing_every_enemy_the_grid_hands_back(int seed, double health, float pushBack, bool riders, Handler handler, bool afresh)
    {
        var refusing = Play(seed, health, pushBack, riders, handler, afresh);
        var every = Play(seed, health, pushBack, riders, handler, afresh, testEvery: true);
        Assert.Equal(every, refusing);
        Assert.True(refusing.Count(l => l.StartsWith("hit", StringComparison.Ordinal)) >= 100);
        if (handler is Handler.DrawsOthersIn or Handler.WidensOthers) Assert.Contains(refusing, l => l.StartsWith("changed", StringComparison.Ordinal));
    }

    // A fresh battle with the crowd, the missiles and, frame after frame, new bullets through the crowd; the record
    // of every hit and of each frame's end.
    private List<string> Play(int seed, double health, float pushBack, bool riders, Handler handler, bool readAfresh = false, bool testEvery = false)
    {
        StartProgram();
        EnterTestBattle();
        Gm.enemyData = [new GameManager.EnemyData { name = HandlerName, enemy = StillTestEnemy.Template<HandlerEnemy>(HandlerName) }, .. Gm.enemyData];
        var random = new RandomSource(seed);
        var record = new List<string>();
        var enemies = new List<HandlerEnemy>();
        for (var k = 0; k < Enemies; k++)
        {
            var at = Field + new Vector2(random.Range(-6f, 6f), random.Range(-3f, 3f));
            var e = (HandlerEnemy)Gm.SpawnEnemy(HandlerName, at)!;
            e.Number = k;
            e.stats.health = e.baseStats.health = health;
            e.stats.maxHealth.Value = e.baseStats.maxHealth.Value = health;
            e.enemyCollisionRadius = random.Range(0.5f, 1.5f);
            e.allowPushBack = pushBack != 0f;
            // A rider hangs under the enemy before it: a push of its carrier carries it along.
            if (riders && k % 4 == 3) e.Transform.SetParent(enemies[k - 1].Transform);
            // Another point the hit point may become, beside the enemy.
            var beside = new GameObject("beside");
            beside.Transform.SetParent(e.Transform, false);
            beside.Transform.LocalPosition = new Vector3(2.5f, 0f, 0f);
            e.Beside = beside.Transform;
            enemies.Add(e);
        }
        var missiles = new List<WaterMissile>();
        for (var k = 0; k < 6; k++)
        {
            var m = Missile(new Vector3(Field + new Vector2(random.Range(-7f, 7f), random.Range(-3.5f, 3.5f)), 0f));
            m.radiusSQ = 0.3f;
            m.isDestructable = k % 2 == 0;
            missiles.Add(m);
        }
        var hitsSoFar = 0;
        HandlerEnemy.Taken = (e, damage, killed) =>
        {
            record.Add(string.Create(CultureInfo.InvariantCulture, $"hit {e.Number} {damage:R}{(killed ? " killed" : "")}"));
            // A kill's script may change another enemy's hit radius or hit point without moving anything.
            if (killed && handler is Handler.WidensAnotherOnAKill or Handler.MovesAnothersHitPointOnAKill)
            {
                var near = enemies[(e.Number + 1) % enemies.Count];
                if (near.isDestroyed) return;
                if (handler is Handler.WidensAnotherOnAKill) near.enemyCollisionRadius = near.enemyCollisionRadius < 2f ? 3f : 0.5f;
                else (near.enemyPoint, near.Beside) = (near.Beside, near.enemyPoint);
                record.Add($"changed {near.Number}");
                return;
            }
            // Within the same bullet's walk, enemies near the hit one come closer to it or widen, which their entries
            // do not show until the grid reads them again.
            if (handler is Handler.DrawsOthersIn or Handler.WidensOthers)
            {
                var p = e.Transform.Position;
                foreach (var other in enemies)
                {
                    if (other == e || other.isDestroyed) continue;
                    var q = other.Transform.Position;
                    var d = new Vector2(p.X - q.X, p.Y - q.Y);
                    if (d.Length() is var length && (length > 3f || length < 0.01f)) continue;
                    if (handler is Handler.DrawsOthersIn) other.Transform.Position = q + new Vector3(d / length * 0.8f, 0f);
                    else other.enemyCollisionRadius += 0.8f;
                    record.Add($"changed {other.Number}");
                }
                return;
            }
            if (++hitsSoFar % 3 != 0) return;
            var m = missiles[hitsSoFar / 3 % missiles.Count];
            switch (handler)
            {
                case Handler.MovesAnotherEnemy:
                    var other = enemies[(e.Number + 1 + hitsSoFar) % enemies.Count];
                    if (other == null || other.isDestroyed) break;
                    other.Transform.Position = new Vector3(Field + new Vector2(random.Range(-6f, 6f), random.Range(-3f, 3f)), 0f);
                    record.Add($"moved {other.Number}");
                    break;
                case Handler.MovesAMissile:
                    m.Transform.Position = new Vector3(Field + new Vector2(random.Range(-6f, 6f), random.Range(-3f, 3f)), 0f);
                    break;
                case Handler.SwitchesAMissileOff:
                    m.GameObject.SetActive(!m.GameObject.ActiveSelf);
                    break;
                case Handler.EndsAMissile:
                    m.hasHit = !m.hasHit;
                    break;
                case Handler.WidensAMissile:
                    m.radiusSQ = m.radiusSQ < 1f ? 1.5f : 0.3f;
                    break;
                case Handler.WidensTheEnemy:
                    e.enemyCollisionRadius = e.enemyCollisionRadius < 2f ? 3f : 0.5f;
                    break;
                case Handler.MovesTheHitPoint:
                    (e.enemyPoint, e.Beside) = (e.Beside, e.enemyPoint);
                    break;
            }
        };
        PhysicsManager.ReadAfreshEachBullet = readAfresh;
        PhysicsManager.TestEveryCandidate = testEvery;
        try
        {
            var ordinal = 0;
            var fired = new List<Bullet>[PlayFrames];
            for (var frame = 0; frame < PlayFrames; frame++)
            {
                record.Add("frame " + frame.ToString(CultureInfo.InvariantCulture));
                // A bullet flies for two frames: what is left of the ones fired before the last frame ends.
                if (frame >= 2)
                    foreach (var old in fired[frame - 2])
                        if (old.isInUse && !old.hasHit && Shared.playerBulletInUse.Contains(old)) Pass.RemovePLayerBulletFromList(old);
                fired[frame] = new List<Bullet>();
                for (var k = 0; k < BulletsAFrame; k++)
                {
                    // The bullets that hit nothing stay in flight: a frame fires what the pool has left.
                    if (!Shared.playerBulletPool.Any(x => !x.isInUse && !x.GameObject.ActiveSelf)) break;
                    var at = Field + new Vector2(random.Range(-5f, 5f), random.Range(-2.5f, 2.5f));
                    // Each bullet's damage is its own, so that the record names the bullet of every hit.
                    var b = PlayerBullet(new Vector3(at, 0f), 1 + ordinal++ / 64.0, endsOnHit: k % 3 != 0);
                    b.PushBack = pushBack;
                    b.Transform.ZRotation = random.Range(0f, 360f);
                    fired[frame].Add(b);
                }
                var flying = missiles.Select(m => m.isInUse).ToArray();
                Frames();
                // A missile shot down goes back to its pool at the frame's end.
                for (var k = 0; k < missiles.Count; k++)
                    if (flying[k] && !missiles[k].isInUse) record.Add($"missile met {k}");
                record.AddRange(FrameEnd(enemies, missiles));
            }
        }
        finally
        {
            PhysicsManager.ReadAfreshEachBullet = false;
            PhysicsManager.TestEveryCandidate = false;
            HandlerEnemy.Taken = null;
        }
        Assert.Empty(Errors);
        return record;
    }

    private static IEnumerable<string> FrameEnd(List<HandlerEnemy> enemies, List<WaterMissile> missiles)
    {
        foreach (var e in enemies)
        {
            if (e == null || e.isDestroyed)
            {
                yield return $"enemy {e?.Number} gone";
                continue;
            }
            var p = e.Transform.Position;
            yield return string.Create(CultureInfo.InvariantCulture, $"enemy {e.Number} at {p.X:R} {p.Y:R} health {e.stats.health:R}");
        }
        for (var k = 0; k < missiles.Count; k++)
        {
            var m = missiles[k];
            var p = m.Transform.Position;
            yield return string.Create(CultureInfo.InvariantCulture, $"missile {k} at {p.X:R} {p.Y:R} on {m.GameObject.ActiveSelf} hit {m.hasHit} in use {m.isInUse}");
        }
        foreach (var b in Shared.playerBulletInUse)
            yield return string.Create(CultureInfo.InvariantCulture, $"bullet {b.getDamage():R} hit {b.hasHit}");
    }
}

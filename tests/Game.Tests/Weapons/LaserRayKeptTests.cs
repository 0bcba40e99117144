using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Tests.Content;
using Game.Tests.Player;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// A laser ray after the first runs on the first one's kept bodies, shooter and beam pieces, on the real battle
/// scene of mission 1 (the collision pass off, the aircraft held still): it looks and burns as a ray made anew
/// does, frame by frame, and it makes nothing new.
/// </summary>
[Collection("Game")]
public sealed class LaserRayKeptTests : GunTestBase, IClassFixture<BuiltTables>
{
    private const int Id = 4003;
    private readonly SoundRecorder sounds = new();
    private readonly List<Enemy> targets;

    public LaserRayKeptTests(BuiltTables content)
        : base(content)
    {
        WhiteCatAndLaserRayTests.StillBattle(sounds);
        // Lines of standing targets within a beam's length, in the touch test, so that the sweeps meet them.
        targets = WhiteCatAndLaserRayTests.TargetLines(Id, 6, 8);
        foreach (var e in targets) e.canCheckDistance = true;
    }

    public override void Dispose()
    {
        Audio.SetDevice(null);
        base.Dispose();
    }

    private static BattleSkillManager Skills => BattleSkillManager.Instance;

    private static void Begin()
    {
        var routine = Skills.AutoRunSkill(Id);
        routine.MoveNext();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void Put(StringBuilder s, Vector3 v) => s.Append(F(v.X)).Append(',').Append(F(v.Y)).Append(',').Append(F(v.Z)).Append(' ');

    private static void Put(StringBuilder s, Quaternion q) =>
        s.Append(F(q.X)).Append(',').Append(F(q.Y)).Append(',').Append(F(q.Z)).Append(',').Append(F(q.W)).Append(' ');

    private static void Piece(StringBuilder s, GameObject? go)
    {
        if (go == null)
        {
            s.Append("none ");
            return;
        }
        var t = go.Transform;
        s.Append(go.Name).Append(go.ActiveInHierarchy ? " on " : " off ").Append(t.GetSiblingIndex()).Append(' ');
        Put(s, t.Position);
        Put(s, t.Rotation);
        Put(s, t.LossyScale);
        if (go.GetComponent<SpriteRenderer>() is { } r)
        {
            s.Append(r.Sprite?.Name ?? "-").Append(' ').Append(r.DrawMode).Append(' ').Append(F(r.Size.X)).Append(',').Append(F(r.Size.Y))
                .Append(' ').Append(r.Color).Append(' ').Append(r.SortingOrder).Append(' ');
            var m = r.SharedMaterial;
            if (m != null) s.Append(m.Name).Append(' ').Append(F(m.MainTextureOffset.X)).Append(' ');
        }
        if (go.GetComponent<ParticleSystem>() is { } p)
        {
            s.Append(p.IsPlaying).Append(' ').Append(p.ParticleCount).Append(' ');
            foreach (var particle in p.Particles) Put(s, particle.Position);
        }
    }

    // One ray's whole life from its start, a line a frame: the glow, each beam's pieces, the targets' health, the
    // sounds and the ray's log lines so far.
    private List<string> RayFrames()
    {
        var lines = new List<string>();
        var soundsBefore = sounds.Started.Count;
        var logsBefore = Logs.Count;
        var health = targets.Select(e => e.stats.health).ToArray();
        // Every ray meets the same shared sequence, so that the glow's particles, seeded from it, can be compared.
        RandomSource.Seed(Id);
        // An object made before the ray: the ray's new light and glow draw after it among equals, as they number after it.
        var before = new GameObject("BeforeTheRay");
        Begin();
        for (var f = 0; f < 400; f++)
        {
            Frames();
            var s = new StringBuilder();
            var ray = Skills.LaserShooter;
            if (ray != null)
            {
                Piece(s, ray.LaserLight);
                Piece(s, ray.LaserGlow);
                s.Append(ray.LaserLight?.GetComponent<SpriteRenderer>()?.GetInstanceID() > before.GetInstanceID()).Append(' ')
                    .Append(ray.LaserGlow?.GetComponent<ParticleSystemRenderer>()?.GetInstanceID() > before.GetInstanceID()).Append(' ');
                foreach (var beam in ray.Lasers)
                {
                    Piece(s, beam.LaserBegin);
                    Piece(s, beam.LaserMiddle);
                    Piece(s, beam.LaserEnd);
                    if (beam.LaserMiddle != null && beam.LaserMiddle.Transform.ChildCount > 0)
                    {
                        var probe = beam.LaserMiddle.Transform.GetChild(0);
                        s.Append(probe.GameObject.Name).Append(' ');
                        Put(s, probe.Position);
                    }
                }
            }
            for (var i = 0; i < targets.Count; i++) s.Append(F((float)(health[i] - targets[i].stats.health))).Append(' ');
            s.Append(string.Join(";", sounds.Started.Skip(soundsBefore))).Append(' ');
            // The ray's own log lines (the battle around logs its own, at times of its own).
            s.Append(string.Join(";", Logs.Skip(logsBefore).Where(l => l.Level >= LogLevel.Error || l.Text.Contains("激光", StringComparison.Ordinal)).Select(l => l.Text)));
            lines.Add(s.ToString());
            if (ray == null && f > 5) break;
        }
        Assert.Null(Skills.LaserShooter);
        EngineObject.Destroy(before);
        return lines;
    }

    [Fact]
    public void A_ray_on_the_kept_bodies_and_pieces_shows_burns_and_sounds_as_a_ray_made_anew()
    {
        RayFrames();
        var kept = RayFrames();
        Skills.ForgetKeptLaserRay();
        var anew = RayFrames();
        Assert.True(kept.Count > 30, $"the ray ran {kept.Count} frames");
        Assert.Contains(kept, l => l.Contains("LaserBeam on", StringComparison.Ordinal));
        Assert.Equal(anew.Count, kept.Count);
        for (var f = 0; f < anew.Count; f++) Assert.Equal(anew[f], kept[f]);
        Assert.Empty(Errors);
    }

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_ray_allocates_nothing_from_its_start_to_its_stop(bool withMuzzleGlow)
    {
        Assert.NotNull(Gun.laserStartGlowTemplate);
        Assert.NotNull(Gun.laserStartParticleTemplate);
        if (!withMuzzleGlow)
        {
            Gun.laserStartGlowTemplate = null;
            Gun.laserStartParticleTemplate = null;
        }
        Audio.SetDevice(null);
        var row = CatSkillScheme.Instance.GetItem(Id);
        // A ray's frames from its start to its stop; answers the bytes.
        long Ray()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Skills.StartSkill_LaserRay(row);
            for (var f = 0; f < 60 && Skills.LaserShooter == null; f++) Frames();
            for (var f = 0; f < 400 && Skills.LaserShooter != null; f++) Frames();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Null(Skills.LaserShooter);
            Frames(3);
            return allocated;
        }
        Ray();
        AllocationRuns.Fresh(Ray).AssertClean("a later ray allocated");
        Assert.True(targets.All(e => e.stats.health < 1e12));
        Assert.Empty(Errors);
    }
}

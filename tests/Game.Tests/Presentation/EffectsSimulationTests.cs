using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>Every explosion kind at once in a running battle, and every piece back in its pool afterwards.</summary>
[Collection("Game")]
public sealed class EffectsSimulationTests(BuiltTables content) : EffectsTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void Every_kind_set_off_in_a_running_battle_comes_back_to_its_pools()
    {
        var enemies = Enumerable.Range(0, 3).Select(i => Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(6f + i, 2f))!).ToList();
        var watch = new Watch();
        var player = Gm.player!.Transform.Position;
        foreach (var kind in Enum.GetValues<ExplosionType>())
            Spawner.GenerateParticlesAt(kind, player + new Vector3(2f + (int)kind * 0.5f, 1f, 0f), true, 2, 1f, 0.6f);
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, new Vector3(7f, 2f, 0f), 1.5f, 1.5f, 1000, new CatSkill.Types.Item { Type = 7, DamageRadius = 30000 });
        Gm.GenerateParticles();
        Gm.SpawnDebris();

        // The explosions are over within 5 s (the longest: a mission building's last side blast, held 3 s).
        watch.Run(150);
        Assert.All(AllExplosions, e => Assert.False(e.IsInUse || e.GameObject.ActiveSelf, e.Name));
        Assert.All(TemplatePool<Zul_Explosion>(), z => Assert.False(z.IsInUse || z.GameObject.ActiveSelf));
        Assert.All(watch.Pieces.Where(p => p.Pool is "main" or "water" or "special" or "zul"), p => Assert.NotNull(p.FreedAt));
        // Debris lives at most 5 s (a smoke puff 4.5 s) from its launch; the last burst of the boss is 1.6 s late.
        watch.Run(60);
        AssertAllBack();
        Assert.Equal(["debris", "main", "part", "special", "water", "zul"], watch.Pieces.Select(p => p.Pool).Distinct().Order());
        Assert.True(watch.Pieces.Count(p => p.Pool == "main") > Shared.explosionsList.Count / 2);
        // The skill explosion's hit reached the three enemies, whose kills went through the kill step.
        Assert.All(enemies, e => Assert.True(e == null));
        Assert.Single(EffectMgr.Instance.UnuseEffects);
        Assert.Empty(Errors);
    }

    // A pooled Zul_ explosion's sparks and smoke have their buffers from the pool: its first showing makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_pooled_zul_explosion_s_first_showing_allocates_nothing()
    {
        var pool = ObjectPoolManager.Instance.AllObjectPool.Values
            .Select(p => p.copies.Select(c => c.GetComponent<Zul_Explosion>()).OfType<Zul_Explosion>().Where(z => !z.IsInUse && !z.GameObject.ActiveSelf).ToList())
            .First(list => list.Count >= 2);
        // The first one wakes the code paths; each run then measures the first showing of another.
        pool[0].PlayAnimation();
        var shown = 1;
        AllocationRuns.Fresh(() =>
        {
            var explosion = pool[shown++];
            var before = GC.GetAllocatedBytesForCurrentThread();
            explosion.PlayAnimation();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(explosion.GetComponentsInChildren<ParticleSystem>(true), p => Assert.True(p.IsPlaying, p.Name));
            return allocated;
        }, most: Math.Min(AllocationRuns.Most, pool.Count - 1)).AssertClean();
        foreach (var explosion in pool.Take(shown)) explosion.Reset();
        AssertAllBack();
    }

    // A pooled water splash's return to its pool is made with the pool: the first showing of each makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Each_pooled_water_splash_s_first_showing_allocates_nothing()
    {
        var pool = Shared.waterExplosionsList;
        Assert.True(pool.Count >= 2);
        // The first one wakes the code paths; each run then shows another, as the earlier ones are still in use.
        Gm.SpawnSplash(new Vector3(40f, 0f, 0f), 1f);
        AllocationRuns.Fresh(() =>
        {
            var inUse = pool.Count(e => e.IsInUse);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Gm.SpawnSplash(new Vector3(42f, 0f, 0f), 1f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(inUse + 1, pool.Count(e => e.IsInUse));
            return allocated;
        }, most: Math.Min(AllocationRuns.Most, pool.Count - 1)).AssertClean();
        // Each goes back to its pool after its showing.
        Frames(30);
        Assert.All(pool, e => Assert.False(e.IsInUse));
    }

    // The spawner's timed steps are made with it: the battle's first explosions allocate nothing for them.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_battle_s_first_explosions_make_no_timed_steps()
    {
        // Each run is the first explosions of a battle of its own.
        AllocationRuns.Fresh(() =>
        {
            Assert.Equal(0, Spawner.RunningRoutines);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Explosions.PreparedRoutines; i++) Spawner.CreateWithExplosion(0.5f, ExplosionType.ExplosionTypeAir1, new Vector3(4f, 2f, 0f), false, 1, 1f, 0f, null);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(Explosions.PreparedRoutines, Spawner.RunningRoutines);
            return allocated;
        }, anew: EnterTestBattle).AssertClean();
    }

    // The positional voices are made with their component: a battle's first burst of overlapping hit sounds, every
    // voice taken at once, makes no objects, and each sound still plays on a voice of its own.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_first_burst_of_positional_sounds_takes_voices_made_ahead_and_allocates_nothing()
    {
        var audio = AudioManager.instance!;
        var first = audio.soundEffects3D;
        Sounds.Started.Capacity = 64 * SoundEffect3D.MaxVoices;
        SoundEffect3D positional = null!;
        void FreshComponent()
        {
            var go = new GameObject("SoundEffect3D");
            go.Transform.SetParent(audio.Transform, false);
            positional = go.AddComponent<SoundEffect3D>();
            positional.source = go.AddComponent<AudioSource>();
            audio.soundEffects3D = [positional];
            Frames();
        }
        try
        {
            // A first sound and its end wake the code paths; each run is the first burst of a component of its own.
            FreshComponent();
            audio.PlaySound(AudioType.ThreeD, Explosions.EnemyPlaneSound, 1f, Vector2.Zero);
            Seconds(0.2f);
            AllocationRuns.Fresh(() =>
            {
                var started = Sounds.Started.Count;
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < SoundEffect3D.MaxVoices; i++) audio.PlaySound(AudioType.ThreeD, Explosions.EnemyPlaneSound, 1f, new Vector2(i, 0f));
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(SoundEffect3D.MaxVoices, positional.VoiceCount);
                Assert.Equal(SoundEffect3D.MaxVoices, Sounds.Started.Count - started);
                return allocated;
            }, anew: FreshComponent).AssertClean();
        }
        finally
        {
            audio.soundEffects3D = first;
        }
    }

    // The shared sources have room for a battle's bursts from their making: the first burst of one-shots on each,
    // all sounding at once, grows nothing, and every one of them plays.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_shared_source_s_first_burst_of_one_shots_allocates_nothing()
    {
        var audio = AudioManager.instance!;
        Sounds.Started.Capacity = 8 * AudioScenePart.OneShotsReserved;
        // A menu sound and its end wake the code paths; each run is the first burst of another source.
        audio.PlaySound(AudioType.Menu, Explosions.EnemyPlaneSound);
        Seconds(0.2f);
        AudioType[] kinds = [AudioType.Explosion, AudioType.Enemy, AudioType.Player];
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var kind = kinds[run++];
            var started = Sounds.Started.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < AudioScenePart.OneShotsReserved; i++) audio.PlaySound(kind, Explosions.EnemyPlaneSound, 0.5f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(AudioScenePart.OneShotsReserved, Sounds.Started.Count - started);
            Assert.True(audio.SetSourceType(kind)!.IsPlaying, kind.ToString());
            return allocated;
        }, most: kinds.Length).AssertClean();
    }
}

using System.IO.Compression;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Tests.Player;

namespace Game.Tests.Presentation;

/// <summary>The shipped explosion skeleton and hit-effect bundle "model_bullet", for battles started without the boot scene.</summary>
internal static class EffectsContent
{
    public const string BulletBundle = "model_bullet";

    public static void Install()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        HotResManager.items_[BulletBundle] = new HotResManager.Item { name = BulletBundle, ver = 1, ab = Bundle.LoadFromMemory(ShippedBundle(BulletBundle)) };
    }

    public static void Uninstall() => HotResManager.items_.Remove(BulletBundle);

    /// <summary>Installs the content until the answer is disposed.</summary>
    public static IDisposable Installed()
    {
        Install();
        return new Undo();
    }

    private sealed class Undo : IDisposable
    {
        public void Dispose() => Uninstall();
    }

    /// <summary>A bundle of the content's "bundles" folder, zipped as the content builder packs it.</summary>
    public static byte[] ShippedBundle(string name)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var file in Directory.GetFiles(Path.Combine(OuterGameFiles.Root, "content", "bundles", name)))
            {
                using var entry = zip.CreateEntry(Path.GetFileName(file)).Open();
                entry.Write(File.ReadAllBytes(file));
            }
        }
        return memory.ToArray();
    }
}

/// <summary>
/// Mission 1 on the real battle scene, left running, with the shipped skeletons, the shipped hit-effect bundle
/// "model_bullet", and the explosion sounds recorded by name. <see cref="Watch"/> follows every pooled piece.
/// </summary>
public abstract class EffectsTestBase : BattleTestBase
{
    protected static readonly string[] ExplosionSounds = [Explosions.EnemyPlaneSound, Explosions.EnemyPlaneSound2, Explosions.SplashSound];

    protected readonly SoundRecorder Sounds = new();

    protected EffectsTestBase(BuiltTables content)
        : base(content)
    {
        EffectsContent.Install();
        Audio.SetDevice(Sounds);
        foreach (var name in ExplosionSounds) AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
        EnterTestBattle();
    }

    /// <summary>Mission 1's battle as the tests take it; again, a new battle of the same program.</summary>
    protected void EnterTestBattle()
    {
        GoToBattle(1);
        LeaveOverlay();
        // No enemy of the mission comes in to use the pools.
        Gm.eFactory?.SetEnabled(false);
    }

    public override void Dispose()
    {
        EffectsContent.Uninstall();
        Audio.SetDevice(null);
        base.Dispose();
    }

    protected static Explosions Spawner => Shared.explosions!;

    /// <summary>How many times the sound of that name started.</summary>
    protected int Played(string name) => Sounds.Count(name);

    protected int ExplosionSoundsPlayed => Played(Explosions.EnemyPlaneSound) + Played(Explosions.EnemyPlaneSound2);

    /// <summary>The pieces of the template pool of a kind (debris, Zul_ explosions) made so far.</summary>
    protected static IEnumerable<T> TemplatePool<T>() where T : Component =>
        ObjectPoolManager.Instance.AllObjectPool.Values.SelectMany(p => p.copies).Select(c => c.GetComponent<T>()).OfType<T>();

    protected static IEnumerable<Explosion> AllExplosions =>
        Shared.explosionsList.Concat(Shared.waterExplosionsList).Concat(Shared.specialExplosionsList);

    /// <summary>Every pooled piece is free and hidden, the spawner waits for nothing, and no debris or effect is out.</summary>
    protected static void AssertAllBack()
    {
        Assert.All(AllExplosions, e => Assert.False(e.IsInUse || e.GameObject.ActiveSelf, e.Name));
        Assert.All(Shared.zulExplosionsAttackList, e => Assert.False(e.IsInUse || e.GameObject.ActiveSelf, e.Name));
        Assert.All(TemplatePool<Gibs>(), g => Assert.False(g.isInUse || g.GameObject.ActiveSelf, g.Name));
        Assert.All(TemplatePool<Zul_Explosion>(), z => Assert.False(z.IsInUse || z.GameObject.ActiveSelf, z.Name));
        Assert.Equal(0, Spawner.RunningRoutines);
    }

    /// <summary>One pooled piece seen by a <see cref="Watch"/>: where it came from, when it was shown (with what) and freed.</summary>
    protected sealed record Piece(string Pool, Component Item, float TakenAt, float? ShownAt, string Animation, float? FreedAt, Vector3 Scale, Vector3 Position);

    /// <summary>Follows every pooled piece frame by frame from the moment it is made.</summary>
    protected sealed class Watch
    {
        private readonly Dictionary<Component, Piece> open = new();
        private readonly float start = Time.Elapsed;
        public readonly List<Piece> Pieces = new();

        public Watch() => Sample();

        private float Now => Time.Elapsed - start;

        /// <summary>Steps <paramref name="frames"/> frames, looking at every pool after each.</summary>
        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Runtime.Step();
                Sample();
            }
        }

        public void Sample()
        {
            var data = Shared;
            foreach (var e in data.explosionsList) Look("main", e, e.IsInUse, e.skeletonAnimation);
            foreach (var e in data.waterExplosionsList) Look("water", e, e.IsInUse, e.skeletonAnimation);
            foreach (var e in data.specialExplosionsList) Look("special", e, e.IsInUse, e.skeletonAnimation);
            foreach (var g in TemplatePool<Gibs>()) Look(g._isBodyPart ? "part" : "debris", g, g.isInUse, null);
            foreach (var z in TemplatePool<Zul_Explosion>()) Look("zul", z, z.IsInUse, null);
        }

        private void Look(string pool, Component item, bool inUse, AnimatedSkeleton? skeleton)
        {
            if (!open.TryGetValue(item, out var piece))
            {
                if (!inUse) return;
                piece = new Piece(pool, item, Now, null, string.Empty, null, item.Transform.LocalScale, item.Transform.Position);
                Pieces.Add(piece);
            }
            if (piece.ShownAt == null && item.GameObject.ActiveSelf)
                piece = piece with { ShownAt = Now, Animation = skeleton?.GetCurrent(0)?.Animation.Name ?? string.Empty, Scale = item.Transform.LocalScale, Position = item.Transform.Position };
            if (!inUse)
            {
                Pieces[Pieces.FindIndex(p => ReferenceEquals(p.Item, item) && p.FreedAt == null)] = piece with { FreedAt = Now };
                open.Remove(item);
                return;
            }
            Pieces[Pieces.FindIndex(p => ReferenceEquals(p.Item, item) && p.FreedAt == null)] = piece;
            open[item] = piece;
        }

        public IEnumerable<Piece> Of(string pool) => Pieces.Where(p => p.Pool == pool);
    }
}

/*
 * Checks how a Singleton component is found, created and replaced, and how HotResManager turns a
 * table name into bytes. The first class drives a private probe type through its static accessors.
 * The second writes files to a temporary folder, points HotResManager at it and reads them back,
 * directly or through scheme loaders. Both touch static state, so they share the "Game"
 * collection, whose tests xUnit does not run in parallel.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Startup;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class SingletonTests : TableTestBase
{
    private sealed class Probe : Singleton<Probe>
    {
    }

    [Fact]
    public void InstanceIsFoundOrCreatedOnceAndReplacedWhenDestroyed()
    {
        Assert.Null(Probe.TryGetInstance);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);

        var created = Probe.Instance;
        Assert.Equal("Probe_AutoCreated", created.Name);
        Assert.Same(created, Probe.Instance);
        Assert.Single(SceneManager.ActiveScene.RootObjects);

        // Destroying the object leaves Current holding the old reference, while HasInstance and
        // TryGetInstance treat it as gone and create nothing in its place.
        EngineObject.DestroyImmediate(created.GameObject);
        Assert.Same(created, Probe.Current);
        Assert.False(Probe.HasInstance);
        Assert.Null(Probe.TryGetInstance);

        // With two live components, Instance answers with the one added last.
        var placed = new GameObject("Placed").AddComponent<Probe>();
        var later = new GameObject("Later").AddComponent<Probe>();
        Assert.Same(later, Probe.Instance);
        Assert.NotSame(placed, Probe.Instance);
    }
}

[Collection("Game")]
public sealed class HotResManagerTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each test its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tables-" + Guid.NewGuid().ToString("N"));

    public HotResManagerTableTests()
    {
        Runtime.Reset();
        HotResManager.ResetTableSources();
        Directory.CreateDirectory(Path.Combine(folder, "pb"));
        Directory.CreateDirectory(Path.Combine(folder, "resources"));
        HotResManager.PackagedFolder = folder;
    }

    public void Dispose()
    {
        HotResManager.ResetTableSources();
        Runtime.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void DefaultReadersTakeLooseFilesFromThePackagedFolder()
    {
        var bundle = new Sound { Items = { new Sound.Types.Item { Id = 1, File = "bundle" } } };
        var builtIn = new MissionInfo { Items = { new MissionInfo.Types.Item { MissionID = "Mission0" } } };
        File.WriteAllBytes(Path.Combine(folder, "pb", "Sound.pb"), Google.Protobuf.MessageExtensions.ToByteArray(bundle));
        File.WriteAllBytes(Path.Combine(folder, "resources", "MissionInfo.pb"), Google.Protobuf.MessageExtensions.ToByteArray(builtIn));

        Assert.Equal("bundle", SoundScheme.Instance.GetItem(1).File);
        Assert.Equal("Mission0", MissionInfoScheme.Instance.GetItem("Mission0", true).MissionID);
        // Each file sits in only one of the two folders, so these calls show that neither reader
        // falls back to the other.
        Assert.Throws<FileNotFoundException>(() => HotResManager.ReadPb("MissionInfo"));
        Assert.Throws<FileNotFoundException>(() => HotResManager.ReadPbFromResources("Sound"));
        Assert.Throws<ArgumentException>(() => HotResManager.ReadPb("../pb/Sound"));
        Assert.Throws<ArgumentException>(() => HotResManager.ReadPb(""));
    }

    [Fact]
    public void AReplacedSourceIsUsedAndANullAnswerIsAMissingFile()
    {
        HotResManager.PbSource = name => name == "Sound" ? [1, 2] : null!;
        Assert.Equal([1, 2], HotResManager.ReadPb("Sound"));
        Assert.Throws<FileNotFoundException>(() => HotResManager.ReadPb("Buff"));
        // Null brings back the default reader, which looks in this test's folder; no file was
        // written there, so "Sound" is missing again.
        HotResManager.PbSource = null;
        Assert.Throws<FileNotFoundException>(() => HotResManager.ReadPb("Sound"));
    }
}

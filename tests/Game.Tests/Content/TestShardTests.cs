using System.Xml.Linq;

namespace Game.Tests.Content;

/// <summary>The shard projects that run these tests side by side compile them with the references of this project.</summary>
public sealed class TestShardTests
{
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    // The packages and the projects (by file name) a project file refers to.
    private static SortedSet<string> References(string file) =>
        new(XDocument.Load(file).Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => e.Name.LocalName + " " + Path.GetFileName(e.Attribute("Include")!.Value.Replace('\\', '/'))), StringComparer.Ordinal);

    [Fact]
    public void The_shards_take_the_references_of_the_test_project_and_the_solution_runs_every_shard()
    {
        var root = Root();
        var shardProps = Path.Combine(root, "tests", "Game.Tests.Shards", "GameTestShard.props");
        Assert.Equal(References(Path.Combine(root, "tests", "Game.Tests", "Game.Tests.csproj")), References(shardProps));

        var count = int.Parse(XDocument.Load(shardProps).Descendants().Single(e => e.Name.LocalName == "TestShardCount").Value);
        var solution = XDocument.Load(Path.Combine(root, "Game.slnx")).Descendants().Where(e => e.Name.LocalName == "Project")
            .Select(e => e.Attribute("Path")!.Value).ToList();
        var shards = solution.Where(p => p.StartsWith("tests/Game.Tests.Shards/", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"tests/Game.Tests.Shards/Shard{i}/Game.Tests.Shard{i}.csproj"), shards);
        // Each shard keeps its own share: shard i of the count.
        for (var i = 0; i < count; i++)
            Assert.Equal(i.ToString(), XDocument.Load(Path.Combine(root, shards[i])).Descendants().Single(e => e.Name.LocalName == "TestShard").Value);
        // The solution runs the tests once: in the shards, not in the project itself as well.
        Assert.DoesNotContain("tests/Game.Tests/Game.Tests.csproj", solution);
    }
}

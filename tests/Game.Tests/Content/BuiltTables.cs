using ContentBuilder;
using Google.Protobuf;

namespace Game.Tests.Content;

/// <summary>The sample content, built once by the content builder into a folder of its own for the checks.</summary>
public sealed class BuiltTables : IDisposable
{
    public BuiltTables()
    {
        OutDir = Directory.CreateTempSubdirectory("content-check-").FullName;
        // The content with its test bed laid over it, as the tests' packages are built.
        ContentDir = Path.Combine(OutDir, "content");
        TestbedMerge.Merge(Path.Combine(RepositoryRoot(), "content"), ContentDir);
        Set = TableBuilder.Build(ContentDir, OutDir);
        Lists = PListContent.Build(ContentDir, OutDir);
        // What the boot scene reads from the built-in resources (skeletons, the sound table), as the package has it.
        PlayFieldContent.CopyBuiltIns(ContentDir, ContentLayout.ResourcesDir(OutDir));
    }

    public string ContentDir { get; }

    public string OutDir { get; }

    public TableSet Set { get; }

    public IReadOnlyDictionary<string, string> Lists { get; }

    public T Table<T>(string name) where T : IMessage => (T)Set.Tables[name];

    public void Dispose() => Directory.Delete(OutDir, true);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }
}

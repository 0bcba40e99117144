using ContentBuilder;
using Google.Protobuf;

namespace Game.Tests.Content;

/// <summary>
/// The sample content, built by the content builder into a folder of its own for the checks: once per test process,
/// however many classes take it as their fixture. What it holds is read-only (the built folder, the tables, the
/// property lists), so every class shares the one build; the folder goes when the process ends.
/// </summary>
public sealed class BuiltTables : IDisposable
{
    private static readonly Lazy<Build> Shared = new(Build.Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Build build = Shared.Value;

    public string ContentDir => build.ContentDir;

    public string OutDir => build.OutDir;

    public TableSet Set => build.Set;

    public IReadOnlyDictionary<string, string> Lists => build.Lists;

    public T Table<T>(string name) where T : IMessage => (T)Set.Tables[name];

    /// <summary>Nothing to do: the shared build outlives each class and is removed at the end of the process.</summary>
    public void Dispose()
    {
    }

    private sealed record Build(string ContentDir, string OutDir, TableSet Set, IReadOnlyDictionary<string, string> Lists)
    {
        public static Build Make()
        {
            var outDir = Directory.CreateTempSubdirectory("content-check-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(outDir, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file still open at exit: the temporary folder is left to the system.
                }
            };
            // The content with its test bed laid over it, as the tests' packages are built.
            var contentDir = Path.Combine(outDir, "content");
            TestbedMerge.Merge(Path.Combine(RepositoryRoot(), "content"), contentDir);
            var set = TableBuilder.Build(contentDir, outDir);
            var lists = PListContent.Build(contentDir, outDir);
            // What the boot scene reads from the built-in resources (skeletons, the sound table), as the package has it.
            PlayFieldContent.CopyBuiltIns(contentDir, ContentLayout.ResourcesDir(outDir));
            return new Build(contentDir, outDir, set, lists);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }
}

using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.Shards;

/// <summary>
/// Runs one share of the game's test classes: every shard project compiles all of tests/Game.Tests and keeps the
/// classes whose name falls to its number, so the shards run side by side in processes of their own, each with its
/// own engine statics, while the classes inside one shard keep their collections (the serial "Game" one too).
/// The shard number and count come from the assembly's "TestShard" metadata ("2/6").
/// </summary>
public sealed class ShardedTestFramework : XunitTestFramework
{
    public const string MetadataKey = "TestShard";

    /// <summary>The folders the game keeps its files in, by default (the variables of its storage paths).</summary>
    private static readonly string[] FolderVariables = ["GAME_PERSISTENT_DIR", "GAME_CACHE_DIR"];

    public ShardedTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        // The shards run at once: a test that uses the default folders writes into folders of its own process.
        foreach (var variable in FolderVariables)
        {
            var parent = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(parent) || parent.Contains("game-test-shard-", StringComparison.Ordinal)) parent = Path.GetTempPath();
            var own = Directory.CreateDirectory(Path.Combine(parent, $"game-test-shard-{Environment.ProcessId}-{variable}")).FullName;
            Environment.SetEnvironmentVariable(variable, own);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(own, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left to the system's temporary folder.
                }
            };
        }
    }

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new ShardDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The shard (0 to count − 1) that runs the class of this full name: a stable hash of the name.</summary>
    public static int ShardOf(string className, int count)
    {
        // FNV-1a over the name's characters: the same class lands in the same shard in every run and on every machine.
        var hash = 2166136261u;
        foreach (var c in className)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return (int)(hash % (uint)count);
    }

    /// <summary>Reads "N/COUNT"; false when the text is not that.</summary>
    public static bool TryParse(string? text, out int shard, out int count)
    {
        shard = count = 0;
        var parts = text?.Split('/');
        return parts is { Length: 2 } && int.TryParse(parts[0], out shard) && int.TryParse(parts[1], out count) && count > 0 && shard >= 0 && shard < count;
    }

    private sealed class ShardDiscoverer : XunitTestFrameworkDiscoverer
    {
        private readonly int shard;
        private readonly int count;

        public ShardDiscoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyInfo, sourceProvider, diagnosticMessageSink)
        {
            var metadata = assemblyInfo.GetCustomAttributes(typeof(AssemblyMetadataAttribute))
                .Select(a => a.GetConstructorArguments().Cast<string>().ToArray())
                .FirstOrDefault(args => args.Length == 2 && args[0] == MetadataKey);
            if (!TryParse(metadata?[1], out shard, out count))
                throw new InvalidOperationException($"the shard assembly has no valid \"{MetadataKey}\" metadata (\"N/COUNT\"): {metadata?[1] ?? "none"}");
        }

        protected override bool IsValidTestClass(ITypeInfo type) => base.IsValidTestClass(type) && ShardOf(type.Name, count) == shard;
    }
}

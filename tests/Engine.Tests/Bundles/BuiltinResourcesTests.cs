/*
 * Checks how BuiltinResources finds, caches and unloads packaged resources, using real files in a
 * temporary folder. The constructor resets the engine's static state, points AppPaths at that
 * folder and fills it through Write; Dispose resets both before deleting the folder. Runtime and
 * AppPaths are shared by the process, so the class sits in the "Engine" collection, whose tests do
 * not run in parallel with each other.
 */
using System.Text.Json.Nodes;
using Engine.Tests.Storage;

namespace Engine.Tests.Bundles;

[Collection("Engine")]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempFolder packaged = new();

    public BuiltinResourcesTests()
    {
        Runtime.Reset();
        AppPaths.PackagedFolder = packaged.Path;
        Write("resources/Lua/main.lua.bytes", "print('hi')");
        // Both characters are below 0x80, so UTF-8 writes them as the single bytes 1 and 2 that
        // the byte[] load expects.
        Write("resources/BattleEventInfo.pb", "\u0001\u0002");
        Write("resources/DialoguesTemplates.json", "{\"templates\":[]}");
        Write("resources/Font/ui.ttf", "font");
        // Lies beside the resources folder, so "../secret" points at a real file and gives null
        // only because the path is refused.
        Write("secret.txt", "outside");
    }

    public void Dispose()
    {
        Runtime.Reset();
        AppPaths.Reset();
        packaged.Dispose();
    }

    private void Write(string relative, string text)
    {
        var path = packaged.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LoadsByPathWithOrWithoutExtension_IgnoringCase()
    {
        Assert.Equal(Path.Combine(packaged.Path, "resources"), BuiltinResources.Root);
        var main = BuiltinResources.Load<TextAsset>("lua/Main.lua");
        // Only the last extension is dropped: main.lua.bytes is named main.lua.
        Assert.Equal("main.lua", main!.Name);
        Assert.Equal("print('hi')", main.Text);
        Assert.Same(main, BuiltinResources.Load<TextAsset>("Lua/main.lua.bytes"));
        Assert.Equal(new byte[] { 1, 2 }, BuiltinResources.Load<byte[]>("BattleEventInfo"));
        Assert.NotNull(BuiltinResources.Load<JsonNode>("DialoguesTemplates")!["templates"]);
        Assert.Equal("font", BuiltinResources.Load<string>("Font/ui"));
        Assert.True(BuiltinResources.Exists("font/UI"));
    }

    [Theory]
    [InlineData("Lua/absent", "not found")]
    [InlineData("../secret", "not a plain relative path")]
    [InlineData("/etc/passwd", "not a plain relative path")]
    [InlineData("", "without a name")]
    public void MissingOrEscapingNames_GiveNullAndAWarning(string name, string text)
    {
        using var log = new LogCapture();
        Assert.Null(BuiltinResources.Load<TextAsset>(name));
        Assert.Single(log.Find(LogLevel.Warning, text));
        Assert.False(BuiltinResources.Exists(name));
    }

    [Fact]
    public void UnloadingAnAsset_ReadsItAfresh_AndUnusedUnloadKeepsWhatIsStillHeld()
    {
        var first = BuiltinResources.Load<TextAsset>("Lua/main.lua")!;
        BuiltinResources.UnloadAsset(first);
        var second = BuiltinResources.Load<TextAsset>("Lua/main.lua")!;
        Assert.NotSame(first, second);

        BuiltinResources.UnloadUnusedAssets();
        Application.CollectGarbage();
        Assert.Same(second, BuiltinResources.Load<TextAsset>("Lua/main.lua"));
        // Keeps second reachable past the collection; without it the runtime may free the object
        // early and the reload could return a new one.
        GC.KeepAlive(second);
    }
}

using System.Text;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

/// <summary>
/// A file downloaded earlier stays in place and in use when its update cannot be unpacked: the entry script
/// is shipped packed, a first start downloads version 2, and a later list offers a version 3 that fails.
/// </summary>
[Collection("Game")]
public sealed class OlderCopyTests : BootTestBase
{
    public enum Spoil
    {
        Undecodable,
        Truncated,
        WrongDigest,
    }

    private static PackageResult PackedLua => BuiltPackages.Get("packedlua", o => BuiltPackages.V2Options(o) with
    {
        Files = new Dictionary<string, FileRule> { ["lua"] = new(2, 0, 1), ["res"] = new(2, 0, 1), [BuiltPackages.NotesBundle] = new(1) },
    }, BuiltPackages.EditV2);

    [Theory]
    [InlineData(Spoil.Undecodable)]
    [InlineData(Spoil.Truncated)]
    [InlineData(Spoil.WrongDigest)]
    public void AFailedUpdateLeavesTheOlderCopyInPlaceAndTheGameReadsIt(Spoil spoil)
    {
        var host = PackedLua;
        Serve(host);
        Boot(BuiltPackages.V1);
        Assert.Equal(2, LuaNumber("Main.version"));
        var copy = Path.Combine(Persistent, "lua");
        var older = File.ReadAllBytes(copy);

        Restart();
        var packed = File.ReadAllBytes(Path.Combine(host.HostFilesDir, "lua.zip"));
        var body = spoil switch
        {
            Spoil.Undecodable => Encoding.UTF8.GetBytes("not a packed file at all, though the list says it is"),
            Spoil.Truncated => packed[..(packed.Length / 2)],
            // A whole stream, but of other bytes than the list's digest of the plain file.
            _ => LzmaAlone.Pack(Encoding.UTF8.GetBytes("Main = { version = 3 }")),
        };
        var list = BuiltPackages.SignedList(host, root =>
        {
            var lua = root.Elements("file").Single(e => (string?)e.Attribute("name") == "lua");
            lua.SetAttributeValue("ver", 3);
            lua.SetAttributeValue("md5zip", PackageFormat.Md5(body));
            lua.SetAttributeValue("zipsize", body.Length);
        });
        Serve(host).Intercept = r => BuiltPackages.ServeList(r, list) ?? (r.Path.EndsWith("/lua.zip", StringComparison.Ordinal) ? new HostResponse(200, body) : null);
        var boot = Boot(BuiltPackages.V1);

        // Both bases were tried; the failure is the unpacker's, not the transfer's.
        Assert.Equal(2, Fetches("lua.zip"));
        Assert.True(Logged(LogLevel.Error, "获取 lua 失败"));
        Assert.Equal(older, File.ReadAllBytes(copy));
        Assert.DoesNotContain(Directory.GetFiles(Persistent), f => Path.GetFileName(f).StartsWith("lua.", StringComparison.Ordinal));
        Assert.Equal(ePath.ePath_PersistantDataPath, items_["lua"].path);
        Assert.Equal("2", (string?)boot.docMap["lua"].Attribute("ver"));
        // The entry script that ran is the older download, not the package's.
        Assert.Equal(2, LuaNumber("Main.version"));
    }
}

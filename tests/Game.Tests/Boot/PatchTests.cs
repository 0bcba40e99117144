/*
 * Follows the method patch from the update host into the persistent folder and into the running
 * game. Each test serves PatchHost, boots the first version, and reads PatchLoaded, the stored
 * patch and the local record. Several restart and boot again, because the stored files of one
 * start decide what the next one fetches and loads. Start-up is expected to finish even when no
 * patch can be loaded.
 */
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class PatchTests : BootTestBase
{
    private static readonly byte[] PatchBytes = Encoding.UTF8.GetBytes("method patch of version 2");

    /// <summary>
    /// The patch source is written beside the output folder, with the folder's path as prefix, so
    /// it is not part of the build output.
    /// </summary>
    private static PackageResult PatchHost => BuiltPackages.Get("patch", o =>
    {
        var file = o.OutDir + "-" + Bootstrap.PatchFileName;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PatchBytes);
        return o with { PatchFile = file, PatchVersion = 2 };
    }, null);

    private string StoredPatch => Path.Combine(Persistent, Bootstrap.PatchFileName);

    private string LocalRecord => File.ReadAllText(Path.Combine(Persistent, GameGlobal.dllVersionFileName));

    /// <summary>
    /// The second start is served afresh, and its count of 0 patch requests shows that the loaded
    /// patch came from disk.
    /// </summary>
    [Fact]
    public void AVerifiedPatchIsStoredThenLoadedAndTheNextStartLoadsTheStoredOne()
    {
        Serve(PatchHost);
        var boot = Boot(BuiltPackages.V1);
        Assert.True(boot.PatchLoaded);
        Assert.Equal(PatchBytes, File.ReadAllBytes(StoredPatch));
        Assert.Equal("2", (string?)JsonNode.Parse(LocalRecord)!["dllVersionNumber"]);

        Restart();
        Serve(PatchHost);
        boot = Boot(BuiltPackages.V1);
        Assert.True(boot.PatchLoaded);
        Assert.Equal(0, Fetches(Bootstrap.PatchFileName));
    }

    /// <summary>
    /// Spoils the patch either on the host before it is stored, or on disk between two starts. Both
    /// must end with no patch loaded and start-up complete.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APatchThatFailsItsSignatureIsNeitherStoredNorLoaded(bool spoiledOnDisk)
    {
        var server = Serve(PatchHost);
        if (spoiledOnDisk)
        {
            Boot(BuiltPackages.V1);
            // Same length as the real patch with one character changed, so a check of size alone
            // would pass it.
            File.WriteAllBytes(StoredPatch, Encoding.UTF8.GetBytes("method patch of version 3"));
            Restart();
            Serve(PatchHost);
        }
        else server.Intercept = r => r.Path.EndsWith(Bootstrap.PatchFileName, StringComparison.Ordinal) ? new HostResponse(200, Encoding.UTF8.GetBytes("other code")) : null;

        var boot = Boot(BuiltPackages.V1);
        Assert.False(boot.PatchLoaded);
        Assert.True(boot.loading_over);
        if (spoiledOnDisk)
        {
            Assert.True(Logged(LogLevel.Error, "patch: refused"));
            return;
        }
        Assert.False(File.Exists(StoredPatch));
        // The new number is taken over only with a verified and stored patch.
        Assert.Equal("1", (string?)JsonNode.Parse(LocalRecord)!["dllVersionNumber"]);
        Assert.True(Logged(LogLevel.Error, "its signature does not verify"));
    }

    /// <summary>
    /// The first start takes over a remote record whose address points elsewhere, and the local
    /// copy shows it. The second start must still ask the packaged address: one request there and a
    /// loaded patch prove it.
    /// </summary>
    [Fact]
    public void OnlyThePackagedRecordSaysWhereTheRemoteRecordLies()
    {
        var remote = JsonNode.Parse(File.ReadAllText(Path.Combine(PatchHost.HostFilesDir, PackageFormat.PatchRecordName)))!;
        remote["dllVersionUrl"] = "http://127.0.0.1:9/elsewhere/dllVersion";
        Serve(PatchHost).Intercept = r => r.Path == HostPath(PackageFormat.PatchRecordName) ? new HostResponse(200, Encoding.UTF8.GetBytes(remote.ToJsonString())) : null;
        Boot(BuiltPackages.V1);
        Assert.Contains("elsewhere", LocalRecord);

        Restart();
        Serve(PatchHost);
        var boot = Boot(BuiltPackages.V1);
        Assert.Equal(1, Server.CountOf(HostPath(PackageFormat.PatchRecordName)));
        Assert.True(boot.PatchLoaded);
    }

    /// <summary>
    /// The player sees a message box and the Lua entry script still starts.
    /// </summary>
    [Fact]
    public void AMissingPackagedRecordIsShownAndStartUpGoesOnWithoutAPatch()
    {
        var packaged = Path.Combine(Root, "packaged");
        // The built package is shared between tests, so the record is deleted from a copy.
        BuiltPackages.CopyTree(BuiltPackages.V1.PackagedDir, packaged);
        File.Delete(Path.Combine(packaged, PackageFormat.PatchRecordName));
        Serve(PatchHost);

        var boot = Boot(packaged);

        Assert.False(boot.PatchLoaded);
        Assert.Equal(true, LuaGlobal("Main.started"));
        Assert.True(Screen(boot).IsMsgBoxShowing);
        Assert.Equal(Bootstrap.PatchRecordMissingText, Screen(boot).MsgBoxText);
        Assert.True(Logged(LogLevel.Error, "Failed to read dllVersion file from StreamingAssets."));
    }
}

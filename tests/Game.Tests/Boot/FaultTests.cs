/*
 * Drives start-up into faults and checks the state it is left in: no usable base, an unwritable
 * target, unpacking that is refused or fails, too little storage, and the back key. Each test
 * readies its fault and host, boots the shipped package, then reads the static item table, the
 * persistent folder and the boot object's docMap. Boots held up by a message are started with
 * untilHandOver false and stepped until the box shows. The shared test collection keeps tests that
 * use this static state from running in parallel.
 */
using System.Text;
using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class FaultTests : BootTestBase
{
    /// <summary>
    /// Has a build name of its own because the host folder is changed in place and builds are
    /// cached by name; under the name "v2" the junk would reach every test that serves that host.
    /// </summary>
    private static readonly Lazy<PackageResult> CorruptPack = new(() =>
    {
        // A packed copy that matches the list's digest but is not an LZMA stream.
        var host = BuiltPackages.Get("corrupt", o => BuiltPackages.V2Options(o), BuiltPackages.EditV2);
        var junk = Encoding.UTF8.GetBytes("not a packed file at all, though the list says it is");
        // Both bases get the junk, so a second try at the mirror cannot succeed either.
        foreach (var dir in new[] { host.HostFilesDir, Path.Combine(host.HostFilesDir, "mirror") }) File.WriteAllBytes(Path.Combine(dir, "res.zip"), junk);
        var listPath = Path.Combine(host.HostFilesDir, PackageFormat.VersionListName);
        var list = XDocument.Load(listPath);
        var res = list.Root!.Elements("file").Single(e => (string?)e.Attribute("name") == "res");
        // Digest and size (52 bytes) are those of the junk, so the list agrees with the download
        // and the fault lies in the unpacking alone.
        res.SetAttributeValue("md5zip", PackageFormat.Md5(junk));
        res.SetAttributeValue("zipsize", junk.Length);
        var bytes = Encoding.UTF8.GetBytes(list.Root.ToString());
        // The edited list has other bytes than the one signed at build time, so it needs a new
        // signature by the same key to be accepted.
        var sig = Encoding.ASCII.GetBytes(Packager.Sign(bytes, new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = host.HostDir, SigningKeyFile = BuiltPackages.KeyFile }));
        foreach (var dir in new[] { host.HostFilesDir, Path.Combine(host.HostFilesDir, "mirror") })
        {
            File.WriteAllBytes(Path.Combine(dir, PackageFormat.VersionListName), bytes);
            File.WriteAllBytes(Path.Combine(dir, PackageFormat.VersionListName + PackageSignature.SignatureSuffix), sig);
        }
        return host;
    });

    [Fact]
    public void AMissingFileWithNoDownloadBaseEndsAsFailedBehindTheRetryMessage()
    {
        // With an empty base list nothing can be fetched. The notes bundle is not in the package
        // either, so it ends with no path at all.
        Serve(BuiltPackages.Get("nobase", o => BuiltPackages.V2Options(o) with { Bases = [] }, BuiltPackages.EditV2));
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);

        Assert.Equal(Bootstrap.DownloadFailedText, screen.MsgBoxText);
        var notes = items_[BuiltPackages.NotesBundle];
        Assert.Equal((ePath.ePath_None, eDownStatus.eDownStatus_None), (notes.path, notes.downStatus));
        // A file the package carries falls back to it.
        Assert.Equal(ePath.ePath_StreamingAssets, items_["lua"].path);
        // Confirming does not let start-up pass: 20 frames later the box is up, and the queue is
        // not left marked as running.
        screen.OnClickMsgBtn1();
        StepFrames(20);
        Assert.True(screen.IsMsgBoxShowing);
        Assert.False(boot.loading_over);
        Assert.False(boot.downloadFileQueueBegin);
    }

    [Fact]
    public void AFileThatCannotBeWrittenKeepsTheOldCopyAndTheQueueGoesOn()
    {
        // A folder standing where the part file belongs makes writing that file fail, without any
        // change of access rights.
        Directory.CreateDirectory(Path.Combine(Persistent, "lua.part"));
        Serve(BuiltPackages.V2);
        var boot = Boot(BuiltPackages.V1);

        // Only the edited script sets Main.version, so null shows that the packaged script ran.
        Assert.Null(LuaNumber("Main.version"));
        Assert.Equal(ePath.ePath_StreamingAssets, items_["lua"].path);
        Assert.False(File.Exists(Path.Combine(Persistent, "lua")));
        Assert.True(Logged(LogLevel.Error, "获取 lua 失败 cannot write"));
        Assert.Equal(ePath.ePath_PersistantDataPath, items_[BuiltPackages.NotesBundle].path);
        Assert.False(boot.downloadFileQueueBegin);
    }

    [Fact]
    public void APackedDownloadTheWorkerRefusesIsUnpackedHereAndRecordedOnlyWhole()
    {
        // The worker takes a name once a run.
        Assert.False(ZIPWrapper.AsyncDecode("res", [1, 2, 3], Path.Combine(Root, "junk")).Succeeded);
        Serve(BuiltPackages.V2);
        var boot = Boot(BuiltPackages.V1);

        // The host folder holds the plain "res" beside "res.zip", which gives the exact bytes that
        // unpacking must yield.
        Assert.Equal(File.ReadAllBytes(Path.Combine(BuiltPackages.V2.HostFilesDir, "res")), File.ReadAllBytes(Path.Combine(Persistent, "res")));
        Assert.Equal(eZipStatus.eZipStatus_Finish, items_["res"].zipStatus);
        Assert.Equal("1", (string?)boot.docMap["res"].Attribute("zipDone"));
    }

    [Fact]
    public void APackedDownloadThatCannotBeUnpackedIsNotRecorded()
    {
        Serve(CorruptPack.Value);
        var boot = Boot(BuiltPackages.V1);

        // Two fetches match the two bases. After that the packaged copy is used, and the missing
        // docMap entry means the broken file is not recorded as present.
        Assert.Equal(2, Fetches("res.zip"));
        Assert.False(File.Exists(Path.Combine(Persistent, "res")));
        Assert.False(boot.docMap.ContainsKey("res"));
        Assert.Equal(ePath.ePath_StreamingAssets, items_["res"].path);
        Assert.NotEqual(eZipStatus.eZipStatus_Finish, items_["res"].zipStatus);
    }

    [Fact]
    public void NotEnoughStorageHoldsStartUpBehindTheStorageMessage()
    {
        // The required space is about 2.3e18, more than a disk has free, so the check fails on
        // whatever machine runs the test.
        Serve(BuiltPackages.Get("fulldisk", o => BuiltPackages.V2Options(o) with { NeedSpace = long.MaxValue / 4 }, BuiltPackages.EditV2));
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);
        Assert.StartsWith("<color=#E71F19>剩余存储空间不足", screen.MsgBoxText);

        // Confirming only hides the message until the next check shows it again.
        screen.OnClickMsgBtn1();
        StepUntil(() => screen.IsMsgBoxShowing, 200);
        // No fetch of "lua" shows that the storage check holds back the downloads, not just the
        // hand-over.
        Assert.Equal(0, Fetches("lua"));
        Assert.False(boot.loading_over);
    }

    [Fact]
    public void TheBackKeyAsksBeforeQuittingAndKeepsThePlayer()
    {
        Serve(BuiltPackages.V1);
        var boot = Boot(BuiltPackages.V1);
        var screen = Screen(boot);
        var keys = ScriptedInput.Install();

        // Escape toggles the question: the first tap opens it, the second closes it without
        // quitting, and the third opens it again so that the button can confirm.
        keys.Tap(Key.Escape);
        StepFrames(4);
        Assert.True(boot.IsQuitAsked);
        Assert.Equal(Bootstrap.QuitQuestionText, screen.MsgBoxText);
        Assert.False(Application.IsQuitting);

        keys.Tap(Key.Escape);
        StepFrames(4);
        Assert.False(boot.IsQuitAsked);
        Assert.False(screen.IsMsgBoxShowing);

        keys.Tap(Key.Escape);
        StepFrames(4);
        screen.OnClickMsgBtn1();
        StepFrames(1);
        Assert.True(Application.IsQuitting);
    }
}

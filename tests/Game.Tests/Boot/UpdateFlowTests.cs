/*
 * Boots the version 1 package against a local host that serves version 2, and checks what start-up
 * fetches, refuses and records. A test sets up the host with Serve, may hang a function on
 * Intercept to spoil chosen answers, then calls Boot and compares the request log, the items_ and
 * url_ tables, the message box and the Lua value Main.version. Intercept has to be in place before
 * Boot, because the requests begin there. Where start-up should stick behind a message, Boot gets
 * untilHandOver: false and the test steps the frames itself. Main.version equal to 2 shows that
 * the updated script ran.
 */
using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and these tests need
/// that because items_, url_ and GameGlobal are static state.
/// </summary>
[Collection("Game")]
public sealed class UpdateFlowTests : BootTestBase
{
    [Fact]
    public void AFirstStartFetchesWhatChangedAndTheNextStartFetchesNothing()
    {
        Serve(BuiltPackages.V2);
        var boot = Boot(BuiltPackages.V1);

        // The new entry script ran and the hand-over happened.
        Assert.Equal(2, LuaNumber("Main.version"));
        Assert.Equal(true, LuaGlobal("Main.started"));
        // The three changed files are fetched once; res is asked for as res.zip, while pb is the
        // same in both versions and stays with the package's copy.
        Assert.Equal(1, Fetches("lua"));
        Assert.Equal(1, Fetches("res.zip"));
        Assert.Equal(1, Fetches(BuiltPackages.NotesBundle));
        Assert.Equal(0, Fetches("pb"));
        // The packed download was unpacked whole and recorded as such.
        Assert.Equal(File.ReadAllBytes(Path.Combine(BuiltPackages.V2.HostFilesDir, "res")), File.ReadAllBytes(Path.Combine(Persistent, "res")));
        // Single throws when res is missing from the saved list or entered twice, so the lookup
        // itself checks that there is exactly one record.
        var record = XDocument.Load(Path.Combine(Persistent, GameGlobal.versionFileName)).Root!.Elements("file").Single(e => (string?)e.Attribute("name") == "res");
        Assert.Equal("2", (string?)record.Attribute("ver"));
        Assert.Equal("1", (string?)record.Attribute("zipDone"));
        Assert.Equal(ePath.ePath_StreamingAssets, items_["pb"].path);
        Assert.All(new[] { "lua", "res", BuiltPackages.NotesBundle }, n => Assert.Equal(ePath.ePath_PersistantDataPath, items_[n].path));
        Assert.Equal("notes of version 2", ReadTxt("notes")?.Text);
        Assert.Equal(3, boot.files_updated);

        // The package is version 1 again, so the second boot can reach version 2 without a
        // download just by using the persistent folder, which must therefore survive Restart.
        Restart();
        Serve(BuiltPackages.V2);
        Boot(BuiltPackages.V1);
        Assert.Equal(2, LuaNumber("Main.version"));
        // Requests for the list, its signature and dllVersion are left out, since start-up may
        // repeat those; what remains would be file downloads.
        Assert.Equal(0, Server.Requests.Count(r => !r.Path.Contains("versionName", StringComparison.Ordinal) && !r.Path.EndsWith("dllVersion", StringComparison.Ordinal)));
    }
}

[Collection("Game")]
public sealed class BadHostTests : BootTestBase
{
    public enum Fault
    {
        Tampered,
        Truncated,
        RedirectElsewhere,
    }

    /// <summary>
    /// Builds the bad answer from the good lua file. Tampered flips the lowest bit of each byte and
    /// keeps the length, so the content check has to catch it. Truncated sends half the bytes under
    /// the full Content-Length. The redirect leads to a second host holding the good file, so
    /// following it would succeed and show up in that host's request log.
    /// </summary>
    private HostResponse? Spoil(Fault fault, HostRequest r, UpdateHostServer elsewhere)
    {
        var body = File.ReadAllBytes(Path.Combine(BuiltPackages.V2.HostFilesDir, "lua"));
        return fault switch
        {
            Fault.Tampered => new HostResponse(200, body.Select(b => (byte)(b ^ 1)).ToArray()),
            Fault.Truncated => new HostResponse(200, body[..(body.Length / 2)], new Dictionary<string, string> { ["Content-Length"] = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            _ => new HostResponse(302, [], new Dictionary<string, string> { ["Location"] = elsewhere.Origin + r.Path }),
        };
    }

    [Theory]
    [InlineData(Fault.Tampered, false)]
    [InlineData(Fault.Truncated, false)]
    [InlineData(Fault.RedirectElsewhere, false)]
    [InlineData(Fault.Tampered, true)]
    [InlineData(Fault.Truncated, true)]
    public void ABadDownloadIsTriedOnTheNextBaseAndNothingBadIsRecorded(Fault fault, bool onEveryBase)
    {
        using var elsewhere = new UpdateHostServer(BuiltPackages.V2.HostDir);
        // The condition covers the whole "or" expression: the main base is spoiled in each case,
        // the mirror just with onEveryBase. Null leaves the request to the host's normal answer.
        Serve(BuiltPackages.V2).Intercept = r => r.Path == HostPath("lua") || (onEveryBase && r.Path == MirrorPath("lua")) ? Spoil(fault, r, elsewhere) : null;

        var boot = Boot(BuiltPackages.V1);

        // One request per base shows that a bad answer moves on to the next base and is not
        // repeated on the same one.
        Assert.Equal(1, Server.CountOf(HostPath("lua")));
        Assert.Equal(1, Server.CountOf(MirrorPath("lua")));
        Assert.Empty(elsewhere.Requests);
        if (onEveryBase)
        {
            // The package's copy serves; the bad body was neither written nor recorded.
            Assert.Null(LuaNumber("Main.version"));
            Assert.Equal(ePath.ePath_StreamingAssets, items_["lua"].path);
            Assert.False(File.Exists(Path.Combine(Persistent, "lua")));
            Assert.DoesNotContain("\"lua\"", File.ReadAllText(Path.Combine(Persistent, GameGlobal.versionFileName)));
            // The log text tells where the download was refused: the tampered body arrives whole
            // and fails its md5, the truncated one fails earlier, as a request.
            Assert.True(Logged(LogLevel.Error, fault == Fault.Tampered ? "获取 lua 失败 md5 =" : "获取 lua ("));
            Assert.Contains("加载文件失败：" + GameGlobal.CdnUrlOverride + "mirror/lua", Tips);
        }
        else
        {
            Assert.Equal(2, LuaNumber("Main.version"));
            Assert.Equal(ePath.ePath_PersistantDataPath, items_["lua"].path);
        }
        Assert.False(boot.downloadFileQueueBegin);
    }

    [Fact]
    public void AFileWithoutAnyCopyThatFailsEverywhereHoldsStartUpBehindARetryMessage()
    {
        // The lambda captures this variable, not its value, so clearing it later heals the host
        // without a new Serve.
        var spoil = true;
        Serve(BuiltPackages.V2).Intercept = r => spoil && r.Path.EndsWith("/" + BuiltPackages.NotesBundle, StringComparison.Ordinal) ? new HostResponse(500, []) : null;
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);

        Assert.Equal(Bootstrap.DownloadFailedText, screen.MsgBoxText);
        Assert.False(boot.loading_over);
        var notes = items_[BuiltPackages.NotesBundle];
        Assert.Equal(ePath.ePath_None, notes.path);
        Assert.Equal(eDownStatus.eDownStatus_None, notes.downStatus);
        // Two fetches are one on the main base and one on the mirror; after that nothing more is
        // tried until the player clicks.
        Assert.Equal(2, Fetches(BuiltPackages.NotesBundle));

        spoil = false;
        screen.OnClickMsgBtn1();
        StepUntil(() => boot.loading_over);
        // The click leads to one more fetch, which succeeds on the first base: 2 + 1 = 3. The item
        // object read before the retry is updated in place, so notes shows the new path.
        Assert.Equal(3, Fetches(BuiltPackages.NotesBundle));
        Assert.Equal(ePath.ePath_PersistantDataPath, notes.path);
    }

    public enum ListFault
    {
        ChangedBody,
        NoSignature,
        OtherKey,
    }

    [Theory]
    [InlineData(ListFault.ChangedBody)]
    [InlineData(ListFault.NoSignature)]
    [InlineData(ListFault.OtherKey)]
    public void AListThatFailsItsSignatureIsTreatedAsUnreachable(ListFault fault)
    {
        var list = File.ReadAllBytes(Path.Combine(BuiltPackages.V2.HostFilesDir, "versionName"));
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The tuple holds the fault, whether the path is the signature, and whether it is the
        // list; "versionName.sig" counts as the signature alone. ChangedBody depends on the list
        // containing url="./" literally, because Replace would otherwise return the same text and
        // the signature would still match. OtherKey signs the untouched list with a key made for
        // this run.
        Serve(BuiltPackages.V2).Intercept = r => (fault, r.Path.EndsWith(".sig", StringComparison.Ordinal), r.Path.EndsWith("versionName", StringComparison.Ordinal)) switch
        {
            (ListFault.ChangedBody, false, true) => new HostResponse(200, System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(list).Replace("url=\"./\"", "url=\"http://127.0.0.1:9/\""))),
            (ListFault.NoSignature, true, _) => new HostResponse(404, []),
            (ListFault.OtherKey, true, _) => new HostResponse(200, System.Text.Encoding.ASCII.GetBytes(PackageSignature.Sign(list, other))),
            _ => null,
        };
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);

        Assert.Equal(Bootstrap.NetworkFailedText, screen.MsgBoxText);
        // The list is asked for three times before the message appears, and the checks below show
        // that no entry or base address was taken from the refused list.
        Assert.Equal(3, Server.Requests.Count(r => r.Path.EndsWith("versionName", StringComparison.Ordinal)));
        Assert.Empty(items_);
        Assert.Empty(url_);
        Assert.DoesNotContain(Server.Requests, r => !r.Path.Contains("versionName", StringComparison.Ordinal));
        Assert.StartsWith(Bootstrap.RemoteListFailedTip, screen.TipsText);
    }

    [Fact]
    public void AnUnreachableHostRetriesBehindTheNetworkMessageAndGoesOnWhenItAnswers()
    {
        var down = true;
        Serve(BuiltPackages.V2).Intercept = r => down ? new HostResponse(503, []) : null;
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);
        Assert.Equal(Bootstrap.NetworkFailedText, screen.MsgBoxText);

        down = false;
        // No click is needed here, unlike after a failed download: the list round repeats behind
        // the message and closes it on success.
        StepUntil(() => boot.loading_over);
        Assert.False(screen.IsMsgBoxShowing);
        Assert.Equal(2, LuaNumber("Main.version"));
    }
}

[Collection("Game")]
public sealed class RedirectedListTests : BootTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AListThatPointsElsewhereIsReplacedByTheSignedDocumentThere(bool redirectedTampered)
    {
        var host = BuiltPackages.V2;
        var real = File.ReadAllBytes(Path.Combine(host.HostFilesDir, PackageFormat.VersionListName));
        var realSig = File.ReadAllBytes(Path.Combine(host.HostFilesDir, PackageFormat.VersionListName + PackageSignature.SignatureSuffix));
        var server = Serve(host);
        var doc = XDocument.Parse(System.Text.Encoding.UTF8.GetString(real));
        doc.Root!.SetAttributeValue("versionurl", server.Origin + "/other/" + PackageFormat.VersionListName);
        // The first list names the redirect; it is signed like any list.
        var first = System.Text.Encoding.UTF8.GetBytes(doc.Root.ToString());
        // Signing with the package's own key makes the first list valid, so the outcome depends on
        // the second document alone.
        var firstSig = System.Text.Encoding.ASCII.GetBytes(Packager.Sign(first, new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = host.HostDir, SigningKeyFile = BuiltPackages.KeyFile }));
        // The tampered variant appends one space, which leaves the XML readable but breaks the
        // match with realSig. File requests below /other/ are cut to their name, for example
        // "/other/lua" to "lua", and read from the version 2 files; the two exact /other/ paths
        // must stand before that arm.
        server.Intercept = r => r.Path switch
        {
            "/tavik/hot/android/versionName" => new HostResponse(200, first),
            "/tavik/hot/android/versionName.sig" => new HostResponse(200, firstSig),
            "/other/versionName" => new HostResponse(200, redirectedTampered ? [.. real, (byte)' '] : real),
            "/other/versionName.sig" => new HostResponse(200, realSig),
            // The redirected list's relative bases lie below its own address.
            _ when r.Path.StartsWith("/other/", StringComparison.Ordinal) => new HostResponse(200, File.ReadAllBytes(Path.Combine(host.HostFilesDir, r.Path["/other/".Length..]))),
            _ => null,
        };

        var boot = Boot(BuiltPackages.V1, untilHandOver: !redirectedTampered);

        if (redirectedTampered) StepUntil(() => Screen(boot).IsMsgBoxShowing);
        var redirected = server.Requests.Where(r => r.Path == "/other/versionName").ToList();
        if (redirectedTampered)
        {
            // One request for the redirected list in each of the three attempts.
            Assert.Equal(3, redirected.Count);
            Assert.Contains(Bootstrap.RedirectFailedTip + "1", Tips);
            Assert.Empty(items_);
            return;
        }
        // Path excludes the query, which is why the exact comparison above finds a request that
        // carries "t=".
        Assert.StartsWith("t=", Assert.Single(redirected).Query);
        Assert.Equal(2, LuaNumber("Main.version"));
        // The relative base "./" was resolved against the address of the second list, not that of
        // the first.
        Assert.Equal(server.Origin + "/other/", url_[0]);
    }
}

/*
 * Tests smaller parts of start-up, mostly without a full boot: size texts and progress bar, list
 * signatures, download addresses, channel settings, log traces and the signing done by the
 * packager. The progress tests attach a bare Bootstrap and read its bar value or its tips. The
 * packaging tests build into folders under the test's root and check the result with the game's
 * own ContentSignature, so the signing and the verifying side must agree on key text and signature
 * format.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.LuaBridge;
using Game.Net;
using Game.Startup;
using Game.Tests.Startup;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class ProgressAndSignatureTests : StartupTestBase
{
    /// <summary>
    /// Exactly 1048576 bytes still show in K; above that the value is divided by 1048576, so
    /// 1572864 gives 1.50M. The last case is larger than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00K")]
    [InlineData(1048576L, "1024.00K")]
    [InlineData(1572864L, "1.50M")]
    [InlineData(5000000000L, "4768.37M")]
    public void SizesShowInKOrMWithTwoDecimals(long bytes, string shown) => Assert.Equal(shown, Bootstrap.GetFileSizeFormat(bytes));

    /// <summary>
    /// The bar starts at 0 and moves by the ratio times ten frame times, limited to 1. A frame of
    /// 0.05 gives 0.5 × 50/100 = 0.25, and 0.2 gives 2, cut to 1, so 0.3. A maximum of 0 counts as
    /// a full ratio.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0L, 0L, 1f)]
    [InlineData(0.05f, 50L, 100L, 0.25f)]
    [InlineData(0.2f, 30L, 100L, 0.3f)]
    public void TheBarFollowsTheRatioByTenTimesTheFrameTime(float frame, long current, long max, float bar)
    {
        // The backend fixes the frame time, and one step is run so that it is current when
        // TipsRatio reads it.
        Runtime.Initialize(new HeadlessBackend { Step = frame });
        Runtime.Step();
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        boot.TipsRatio((int)RatioType.DownloadFile, current, max);
        Assert.Equal(bar, boot.curTotal, 4);
    }

    /// <summary>
    /// The factor 1.5 scales both sizes, 5M to 7.50M and 10M to 15.00M, and leaves the ratio at
    /// 50.0%. The unpack text shows 1 of 3 as 33.33% without sizes.
    /// </summary>
    [Fact]
    public void TheDownloadTextUsesTheDisplayFactorAndTheUnpackTextItsPercentage()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var tips = new List<string>();
        boot.TipsShown += tips.Add;
        HotResManager.nDownloadShowRate = 1.5;
        boot.TipsRatio((int)RatioType.DownloadFile, 5 * 1048576, 10 * 1048576);
        boot.TipsRatio((int)RatioType.ZipFile, 1, 3);
        Assert.Equal(["正在更新资源：50.0%  (7.50M/15.00M)", "正在解压资源，不消耗流量[00FF00](33.33%)"], tips);
    }

    /// <summary>
    /// Verification must answer false and not throw for changed data, another key, a key on another
    /// curve, text that is not base64, a signature of the wrong length and an empty key.
    /// </summary>
    [Fact]
    public void ASignatureHoldsOnlyForItsBytesAndItsKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var data = Encoding.UTF8.GetBytes("<root ver=\"1\"/>");
        var sig = PackageSignature.Sign(data, key);
        var pub = PackageSignature.PublicKeyText(key);

        Assert.True(ContentSignature.Verify(data, sig, pub));
        // White space around the signature text is ignored, so a file ending in a line break still
        // verifies.
        Assert.True(ContentSignature.Verify(data, " " + sig + "\n", pub));
        // A single space added to the end of the data is enough to fail.
        Assert.False(ContentSignature.Verify([.. data, 32], sig, pub));
        Assert.False(ContentSignature.Verify(data, sig, PackageSignature.PublicKeyText(other)));
        Assert.False(ContentSignature.Verify(data, PackageSignature.Sign(data, other), pub));
        Assert.False(ContentSignature.Verify(data, sig, PackageSignature.PublicKeyText(p384)));
        Assert.False(ContentSignature.Verify(data, "not base64!", pub));
        Assert.False(ContentSignature.Verify(data, Convert.ToBase64String(new byte[10]), pub));
        Assert.False(ContentSignature.Verify(data, sig, string.Empty));
        Assert.False(ContentSignature.Verify(data, sig));
        // The suffix goes onto the path, before the query, which is kept.
        Assert.Equal("http://h/a/versionName.sig?t=5", ContentSignature.SignatureUrl("http://h/a/versionName?t=5"));
    }

    /// <summary>
    /// Relative addresses start from the folder of the version list, without its file name and
    /// query; a leading slash starts from the host's root, and a full http or https address stands
    /// as it is. Other schemes give null.
    /// </summary>
    [Theory]
    [InlineData("./", "http://h:5/tavik/hot/android/")]
    [InlineData("mirror/", "http://h:5/tavik/hot/android/mirror/")]
    [InlineData("/other/", "http://h:5/other/")]
    [InlineData("https://cdn.example/x/", "https://cdn.example/x/")]
    [InlineData("file:///etc/", null)]
    [InlineData("ftp://h/x/", null)]
    public void DownloadBasesAreTakenAgainstTheListsOwnAddress(string written, string? used) =>
        Assert.Equal(used, Bootstrap.ResolveWebAddress(written, "http://h:5/tavik/hot/android/versionName?t=1"));

    /// <summary>
    /// The override is set before the file is applied and wins over its cdnUrl. The key loses its
    /// surrounding spaces, and the report address, absent from this file, ends up empty.
    /// </summary>
    [Fact]
    public void TheChannelFileCarriesThePublicKeyAndTheProgramsUpdateBaseWins()
    {
        GameGlobal.CdnUrlOverride = "http://127.0.0.1:1/hot/";
        Assert.True(GameGlobal.ApplyChannelFile("""
            { "channelStr": "None", "cdnUrl": "http://cdn/", "versionFileName": "v", "isOpenConsole": 0,
              "dllVersionFileName": "d", "curPackageName": "p", "versionListKey": " KEY " }
            """));
        Assert.Equal("KEY", GameGlobal.versionListKey);
        Assert.Equal("http://127.0.0.1:1/hot/", GameGlobal.cdnUrl);
        Assert.Equal(string.Empty, GameGlobal.url_report);
    }

    /// <summary>
    /// Goes through opening, replacing and closing traces in one sequence, since every step depends
    /// on the trace the one before left open.
    /// </summary>
    [Fact]
    public void TheLogCentreFeedsTheOpenTraceAndTheFileTraceWritesEscapedLines()
    {
        LogCenter.Create();
        try
        {
            // The number 3 names no known trace, so opening fails.
            Assert.False(LogCenter.OpenTrace(3));
            Assert.True(LogCenter.OpenTrace(LogTraceType.Screen));
            Log.Warning("first");
            LogCenter.LogError("second");
            var screen = Assert.IsType<LogScreenTrace>(LogCenter.OpenedTrace);
            // Messages sent through Log and through LogCenter reach the same trace; a warning has
            // type 2 and an error type 0.
            Assert.Equal([((byte)2, "first"), ((byte)0, "second")], screen.Rows.Select(l => (l.type, l.msg)));

            Assert.True(LogCenter.OpenTrace(LogTraceType.File));
            Log.Info("<b>&</b>");
            // Closed before the file is read, so that its lines are written out. The angle
            // brackets and the ampersand are stored as entities.
            LogCenter.Close();
            Assert.False(LogCenter.IsOpen());
            Assert.Contains("&lt;b&gt;&amp;&lt;/b&gt;", File.ReadAllText(Path.Combine(Persistent, LogFileTrace.FileName)));

            // OpenTestLog is a switch: the first call opens a trace, the second closes it.
            Helper.OpenTestLog();
            Assert.True(LogCenter.IsOpen());
            Helper.OpenTestLog();
            Assert.False(LogCenter.IsOpen());
        }
        finally
        {
            // The log centre is shared by the whole process, so it is released even when an
            // assertion fails.
            LogCenter.Release();
        }
        Assert.False(LogCenter.IsOpen());
    }

    /// <summary>
    /// The key file named by the environment variable must sign the build, and its public half must
    /// appear in the channel file. No development key folder may be made in that case.
    /// </summary>
    [Fact]
    public void PackagingSignsWithAKeyFromTheEnvironmentAndNeverShipsThePrivateKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = Path.Combine(Root, "key.pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        var was = Environment.GetEnvironmentVariable(PackageOptions.SigningKeyFileVariable);
        Environment.SetEnvironmentVariable(PackageOptions.SigningKeyFileVariable, pem);
        PackageResult built;
        try
        {
            built = Packager.Build(new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = Path.Combine(Root, "out") });
        }
        finally
        {
            // Environment variables belong to the whole process; the former value is put back even
            // if the build throws, and null removes the variable again.
            Environment.SetEnvironmentVariable(PackageOptions.SigningKeyFileVariable, was);
        }
        Assert.Equal(pem, built.KeySource);
        Assert.Equal(PackageSignature.PublicKeyText(key), built.PublicKey);
        Assert.False(Directory.Exists(Path.Combine(Root, "out", SigningKeys.DevelopmentFolder)));
        var list = File.ReadAllBytes(Path.Combine(built.HostFilesDir, PackageFormat.VersionListName));
        var sig = File.ReadAllText(Path.Combine(built.HostFilesDir, PackageFormat.VersionListName + PackageSignature.SignatureSuffix));
        Assert.True(ContentSignature.Verify(list, sig, built.PublicKey));
        Assert.Contains(built.PublicKey, File.ReadAllText(Path.Combine(built.PackagedDir, PackageFormat.ChannelFile)));
        // Nothing shipped or served holds private key material.
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "out"), "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file));

        // The same content gives the same files and digests.
        var again = Packager.Build(new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = Path.Combine(Root, "again"), SigningKeyFile = pem });
        // The content and the list are compared but not the signature, because ECDSA signing uses
        // a random number and differs between runs.
        Assert.Equal(File.ReadAllBytes(Path.Combine(built.HostFilesDir, "lua")), File.ReadAllBytes(Path.Combine(again.HostFilesDir, "lua")));
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(again.HostFilesDir, PackageFormat.VersionListName)));
    }

    /// <summary>
    /// The second build into the same folder must find the first one's key, or clients holding the
    /// first public key would reject its list. The ignore file with "*" keeps the key folder out of
    /// version control.
    /// </summary>
    [Fact]
    public void WithoutAKeySettingADevelopmentKeyIsMadeOnceOutsideTheShippedFolders()
    {
        var outDir = Path.Combine(Root, "dev");
        var first = Packager.Build(new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = outDir });
        var second = Packager.Build(new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = outDir });
        Assert.Equal(SigningKeys.DevelopmentKeyPath(outDir), first.KeySource);
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal("*\n", File.ReadAllText(Path.Combine(outDir, SigningKeys.DevelopmentFolder, ".gitignore")));
        Assert.False(first.PackagedDir.StartsWith(Path.GetDirectoryName(first.KeySource)!, StringComparison.Ordinal));
    }

    /// <summary>
    /// A key file that exists but is empty must not count as a key. The build writes a new one in
    /// its place, and the list's signature verifies with the public key it reports.
    /// </summary>
    [Fact]
    public void AnEmptyDevelopmentKeyIsReplacedByANewOneThatSignsTheBuild()
    {
        var outDir = Path.Combine(Root, "empty-key");
        var keyPath = SigningKeys.DevelopmentKeyPath(outDir);
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        File.WriteAllText(keyPath, string.Empty);
        var built = Packager.Build(new PackageOptions { ContentDir = BuiltPackages.Source, OutDir = outDir });
        Assert.Contains("PRIVATE KEY", File.ReadAllText(keyPath));
        var list = File.ReadAllBytes(Path.Combine(built.HostFilesDir, PackageFormat.VersionListName));
        var sig = File.ReadAllText(Path.Combine(built.HostFilesDir, PackageFormat.VersionListName + PackageSignature.SignatureSuffix));
        Assert.True(ContentSignature.Verify(list, sig, built.PublicKey));
    }
}

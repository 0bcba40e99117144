/*
 * Tests what the engine learns from the machine and what it lets the game do outside itself:
 * device facts, opening links, quitting, the clipboard, patch loading and writable folders.
 * DeviceInfoTests points DeviceInfo.SystemRoot at a temporary folder and writes small copies of
 * Linux system files there, so results do not depend on the host. ApplicationTests swaps in its
 * own link launcher and clipboard handler and reads refusals from a captured log.
 * PatchAndFileRootTests moves the application folders into a temporary one. These settings are
 * static, so the constructors set them anew for each test and Dispose resets state.
 */
using System.Security.Cryptography;
using Engine.Tests.Storage;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder root = new();

    public DeviceInfoTests()
    {
        Runtime.Reset();
        DeviceInfo.SystemRoot = root.Path;
    }

    public void Dispose()
    {
        Runtime.Reset();
        root.Dispose();
    }

    /// <summary>
    /// Paths are relative to the temporary root, so "proc/meminfo" stands for /proc/meminfo. Parent
    /// folders are created first because WriteAllText does not make them.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = root.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Links as "name:operstate[:carrier]" separated by "|"; "none" leaves out /sys/class/net.</summary>
    [Theory]
    [InlineData("eth0:up", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("wlan0:down|wwan0:up", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("wwan0:up|wlan0:up", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("lo:unknown:1|eth0:down", NetworkReachability.NotReachable)]
    [InlineData("tun0:unknown:1", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("ppp0:unknown:0", NetworkReachability.NotReachable)]
    [InlineData("none", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_FollowsTheLinksThatAreUp(string links, NetworkReachability expected)
    {
        // A missing folder means the state cannot be known, and the expected answer is then a
        // local network rather than no connection.
        if (links != "none")
        {
            Directory.CreateDirectory(root.File("sys/class/net"));
            foreach (var link in links.Split('|'))
            {
                var parts = link.Split(':');
                Write($"sys/class/net/{parts[0]}/operstate", parts[1] + "\n");
                // The carrier decides when operstate is "unknown", as with tunnels: 1 counts as up
                // and 0 as down. The loopback link "lo" is ignored even with a carrier, and a
                // local link wins over a mobile one in either order.
                if (parts.Length > 2) Write($"sys/class/net/{parts[0]}/carrier", parts[2] + "\n");
            }
        }
        Assert.Equal(expected, DeviceInfo.Reachability);
    }

    [Fact]
    public void BatteryMemoryAndProcessor_ComeFromTheMachine_OrFixedAnswers()
    {
        // Nothing has been written yet, so the fixed answers are expected. Later reads in this
        // test see each new file, so these values must not be cached.
        Assert.Equal(DeviceInfo.FixedBatteryPercent, DeviceInfo.BatteryPercent);
        Assert.Equal(DeviceInfo.FixedAvailableMemoryBytes, DeviceInfo.AvailableMemoryBytes);

        // A mains adapter is not a battery, so its capacity of 7 must be passed over.
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/AC/capacity", "7\n");
        Assert.Equal(DeviceInfo.FixedBatteryPercent, DeviceInfo.BatteryPercent);
        Write("sys/class/power_supply/BAT1/type", "Battery\n");
        Write("sys/class/power_supply/BAT1/capacity", "63\n");
        Assert.Equal(63f, DeviceInfo.BatteryPercent);

        Write("proc/meminfo", "MemTotal:       16000000 kB\nMemFree:  100 kB\nMemAvailable:    1234 kB\n");
        // Only the MemAvailable line counts, and kB means 1024 bytes here: 1234 × 1024 =
        // 1,263,616.
        Assert.Equal(1234L * 1024, DeviceInfo.AvailableMemoryBytes);

        Write("proc/cpuinfo", "processor\t: 0\nvendor_id\t: Acme\nmodel name\t: Acme Turbo 9000\n");
        Assert.Equal("Acme Turbo 9000", DeviceInfo.ProcessorType);
        // The override wins over cpuinfo, which still holds the other name.
        DeviceInfo.ProcessorTypeOverride = "ARMv8 Processor";
        Assert.Equal("ARMv8 Processor", DeviceInfo.ProcessorType);

        Write("sys/devices/virtual/dmi/id/product_name", "Desk 5\n");
        Assert.Equal("Desk 5", DeviceInfo.DeviceModel);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceName));
    }

    [Fact]
    public void FreeStorage_IsReadFromTheDriveOfTheFolder_OrItsNearestParent()
    {
        // The real drive answers, not the fixed fallback (which only a failing query gives).
        Assert.True(DeviceInfo.FreeStorageBytes(root.Path) > 0);
        Assert.NotEqual(DeviceInfo.FixedFreeStorageBytes, DeviceInfo.FreeStorageBytes(root.Path));
        // This folder does not exist, so the answer has to come from the closest parent that does.
        Assert.NotEqual(DeviceInfo.FixedFreeStorageBytes, DeviceInfo.FreeStorageBytes(root.File("not/yet/made")));
    }

    [Fact]
    public void InstallIds_Are128RandomBitsInLowerCaseHex()
    {
        var a = DeviceInfo.NewInstallId();
        // 32 hex digits of 4 bits each make the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, DeviceInfo.NewInstallId());
    }
}

[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    private readonly List<Uri> opened = new();

    public ApplicationTests()
    {
        Runtime.Reset();
        // Records each address instead of starting a browser, so a test can tell whether a link
        // got as far as the launcher.
        Application.UrlLauncher = uri =>
        {
            opened.Add(uri);
            return true;
        };
    }

    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData("https://example.com/pay?id=1", true)]
    [InlineData("http://127.0.0.1:8080/apk", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;end", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void OpenUrl_OpensOnlyHttpAndHttps(string url, bool opens)
    {
        using var log = new LogCapture();
        Assert.Equal(opens, Application.OpenUrl(url));
        // A refused address must never reach the launcher; a false result alone would not show
        // that. The scheme is matched without regard to case, and a space or line break inside the
        // address also refuses it.
        Assert.Equal(opens ? 1 : 0, opened.Count);
        if (!opens) Assert.Single(log.Find(LogLevel.Warning, "open URL refused"));
    }

    [Fact]
    public void AFailingLauncher_IsLoggedAndAnswersFalse()
    {
        Application.UrlLauncher = _ => throw new InvalidOperationException("no browser");
        using var log = new LogCapture();
        // The launcher's exception is caught and turned into false, and its message goes to the
        // log as a warning.
        Assert.False(Application.OpenUrl("https://example.com"));
        Assert.Single(log.Find(LogLevel.Warning, "no browser"));
    }

    [Fact]
    public void Quit_IsSeenByTheLoopAndTheGame()
    {
        Assert.Equal(AppPlatform.Desktop, Application.Platform);
        Assert.False(Application.IsEditor);
        Assert.False(Application.IsQuitting);
        Application.Quit();
        Assert.True(Application.IsQuitting);
        // The game reads the request from Application and the main loop from Runtime, so both have
        // to show it.
        Assert.True(Runtime.QuitRequested);
        Runtime.Reset();
        Assert.False(Application.IsQuitting);
    }

    /// <summary>
    /// Fails in both directions, like a desktop clipboard without a window.
    /// </summary>
    private sealed class BrokenClipboard : IClipboardHandler
    {
        public string GetText() => throw new InvalidOperationException("no window");
        public void SetText(string text) => throw new InvalidOperationException("no window");
    }

    [Fact]
    public void Clipboard_KeepsTextInMemory_WhenTheDesktopOneFails()
    {
        Clipboard.Text = "one";
        Assert.Equal("one", Clipboard.Text);
        Clipboard.Handler = new BrokenClipboard();
        using var log = new LogCapture();
        Clipboard.Text = "two";
        // The text comes from the copy in memory, since the handler can neither store nor return
        // it.
        Assert.Equal("two", Clipboard.Text);
        // One warning comes from the failed write and one from the failed read.
        Assert.Equal(2, log.Find(LogLevel.Warning, "no window").Count);
    }
}

[Collection("Engine")]
public sealed class PatchAndFileRootTests : IDisposable
{
    private readonly TempFolder persistent = new();

    public PatchAndFileRootTests()
    {
        Runtime.Reset();
        AppPaths.PersistentFolder = persistent.File("data");
        // The packaged folder is deliberately nested in the persistent one, so that the read-only
        // rule is tested where both apply.
        AppPaths.PackagedFolder = persistent.File("data/package");
    }

    public void Dispose()
    {
        // Resets the static paths before the folder they point into is deleted.
        AppPaths.Reset();
        persistent.Dispose();
    }

    private static readonly byte[] Patch = "patch body"u8.ToArray();

    [Theory]
    [InlineData("matching digest", true, "accepted")]
    [InlineData("wrong digest", false, "failed verification")]
    [InlineData("no check", false, "no verification")]
    [InlineData("throwing check", false, "patch verification")]
    [InlineData("no stream", false, "no readable patch stream")]
    public void PatchLoader_AcceptsOnlyAVerifiedPatch(string kind, bool accepted, string logged)
    {
        var good = SHA256.HashData(Patch);
        // The "no stream" case falls to the last arm, whose check accepts anything, so its refusal
        // can come only from the missing stream.
        Func<byte[], bool>? verify = kind switch
        {
            "matching digest" => b => SHA256.HashData(b).AsSpan().SequenceEqual(good),
            "wrong digest" => b => SHA256.HashData(b).AsSpan().SequenceEqual(new byte[32]),
            "throwing check" => _ => throw new CryptographicException("bad key"),
            "no check" => null,
            _ => _ => true,
        };
        using var log = new LogCapture();
        // A using declaration accepts null and then disposes nothing.
        using var stream = kind == "no stream" ? null : new MemoryStream(Patch);
        Assert.Equal(accepted, PatchLoader.Load(stream, verify));
        // The level tells the outcomes apart: Info for an accepted patch, Exception when the check
        // itself throws, Error for the other refusals.
        Assert.Single(log.Find(accepted ? LogLevel.Info : kind == "throwing check" ? LogLevel.Exception : LogLevel.Error, logged));
    }

    [Theory]
    [InlineData("data/ver.xml", true)]
    [InlineData("data/hotDownload/a/b.png", true)]
    [InlineData("data", false)]
    [InlineData("data/../elsewhere.bin", false)]
    [InlineData("database/x", false)]
    [InlineData("data/package/abcode.txt", false)]
    public void OnlyThePersistentFolderIsWritable(string relative, bool writable)
    {
        // The path is judged after ".." is resolved and by whole folder names, so "database" does
        // not pass as "data". The persistent folder itself is not writable, only what lies below
        // it and outside the packaged folder.
        Assert.Equal(writable, FileRoots.IsWritable(persistent.File(relative)));
    }
}

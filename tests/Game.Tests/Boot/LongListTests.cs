using System.Xml.Linq;
using Engine;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>A remote list of many thousand entries that all fail: the frame loop keeps stepping and the log stays short.</summary>
[Collection("Game")]
public sealed class LongListTests : BootTestBase
{
    private const int Files = 20_000;
    private const int BadNames = 2_000;

    [Fact]
    public void ManyFailingEntriesAreHandledOverFramesAndLoggedOnceWithACount()
    {
        var list = BuiltPackages.SignedList(BuiltPackages.V2, root =>
        {
            // No download base: every missing file fails as it is handed to the queue.
            root.Attribute("url")!.Remove();
            root.Attribute("url2")!.Remove();
            for (var i = 0; i < Files; i++)
                root.Add(new XElement("file", new XAttribute("type", "bundle"), new XAttribute("name", "f" + i), new XAttribute("ver", 1),
                    new XAttribute("pack", 0), new XAttribute("zip", 0), new XAttribute("md5", "0"), new XAttribute("size", 1)));
            for (var i = 0; i < BadNames; i++)
                root.Add(new XElement("file", new XAttribute("type", "bundle"), new XAttribute("name", "../bad" + i), new XAttribute("ver", 1)));
        });
        Serve(BuiltPackages.V2).Intercept = r => BuiltPackages.ServeList(r, list);
        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);

        // Failures per frame, counted from the tips each one shows.
        var perFrame = new List<int>();
        var seen = 0;
        for (var frame = 0; frame < 20_000 && !screen.IsMsgBoxShowing; frame++)
        {
            Runtime.Step();
            int now;
            lock (Tips) now = Tips.Count(t => t.StartsWith("加载文件失败：", StringComparison.Ordinal));
            if (now > seen) perFrame.Add(now - seen);
            seen = now;
        }

        Assert.True(screen.IsMsgBoxShowing);
        Assert.Equal(Bootstrap.DownloadFailedText, screen.MsgBoxText);
        var failed = FailingFiles();
        Assert.Equal(failed, seen);
        Assert.True(perFrame.Count > 1, "every failure fell in one frame");
        Assert.True(perFrame.Max() < failed);

        var errors = Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Single(errors, e => e.StartsWith("获取 ", StringComparison.Ordinal) && e.EndsWith("失败 no download base is left to try", StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith($"{failed - 1} more files failed the same way as: 获取 ", StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith("remote version list: entry", StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith($"{BadNames - 1} more entries failed the same way as: remote version list: entry \"../bad0\"", StringComparison.Ordinal));
        Assert.True(errors.Count < 20, string.Join(" | ", errors.Take(20)));
    }

    // The list's own entries: "f" and a number.
    private static bool IsListedFile(string name) => name.Length > 1 && name[0] == 'f' && char.IsAsciiDigit(name[1]);

    // The files of the list that the package does not serve: the new ones and the three the host changed.
    private static int FailingFiles() => HotResManager.items_.Values.Count(i => IsListedFile(i.name) || i.name is "lua" or "res" or BuiltPackages.NotesBundle);
}

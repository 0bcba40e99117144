using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>
/// A broken packaged channel file: its fault is named; without the key of the version lists start-up stops
/// behind its message, otherwise the program's own update host is asked first all the same.
/// </summary>
[Collection("Game")]
public sealed class ChannelFileTests : BootTestBase
{
    public enum Broken
    {
        Missing,
        NotJson,
        ListNameAnArray,
    }

    [Theory]
    [InlineData(Broken.Missing)]
    [InlineData(Broken.NotJson)]
    [InlineData(Broken.ListNameAnArray)]
    public void ABrokenChannelFileIsNamedAndStartUpGoesOnWithTheProgramsUpdateHostOrStops(Broken broken)
    {
        var packaged = Path.Combine(Root, "packaged");
        BuiltPackages.CopyTree(BuiltPackages.V1.PackagedDir, packaged);
        var channel = Path.Combine(packaged, PackageFormat.ChannelFile);
        switch (broken)
        {
            case Broken.Missing:
                File.Delete(channel);
                break;
            case Broken.NotJson:
                File.WriteAllText(channel, "channelStr=None;cdnUrl=elsewhere");
                break;
            default:
                File.WriteAllText(channel, File.ReadAllText(channel).Replace("\"versionName\"", "[\"x\"]", StringComparison.Ordinal));
                break;
        }
        Serve(BuiltPackages.V2);

        var boot = Boot(packaged, untilHandOver: false);
        if (broken != Broken.ListNameAnArray)
        {
            // Without the file's key no list verifies: start-up stops at once behind its message, the fault named.
            StepUntil(() => Screen(boot).IsMsgBoxShowing);
            StepFrames(60);
            Assert.Equal(Bootstrap.ChannelFileBrokenText, Screen(boot).MsgBoxText);
            List<string> errors;
            lock (Logs) errors = Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
            Assert.StartsWith(broken == Broken.Missing ? "Failed to read culchannel file from StreamingAssets." : "CurChannel: not a JSON object", errors[0], StringComparison.Ordinal);
            Assert.Equal("CurChannel: no \"versionListKey\", so no update list can be verified; start-up stops", errors[^1]);
            Assert.Equal(2, errors.Count);
            Assert.Empty(Server.Requests);
            Assert.False(boot.loading_over);
            return;
        }
        StepUntil(() => Server.Requests.Any());

        // The first address is the update base followed by the list name, without a query.
        var first = Server.Requests.First();
        Assert.Equal((HostPath(PackageFormat.VersionListName), string.Empty), (first.Path, first.Query));
        Assert.Equal(GameGlobal.CdnUrlOverride, GameGlobal.cdnUrl);
        Assert.True(Logged(LogLevel.Error, "CurChannel: the key \"versionFileName\" holds an array"));
        StepUntil(() => boot.loading_over);
        Assert.Equal(2, LuaNumber("Main.version"));
        Assert.DoesNotContain(Server.Requests, r => r.Path.Contains('[', StringComparison.Ordinal));
    }
}

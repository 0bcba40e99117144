using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>A broken packaged channel file: the program's own update host is asked first all the same.</summary>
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
    public void TheProgramsUpdateHostIsAskedFirstWhateverTheChannelFileHolds(Broken broken)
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
        StepUntil(() => Server.Requests.Any());

        // The first address is the update base followed by the list name, without a query.
        var first = Server.Requests.First();
        Assert.Equal((HostPath(PackageFormat.VersionListName), string.Empty), (first.Path, first.Query));
        Assert.Equal(GameGlobal.CdnUrlOverride, GameGlobal.cdnUrl);
        if (broken != Broken.ListNameAnArray)
        {
            // Without the file's key no list verifies: the network message holds start-up.
            StepUntil(() => Screen(boot).IsMsgBoxShowing);
            Assert.Equal(Bootstrap.NetworkFailedText, Screen(boot).MsgBoxText);
            return;
        }
        Assert.True(Logged(LogLevel.Error, "CurChannel: the key \"versionFileName\" holds an array"));
        StepUntil(() => boot.loading_over);
        Assert.Equal(2, LuaNumber("Main.version"));
        Assert.DoesNotContain(Server.Requests, r => r.Path.Contains('[', StringComparison.Ordinal));
    }
}

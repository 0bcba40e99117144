/*
 * Covers how the channel is settled from the command line or a simulated SDK config, and how the
 * update host answers the publisher's requests. Option tests parse real sample configs from the
 * content folder and broken ones written to a temporary folder. Host tests hand a request straight
 * to the answering method together with a simulated SDK, so no server or socket is involved.
 */
using System.Text;
using Engine;
using Game.Content;
using Game.Desktop;
using Game.Net;
using Game.Tests.Content;

namespace Game.Tests.Desktop;

/// <summary>The desktop's channel options, its sample SDK configs and the publisher's answers on its update host.</summary>
[Collection("Game")]
public sealed class DesktopSdkHostTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sdk-options-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string Sample(string name) => Path.Combine(OuterGameFiles.Root, "content", "sdk", name);

    [Fact]
    public void TheChannelComesFromTheOptionOrTheSimulatedSdk()
    {
        Assert.Equal("Sarvo", DesktopOptions.Parse(["--channel", "Sarvo"], out _)!.Channel);
        Assert.Null(DesktopOptions.Parse([], out _)!.Channel);
        // With no --channel the config decides: its number 7 gives Lunor. When both are given, as
        // below with 6 and Sarvo, they have to agree.
        var lunor = DesktopOptions.Parse(["--sim-sdk", Sample("Lunor.json")], out _)!;
        Assert.Equal(("Lunor", 7), (lunor.Channel, lunor.SimulatedSdk!.Channel));
        var sarvo = DesktopOptions.Parse(["--channel", "Sarvo", "--sim-sdk", Sample("Sarvo.json")], out _)!;
        Assert.Equal(("Sarvo", 6), (sarvo.Channel, sarvo.SimulatedSdk!.Channel));
    }

    [Theory]
    [InlineData("--channel sarvo", "--channel: unknown channel 'sarvo' (known: Sarvo, Lunor)")]
    [InlineData("--channel", "--channel needs a value")]
    [InlineData("--channel Lunor --sim-sdk SARVO", "--sim-sdk: '")]
    [InlineData("--sim-sdk BROKEN", "--sim-sdk: '")]
    [InlineData("--sim-sdk MISSING", "--sim-sdk: '")]
    public void ABadChannelOrSdkConfigIsRefused(string line, string message)
    {
        var broken = Path.Combine(dir, "broken.json");
        File.WriteAllText(broken, """{ "channel": 0 }""");
        // The capital words are placeholders for real paths, and Replace is case-sensitive, so the
        // "sarvo" of the first row stays as written. Splitting comes last, so the substituted
        // paths must contain no spaces.
        var args = line.Replace("SARVO", Sample("Sarvo.json")).Replace("BROKEN", broken).Replace("MISSING", Path.Combine(dir, "none.json")).Split(' ');
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    private static HostRequest Get(string path, string query) => new("GET", path, query, new Dictionary<string, string>());

    private static string Body(HostResponse? response) => Encoding.UTF8.GetString(response!.Body);

    [Fact]
    public void TheTokenCheckAcceptsOnlyTheSimulatedSdksOwnTokenForTheGame()
    {
        var sim = SimulatedSdkHost.FromJson("""{ "channel": 6, "login": { "token": "tok +/1", "userID": "60001" } }""")!;
        // The token holds a space, a plus and a slash, so it matches only if the host undoes the
        // URL escaping.
        var good = "oauth_token=" + WebRequest.EscapeUrl("tok +/1") + "&game_id=1244";
        Assert.Equal("""{"code":0,"data":{"cp_uid":"60001"}}""", Body(DesktopSdkHost.Answer(Get(SDK.TokenCheckPath, good), sim)));
        // The three queries fail for a wrong token, a wrong game id and a missing token, in that
        // order.
        foreach (var query in new[] { "oauth_token=other&game_id=1244", "oauth_token=" + WebRequest.EscapeUrl("tok +/1") + "&game_id=1", "game_id=1244" })
            Assert.Contains("\"code\":1", Body(DesktopSdkHost.Answer(Get(SDK.TokenCheckPath, query), sim)), StringComparison.Ordinal);
        Assert.Contains("\"code\":1", Body(DesktopSdkHost.Answer(Get(SDK.TokenCheckPath, good), null)), StringComparison.Ordinal);
        // The right token is still refused when there is no simulated SDK, and when the SDK is
        // that of channel 7.
        var lunor = SimulatedSdkHost.FromJson("""{ "channel": 7, "login": { "token": "tok +/1" } }""");
        Assert.Contains("\"code\":1", Body(DesktopSdkHost.Answer(Get(SDK.TokenCheckPath, good), lunor)), StringComparison.Ordinal);

        Assert.Equal("ok", Body(DesktopSdkHost.Answer(Get(DesktopSdkHost.PayCallbackPath, "sig=1&cpOrderId=o1&goodsId=g1"), sim)));
        // Null means the path is not one of the publisher's, leaving the request to be handled
        // elsewhere.
        Assert.Null(DesktopSdkHost.Answer(Get("/tavik/hot/android/versionName", string.Empty), sim));
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.Content;
using Game.Net;
using Game.Startup;

namespace Game.Desktop;

/// <summary>
/// The publisher's side of the channel SDK on the desktop: the channel of the run (--channel, or the simulated
/// SDK's), the simulated SDK host (--sim-sdk), and on the loopback update host the two addresses the publisher's
/// servers answer: the login token check of channel 6, which accepts only the simulated SDK's own token, and a
/// pay callback address that logs what reached it. Channel 0 installs nothing: no message reaches any host.
/// </summary>
public static class DesktopSdkHost
{
    /// <summary>The pay callback address on the update host (the scripts give it with a payment, ending in a query).</summary>
    public const string PayCallbackPath = "/sdk/pay-callback";

    /// <summary>Applies the options before the boot reads the channel file.</summary>
    public static void Start(DesktopOptions options, UpdateHostServer server)
    {
        GameGlobal.ChannelOverride = options.Channel;
        GameGlobal.TokenCheckBaseOverride = options.Channel == "Sarvo" ? server.Origin : null;
        var sim = options.SimulatedSdk;
        sim?.Install();
        server.Intercept = request => Answer(request, sim);
        if (options.Channel != null)
            Console.WriteLine($"channel SDK: {options.Channel}{(sim != null ? ", simulated by " + options.SimulatedSdkFile : ", no SDK host")}");
    }

    /// <summary>The answer for a request to one of the SDK's addresses; null for any other (the folder serves it).</summary>
    public static HostResponse? Answer(HostRequest request, SimulatedSdkHost? sim)
    {
        if (request.Path == SDK.TokenCheckPath) return TokenCheck(request, sim);
        if (request.Path == PayCallbackPath) return PayCallback(request);
        return null;
    }

    private static HostResponse TokenCheck(HostRequest request, SimulatedSdkHost? sim)
    {
        var query = Pairs(request.Query);
        var accepted = sim is { Channel: 6 } && request.Method == "GET"
            && query.TryGetValue("oauth_token", out var token) && token == sim.LoginToken
            && query.TryGetValue("game_id", out var game) && game == SDK.TokenCheckGameId.ToString(CultureInfo.InvariantCulture);
        // Neither the token nor any other value of the query is logged.
        Log.Info("desktop host: login token check " + (accepted ? "accepted" : "refused"));
        var answer = accepted
            ? new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["cp_uid"] = sim!.LoginUserId } }
            : new JsonObject { ["code"] = 1, ["msg"] = "token not accepted" };
        return new HostResponse(200, Encoding.UTF8.GetBytes(answer.ToJsonString()));
    }

    private static HostResponse PayCallback(HostRequest request)
    {
        var query = Pairs(request.Query);
        query.TryGetValue("cpOrderId", out var order);
        query.TryGetValue("goodsId", out var goods);
        Log.Info($"desktop host: pay callback for order {order ?? "(none)"}, goods {goods ?? "(none)"}; pairs {string.Join(",", query.Keys)}");
        return new HostResponse(200, Encoding.UTF8.GetBytes("ok"));
    }

    private static Dictionary<string, string> Pairs(string query)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var key = WebRequest.UnescapeUrl(eq < 0 ? part : part[..eq]);
            pairs[key] = eq < 0 ? string.Empty : WebRequest.UnescapeUrl(part[(eq + 1)..]);
        }
        return pairs;
    }
}

using System.Diagnostics;
using Engine;
using Game.Net;
using Game.Startup;
using Game.Tests.LuaBridge;

namespace Game.Tests.Net;

/// <summary>
/// A fresh engine and Lua state with the boot object "MainLogic" (boot component and channel SDK component), the
/// SDK manager, preferences in memory, a throw-away persistent folder, and one loopback web server that takes the
/// step reports, the token checks and the pay callbacks. The Lua functions the channel SDK calls record their
/// calls ("LoginModule.LoginOK|argument").
/// </summary>
public abstract class SdkTestBase : LuaTestBase
{
    protected const string AppKey = "00112233445566778899aabbccddeeff";

    internal readonly HttpLoopback Server;
    protected readonly MemoryPreferencesStore Prefs = new();
    protected readonly string Persistent = Path.Combine(Path.GetTempPath(), "sdk-" + Guid.NewGuid().ToString("N"));
    protected readonly GameObject Boot;
    protected readonly SDK Sdk;

    /// <summary>The server's answer to a request that is not a step report; "ok" unless a test sets it.</summary>
    internal Func<WebCall, (int Status, string Body)> Answer = static _ => (200, "ok");

    protected SdkTestBase()
    {
        Server = new HttpLoopback(call => call.Path == "/collector/StepRecord" ? (200, "") : Answer(call));
        Preferences.UseStore(Prefs);
        Directory.CreateDirectory(Persistent);
        AppPaths.PersistentFolder = Persistent;
        GameGlobal.url_report = Server.Url(string.Empty);
        GameGlobal.SetSdkAppKey(AppKey);
        Boot = new GameObject("MainLogic");
        Boot.AddComponent<Bootstrap>();
        Sdk = Boot.AddComponent<SDK>();
        _ = SDKManager.Instance;
        Eval("""
            SdkCalls = {}
            local function rec(name)
              return function(...)
                local entry = name
                if select('#', ...) > 0 then entry = name .. '|' .. tostring((...)) end
                SdkCalls[#SdkCalls + 1] = entry
              end
            end
            LoginModule = { LoginOK = rec('LoginModule.LoginOK'), Logout = rec('LoginModule.Logout'), Exit = rec('LoginModule.Exit'),
              GetSdkStr = rec('LoginModule.GetSdkStr'), GetSdkTwoStr = rec('LoginModule.GetSdkTwoStr'), OnImage = rec('LoginModule.OnImage') }
            HelperL = { RechargeCallback = rec('HelperL.RechargeCallback') }
            AdvertisementManager = { AdCallbackFunction = rec('AdvertisementManager.AdCallbackFunction') }
            Main_OnAdvertiseVideoPlayComplete = rec('Main_OnAdvertiseVideoPlayComplete')
            Main_OnConnectClose = rec('Main_OnConnectClose')
            """);
    }

    public new void Dispose()
    {
        Server.Dispose();
        base.Dispose();
        AppPaths.Reset();
        try
        {
            Directory.Delete(Persistent, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>The Lua calls recorded so far, in order.</summary>
    protected static List<string> LuaCalls()
    {
        var text = (string)Eval("return table.concat(SdkCalls, '\\n')")!;
        return text.Length == 0 ? [] : text.Split('\n').ToList();
    }

    protected static void ClearLuaCalls() => Eval("SdkCalls = {}");

    /// <summary>Installs a simulated SDK host from a config text.</summary>
    protected static SimulatedSdkHost Install(string config)
    {
        var host = SimulatedSdkHost.FromJson(config);
        Assert.NotNull(host);
        host.Install();
        return host;
    }

    /// <summary>A host answer to the SDK manager, delivered in the next frame.</summary>
    protected static void Host(string json)
    {
        JavaBridge.SendToGame(SDKManager.ObjectName, "recieveMessageFromAndroid", json);
        Runtime.Step();
    }

    protected static void Host(int type, int code, string msg = "") =>
        Host(new SdkJson().Number("Type", type).Number("Code", code).Text("Msg", msg).ToString());

    /// <summary>A host message to the boot object's channel SDK component, delivered in the next frame.</summary>
    protected static void ToSdk(string entry, string? text = null)
    {
        JavaBridge.SendToGame("MainLogic", entry, text);
        Runtime.Step();
    }

    /// <summary>The step reports the server has received for a step.</summary>
    internal int StepReports(int step) =>
        Server.Calls.Count(c => c.Path == "/collector/StepRecord" && c.Query.Contains("&step=" + step + "&", StringComparison.Ordinal));

    /// <summary>Requests other than step reports.</summary>
    internal List<WebCall> SdkCalls() => Server.Calls.Where(c => c.Path != "/collector/StepRecord").ToList();

    /// <summary>Steps frames until the condition holds; a bounded wait for the sockets, not a timing check.</summary>
    protected static void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("the frames never reached: " + what);
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    protected bool LoggedExactly(string text)
    {
        lock (Logs) return Logs.Any(l => l.Text == text);
    }
}

/*
 * Plays the host end of the publisher SDK conversation on desktop, so login, payment and video
 * flows can run from a script. FromFile or FromJson builds a host from checked settings, and
 * nothing reaches the game until Install makes it the single current host. Game calls then arrive
 * at ReceiveMessageFromGame or Recharge and are recorded. Message answers go through Schedule,
 * which either sends at once or parks them in a list that a per-frame tick empties when their time
 * comes. The record and the waiting list share one lock, and sending happens outside it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One message the simulated SDK received: the host method, the message type (-1 for a payment call) and the text.</summary>
public readonly record struct SdkHostMessage(string Method, int Type, string Text);

/// <summary>
/// A stand-in for the publisher SDK of channels 6 and 7 on the host side. It records every message the game
/// sends and answers as a small JSON config says, with the same answers and message types as the real host:
/// each answer is a JSON text {"Type", "Code", "Msg"} sent to the game object "SDKManager" (method
/// "recieveMessageFromAndroid"), delivered on the main loop after the configured delay (unscaled seconds).
/// Channel 0, the desktop default, has no SDK and uses none of this.
/// </summary>
/// <remarks>
/// Config keys (all but "channel" optional): "channel" 6 or 7; "agreement" bool; "initCode" int;
/// "login" {"code", "token", "userID", "delay"}; "pay" {"code" 0 paid / 1 failed / 2 closed, "delay"};
/// "recharge" bool (answer of the thirteen-argument payment call); "rewardedVideo" list of codes or of
/// {"code", "msg", "delay"} (0 shown, 1 completed, 2 clicked, 3 skipped, 4 error, 5 closed);
/// "exitConfirm" bool; "switchAccount" bool; "inject" list of {"event": "logout" or "resume", "after"};
/// "emulator" bool (the device then reports an x86 processor); "receiver" {"object", "method"}.
/// </remarks>
public sealed class SimulatedSdkHost : IHostSdk
{
    /// <summary>
    /// These numbers serve both directions: ReceiveMessageFromGame switches on them and Send writes
    /// them into the answer's "Type". Logout and resume are host events only, so a game message of
    /// type 11 or 13 is recorded but gets no answer.
    /// </summary>
    public const int TypeAgreement = 0;
    public const int TypeInit = 1;
    public const int TypeLogin = 2;
    public const int TypePay = 3;
    public const int TypeExit = 5;
    public const int TypeSwitchAccount = 6;
    public const int TypeRewardVideo = 9;
    public const int TypeLogout = 11;
    public const int TypeResume = 13;

    public const string PhoneProcessor = "ARMv8 Processor rev 4 (simulated)";
    public const string EmulatorProcessor = "x86_64 (simulated)";

    private static SimulatedSdkHost? current;

    /// <summary>
    /// Guards both received and pending. Hold it only to touch the lists, not while calling Send,
    /// because sending leaves this class.
    /// </summary>
    private readonly object gate = new();
    private readonly List<SdkHostMessage> received = new();
    /// <summary>
    /// Due is an absolute time on the Time.UnscaledElapsed clock, not a remaining delay. Entries
    /// stay in the order they were scheduled and are not sorted by Due.
    /// </summary>
    private readonly List<(double Due, int Type, int Code, string Msg)> pending = new();

    private static bool tickHooked;

    /// <summary>
    /// Runs once, before the first host is created or the first static member is used. A runtime
    /// reset drops the current host, after which Tick finds nothing to send until another Install.
    /// </summary>
    static SimulatedSdkHost()
    {
        Runtime.ResetHandlers += () =>
        {
            current = null;
            HookTick();
        };
        // The phase handler is added through the main thread: directly when already there,
        // otherwise by posting, so tickHooked is normally touched by one thread only and needs no
        // lock.
        if (Runtime.Context.IsMainThread) HookTick();
        else Runtime.Context.Post(static _ => HookTick(), null);
    }

    private static void HookTick()
    {
        // Reset handlers call this again each time. The flag keeps a second Tick from being added.
        if (tickHooked) return;
        tickHooked = true;
        Runtime.AddPhaseHandler(FramePhase.Input, Tick);
    }

    private SimulatedSdkHost()
    {
    }

    /// <summary>
    /// The initial values from here down apply to keys the config leaves out. Only Read assigns
    /// these properties, so a host's settings no longer change once FromJson has returned it.
    /// </summary>
    public int Channel { get; private set; }
    public bool Agreement { get; private set; } = true;
    public int InitCode { get; private set; }
    public int LoginCode { get; private set; }
    public string LoginToken { get; private set; } = "sim-token";
    public string LoginUserId { get; private set; } = "10001";
    public float LoginDelay { get; private set; }
    public int PayCode { get; private set; }
    public float PayDelay { get; private set; }
    public bool RechargeAnswer { get; private set; } = true;
    public bool ExitConfirm { get; private set; } = true;
    public bool SwitchAccount { get; private set; } = true;
    public bool Emulator { get; private set; }
    public string ReceiverObject { get; private set; } = "SDKManager";
    public string ReceiverMethod { get; private set; } = "recieveMessageFromAndroid";

    /// <summary>The rewarded-video answers, in order: code, message and delay after the previous one.</summary>
    public IReadOnlyList<(int Code, string Msg, float Delay)> RewardedVideo { get; private set; } =
        new[] { (0, "", 0.2f), (1, "", 1.5f), (5, "", 0.2f) };

    /// <summary>Host events sent on their own: "logout" or "resume", seconds after installation.</summary>
    public IReadOnlyList<(string Event, float After)> Injections { get; private set; } = Array.Empty<(string, float)>();

    /// <summary>The installed host, or null.</summary>
    public static SimulatedSdkHost? Current => current;

    /// <summary>Everything received so far, in order.</summary>
    public IReadOnlyList<SdkHostMessage> Received
    {
        get
        {
            // Returns a copy, so a caller can walk it while further messages are being recorded.
            lock (gate) return received.ToArray();
        }
    }

    /// <summary>Answers still waiting for their time.</summary>
    public int PendingAnswers
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    // ---------------- config ----------------

    /// <summary>Reads a config file; null with an error line when it is missing or malformed.</summary>
    public static SimulatedSdkHost? FromFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the usual file and path failures end in null here; an exception of another kind
            // reaches the caller.
            Log.Error($"SDK config {path} cannot be read: {e.Message}");
            return null;
        }
        return FromJson(text, path);
    }

    /// <summary>Reads a config text; null with an error line when it is malformed.</summary>
    public static SimulatedSdkHost? FromJson(string? json, string source = "SDK config")
    {
        try
        {
            // A null text is parsed as an empty one, which is not valid JSON, so it takes the
            // JsonException path and yields null.
            using var doc = JsonDocument.Parse(json ?? string.Empty);
            var host = new SimulatedSdkHost();
            // Read throws FormatException on the first bad value. The half-filled host is then
            // dropped, so callers get either a fully checked host or null. The returned host is
            // not yet installed.
            host.Read(doc.RootElement, source);
            return host;
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message}); no simulated SDK");
        }
        catch (FormatException e)
        {
            Log.Error($"{source}: {e.Message}; no simulated SDK");
        }
        return null;
    }

    private void Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the config must be a JSON object");
        var hasChannel = false;
        // Keys may come in any order, and a repeated key is read again with the later value
        // winning. A repeated "login" object merges: a token set by the first stays if the second
        // gives only a code.
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "channel":
                    Channel = Int(v, "channel");
                    hasChannel = true;
                    break;
                case "agreement":
                    Agreement = Bool(v, "agreement");
                    break;
                case "initCode":
                    InitCode = Int(v, "initCode");
                    break;
                case "login":
                    foreach (var q in Object(v, "login"))
                    {
                        switch (q.Name)
                        {
                            case "code": LoginCode = Int(q.Value, "login.code"); break;
                            case "token": LoginToken = Text(q.Value, "login.token"); break;
                            case "userID": LoginUserId = Text(q.Value, "login.userID"); break;
                            case "delay": LoginDelay = Seconds(q.Value, "login.delay"); break;
                            default: Log.Warning($"{source}: unknown key login.{q.Name} ignored"); break;
                        }
                    }
                    break;
                case "pay":
                    foreach (var q in Object(v, "pay"))
                    {
                        switch (q.Name)
                        {
                            case "code":
                                PayCode = Int(q.Value, "pay.code");
                                // The range is checked here because PayCode is later sent to the
                                // game unchanged. The init and login codes have no such limit and
                                // may be any 32-bit whole number.
                                if (PayCode is < 0 or > 2) throw new FormatException("pay.code must be 0 (paid), 1 (failed) or 2 (closed)");
                                break;
                            case "delay": PayDelay = Seconds(q.Value, "pay.delay"); break;
                            default: Log.Warning($"{source}: unknown key pay.{q.Name} ignored"); break;
                        }
                    }
                    break;
                case "recharge":
                    RechargeAnswer = Bool(v, "recharge");
                    break;
                case "rewardedVideo":
                    RewardedVideo = ReadVideoScript(v);
                    break;
                case "exitConfirm":
                    ExitConfirm = Bool(v, "exitConfirm");
                    break;
                case "switchAccount":
                    SwitchAccount = Bool(v, "switchAccount");
                    break;
                case "inject":
                    Injections = ReadInjections(v);
                    break;
                case "emulator":
                    Emulator = Bool(v, "emulator");
                    break;
                case "receiver":
                    foreach (var q in Object(v, "receiver"))
                    {
                        switch (q.Name)
                        {
                            case "object": ReceiverObject = NonEmpty(q.Value, "receiver.object"); break;
                            case "method": ReceiverMethod = NonEmpty(q.Value, "receiver.method"); break;
                            default: Log.Warning($"{source}: unknown key receiver.{q.Name} ignored"); break;
                        }
                    }
                    break;
                default:
                    Log.Warning($"{source}: unknown key {p.Name} ignored");
                    break;
            }
        }
        // Checked after the loop because "channel" may be the last key. An explicit flag tells a
        // missing channel from one given as 0, so each gets its own error text.
        if (!hasChannel) throw new FormatException("\"channel\" is missing");
        if (Channel != 6 && Channel != 7) throw new FormatException($"channel {Channel} has no publisher SDK (only 6 and 7 do)");
    }

    /// <summary>
    /// Turns the list into answers in file order. For example [0, {"code": 1, "delay": 1.5}]
    /// becomes code 0 with no wait, then code 1 after 1.5 seconds. An empty list is accepted and
    /// means a video request gets no answer.
    /// </summary>
    private static (int, string, float)[] ReadVideoScript(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("rewardedVideo must be a list");
        var script = new List<(int, string, float)>();
        foreach (var item in v.EnumerateArray())
        {
            int code;
            var msg = string.Empty;
            var delay = 0f;
            if (item.ValueKind == JsonValueKind.Number) code = Int(item, "rewardedVideo code");
            else
            {
                // Starts out of range so that an entry without "code" fails the check below
                // instead of passing as code 0.
                code = -1;
                foreach (var q in Object(item, "rewardedVideo entry"))
                {
                    switch (q.Name)
                    {
                        case "code": code = Int(q.Value, "rewardedVideo.code"); break;
                        case "msg": msg = Text(q.Value, "rewardedVideo.msg"); break;
                        case "delay": delay = Seconds(q.Value, "rewardedVideo.delay"); break;
                        // Unlike the top-level, login, pay and receiver keys, which only warn, an
                        // unknown key in a list entry rejects the whole config.
                        default: throw new FormatException($"unknown key rewardedVideo.{q.Name}");
                    }
                }
            }
            if (code is < 0 or > 5) throw new FormatException("a rewardedVideo code must be 0 to 5");
            script.Add((code, msg, delay));
        }
        return script.ToArray();
    }

    private static (string, float)[] ReadInjections(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("inject must be a list");
        var list = new List<(string, float)>();
        foreach (var item in v.EnumerateArray())
        {
            string? name = null;
            var after = 0f;
            foreach (var q in Object(item, "inject entry"))
            {
                switch (q.Name)
                {
                    case "event": name = Text(q.Value, "inject.event"); break;
                    case "after": after = Seconds(q.Value, "inject.after"); break;
                    default: throw new FormatException($"unknown key inject.{q.Name}");
                }
            }
            // Also catches an entry without "event", whose name is still null. Install relies on
            // this check, since it treats every name other than "logout" as resume.
            if (name != "logout" && name != "resume") throw new FormatException("inject.event must be \"logout\" or \"resume\"");
            list.Add((name, after));
        }
        return list.ToArray();
    }

    private static JsonElement.ObjectEnumerator Object(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new FormatException($"{key} must be an object");

    /// <summary>
    /// Refuses fractions such as 1.5 and numbers outside the 32-bit range, as well as numbers
    /// written as text.
    /// </summary>
    private static int Int(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"{key} must be a whole number");

    /// <summary>
    /// Accepts only the JSON literals, so 1 or "true" is an error.
    /// </summary>
    private static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{key} must be true or false"),
    };

    private static string Text(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{key} must be a text");

    private static string NonEmpty(JsonElement v, string key)
    {
        var s = Text(v, key);
        return s.Length > 0 ? s : throw new FormatException($"{key} must not be empty");
    }

    private static float Seconds(JsonElement v, string key)
    {
        // The infinity test is needed because a number too large for a double, such as 1e999, can
        // parse successfully as infinity and would never come due.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < 0 || double.IsInfinity(d))
            throw new FormatException($"{key} must be a number of seconds, 0 or more");
        return (float)d;
    }

    // ---------------- installation ----------------

    /// <summary>Makes this the host activity's SDK and schedules the configured injections.</summary>
    public void Install()
    {
        // Clears the previous host's waiting answers before this one takes over. Installing the
        // same host twice goes through here too, so its injections are started afresh and not
        // doubled.
        current?.Uninstall();
        current = this;
        // The host is registered before the injections are scheduled, because one with "after" 0
        // is sent during this very call.
        DesktopJavaHost.Sdk = this;
        DeviceInfo.ProcessorTypeOverride = Emulator ? EmulatorProcessor : PhoneProcessor;
        foreach (var (name, after) in Injections)
            Schedule(after, name == "logout" ? TypeLogout : TypeResume, 0, string.Empty);
        Log.Info($"simulated SDK of channel {Channel} installed");
    }

    public void Uninstall()
    {
        // A host that has already been replaced does nothing here, so a late call cannot tear down
        // its successor.
        if (current != this) return;
        current = null;
        if (DesktopJavaHost.Sdk == this) DesktopJavaHost.Sdk = null;
        DeviceInfo.ProcessorTypeOverride = null;
        // Unsent answers are dropped, but the received messages stay readable.
        lock (gate) pending.Clear();
    }

    /// <summary>Sends the host's logout event (type 11, code 0) as if the player logged out inside the SDK.</summary>
    public void InjectLogout() => Schedule(0f, TypeLogout, 0, string.Empty);

    /// <summary>Sends the host's back-to-foreground event (type 13).</summary>
    public void InjectResume() => Schedule(0f, TypeResume, 0, string.Empty);

    // ---------------- the host's side of the conversation ----------------

    public void ReceiveMessageFromGame(int type, string text)
    {
        // Recorded before answering and for every type, including types with no case below. An
        // answer without delay is sent before this method returns, so the request must already be
        // in the record.
        lock (gate) received.Add(new SdkHostMessage("ReceiveMessageFromGame", type, text ?? string.Empty));
        switch (type)
        {
            case TypeAgreement:
                Schedule(0f, TypeAgreement, 0, Agreement ? "true" : "false");
                break;
            case TypeInit:
                Schedule(0f, TypeInit, InitCode, string.Empty);
                break;
            case TypeLogin:
                // A failed login carries only its code; the token is left out.
                Schedule(LoginDelay, TypeLogin, LoginCode, LoginCode == 0 ? LoginMessage() : string.Empty);
                break;
            case TypePay:
                Schedule(PayDelay, TypePay, PayCode, string.Empty);
                break;
            case TypeExit:
                // The player's choice travels in the code, 1 for confirmed and 0 for declined,
                // with an empty message.
                Schedule(0f, TypeExit, ExitConfirm ? 1 : 0, string.Empty);
                break;
            case TypeSwitchAccount:
                // When switched off, the request goes unanswered; no refusal is sent.
                if (SwitchAccount) Schedule(0f, TypeSwitchAccount, 2, string.Empty);
                break;
            case TypeRewardVideo:
                // Each wait counts from the previous answer, so the delays are summed. The default
                // script waits 0.2, 1.5 and 0.2 seconds, which puts codes 0, 1 and 5 at about 0.2,
                // 1.7 and 1.9 seconds after the request.
                var delay = 0f;
                foreach (var (code, msg, wait) in RewardedVideo)
                {
                    delay += wait;
                    Schedule(delay, TypeRewardVideo, code, msg);
                }
                break;
        }
    }

    /// <summary>Channel 6 hands over the login token; channel 7 a JSON text with "token" and "userID".</summary>
    private string LoginMessage() =>
        Channel == 7 ? new JsonObject { ["token"] = LoginToken, ["userID"] = LoginUserId }.ToJsonString() : LoginToken;

    public bool Recharge(object?[] args)
    {
        var list = new JsonArray();
        // Each argument is stored as text, null as an empty one. The invariant culture keeps 1.5
        // as "1.5" whatever the machine's regional settings.
        foreach (var a in args) list.Add(Convert.ToString(a, CultureInfo.InvariantCulture));
        lock (gate) received.Add(new SdkHostMessage("recharge", -1, list.ToJsonString()));
        // The answer is this return value alone; unlike a type 3 payment, no message is scheduled.
        return RechargeAnswer;
    }

    private void Schedule(float delay, int type, int code, string msg)
    {
        // Without a delay the answer is sent inside the caller's own call, not on the next tick,
        // and never counts in PendingAnswers.
        if (delay <= 0f)
        {
            Send(type, code, msg);
            return;
        }
        lock (gate) pending.Add((Time.UnscaledElapsed + delay, type, code, msg));
    }

    private void Send(int type, int code, string msg)
    {
        // Building the text through JsonObject escapes the message. On channel 7 the login message
        // is itself JSON, so it arrives as a quoted string within "Msg" and has to be parsed a
        // second time.
        var json = new JsonObject { ["Type"] = type, ["Code"] = code, ["Msg"] = msg }.ToJsonString();
        JavaBridge.SendToGame(ReceiverObject, ReceiverMethod, json);
    }

    /// <summary>
    /// Static, so the one phase handler serves whichever host is installed at that moment.
    /// </summary>
    private static void Tick() => current?.SendDue();

    private void SendDue()
    {
        List<(int, int, string)>? due = null;
        lock (gate)
        {
            if (pending.Count == 0) return;
            // The small tolerance lets an answer due at 11.5 go out at 11.49995 instead of
            // slipping a whole frame through rounding.
            var now = Time.UnscaledElapsed + 1e-4;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due > now) continue;
                (due ??= new()).Add((pending[i].Type, pending[i].Code, pending[i].Msg));
                // Removal shifts the next entry into this index, so i steps back to visit it. With
                // two due entries, removing index 0 moves the second to 0, and i goes to -1 and
                // then back to 0.
                pending.RemoveAt(i--);
            }
        }
        if (due == null) return;
        // Sent after the lock is released, so code reached from here may schedule new answers
        // without changing the list during the walk above. Answers due in the same tick leave in
        // the order they were scheduled, even if a later one had the earlier time.
        foreach (var (type, code, msg) in due) Send(type, code, msg);
    }
}

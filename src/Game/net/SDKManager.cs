using System.Text.Json;
using Engine;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The component that talks to the channel SDK of channels 6 and 7 through the host activity's message
/// entry; the host answers on this object's "recieveMessageFromAndroid" with a JSON text {"Type", "Code", "Msg"}.
/// This part starts the SDK (agreement, then init), reports a successful start and follows the exit answer.
/// </summary>
public sealed class SDKManager : Behaviour
{
    public const int TypeAgreement = 0;
    public const int TypeInit = 1;
    public const int TypeExit = SDK.ExitMessageType;

    /// <summary>The SDK manager that woke last and still lives.</summary>
    public static SDKManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Asks the channel SDK for the user agreement, then starts it; channel 0 has no SDK to start.</summary>
    public void InitSDK()
    {
        if (GameGlobal.Channel == 0)
        {
            Log.Info("SDKManager: channel 0 has no channel SDK");
            return;
        }
        SDK.SendToHost(TypeAgreement, "{}");
        SDK.SendToHost(TypeInit, "{}");
    }

    /// <summary>An answer of the channel SDK. A text that is not such a JSON object is logged and dropped.</summary>
    public void recieveMessageFromAndroid(string message)
    {
        int type, code;
        string msg;
        try
        {
            using var doc = JsonDocument.Parse(message ?? string.Empty);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Type", out var t) || !t.TryGetInt32(out type)
                || !root.TryGetProperty("Code", out var c) || !c.TryGetInt32(out code))
            {
                Log.Warning("SDKManager: an SDK answer without a numeric \"Type\" and \"Code\" was dropped: " + message);
                return;
            }
            msg = root.TryGetProperty("Msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? string.Empty : string.Empty;
        }
        catch (JsonException e)
        {
            Log.Warning($"SDKManager: an SDK answer that is not JSON was dropped ({e.Message})");
            return;
        }
        Log.Info($"SDKManager: answer type {type} code {code} {msg}");
        switch (type)
        {
            case TypeInit when code == 0:
                Bootstrap.Current?.ReportStep(1, "sdk start ok");
                break;
            case TypeExit when code == 1:
                Application.Quit();
                break;
            case TypeExit when code != 0:
                SDK.escapeUp = false;
                break;
        }
    }
}

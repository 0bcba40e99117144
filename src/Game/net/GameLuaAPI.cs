using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// What the scripts see of the channel SDK: which publisher channel the build runs for, the login state the
/// channel SDK's callbacks fill, and the scripts' entry to every request and device question of <see cref="SDK"/>.
/// Most operations are gated: on channel 0 they do nothing (a question then gets its fixed answer).
/// </summary>
/// <remarks>
/// The login state is the client's own view and proves nothing: the game server verifies the login token with
/// the publisher and decides who the player is.
/// </remarks>
public sealed class GameLuaAPI
{
    static GameLuaAPI() => ResetRegistry.Register(nameof(GameLuaAPI), Reset);

    /// <summary>The channels the scripts can name; only 0, 6 and 7 ever come out of the channel text.</summary>
    public enum eChannel
    {
        eChannel_None = 0,
        eChannel_waiwang = 2,
        eChannel_TapTap = 3,
        eChannel_IOS_TapTap = 4,
        eChannel_Feldmarrow_quick = 5,
        eChannel_Sarvo = 6,
        eChannel_Lunor = 7,
        eChannel_Max = 8,
    }

    /// <summary>The sub-channels of channel 7.</summary>
    internal enum LunorGameChannel
    {
        lunorChannel_None = 0,
        lunorChannel_TapTap = 1,
        lunorChannel_TouTiao = 2,
        lunorChannel_DouYin = 3,
    }

    // ---------------- the channel ----------------

    /// <summary>The channel from the channel text: exactly "Sarvo" is 6, exactly "Lunor" 7, anything else 0.</summary>
    public static eChannel GeteChannel() => (eChannel)GameGlobal.Channel;

    /// <summary>The channel, worked out again at every read: a changed channel text counts at once.</summary>
    public static eChannel Channel => GeteChannel();

    /// <summary>The channel as a plain number.</summary>
    public static int ChannelID => (int)GeteChannel();

    /// <summary>"Sarvo" for 6, "Lunor" for 7, "None" for any other value.</summary>
    public static string GetChannelString(int enmuValue) => enmuValue switch
    {
        (int)eChannel.eChannel_Sarvo => "Sarvo",
        (int)eChannel.eChannel_Lunor => "Lunor",
        _ => "None",
    };

    public static string GetChannelString(eChannel enmuValue) => GetChannelString((int)enmuValue);

    /// <summary>The sub-channel of channel 7: exactly "TapTap" is 1, exactly "TouTiao" 2, anything else 0.</summary>
    public static int LunorChannelID => GameGlobal.LunorChannelID;

    private static bool Closed => Channel == eChannel.eChannel_None;

    // ---------------- the login state (for the run; never saved) ----------------

    /// <summary>The user id as the client last heard it.</summary>
    public static string? Uid { get; set; }

    public static int LoginType { get; set; }

    public static string? Fauth { get; set; }

    /// <summary>The SDK's login token; for the game server, which verifies it.</summary>
    public static string? SdkLoginParam { get; set; }

    public static string? LoginUserJson { get; set; }

    public static string? GameChannelID { get; set; }

    /// <summary>Forgets the login state (tests).</summary>
    public static void Reset()
    {
        Uid = null;
        LoginType = 0;
        Fauth = null;
        SdkLoginParam = null;
        LoginUserJson = null;
        GameChannelID = null;
    }

    // ---------------- operations ----------------

    public static string getUUID() => SDK.UUID;

    public static void SDKLogin()
    {
        if (!Closed) SDK.login();
    }

    public static void SDKLogOut()
    {
        if (!Closed) SDK.logout();
    }

    public static void SDKLoginOut()
    {
        if (!Closed) SDK.exit();
    }

    public static void SDKRecordtEvent(string eventName, string eventParam, string eventContent)
    {
        if (!Closed) SDK.RecordEvent(eventName, eventParam, eventContent);
    }

    public static void SDKLoginWX()
    {
        if (!Closed) SDK.loginWx();
    }

    public static void QuitGame()
    {
        if (!Closed) SDK.QuitGame();
    }

    public static string SDKGetPhoneInfo() => Closed ? string.Empty : SDK.getPhoneInfo();

    public static void SetRoleData(string roleId, string roleName, string roleLevel, string zoneId, string zoneName)
    {
        if (!Closed) SDK.setRoleData(roleId, roleName, roleLevel, zoneId, zoneName);
    }

    /// <summary>
    /// A role event. "createrole" first forgets the new-player guide on every channel; the report itself goes
    /// out on channels 6 and 7 only.
    /// </summary>
    public static void submitRoleData(string keyName, string zoneId, string zoneName, string roleId, string roleName, int roleLevel,
        long roleCTime, int balance, int vip, string partyName, long roleLevelMTime, string eventType)
    {
        if (!string.IsNullOrEmpty(keyName) && keyName == "createrole") Helper.DeleteAllGuideStep();
        if (!Closed) SDK.submitRoleData(keyName, zoneId, zoneName, roleId, roleName, roleLevel, roleCTime, balance, vip, partyName, roleLevelMTime, eventType);
    }

    /// <summary>Places an object at a world position.</summary>
    public static void SetPosition(GameObject obj, float x, float y, float z)
    {
        if (obj == null || !EngineObject.IsAlive(obj)) throw new ArgumentException("GameLuaAPI.SetPosition: the object is missing or destroyed");
        obj.Transform.Position = new System.Numerics.Vector3(x, y, z);
    }

    public static void SetPosition(Transform transform, float x, float y, float z)
    {
        if (transform == null || !EngineObject.IsAlive(transform)) throw new ArgumentException("GameLuaAPI.SetPosition: the transform is missing or destroyed");
        transform.Position = new System.Numerics.Vector3(x, y, z);
    }

    /// <summary>The fourteen-value payment through the host activity; its answer is dropped.</summary>
    public static void Recharge(int moneyAmount, long playerId, string title, string orderDesc, string player_name, string guildID,
        string guildName, string extraParam, int lenovoID, int count, string callbackUrl, string zoneID, string zoneName, string iosID)
    {
        if (!Closed) SDK.recharge(moneyAmount, playerId, title, orderDesc, player_name, guildID, guildName, extraParam, lenovoID, count, callbackUrl, zoneID, zoneName, iosID);
    }

    /// <summary>The eleven-value payment (type 3); <paramref name="callbackUrl"/> is kept for the pay callback.</summary>
    public static void Recharge(string cpOrderId, string amount, string goodsId, string goodsName, string roleId, string roleName,
        string serverId, string serverName, int level, string callbackUrl, string extendParams)
    {
        if (!Closed) SDK.recharge(cpOrderId, amount, goodsId, goodsName, roleId, roleName, serverId, serverName, level, callbackUrl, extendParams);
    }

    public static string GetJavaManifestValue(string name) => Closed ? string.Empty : SDK.GetJavaManifestValue(name);

    public static bool IsIPhoneX() => false;

    public static bool IsAndroidEmulator() => SDK.isEmulator();

    public static void SendDataToSdk(string str) => SDK.SendDataToSdk(str);

    public static void OpenUrl(string url)
    {
        if (!Closed) SDK.OpenUrl(url);
    }

    public static void EnterCenter()
    {
        if (!Closed) SDK.I4EnterCenter();
    }

    public static void SelectImage(string func)
    {
        if (!Closed) SDK.SelectImage(func);
    }

    public static string GetDeviceModel() => Closed ? string.Empty : DeviceInfo.DeviceModel;

    public static void CopyToClipboard(string text) => SDK.CopyToClipboard(text);

    public static void ShowRewardAd(string param)
    {
        if (!Closed) SDK.ShowRewardAdvertisement(param);
    }

    public static void ShowRewardAd(string eventType, string goodsId, string goodsName, string roleId, string roleName,
        string serverId, string serverName, string extendParams)
    {
        if (!Closed) SDK.ShowRewardAdvertisement(eventType, goodsId, goodsName, roleId, roleName, serverId, serverName, extendParams);
    }

    public static void SendUMengEvent(string action_name, string param1, string param2, string param3)
    {
        if (!Closed) SDK.SendUMengEvent(action_name, param1, param2, param3);
    }

    public static void ShowSplashAd()
    {
        if (!Closed) SDK.ShowSplashAdvertisement();
    }

    public static void ShowBannerAd()
    {
        if (!Closed) SDK.ShowBannerAdvertisement();
    }

    public static void HideBannerAd()
    {
        if (!Closed) SDK.HideBannerAdvertisement();
    }

    public static string GetPlatform() => "android";

    public static int GetPlatformtype() => 1;
}

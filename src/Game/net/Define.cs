namespace Game.Net;

/// <summary>Values the game shares with the host side.</summary>
public static class Define
{
    /// <summary>The message types between the game and the host activity, both ways (32-bit on both sides).</summary>
    public enum SendAndroid
    {
        Agreement = 0,
        Init = 1,
        Login = 2,
        Pay = 3,
        LevelLog = 4,
        Exit = 5,
        SwitchAccountLogin = 6,
        CreateRole = 7,
        LoginRole = 8,
        RewardVideoAd = 9,
        ActionReport = 10,
        Logout = 11,
        UMengEvent = 12,
        OnResume = 13,
    }
}

/// <summary>One payment request of channels 6 and 7, as the scripts made it; the channel SDK component keeps the latest.</summary>
public sealed class PayParam
{
    public string? cpOrderId;
    public string? amount;
    public string? goodsId;
    public string? goodsName;
    public string? roleId;
    public string? roleName;
    public string? serverId;
    public string? serverName;
    public int level;
    public string? callbackUrl;
    public string? extendParams;

    public PayParam(string? cpOrderId, string? amount, string? goodsId, string? goodsName, string? roleId, string? roleName,
        string? serverId, string? serverName, int level, string? callbackUrl, string? extendParams)
    {
        this.cpOrderId = cpOrderId;
        this.amount = amount;
        this.goodsId = goodsId;
        this.goodsName = goodsName;
        this.roleId = roleId;
        this.roleName = roleName;
        this.serverId = serverId;
        this.serverName = serverName;
        this.level = level;
        this.callbackUrl = callbackUrl;
        this.extendParams = extendParams;
    }
}

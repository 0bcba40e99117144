namespace Game.LuaBridge;

/// <summary>The open sidekick panel as the bridge tells it the outcome of a purchase (menus' sidekick panel).</summary>
public interface ISidekickPanel
{
    /// <summary>The Lua layer reports that the purchase succeeded.</summary>
    void LuaBuySuccess();
}

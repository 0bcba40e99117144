namespace Game.Foundation;

/// <summary>What the battle's screens ask of the menus (menus' main menu controller and world map).</summary>
public interface IMenuRequests
{
    /// <summary>Asks for the equipment screen on the next menu load, on its plane tab when <paramref name="planesTab"/>.</summary>
    void RequestShop(bool planesTab);

    /// <summary>Lets the world map's mission flags be pressed, or holds them while a button is under the pointer.</summary>
    void SetMissionButtonsPressable(bool pressable);
}

/// <summary>Where the end screen and the shared buttons reach the menus; menus fills <see cref="Port"/> when the library loads.</summary>
public static class MenuRequests
{
    public static readonly Port<IMenuRequests> Port = new("MenuRequests");

    public static void RequestShop(bool planesTab) => Port.Get()?.RequestShop(planesTab);

    public static void SetMissionButtonsPressable(bool pressable) => Port.Get()?.SetMissionButtonsPressable(pressable);
}

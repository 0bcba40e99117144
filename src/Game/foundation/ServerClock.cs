namespace Game.Foundation;

/// <summary>
/// The server's clock as the weapons read it (skill cool-downs, a piercing bullet's hit interval); net keeps the
/// clock and fills <see cref="Port"/> when the library loads.
/// </summary>
public static class ServerClock
{
    public static readonly Port<Func<uint>> Port = new("ServerClock");

    /// <summary>The server's time now, in Unix seconds; 0 (with an error line) when nothing fills the port.</summary>
    public static uint GetServerTime() => Port.Get()?.Invoke() ?? 0u;
}

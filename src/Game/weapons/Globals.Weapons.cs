using Game.Weapons;

namespace Game.Foundation;

// The part of the battle's static state that holds sidekicks: written by the sidekicks.
public static partial class Globals
{
    public static List<Sidekick> sideKickList = new(); // the sidekicks as they are placed; read by the controls tutorial
}

using Engine;

namespace Game.Presentation;

/// <summary>The battle's background; the background type of the loaded battle is shared through a static.</summary>
public partial class BackgroundController : Behaviour
{
    /// <summary>The background type of the loaded battle.</summary>
    public static int backgroundType = 1;
}

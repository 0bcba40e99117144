using System.Numerics;
using Engine;

namespace Game.Foundation;

public static class ScreenTool
{
    /// <summary>The screen's width and height in pixels.</summary>
    public static Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}

namespace Engine.Raylib;

/// <summary>
/// One pass of drawing inside the window's frame. The backend clears the screen, then calls its
/// drawers in list order between the start and the end of the frame's drawing.
/// </summary>
public interface IRaylibDrawer
{
    void Draw(RaylibBackend backend);
}

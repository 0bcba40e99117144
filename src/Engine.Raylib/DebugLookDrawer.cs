using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

using Color = Raylib_cs.Color;

/// <summary>
/// Draws the <see cref="DebugLook"/> of every effectively active object of the loaded scenes, in
/// hierarchy order: the shape at the object's world position, sized by its world scale and turned
/// by its z rotation (ellipses stay upright), and the label in the default font.
/// </summary>
public sealed class DebugLookDrawer : IRaylibDrawer
{
    private readonly Action<GameObject> visit;
    private RaylibBackend? backend;

    public DebugLookDrawer() => visit = DrawObject;

    public void Draw(RaylibBackend target)
    {
        if (!DebugLook.AnyMade) return;
        backend = target;
        try
        {
            SceneManager.ForEachActiveObject(visit);
        }
        finally
        {
            backend = null;
        }
    }

    private void DrawObject(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is DebugLook look && !look.IsDestroyed) DrawLook(look);
        }
    }

    private void DrawLook(DebugLook look)
    {
        var view = backend!;
        var t = look.Transform;
        var centre = view.WorldToScreen(t.Position);
        var scale = t.LossyScale;
        var ppu = view.PixelsPerUnit;
        var width = look.Size.X * MathF.Abs(scale.X) * ppu;
        var height = look.Size.Y * MathF.Abs(scale.Y) * ppu;
        var right = t.Right;
        var angle = MathF.Atan2(right.Y, right.X);
        var colour = new Color(look.R, look.G, look.B, look.A);
        var halfExtentY = 0f;
        switch (look.Shape)
        {
            case DebugShape.Circle:
                if (MathF.Abs(width - height) < 0.5f) DrawCircleV(centre, width * 0.5f, colour);
                else DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), width * 0.5f, height * 0.5f, colour);
                halfExtentY = height * 0.5f;
                break;
            case DebugShape.Rect:
                // Screen y points down, so a counter-clockwise world turn is a clockwise screen turn.
                DrawRectanglePro(new Rectangle(centre.X, centre.Y, width, height), new Vector2(width * 0.5f, height * 0.5f),
                    -angle * (180f / MathF.PI), colour);
                halfExtentY = 0.5f * (MathF.Abs(width * MathF.Sin(angle)) + MathF.Abs(height * MathF.Cos(angle)));
                break;
        }
        var label = look.Label;
        if (string.IsNullOrEmpty(label)) return;
        var size = look.LabelFontSize;
        var textWidth = MeasureText(label, size);
        var y = look.Shape == DebugShape.None ? centre.Y - size * 0.5f : centre.Y + halfExtentY + 4f;
        DrawText(label, (int)MathF.Round(centre.X - textWidth * 0.5f), (int)MathF.Round(y), size, colour);
    }
}

using Engine;

namespace Game.BattleUI;

/// <summary>
/// The colours the shared buttons start with. A screen may repaint any button through
/// <see cref="CustomButton.SetButtonColor"/> or give its own palette to the button's fields.
/// </summary>
public static class ButtonPalette
{
    public static readonly Color Blue = new(0.2f, 0.55f, 1f, 1f);
    public static readonly Color Green = new(0.25f, 0.8f, 0.3f, 1f);
    public static readonly Color Yellow = new(1f, 0.8f, 0.15f, 1f);
    public static readonly Color Red = new(1f, 0.2f, 0.2f, 1f);
    public static readonly Color MutedGreen = new(0.45f, 0.62f, 0.45f, 1f);
    public static readonly Color Purple = new(0.6f, 0.35f, 0.9f, 1f);

    /// <summary>The label colour of a hovered button.</summary>
    public static readonly Color HoverText = new(1f, 0.92f, 0.45f, 1f);

    /// <summary>The share of the face colour the base under it gets, in every channel (alpha included).</summary>
    public const float BaseShade = 0.7f;

    /// <summary>The face colour darkened for the base.</summary>
    public static Color Shade(Color face) =>
        new(face.R * BaseShade, face.G * BaseShade, face.B * BaseShade, face.A * BaseShade);
}

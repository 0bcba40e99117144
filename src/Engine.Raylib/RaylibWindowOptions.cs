namespace Engine.Raylib;

/// <summary>How the desktop window is created.</summary>
public sealed class RaylibWindowOptions
{
    public string Title { get; init; } = "Game";

    /// <summary>Initial client width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial client height in pixels.</summary>
    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// When false, the window library never waits inside the frame to keep <see cref="Time.TargetFrameRate"/>; the
    /// program then paces the frames itself, outside the measured step.
    /// </summary>
    public bool PaceFrames { get; init; } = true;

    /// <summary>
    /// Asks for 4x multisampling; drivers without it fall back to none. Off by default: the renderer draws each
    /// frame into a single-sample off-screen picture and copies it to the window pixel for pixel, so a multisampled
    /// window shows the same picture and only adds the cost of its samples (large on a software driver).
    /// </summary>
    public bool Multisampling { get; init; }
}

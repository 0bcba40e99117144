using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

using Color = Raylib_cs.Color;

/// <summary>
/// The desktop window as the frame loop's backend: opens the window, paces frames to
/// <see cref="Time.TargetFrameRate"/>, steps the game by the fixed <see cref="Time.HeadlessStep"/>, draws each frame
/// through <see cref="Drawers"/> and quits when the window is closed. World units map to the
/// screen with the origin at the centre, y up, <see cref="PixelsPerUnit"/> pixels per unit.
/// </summary>
public sealed class RaylibBackend : IFrameBackend, IDisposable
{
    private readonly HashSet<IRaylibDrawer> failedDrawers = new(ReferenceEqualityComparer.Instance);
    private int appliedFrameRate = int.MinValue;
    private bool cursorShown = true;
    private float pixelsPerUnit = 72f;
    private string? pendingScreenshot;
    private bool open;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        Options = options ?? new RaylibWindowOptions();
        Drawers.Add(new DebugLookDrawer());
    }

    public RaylibWindowOptions Options { get; }

    public bool IsOpen => open;

    /// <summary>Called in order every frame after the screen is cleared. Starts with the debug-look drawer.</summary>
    public List<IRaylibDrawer> Drawers { get; } = new();

    /// <summary>Colour the screen is cleared to before the drawers run.</summary>
    public (byte R, byte G, byte B, byte A) ClearColor { get; set; } = (16, 32, 48, 255);

    /// <summary>Screen pixels per world unit (72 shows 10 units of height in a 720-pixel window).</summary>
    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"pixels per unit {value} ignored; it must be positive");
                return;
            }
            pixelsPerUnit = value;
        }
    }

    /// <summary>Current client width in screen pixels.</summary>
    public int ScreenWidth => open ? GetScreenWidth() : Options.Width;

    /// <summary>Current client height in screen pixels.</summary>
    public int ScreenHeight => open ? GetScreenHeight() : Options.Height;

    /// <summary>Screen pixel of a world point: origin at the centre of the window, y up; z is ignored.</summary>
    public Vector2 WorldToScreen(Vector3 world) =>
        new(ScreenWidth * 0.5f + world.X * pixelsPerUnit, ScreenHeight * 0.5f - world.Y * pixelsPerUnit);

    /// <summary>True while a requested screenshot waits for the next drawn frame.</summary>
    public bool ScreenshotPending => pendingScreenshot != null;

    /// <summary>Full path of the last screenshot written, or null when none was written.</summary>
    public string? LastScreenshotFile { get; private set; }

    /// <summary>Opens the window. False (with a logged error) when no graphics device could be started.</summary>
    public bool Open()
    {
        if (open) return true;
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        if (!IsWindowReady())
        {
            Log.Error("the window could not be opened (no display or no OpenGL driver?)");
            return false;
        }
        open = true;
        RaylibEntryPoints.BindInBackground();
        RaylibClipboard.Install();
        // Escape belongs to the game's menus; only closing the window quits.
        SetExitKey(KeyboardKey.Null);
        RaylibInput.Install();
        RaylibAudio.Open();
        if (Options.Resizable) SetWindowMinSize(320, 180);
        ApplyFrameRate();
        return true;
    }

    /// <summary>Takes a PNG of the next drawn frame, after every drawer ran. The folder is created when missing.</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("screenshot requested without a file name; ignored");
            return;
        }
        pendingScreenshot = path;
    }

    /// <summary>
    /// Every frame steps the game by the headless runner's fixed step, whatever the window's own frame time,
    /// so a scripted run plays the same frames in the window as without it; the program paces the frames.
    /// </summary>
    public float NextDeltaTime()
    {
        if (!open) return 0f;
        ApplyFrameRate();
        return Time.HeadlessStep;
    }

    /// <summary>Raylib gathers the window's events at the end of every drawn frame; the input module reads them from here.</summary>
    public void PollInput()
    {
    }

    public void Render()
    {
        if (!open) return;
        ApplyCursor();
        BeginDrawing();
        try
        {
            var (r, g, b, a) = ClearColor;
            ClearBackground(new Color(r, g, b, a));
            for (var i = 0; i < Drawers.Count; i++) RunDrawer(Drawers[i]);
            if (pendingScreenshot != null)
            {
                var path = pendingScreenshot;
                pendingScreenshot = null;
                SaveScreenshot(path);
            }
        }
        finally
        {
            EndDrawing();
        }
    }

    public bool QuitRequested => !open || WindowShouldClose();

    // The game's clocks follow the fixed steps.
    public bool UsesWallClock => false;

    public void Dispose()
    {
        if (!open) return;
        open = false;
        RaylibAudio.Close();
        RaylibInput.Uninstall();
        CloseWindow();
    }

    private void ApplyCursor()
    {
        if (Cursor.Visible == cursorShown) return;
        cursorShown = Cursor.Visible;
        if (cursorShown) ShowCursor();
        else HideCursor();
    }

    private void ApplyFrameRate()
    {
        var rate = Options.PaceFrames ? Math.Max(0, Time.TargetFrameRate) : 0;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        // 0 or less runs unpaced.
        SetTargetFPS(rate);
    }

    private void RunDrawer(IRaylibDrawer drawer)
    {
        try
        {
            drawer.Draw(this);
        }
        catch (Exception e)
        {
            // Logged once per drawer so a broken pass does not flood the log every frame.
            if (failedDrawers.Add(drawer)) Log.Exception(e, $"drawer {drawer.GetType().Name}");
        }
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Finish the batched shapes so the read sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            try
            {
                if (!ExportImage(image, full))
                {
                    Log.Error($"screenshot could not be written to {full}");
                    return;
                }
            }
            finally
            {
                UnloadImage(image);
            }
            LastScreenshotFile = full;
            Log.Info($"screenshot written to {full}");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"screenshot {path}");
        }
    }
}

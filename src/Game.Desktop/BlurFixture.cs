using System.Numerics;
using Engine;
using Engine.Raylib;
using Game.Presentation;

namespace Game.Desktop;

/// <summary>
/// A battle frame (sky, sea, the aircraft and a row of shots) with the battle's blurred backdrop on its canvas:
/// after a few frames the sharp picture is saved beside the screenshot, the game is paused (time scale 0) and a
/// pop-up opens over the blur. The check compares how much neighbouring pixels differ around the pop-up in the
/// sharp and the blurred picture.
/// </summary>
public static class BlurFixture
{
    public const string SceneName = "BlurFixture";
    public const string Name = "blur";

    /// <summary>The frame the pop-up opens in (the frames before draw the sharp picture).</summary>
    public const int OpenFrame = 15;

    /// <summary>The blurred picture must keep at most this share of the sharp picture's neighbour differences.</summary>
    public const float MaxDifferenceShare = 0.6f;

    /// <summary>The unscaled seconds the blur-in may take on the desktop.</summary>
    public const float MinBlurSeconds = 0.5f;
    public const float MaxBlurSeconds = 1.0f;

    /// <summary>The pop-up covers this share of the screen, centred.</summary>
    public const float PopUpShare = 0.4f;

    private static readonly Color PopUpColour = Color.FromBytes(250, 210, 60);

    /// <summary>The driver of the last built scene (null before).</summary>
    public static Driver? Current { get; private set; }

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>The sharp picture saved beside the screenshot.</summary>
    public static string SharpFile(string screenshot) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshot))!, Path.GetFileNameWithoutExtension(screenshot) + "-sharp.png");

    private static void Build(Scene scene)
    {
        var looks = RenderFixture.FindLooksFolder();
        if (looks != null) Looks.LoadFolder(looks);
        else Log.Error("blur fixture: no content/looks folder was found; the frame draws default shapes");

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.5f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = Color.FromBytes(120, 180, 235);
        SceneKit.Sprite(null, "Sea", "water_top", new Vector3(0f, -3f, 0f), new Vector3(30f, 4f, 1f), "Foreground", 0);
        SceneKit.Sprite(null, "Aircraft", "player_cat", new Vector3(-3f, 1.5f, 0f), new Vector3(2.5f, 2.5f, 1f), "Player", 0);
        for (var i = 0; i < 12; i++)
            SceneKit.Sprite(null, "Shot" + i, "bullet_player", new Vector3(-1f + i * 0.8f, 1.5f + (i % 3) * 0.9f, 0f), new Vector3(1.2f, 1.2f, 1f), "Player", 1);

        var canvasObject = new GameObject("Canvas", true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var blur = BlurScenePart.Build(canvasObject.Transform);
        var popUp = SceneKit.Panel(canvasObject.Transform, "PopUp", false);
        var rt = (RectTransform)popUp.Transform;
        rt.AnchorMin = new Vector2(0.5f - PopUpShare / 2f, 0.5f - PopUpShare / 2f);
        rt.AnchorMax = new Vector2(0.5f + PopUpShare / 2f, 0.5f + PopUpShare / 2f);
        SceneKit.Fill(popUp, PopUpColour);
        Current = new GameObject("Driver").AddComponent<Driver>();
        Current.blur = blur.Blur;
        Current.popUp = popUp;
    }

    /// <summary>Saves the sharp frame, pauses the game, opens the pop-up with its blur and reports when the blur is in.</summary>
    public sealed class Driver : Behaviour
    {
        internal BlurHandlerCustom? blur;
        internal GameObject? popUp;
        private int frames;
        private float openedAt = -1f;

        /// <summary>True once the blur has reached its full strength.</summary>
        public bool BlurredIn { get; private set; }

        /// <summary>Unscaled seconds from the pop-up's opening to the full blur.</summary>
        public float BlurSeconds { get; private set; }

        protected override void Update()
        {
            frames++;
            if (blur == null || popUp == null) return;
            if (frames == OpenFrame)
            {
                if (DesktopOptions.Current.Screenshot is { } shot) ScreenCapture.CaptureScreenshot(SharpFile(shot));
                Time.TimeScale = 0f;
                popUp.SetActive(true);
                blur.BeginBlur();
                openedAt = Time.UnscaledElapsed;
                return;
            }
            if (BlurredIn || openedAt < 0f || blur.blurSize < BlurHandlerCustom.FullBlurSize) return;
            BlurredIn = true;
            BlurSeconds = Time.UnscaledElapsed - openedAt;
            Log.Info($"blur fixture: blurred in {BlurSeconds:0.00} s ({blur.BlurFrames} pictures) at time scale {Time.TimeScale:0}");
        }
    }

    /// <summary>Checks the held picture against the sharp one: the pop-up shows and the frame around it is blurred.</summary>
    public static bool Check(string screenshot, out string report)
    {
        var blurred = Load(screenshot);
        var sharp = Load(SharpFile(screenshot));
        if (blurred == null || sharp == null)
        {
            report = $"{(blurred == null ? screenshot : SharpFile(screenshot))} is missing or not a picture";
            return false;
        }
        var lines = new List<string>();
        // The blur grows with unscaled time for 5/8 s; the slow first pictures of a fresh run may add a few frames.
        var ok = Current is { BlurredIn: true, BlurSeconds: >= MinBlurSeconds and <= MaxBlurSeconds };
        lines.Add($"{(ok ? "ok  " : "FAIL")} the blur came in over {MinBlurSeconds:0.0} to {MaxBlurSeconds:0.0} s at time scale 0 ({Current?.BlurSeconds ?? -1f:0.00} s)");
        var (sharpDiff, blurDiff) = (NeighbourDifference(sharp), NeighbourDifference(blurred));
        var soft = sharpDiff > 0.5f && blurDiff <= sharpDiff * MaxDifferenceShare;
        ok &= soft;
        lines.Add($"{(soft ? "ok  " : "FAIL")} neighbouring pixels around the pop-up differ {blurDiff:0.00} blurred against {sharpDiff:0.00} sharp (at most {MaxDifferenceShare:0.0} of it)");
        var popUpPixels = CountPopUp(blurred);
        var shown = popUpPixels > blurred.Width * blurred.Height * PopUpShare * PopUpShare * 0.8f;
        ok &= shown;
        lines.Add($"{(shown ? "ok  " : "FAIL")} the pop-up shows over the blur: {popUpPixels} pixels of its colour");
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }

    private static Texture2D? Load(string file) => File.Exists(file) ? Texture2D.FromImage(File.ReadAllBytes(file)) : null;

    private static bool InPopUp(Texture2D image, int x, int y)
    {
        var margin = 0.5f - PopUpShare / 2f - 0.02f;
        return x > image.Width * margin && x < image.Width * (1f - margin) && y > image.Height * margin && y < image.Height * (1f - margin);
    }

    // The mean difference of each pixel to its right and upper neighbour, over the frame outside the pop-up.
    private static float NeighbourDifference(Texture2D image)
    {
        double sum = 0;
        long count = 0;
        var px = image.Pixels;
        for (var y = 0; y < image.Height - 1; y++)
            for (var x = 0; x < image.Width - 1; x++)
            {
                if (InPopUp(image, x, y)) continue;
                var c = px[y * image.Width + x];
                var r = px[y * image.Width + x + 1];
                var u = px[(y + 1) * image.Width + x];
                sum += Math.Abs(c.R - r.R) + Math.Abs(c.G - r.G) + Math.Abs(c.B - r.B) + Math.Abs(c.R - u.R) + Math.Abs(c.G - u.G) + Math.Abs(c.B - u.B);
                count++;
            }
        return count == 0 ? 0f : (float)(sum / count);
    }

    private static int CountPopUp(Texture2D image)
    {
        var want = PopUpColour.ToBytes();
        var n = 0;
        foreach (var c in image.Pixels)
            if (Math.Abs(c.R - want.R) < 12 && Math.Abs(c.G - want.G) < 12 && Math.Abs(c.B - want.B) < 12) n++;
        return n;
    }
}

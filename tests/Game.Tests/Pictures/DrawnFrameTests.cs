/*
 * Checks what a captured frame reports about a scene whose geometry is known in advance. The
 * constructor clears the shared engine state and sets up a camera and an overlay canvas; a test
 * then adds panels, labels or a sprite, calls Step to run the engine and capture, and queries the
 * result. Expected values are worked out by hand from a 1280 by 720 screen, whose centre is (640,
 * 360). Engine state is global, so it is reset before and after each test, and the shared
 * collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Foundation;

namespace Game.Tests.Pictures;

/// <summary>The frame reader itself, on small hand-made scenes: each query says no where a player would see nothing.</summary>
[Collection("Game")]
public sealed class DrawnFrameTests : IDisposable
{
    private readonly Canvas canvas;
    private readonly Camera camera;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row also starts from an
    /// empty scene.
    /// </summary>
    public DrawnFrameTests()
    {
        FoundationReset.All();
        // The pixel sums in the tests rest on this size; changing it moves the centre they count
        // from.
        Screen.SetSize(1280, 720);
        var cam = camera = new GameObject("Camera", true).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.5f, 1f);
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    }

    public void Dispose()
    {
        FoundationReset.All();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so size is the panel's real size and the position
    /// is an offset from that centre, with y upwards. Without a parent the panel goes on the
    /// canvas. Creation order matters: a later sibling is drawn over an earlier one.
    /// </summary>
    private Image Panel(string name, Vector2 at, Vector2 size, Color colour, Transform? parent = null)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent ?? canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private Text Label(string name, string content, Vector2 at, Color colour)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(300f, 60f);
        rt.AnchoredPosition = at;
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 32;
        text.Color = colour;
        return text;
    }

    /// <summary>
    /// A frame holds what was drawn at the capture, so scene changes must come before this call,
    /// and a change made later needs another Step.
    /// </summary>
    private static DrawnFrame Step()
    {
        Runtime.Step();
        return DrawnFrame.Capture();
    }

    [Fact]
    public void A_plain_panel_is_listed_with_its_screen_rectangle_colour_and_source_and_is_visible()
    {
        var panel = Panel("Panel", new Vector2(100f, 50f), new Vector2(200f, 100f), new Color(1f, 0f, 0f, 1f));
        var frame = Step();
        var item = Assert.Single(frame.Of(panel));
        Assert.Equal(DrawnPass.Overlay, item.Pass);
        Assert.Same(panel, item.Source);
        // Screen centre plus offset less half the width gives a left edge at 640; the top edge
        // below is 360 + 50 + 50 = 460.
        Assert.Equal(640f + 100f - 100f, item.Rect.XMin, 1);
        Assert.Equal(360f + 50f + 50f, item.Rect.YMax, 1);
        Assert.Equal(200f, item.Rect.Width, 1);
        Assert.Equal(1f, item.Colour.R, 2);
        Assert.True(item.Opaque);
        Assert.True(frame.Visible(panel) && frame.OnScreen(panel));
        Assert.Equal(1f, frame.VisibleShare(panel.GameObject), 2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), frame.ColourAt(item.Rect.Center));
    }

    [Theory]
    [InlineData("transparent")]
    [InlineData("inactive")]
    [InlineData("faded group")]
    [InlineData("zero scale")]
    public void A_hidden_object_is_not_visible(string how)
    {
        var panel = Panel("Panel", Vector2.Zero, new Vector2(200f, 100f), Color.White);
        switch (how)
        {
            case "transparent": panel.Color = Color.White.WithAlpha(0.01f); break;
            case "inactive": panel.GameObject.SetActive(false); break;
            // The group sits on the canvas, so the panel's own colour keeps its full alpha and
            // only the inherited fade hides it.
            case "faded group": canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "zero scale": panel.Transform.LocalScale = Vector3.Zero; break;
        }
        var frame = Step();
        Assert.False(frame.Visible(panel), frame.Describe());
        // At alpha 0.01 the panel still counts as on the screen though not as visible; the other
        // three cases fail both queries.
        Assert.Equal(how == "transparent", frame.OnScreen(panel));
    }

    /// <summary>
    /// The first panel starts at x = 640 + 2000 - 100 = 2540, past the right edge; the second has
    /// its top at 360 - 900 + 50 = -490, below the bottom. The third spans 1240 to 1440, so 40 of
    /// its 200 pixels remain inside.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0f, false)]
    [InlineData(0f, -900f, false)]
    [InlineData(700f, 0f, true)]
    public void An_object_off_the_screen_is_neither_on_the_screen_nor_visible(float x, float y, bool partly)
    {
        var panel = Panel("Panel", new Vector2(x, y), new Vector2(200f, 100f), Color.White);
        var frame = Step();
        // Being off the screen does not drop an object from the list; only the queries below tell
        // the difference.
        Assert.Single(frame.Of(panel));
        Assert.Equal(partly, frame.OnScreen(panel));
        Assert.Equal(partly, frame.Visible(panel));
        // The share is taken of the part inside the screen, so a panel with a fifth of its width
        // showing still scores about 1.
        if (partly) Assert.InRange(frame.VisibleShare(panel), 0.99f, 1f);
    }

    /// <summary>
    /// Unshifted and opaque, the upper panel hides the lower one fully. Shifted by 100 it spans 640
    /// to 840 over 540 to 740, which covers half. At alpha 0.5 it counts as covering nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(100f, 1f, 0.5f, true)]
    [InlineData(0f, 0.5f, 0f, true)]
    public void An_object_under_an_opaque_one_drawn_after_it_is_covered(float shift, float alpha, float covered, bool visible)
    {
        var below = Panel("Below", Vector2.Zero, new Vector2(200f, 100f), Color.Red);
        var above = Panel("Above", new Vector2(shift, 0f), new Vector2(200f, 100f), Color.Blue.WithAlpha(alpha));
        var frame = Step();
        Assert.Equal(covered, frame.Covers(above, below), 1);
        Assert.Equal(0f, frame.Covers(below, above), 2);
        Assert.Equal(visible, frame.Visible(below));
        Assert.True(frame.Visible(above));
        // Cover affects visibility alone: a fully hidden panel is still on the screen.
        Assert.True(frame.OnScreen(below));
    }

    [Fact]
    public void A_mask_cuts_what_it_holds_and_what_is_drawn_outside_it_is_off_the_screen_of_the_player()
    {
        var window = Panel("Window", Vector2.Zero, new Vector2(200f, 100f), Color.Grey);
        window.GameObject.AddComponent<RectMask2D>();
        var inside = Panel("Inside", new Vector2(50f, 0f), new Vector2(50f, 50f), Color.Red, window.Transform);
        // Relative to the window's centre this spans 375 to 425, beyond the mask's edge at 100,
        // yet at 1015 to 1065 in pixels it lies well inside the screen. Only the mask can make it
        // fail.
        var outside = Panel("Outside", new Vector2(400f, 0f), new Vector2(50f, 50f), Color.Red, window.Transform);
        var frame = Step();
        Assert.True(frame.Visible(inside));
        Assert.False(frame.OnScreen(outside), frame.Describe());
        Assert.False(frame.Visible(outside));
        // The window stands for itself and what it holds, drawn or cut away.
        Assert.Equal(3, frame.Of(window).Count);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.85f, 0.85f, 0.85f, false)]
    public void Text_on_a_panel_is_legible_only_with_enough_contrast(float r, float g, float b, bool legible)
    {
        Panel("Panel", Vector2.Zero, new Vector2(400f, 120f), Color.White);
        Label("Label", "Play", Vector2.Zero, new Color(r, g, b, 1f));
        var frame = Step();
        Assert.Equal(legible, frame.TextLegible("Play"));
        // Ties the yes-or-no answer to the public threshold, which itself counts as legible.
        Assert.Equal(legible, frame.Contrast("Play") >= DrawnFrame.LegibleContrast);
    }

    [Fact]
    public void White_text_on_white_is_legible_with_a_dark_shadow_and_text_that_is_not_drawn_is_not()
    {
        Panel("Panel", Vector2.Zero, new Vector2(400f, 120f), Color.White);
        // Made before the white label so that it is drawn beneath it, two units right and down;
        // both carry the same text, and the query is by text.
        Label("Shadow", "Play", new Vector2(2f, -2f), Color.Black);
        Label("Label", "Play", Vector2.Zero, Color.White);
        var frame = Step();
        Assert.True(frame.TextLegible("Play"), frame.Describe());
        Assert.False(frame.TextLegible("Quit"));
        // Text against the camera's clear colour, with nothing drawn under it.
        Label("Free", "Alone", new Vector2(0f, 250f), Color.White);
        // The label is newer than the captured frame, hence the second Step. It sits 250 above the
        // centre, clear of the panel, which reaches only 60.
        Assert.True(Step().TextLegible("Alone"));
    }

    [Fact]
    public void A_world_sprite_comes_first_at_the_place_the_camera_shows_it()
    {
        var go = new GameObject("Ship", true);
        go.Transform.Position = new Vector3(2f, 1f, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromLook(Looks.Dot);
        var panel = Panel("Panel", Vector2.Zero, new Vector2(50f, 50f), Color.White);
        var frame = Step();
        var item = Assert.Single(frame.Of(go));
        Assert.Equal(DrawnPass.World, item.Pass);
        Assert.True(item.Order < frame.Of(panel)[0].Order);
        // The expected place comes from the camera's own projection, compared to the nearest whole
        // pixel.
        var centre = camera.WorldToScreenPoint(go.Transform.Position);
        Assert.Equal(centre.X, item.Rect.Center.X, 0);
        Assert.Equal(centre.Y, item.Rect.Center.Y, 0);
        Assert.True(frame.Visible(sprite));
        // Off the camera, the world item is gone.
        go.Transform.Position = new Vector3(50f, 0f, 0f);
        frame = Step();
        Assert.False(frame.OnScreen(go));
        Assert.False(frame.Visible(go));
    }
}

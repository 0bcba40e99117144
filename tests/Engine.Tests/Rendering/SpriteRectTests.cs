using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// A sprite keeps its drawn rectangle between frames and hands it to the render walk's slot; the picture it already
/// has, handed in again, leaves the kept rectangle as it is. Whatever is done to the sprite (pictures swapped or
/// handed in again, flips, sizes, modes, looks replaced, switched off and on, copied), its box and whether the camera
/// draws it stay as the rectangle worked out afresh says.
/// </summary>
[Collection("Engine")]
public sealed class SpriteRectTests : RenderTest
{
    private const string LookName = "rect-test-look";

    private static Look Square(float side) =>
        new(LookName, new Vector2(side), new[] { new Vector2(-side / 2), new Vector2(side / 2, -side / 2), new Vector2(side / 2) },
            new[] { new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255) }, new[] { 0, 1, 2 });

    // The box as the rectangle worked out now gives it, with nothing kept.
    private static Bounds FreshBox(SpriteRenderer sr)
    {
        sr.GetLocalRect(out var min, out var max);
        return RenderMath.TransformRect(RenderMath.LocalToWorld(sr.Transform), min, max);
    }

    private static bool Drawn(Renderer r)
    {
        var frame = RenderPipeline.Frame;
        var pass = frame.Pass(0);
        for (var i = 0; i < pass.Count; i++)
            if (frame.Commands[pass.CommandAt(i)].Renderer == r) return true;
        return false;
    }

    // Steps done to a sprite that starts with a small picture just past the right edge of the view: a wider rectangle,
    // or one flipped to the object's left, reaches in. Each step names what it does; "!" ends a frame there.
    private static readonly Dictionary<string, Action<SpriteRenderer, Sprite, Sprite, Sprite>> Steps = new()
    {
        ["same"] = (sr, small, wide, named) => sr.Sprite = sr.Sprite,
        ["small"] = (sr, small, wide, named) => sr.Sprite = small,
        ["wide"] = (sr, small, wide, named) => sr.Sprite = wide,
        ["named"] = (sr, small, wide, named) => sr.Sprite = named,
        ["none"] = (sr, small, wide, named) => sr.Sprite = null,
        ["flip"] = (sr, small, wide, named) => sr.FlipX = !sr.FlipX,
        ["sliced"] = (sr, small, wide, named) => { sr.DrawMode = SpriteDrawMode.Sliced; sr.Size = new Vector2(6f, 1f); },
        ["simple"] = (sr, small, wide, named) => sr.DrawMode = SpriteDrawMode.Simple,
        ["look-grows"] = (sr, small, wide, named) => Looks.Add(Square(6f)),
        ["look-shrinks"] = (sr, small, wide, named) => Looks.Add(Square(0.5f)),
        ["off"] = (sr, small, wide, named) => sr.GameObject.SetActive(false),
        ["on"] = (sr, small, wide, named) => sr.GameObject.SetActive(true),
        ["hide"] = (sr, small, wide, named) => sr.Enabled = false,
        ["show"] = (sr, small, wide, named) => sr.Enabled = true,
        ["kill-wide"] = (sr, small, wide, named) => EngineObject.DestroyImmediate(wide),
    };

    [Theory]
    // The picture handed in again, on and off the drawing table, between frames and within one.
    [InlineData(false, "same ! wide ! same ! small same ! same wide !")]
    [InlineData(false, "off same on ! wide off same on ! hide same show ! hide small same show !")]
    // A flip, a size or a mode changed around a picture handed in again.
    [InlineData(true, "flip ! same ! flip same ! sliced same ! simple same ! same flip !")]
    // A look replaced under a picture made from its name, before and after the picture is handed in again.
    [InlineData(false, "named ! look-grows ! same ! look-shrinks same ! same look-grows ! off look-shrinks same on !")]
    // No picture, a picture gone, and a copy made of a sprite whose picture was handed in again.
    [InlineData(false, "none ! same ! wide same ! kill-wide ! same ! small same copy ! wide !")]
    public void The_kept_rectangle_follows_the_picture_handed_in_again(bool pivotedAtLeft, string script)
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 5f);
        var edge = 5f * camera.View.Aspect;
        var small = Sprite.Create(Checker(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        // The same size, pivoted at its left: a flip throws its rectangle to the other side of the object.
        var pivoted = Sprite.Create(Checker(100, 100), new Rect(0, 0, 100, 100), new Vector2(0f, 0.5f));
        var wide = Sprite.Create(Checker(600, 100), new Rect(0, 0, 600, 100), new Vector2(0.5f, 0.5f));
        Looks.Add(Square(0.5f));
        var named = Looks.GetSprite(LookName);
        var pool = new GameObject("pool");
        var sr = MakeSprite("edge", Vector3.Zero, sprite: pivotedAtLeft ? pivoted : small);
        sr.Transform.SetParent(pool.Transform, false);
        sr.Transform.LocalPosition = new Vector3(edge + 0.7f, 0, 0);
        var steps = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var seenBoth = (drawn: false, hidden: false);
        var done = new List<string>();
        foreach (var step in steps)
        {
            done.Add(step);
            var at = string.Join(' ', done);
            if (step == "copy")
            {
                sr = EngineObject.Instantiate(sr.GameObject, pool.Transform, worldPositionStays: false).GetComponent<SpriteRenderer>()!;
                continue;
            }
            if (step != "!")
            {
                Steps[step](sr, small, wide, named);
                continue;
            }
            if (sr.Sprite is not null) Assert.True(FreshBox(sr) == sr.Bounds, $"{at}: kept box {sr.Bounds}, fresh {FreshBox(sr)}");
            RenderPipeline.BuildFrame();
            var expected = sr.IsActiveAndEnabled && sr.Sprite is not null && camera.View.MayBeVisible(FreshBox(sr));
            Assert.True(expected == Drawn(sr), $"{at}: drawn should be {expected}, fresh box {FreshBox(sr)}");
            if (expected) seenBoth.drawn = true;
            else seenBoth.hidden = true;
        }
        // A last frame for what came after the last mark, then every row must have shown the sprite both ways.
        RenderPipeline.BuildFrame();
        Assert.Equal(sr.IsActiveAndEnabled && sr.Sprite is not null && camera.View.MayBeVisible(FreshBox(sr)), Drawn(sr));
        Assert.True(seenBoth.drawn && seenBoth.hidden, $"{script}: the row should draw the sprite in some frames and not in others");
    }
}

/*
 * Checks how looks are read from JSON, found by name and cut into triangles. Most tests load a
 * catalogue through the static Looks, then ask for looks, sprites or atlases by name and count the
 * logged messages, since bad entries and unknown names are reported there rather than thrown. One
 * test runs over the real content folder, which ContentLooks finds from the test's own directory.
 * The last calls LookBuilder.Triangulate directly and needs no catalogue.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// Tests of one collection do not run side by side, which matters here because they load into and
/// read from the same static Looks.
/// </summary>
[Collection("Engine")]
public sealed class LookTests : RenderTest
{
    private static string ContentLooks()
    {
        // Climbs from the folder the tests run in, so it works at any depth of build output.
        // Parent is null above the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "looks");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/looks not found above the test folder");
    }

    [Fact]
    public void A_malformed_entry_is_reported_with_file_and_name_and_the_rest_loads()
    {
        // Five entries, of which three are broken in different ways and lie between the two good
        // ones, so loading has to carry on past each failure.
        const string json = """
        {
          "looks": {
            "good": { "size": [1, 1], "shapes": [ { "type": "circle", "center": [0, 0], "radius": 0.5, "fill": "#FF0000" } ] },
            "badColour": { "shapes": [ { "type": "circle", "center": [0, 0], "radius": 0.5, "fill": "red" } ] },
            "noShapes": { "size": [1, 1] },
            "flat": { "shapes": [ { "type": "polygon", "points": [[0, 0], [1, 1], [2, 2]], "fill": "#FFFFFF" } ] },
            "alsoGood": { "shapes": [ { "type": "rect", "center": [0, 0], "size": [2, 1], "corner": 0.2, "fill": { "linear": ["#000000", "#FFFFFF"] } } ] }
          },
          "aliases": { "alias": "good", "pre*": "alsoGood" },
          "atlases": { "Bullet": { "jn1": "good" } }
        }
        """;
        Assert.Equal(2, Looks.Load(json, "test.json"));
        Assert.Equal(3, Count(LogLevel.Error, "test.json: look \""));
        Assert.Equal(1, Count(LogLevel.Error, "\"badColour\": shape 0"));
        Assert.Equal(1, Count(LogLevel.Error, "\"noShapes\""));
        // The three points lie on one line, so the polygon has corners enough but covers nothing.
        Assert.Equal(1, Count(LogLevel.Error, "\"flat\": shape 0: the polygon has no area"));
        Assert.True(Looks.Contains("good"));
        Assert.Same(Looks.Get("good"), Looks.Get("alias"));
        // The alias ending in a star takes any name that starts with "pre".
        Assert.Same(Looks.Get("alsoGood"), Looks.Get("prefixed_name"));
        // This entry gives no size of its own, so the size comes from its only shape, a rectangle
        // of 2 by 1.
        Assert.Equal(new Vector2(2, 1), Looks.Get("alsoGood").Size);
        Assert.Same(Looks.Get("good"), Atlases.Get("Bullet")!.GetSprite("jn1")!.Look);
        Assert.Null(Atlases.Get("Bullet")!.GetSprite("jn2"));

        // A text that cannot be parsed counts as no looks and one logged error, with no exception
        // for the caller to catch.
        Assert.Equal(0, Looks.Load("{ not json", "broken.json"));
        Assert.Equal(1, Count(LogLevel.Error, "broken.json: not valid JSON"));
    }

    [Fact]
    public void An_unknown_name_draws_the_default_and_warns_once()
    {
        Assert.Same(Looks.Default, Looks.Get("nothing_here"));
        // Asked again by Get and then by GetSprite, the same name must add no further warning to
        // the first.
        Assert.Same(Looks.Default, Looks.Get("nothing_here"));
        Assert.Same(Looks.Default, Looks.GetSprite("nothing_here").Look);
        Assert.Equal(1, Count(LogLevel.Warning, "nothing_here"));
        Assert.True(Looks.Default.IsDefault);
        Assert.True(Looks.Default.TriangleCount > 0);
    }

    [Fact]
    public void A_registered_picture_replaces_the_look_of_its_name()
    {
        Looks.Load("""{ "looks": { "coin": { "shapes": [ { "type": "circle", "center": [0, 0], "radius": 0.2, "fill": "#FFD000" } ] } } }""", "c.json");
        // Confirms that the name leads to the look first, so the later null shows that the picture
        // took its place.
        Assert.NotNull(Looks.GetSprite("coin").Look);
        var png = new Texture2D(40, 20);
        Looks.RegisterImage("coin", png, 20f);
        var s = Looks.GetSprite("coin");
        Assert.Same(png, s.Texture);
        Assert.Null(s.Look);
        // 40 by 20 pixels at 20 to the unit make 2 by 1.
        Assert.Equal(new Vector2(2, 1), s.Size);
    }

    [Fact]
    public void The_sample_catalogue_loads_cleanly_with_the_battle_art()
    {
        var loaded = Looks.LoadFolder(ContentLooks());
        // Comparing texts with an empty list, rather than a count with zero, makes a failure print
        // the messages themselves.
        Assert.Equal(Array.Empty<string>(), Logged.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
        Assert.True(loaded >= 30, $"{loaded} looks");
        foreach (var name in new[]
                 {
                     "player_cat", "enemy_fighter", "enemy_bomber", "enemy_drone", "bullet_player", "bullet_enemy", "missile_player",
                     "missile_enemy", "coin", "explosion", "island", "cloud", "sky_day", "water_top", "jn1001", "laser2036",
                 })
        {
            // Asked before Get, which answers an unknown name with the default look; that one has
            // triangles too and would pass the next check.
            Assert.True(Looks.Contains(name), name);
            var look = Looks.Get(name);
            Assert.True(look.TriangleCount > 0, name);
            Assert.All(look.Indices, i => Assert.InRange(i, 0, look.VertexCount - 1));
        }
        // The aircraft is made of many shapes in several colours.
        var cat = Looks.Get("player_cat");
        Assert.True(cat.Colors.Distinct().Count() >= 8);
        Assert.Equal(new Vector2(1.8f, 1.1f), cat.Size);
    }

    [Fact]
    public void Concave_outlines_triangulate_to_their_own_area()
    {
        // An L shape (area 3) in clockwise order.
        var l = new List<Vector2> { new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0) };
        var tris = LookBuilder.Triangulate(l);
        // A simple outline of n corners gives n - 2 triangles: six corners, four triangles, twelve
        // indices.
        Assert.Equal(12, tris.Count);
        var area = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = l[tris[i]], b = l[tris[i + 1]], c = l[tris[i + 2]];
            // Half the cross product of two sides, without its sign, so the winding of a triangle
            // does not matter. The L is a 2 by 2 square less a 1 by 1 corner, so the sum must be
            // 3; a triangle filling the notch would add to it.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Assert.Equal(3f, area, 4);
    }
}

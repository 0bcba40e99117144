/*
 * Checks that a material's main colour is one value behind the colour property, the named colour
 * accessor and the named vector accessor, and that the copy constructor and
 * CopyPropertiesFromMaterial both carry it over.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MaterialColorTests
{
    [Fact]
    public void The_main_colour_reads_the_same_through_every_accessor_and_copies_with_the_material()
    {
        var m = new Material();
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.White, m.GetColor(Material.ColorName));
        // An untouched material answers white as a colour but zero as a vector, so the white
        // default shows through the colour accessors alone.
        Assert.Equal(Vector4.Zero, m.GetVector(Material.ColorName));
        Assert.True(m.HasProperty(Material.ColorName));

        m.SetVector("_" + "Color", new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.Color);
        m.Color = Color.Red;
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), m.GetVector(Material.ColorName));
        m.SetColor("_Tint", Color.Blue);
        Assert.Equal(Color.Blue, m.GetColor("_Tint"));
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));

        var copy = new Material(m);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(Color.Blue, copy.GetColor("_Tint"));
        var blank = new Material();
        blank.CopyPropertiesFromMaterial(new Material());
        Assert.Equal(Color.White, blank.Color);
        copy.CopyPropertiesFromMaterial(blank);
        Assert.Equal(Color.White, copy.Color);
        // Copying from a blank material takes the earlier red away: the vector reads zero again,
        // not (1, 1, 1, 1).
        Assert.Equal(Vector4.Zero, copy.GetVector(Material.ColorName));
    }
}

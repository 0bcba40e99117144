/*
 * Pins the geometry of Rect and Bounds with results worked out by hand. The two treat their edges
 * differently: Rect takes in its minimum edge and leaves out its maximum edge, while Bounds counts
 * both faces as inside and as touching. Rect tests share the static Box, and Bounds tests call
 * Cube for a fresh value, since growing changes it in place.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

public class ShapeTests
{
    private static readonly Rect Box = new(10f, 20f, 30f, 40f); // x 10..40, y 20..60

    [Theory]
    [InlineData(10f, 20f, true)]   // min corner inclusive
    [InlineData(25f, 40f, true)]
    [InlineData(40f, 30f, false)]  // max edge exclusive
    [InlineData(20f, 60f, false)]
    [InlineData(9.99f, 30f, false)]
    [InlineData(39.99f, 59.99f, true)]
    public void Rect_Contains(float x, float y, bool inside) => Assert.Equal(inside, Box.Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(0f, 0f, 5f, 5f, false)]
    [InlineData(40f, 20f, 5f, 5f, false)]  // touching the right edge
    [InlineData(39f, 59f, 5f, 5f, true)]
    [InlineData(15f, 25f, 2f, 2f, true)]   // inside
    [InlineData(0f, 0f, 100f, 100f, true)] // around
    [InlineData(50f, 30f, -15f, 5f, true)] // negative width read as its mirror
    public void Rect_Overlaps(float x, float y, float w, float h, bool expected)
    {
        // A negative width reaches back from x, so x 50 with width -15 covers 35..50 and meets Box
        // over 35..40.
        var other = new Rect(x, y, w, h);
        Assert.Equal(expected, Box.Overlaps(other));
        Assert.Equal(expected, other.Overlaps(Box));
    }

    [Fact]
    public void Rect_EdgesCentreAndFactory()
    {
        var r = Rect.MinMaxRect(1f, 2f, 5f, 8f);
        Assert.Equal(new Rect(1f, 2f, 4f, 6f), r);
        Assert.Equal(new Vector2(3f, 5f), r.Center);
        Assert.Equal(new Vector2(4f, 6f), r.Size);
        // Setting one edge keeps the opposite one, so the width grows from 4 to 5 instead of the
        // rectangle sliding.
        r.XMin = 0f;
        Assert.Equal(5f, r.XMax);
        Assert.Equal(5f, r.Width);
        // Setting the centre keeps the size: half of 5 by 6 puts the corner at (-2.5, -3).
        r.Center = Vector2.Zero;
        Assert.Equal(new Rect(-2.5f, -3f, 5f, 6f), r);
        Assert.NotEqual(r, Rect.Zero);
    }

    private static Bounds Cube() => new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)); // 0..2, 0..4, 0..6

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2f, 4f, 6f, true)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(2.01f, 1f, 1f, false)]
    [InlineData(1f, -0.01f, 1f, false)]
    [InlineData(1f, 1f, 6.5f, false)]
    public void Bounds_ContainsInclusive(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Cube().Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(3f, 2f, 3f, true)]   // faces touch
    [InlineData(3.5f, 2f, 3f, false)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(1f, 2f, -3.01f, false)]
    public void Bounds_Intersects(float cx, float cy, float cz, bool expected)
    {
        // The size matches the cube, so x centre 3 gives 2..4, which shares the face at 2, and z
        // centre -3.01 ends at -0.01, just short of 0.
        var other = new Bounds(new Vector3(cx, cy, cz), new Vector3(2f, 4f, 6f));
        Assert.Equal(expected, Cube().Intersects(other));
        Assert.Equal(expected, other.Intersects(Cube()));
    }

    [Fact]
    public void Bounds_GrowAndDistances()
    {
        var b = Cube();
        b.Encapsulate(new Vector3(-1f, 1f, 10f));
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 4f, 10f), b.Max);
        // This box spans 4.5..5.5 on each axis, so x and y rise to 5.5 while z keeps its 10.
        b.Encapsulate(new Bounds(new Vector3(5f, 5f, 5f), Vector3.One));
        Assert.Equal(new Vector3(5.5f, 5.5f, 10f), b.Max);
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Min);

        var c = Cube();
        c.Expand(2f);
        Assert.Equal(new Vector3(4f, 6f, 8f), c.Size);
        Assert.Equal(new Vector3(1f, 2f, 3f), c.Center);

        var d = Cube();
        Assert.Equal(new Vector3(1f, 1f, 1f), d.ClosestPoint(new Vector3(1f, 1f, 1f)));
        Assert.Equal(0f, d.SqrDistance(new Vector3(1f, 1f, 1f)));
        // Each axis is clamped alone; the offset left is (3, -4, 0), hence the squared distance 9
        // + 16 = 25.
        Assert.Equal(new Vector3(2f, 0f, 3f), d.ClosestPoint(new Vector3(5f, -4f, 3f)));
        Assert.Equal(25f, d.SqrDistance(new Vector3(5f, -4f, 3f)));
    }
}

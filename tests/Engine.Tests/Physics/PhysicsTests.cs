/*
 * Covers 2D shape queries, 2D body motion and 3D ray picking. ColliderQueryTests places three
 * colliders far apart in its constructor and asks which of them a point or circle finds. BodyTests
 * creates bodies at the origin and compares positions after whole simulation steps with values
 * worked out by hand. PickingTests casts rays at a scaled box and checks that mesh colliders and
 * navigation report nothing. Gravity, time scale and the trigger switch are static, so every
 * constructor calls Runtime.Reset, and the shared collection keeps these classes from running in
 * parallel.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class ColliderQueryTests
{
    private readonly CircleCollider2D circle;
    private readonly BoxCollider2D box;
    private readonly PolygonCollider2D triangle;

    public ColliderQueryTests()
    {
        Runtime.Reset();
        // A circle of radius 1 (scaled 2) at (0, 0) on "Enemies"; a 2×1 box turned 90° at (10, 0) on
        // "Player"; a right triangle at (20, 0) on Default.
        var a = new GameObject("circle") { LayerName = "Enemies" };
        // Scaled on x only, yet the shape stays round: the larger scale sets the radius, 0.5 × 2 =
        // 1, and the bounds below are 2 by 2.
        a.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        circle = a.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;

        var b = new GameObject("box") { LayerName = "Player" };
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        b.Transform.ZRotation = 90f;
        box = b.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2f, 1f);
        // Turned by 90°, the offset points up and the sides swap, so the box covers x 9.5..10.5
        // and y -0.5..1.5.
        box.Offset = new Vector2(0.5f, 0f);

        var c = new GameObject("triangle");
        c.Transform.Position = new Vector3(20f, 0f, 0f);
        triangle = c.AddComponent<PolygonCollider2D>();
        // The slanted side is where local x + y = 2: the point (20.9, 0.9) sums to 1.8 and is
        // inside, while (21.1, 1.1) sums to 2.2 and is outside.
        triangle.Points = new[] { new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(0f, 2f) };
    }

    [Theory]
    [InlineData(0.9f, 0f, "circle")]
    [InlineData(1.1f, 0f, null)]
    [InlineData(10.4f, 1.4f, "box")] // offset turns with the box: its centre is (10, 0.5)
    [InlineData(10.6f, 0.5f, null)]
    [InlineData(20.9f, 0.9f, "triangle")]
    [InlineData(21.1f, 1.1f, null)]
    [InlineData(20f, 2f, "triangle")] // a corner counts as inside
    public void Point_overlaps_follow_each_shape_and_its_transform(float x, float y, string? expected)
    {
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y))?.Name);
    }

    [Theory]
    [InlineData(new[] { "Enemies" }, "circle")]
    [InlineData(new[] { "Player" }, null)]
    [InlineData(new[] { "Player", "Enemies" }, "circle")]
    public void Queries_only_see_layers_in_the_mask(string[] layers, string? expected)
    {
        // The point lies in the circle on "Enemies", so a mask without that layer must find
        // nothing.
        Assert.Equal(expected, Physics2D.OverlapPoint(Vector2.Zero, Layers.Mask(layers))?.Name);
    }

    [Fact]
    public void Circle_queries_touch_edges_and_all_results_are_reported()
    {
        Assert.Same(box, Physics2D.OverlapCircle(new Vector2(11f, 0.5f), 0.55f));   // box edge at x 10.5
        Assert.Null(Physics2D.OverlapCircle(new Vector2(11f, 0.5f), 0.45f));
        Assert.Same(triangle, Physics2D.OverlapCircle(new Vector2(21.5f, 1.5f), 0.75f)); // hypotenuse 0.707 away

        // The circle covers x 0..10 and so reaches both the first circle, which ends at 1, and the
        // box, which starts at 9.5. Names are sorted because the test does not depend on result
        // order.
        var all = Physics2D.OverlapCircleAll(new Vector2(5f, 0f), 5f);
        Assert.Equal(new[] { "box", "circle" }, all.Select(c => c.Name).OrderBy(n => n));
        var list = new List<Collider2D>();
        // The list overload returns the number found; the mask leaves only the box.
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(5f, 0f), 5f, list, Layers.Mask("Player")));
    }

    [Fact]
    public void Bounds_enclose_the_turned_and_scaled_shapes_at_the_object_depth()
    {
        Assert.Equal(new Vector3(2f, 2f, 0f), circle.Bounds.Size);
        var b = box.Bounds;
        // Compared with a tolerance, since the 90° turn goes through floating-point arithmetic.
        Assert.True(Vector3.Distance(new Vector3(10f, 0.5f, 0f), b.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), b.Size) < 1e-5f);
        Assert.Equal(new Vector3(21f, 1f, 0f), triangle.Bounds.Center);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_filtered_triggers_are_not_found()
    {
        circle.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        circle.Enabled = true;
        // The collider is enabled again by now, so only the inactive object can hide it.
        circle.GameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        circle.GameObject.SetActive(true);
        circle.IsTrigger = true;
        // The trigger is on the point but filtered out by this switch; turning it back on brings
        // the same collider back.
        Physics2D.QueriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Physics2D.QueriesHitTriggers = true;
        Assert.Same(circle, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.True(circle.OverlapPoint(Vector2.Zero)); // the shape test itself works on any collider
    }

    [Fact]
    public void Picking_lists_every_collider_under_a_point_nearest_first()
    {
        var front = new GameObject("front");
        // A lower z counts as nearer here, so this object is listed before the circle at z 0.
        front.Transform.Position = new Vector3(0f, 0f, -1f);
        front.AddComponent<BoxCollider2D>().IsTrigger = true;
        var hits = new List<Collider2D>();
        Physics2D.QueriesHitTriggers = false;
        // Both are found although one is a trigger and the trigger switch is off: picking does not
        // follow that filter.
        Assert.Equal(2, Physics2D.GetCollidersAtPoint(Vector2.Zero, hits));
        Assert.Equal(new[] { "front", "circle" }, hits.Select(h => h.Name));
    }
}

[Collection("Engine")]
public sealed class BodyTests
{
    public BodyTests() => Runtime.Reset();

    /// <summary>
    /// Creates a body at the default position, so a final position is also the distance moved.
    /// </summary>
    private static PhysicsBody2D Body(BodyType2D type, Vector2 velocity, float gravityScale = 1f)
    {
        var go = new GameObject("body");
        var body = go.AddComponent<PhysicsBody2D>();
        body.BodyType = type;
        body.Velocity = velocity;
        body.GravityScale = gravityScale;
        return body;
    }

    [Fact]
    public void Dynamic_bodies_fall_by_gravity_scale_and_kinematic_ones_keep_their_velocity()
    {
        var falling = Body(BodyType2D.Dynamic, new Vector2(3f, 0f));
        var floating = Body(BodyType2D.Dynamic, new Vector2(3f, 0f), gravityScale: 0f);
        var kinematic = Body(BodyType2D.Kinematic, new Vector2(0f, 2f));
        var fixedBody = Body(BodyType2D.Static, new Vector2(5f, 5f));
        Physics2D.Gravity = new Vector2(0f, -10f);

        for (var i = 0; i < 30; i++) Runtime.Step();

        // Semi-implicit steps of 1/30 s: y = -10 × dt² × (1 + 2 + … + 30).
        Assert.Equal(3f, falling.Position.X, 3);
        // This is -5.167, not the -5 of the exact formula, because velocity is updated before
        // position in each step. Changing that order would break this value.
        Assert.Equal(-10f / 900f * 465f, falling.Position.Y, 3);
        Assert.Equal(-10f, falling.Velocity.Y, 4);
        Assert.Equal(3f, floating.Position.X, 4);
        Assert.Equal(0f, floating.Position.Y);
        Assert.Equal(2f, kinematic.Position.Y, 4);
        // A static body ignores the velocity it was given.
        Assert.Equal(Vector2.Zero, fixedBody.Position);
    }

    [Fact]
    public void Angular_velocity_turns_unless_rotation_is_frozen_and_time_scale_applies()
    {
        var spinning = Body(BodyType2D.Kinematic, Vector2.Zero);
        spinning.AngularVelocity = 90f;
        var frozen = Body(BodyType2D.Kinematic, Vector2.Zero);
        frozen.AngularVelocity = 90f;
        frozen.FreezeRotation = true;
        var mover = Body(BodyType2D.Kinematic, new Vector2(1f, 0f));
        // 30 steps are one second of real time but only 0.5 s of scaled time, hence 45° from 90°
        // per second and 0.5 units from speed 1.
        Time.TimeScale = 0.5f;

        for (var i = 0; i < 30; i++) Runtime.Step();

        Assert.Equal(45f, spinning.Rotation, 2);
        Assert.Equal(0f, frozen.Rotation);
        // Freezing also makes the angular velocity read as zero, though 90 was assigned before it.
        Assert.Equal(0f, frozen.AngularVelocity);
        Assert.Equal(0.5f, mover.Position.X, 4);
    }

    [Fact]
    public void Impulses_forces_and_moves_apply_on_the_next_step()
    {
        var body = Body(BodyType2D.Dynamic, Vector2.Zero, gravityScale: 0f);
        body.Mass = 2f;
        body.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        // An impulse is divided by the mass and changes the velocity at once, without a step: 4 /
        // 2 = 2.
        Assert.Equal(new Vector2(2f, 0f), body.Velocity);
        body.AddForce(new Vector2(0f, 60f));
        body.MovePosition(new Vector2(5f, 5f));
        Physics2D.Simulate(0.1f);
        // The plain force acts over the step: 60 / 2 × 0.1 = 3 on y.
        Assert.Equal(new Vector2(2f, 3f), body.Velocity);
        // The move to (5, 5) comes first and the new velocity is then added for 0.1 s, giving 5 +
        // 0.2 and 5 + 0.3.
        Assert.Equal(5.2f, body.Position.X, 4);
        Assert.Equal(5.3f, body.Position.Y, 4);
        Physics2D.Simulate(0.1f);
        Assert.Equal(new Vector2(2f, 3f), body.Velocity); // the force lasted one step
    }

    [Fact]
    public void A_disabled_body_does_not_move()
    {
        var body = Body(BodyType2D.Kinematic, new Vector2(1f, 0f));
        body.Enabled = false;
        for (var i = 0; i < 10; i++) Runtime.Step();
        Assert.Equal(Vector2.Zero, body.Position);
    }
}

[Collection("Engine")]
public sealed class PickingTests
{
    public PickingTests() => Runtime.Reset();

    [Fact]
    public void Box_colliders_are_hit_by_rays_and_mesh_and_navigation_stand_ins_report_nothing()
    {
        var go = new GameObject("button");
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        // The unit box becomes 2 wide, covering -1..1 on x and y and 4..6 on z.
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        new GameObject("terrain").AddComponent<MeshCollider>();

        // Written with Engine because plain Physics would mean this test namespace. The terrain
        // object lies at the origin, before the button, yet the ray reports the box.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, 0.5f, -10f), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        // From z -10 to the near face at z 4.
        Assert.Equal(14f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), hit.Normal) < 1e-5f);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.5f, 0f, -10f), Vector3.UnitZ, out _));
        // The ray is aimed at the box but ends after 10 units, short of the face at 14.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out _, maxDistance: 10f));

        // The area index is shifted into a bit mask. On failure the result stays empty rather than
        // echoing the point asked for.
        Assert.False(NavMesh.SamplePosition(new Vector3(1f, 2f, 3f), out var nav, 100f, 1 << NavMesh.GetAreaFromName("Walkable")));
        Assert.False(nav.Hit);
        Assert.Equal(Vector3.Zero, nav.Position);
    }
}

/*
 * Checks that removing a renderer leaves the slot table packed, with the last renderer moved into
 * the gap along with all its data. The test reads the private slot array by reflection, fills the
 * last slot with sample values, switches off an earlier renderer, then compares the slots field by
 * field.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Rendering;

/// <summary>The table of renderers the render walk reads: what a removal leaves in it.</summary>
[Collection("Engine")]
public sealed class DrawingTableTests : RenderTest
{
    /// <summary>
    /// Found by reflection, so a field added to the slot later is compared too.
    /// </summary>
    private static readonly FieldInfo[] SlotFields =
        typeof(RenderSlots.Slot).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>
    /// This is the live array, not a copy: an element written through it changes the table itself.
    /// </summary>
    private static RenderSlots.Slot[] Slots() =>
        (RenderSlots.Slot[])typeof(RenderSlots).GetField("slots", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    // A value of each field's type that no fresh slot holds; a field of another type fails here, to be given one.
    private static object Sample(Type type, int k) => type switch
    {
        _ when type == typeof(int) => 1000 + k,
        _ when type == typeof(bool) => true,
        _ when type == typeof(Vector2) => new Vector2(k, -k - 0.5f),
        _ when type == typeof(Bounds) => new Bounds(new Vector3(k, 2f * k, 3f), new Vector3(1f, k, 0.25f)),
        _ when type == typeof(Transform) => new GameObject("held" + k).Transform,
        _ when type == typeof(Sprite) => RuntimeHelpers.GetUninitializedObject(typeof(Sprite)),
        _ => throw new InvalidOperationException($"no sample value for a slot field of type {type.Name}"),
    };

    [Fact]
    public void A_removal_moves_the_last_renderer_with_every_field_of_its_slot()
    {
        var gone = MakeSprite("gone", Vector3.Zero);
        var stays = MakeSprite("stays", Vector3.Zero);
        var last = MakeSprite("last", Vector3.Zero);
        var at = last.registryIndex;
        // Boxed on purpose: SetValue on a struct writes into the box, so the filled slot must be
        // stored back into the array afterwards.
        object filled = Slots()[at];
        var k = 0;
        foreach (var f in SlotFields) f.SetValue(filled, Sample(f.FieldType, k++));
        Slots()[at] = (RenderSlots.Slot)filled;
        // Read before the removal, which sets the index to -1.
        var gap = gone.registryIndex;

        gone.Enabled = false;

        Assert.Equal(gap, last.registryIndex);
        Assert.Same(last, RenderSlots.RendererAt(gap));
        object moved = Slots()[gap];
        Assert.All(SlotFields, f => Assert.Equal(f.GetValue(filled), f.GetValue(moved)));
        // Count has already dropped by one here, so it indexes the place the last renderer left.
        Assert.Equal(default(RenderSlots.Slot), Slots()[RenderSlots.Count]);
        Assert.Equal(-1, gone.registryIndex);
        Assert.Same(stays, RenderSlots.RendererAt(stays.registryIndex));
    }
}

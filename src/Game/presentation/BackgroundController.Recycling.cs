using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

// The background's recycling as the camera moves, and the geometry its placement rules rest on.
public partial class BackgroundController
{
    // ---------------- recycling ----------------

    private void CheckPropsDistanceFromCamera()
    {
        foreach (var piece in propsList) CheckPropsDistanceFromGameView(piece);
    }

    private void CheckPropsDistanceFromGameView(PropObj piece)
    {
        if (!IsAlive(piece.prop) || mainCam == null) return;
        var t = piece.prop!.Transform;
        var p = t.Position;
        var x = RecycledPropX(p.X, CameraX, HalfWidth(p.Z), currentCollection!.xDistanceFromCam, WidthOf(piece));
        if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
    }

    private void CheckRepeatableObjectDist()
    {
        foreach (var piece in repeatableObjList) CheckRepeatableObjectsDistance(piece);
    }

    private void CheckRepeatableObjectsDistance(PropObj piece)
    {
        if (!IsAlive(piece.prop) || mainCam == null) return;
        var t = piece.prop!.Transform;
        var p = t.Position;
        var x = RecycledTileX(p.X, CameraX, HalfWidth(p.Z), WidthOf(piece));
        if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
    }

    private System.Collections.IEnumerator CheckBgPropLayerDistance()
    {
        while (true)
        {
            yield return layerWait;
            if (mainCam == null) continue;
            foreach (var piece in backgroundPropLayersList)
            {
                if (!IsAlive(piece.prop)) continue;
                var t = piece.prop!.Transform;
                var p = t.Position;
                var x = RecycledLayerPropX(p.X, CameraX, HalfWidth(p.Z), WidthOf(piece));
                if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
            }
        }
    }

    /// <summary>A prop or cloud more than 2D behind one edge of the view moves just past the other edge.</summary>
    public static float RecycledPropX(float x, float camX, float halfWidth, float span, float width)
    {
        if (camX + halfWidth - x >= 2f * span) return camX + halfWidth + width;
        if (camX - halfWidth - x <= -2f * span) return camX - halfWidth - width;
        return x;
    }

    /// <summary>A tile two widths behind the view jumps three widths ahead.</summary>
    public static float RecycledTileX(float x, float camX, float halfWidth, float width)
    {
        if (camX + halfWidth - x >= 2f * width) return x + 3f * width;
        if (camX - halfWidth - x <= -2f * width) return x - 3f * width;
        return x;
    }

    /// <summary>A layer prop three view widths behind moves just past the other edge.</summary>
    public static float RecycledLayerPropX(float x, float camX, float halfWidth, float width)
    {
        if (camX + halfWidth - x >= 3f * 2f * halfWidth) return camX + halfWidth + width;
        if (camX - halfWidth - x <= -3f * 2f * halfWidth) return camX - halfWidth - width;
        return x;
    }

    // The sea eases toward the player after every frame.
    protected override void LateUpdate()
    {
        if (!scheduleUpdate || waterTransform == null || playerTransform == null) return;
        var p = waterTransform.Position;
        p.X += Time.DeltaTime * (playerTransform.Position.X - p.X) * WaterFollowRate;
        waterTransform.Position = p;
    }

    // ---------------- maths ----------------

    /// <summary>The visible width at depth z from a camera at depth cameraZ (with aspect 1, the visible height).</summary>
    public static float VisibleWidth(float z, float cameraZ, float fieldOfView, float aspect) =>
        (z - cameraZ) * 2f * MathF.Tan(fieldOfView * MathF.PI / 360f) * aspect;

    /// <summary>The height of the water surface at depth z, between its near and far edge.</summary>
    public static float NearPropY(float z, Vector3 start, Vector3 end) =>
        start.Y - (z - start.Z) / (end.Z - start.Z) * (start.Y - end.Y);

    /// <summary>A near prop's scale by its depth within the near range.</summary>
    public static float NearPropScale(float z, float minZ, float maxZ, float minScale, float maxScale) =>
        minScale + (z - minZ) / (maxZ - minZ) * (maxScale - minScale);

    /// <summary>The range of the step between two props of a row of n over the span 2D.</summary>
    public static (float Min, float Max) PropStep(float d, int n) => (2f * d / (4f * n), 2f * d / (0.5f * n));

    /// <summary>The step after a near cloud with r clouds still to place (r = 0 divides by zero; the step is unused).</summary>
    public static (float Min, float Max) CloudStep(float d, float x, int r) => ((d - x) / (2f * r), (d - x) / r);

    public static (float Min, float Max) FarCloudStep(float d, float x, int r) => ((d - x) / (2f * r), 2f * (d - x) / r);

    /// <summary>The step after a layer prop with r props still to place.</summary>
    public static (float Min, float Max) LayerStep(float w, float x, int r) => ((1.5f * w - x) / (3f * r), (1.5f * w - x) / r);

    // A draw in the range; a range that came from a zero remainder is never used, so nothing is drawn.
    private float Draw((float Min, float Max) range) =>
        float.IsFinite(range.Min) && float.IsFinite(range.Max) ? Random.Range(range.Min, range.Max) : 0f;

    private float RandomSign() => Random.Range(0, 2) == 0 ? -1f : 1f;

    private float FieldOfView => mainCam != null ? mainCam.FieldOfView : PresentationScenePart.CameraFieldOfView;

    private float Aspect => mainCam != null ? mainCam.Aspect : 16f / 9f;

    private float CameraZ => mainCam != null ? mainCam.Transform.Position.Z : cameraPosition;

    private float CameraX => mainCam != null ? mainCam.Transform.Position.X : 0f;

    private float HalfWidth(float z) => VisibleWidth(z, CameraZ, FieldOfView, Aspect) / 2f;

    private PropObj Place(GameObject template, Vector3 position)
    {
        var go = Instantiate(template, Transform, false);
        go.SetActive(true);
        go.Transform.Position = position;
        return new PropObj { prop = go, spriteRenderer = SpriteOf(go) };
    }

    private static void Paint(PropObj piece, Color? tint, string layer, int? order)
    {
        var sprite = piece.spriteRenderer;
        if (sprite == null) return;
        if (tint is { } t) sprite.Color = t;
        sprite.SortingLayerName = layer;
        if (order is { } o) sprite.SortingOrder = o;
    }

    /// <summary>The piece's sprite: its first child's, else its own.</summary>
    private static SpriteRenderer? SpriteOf(GameObject go)
    {
        var t = go.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GetComponent<SpriteRenderer>() is { } child) return child;
        return go.GetComponent<SpriteRenderer>() ?? go.GetComponentInChildren<SpriteRenderer>(true);
    }

    private static float WidthOf(PropObj piece) => piece.spriteRenderer != null ? piece.spriteRenderer.Bounds.Size.X : 0f;
}

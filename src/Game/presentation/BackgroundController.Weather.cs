/*
 * Builds the weather pieces once while the scenery is set up, then leaves two routines running:
 * one recycles the smoke, the other throws the lightning. SpawnBackground calls the three Create
 * methods after currentCollection is set, and starts GenerateLightning once the bolt's skeleton is
 * known. A missing template leaves its own piece out and the rest still builds. Smoke pieces go
 * into smokeList, which CheckSmokeDistance walks after each wait. Random numbers come from the
 * controller's own source, so the order and number of draws here also shape the scenery built
 * later.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

// The weather of the background: god rays across the play field, two rows of drifting smoke, the rain sheet on
// the camera and a lightning strike every few seconds.
public partial class BackgroundController
{
    /// <summary>God rays: width scale range, height scale, whole-degree tilt range (upper bound exclusive).</summary>
    public const float GodrayMinWidth = 1.5f;
    public const float GodrayMaxWidth = 2.5f;
    public const float GodrayHeight = 30f;
    public const int GodrayMinTilt = 30;
    public const int GodrayMaxTilt = 60;

    /// <summary>One smoke row: depth, pieces, height, base scale, animation speed base and spread, sorting orders, x step after a piece.</summary>
    public readonly record struct SmokeRow(float Depth, int Count, float Y, float Scale, float SpeedBase, float SpeedSpread, int[] Orders, float Step);

    public static readonly SmokeRow NearSmoke = new(41.25f, 2, -11.6f, 6f, 0.06f, 0.04f, [12, 13], 20f);
    public static readonly SmokeRow FarSmoke = new(87.5f, 3, -24f, 17f, 0.01f, 0.01f, [3, 4, 3], 60f);
    public const string SmokeLayer = "BgMountains";
    public const string SmokeRoutine = nameof(CheckSmokeDistance);

    /// <summary>The rain sheet hangs this far in front of the camera.</summary>
    public const float RainDistance = 1f;

    /// <summary>Lightning: whole seconds between strikes (upper bound exclusive), the bolt's depth below 0 and its tilt.</summary>
    public const int LightningMinWait = 5;
    public const int LightningMaxWait = 10;
    public const float BoltMinDrop = 4f;
    public const float BoltMaxDrop = 5f;
    public const int BoltMaxTilt = 45;
    public const string BoltAnimation = "bgBolt1";
    public const string LightningSound = "lightning";

    /// <summary>
    /// One wait object serves all strikes; GenerateLightning rewrites its Seconds before each
    /// yield.
    /// </summary>
    private readonly WaitSeconds lightningWait = new(LightningMinWait);

    private void CreateGodRays()
    {
        var c = currentCollection!;
        var g = c.numberOfGodrays;
        if (c.godrayTemplate == null || g <= 0) return;
        float l = Globals.LEFTBOUNDARY, r = Globals.RIGHTBOUNDARY;
        // The first ray stands within half an even share of the field from its left edge: for a
        // field from 0 to 80 and 4 rays, between 0 and 10.
        var x = l + Random.Range(0f, (r - l) / (2f * g));
        for (var placed = 0; placed < g; placed++)
        {
            var ray = Instantiate(c.godrayTemplate, Transform, false);
            ray.SetActive(true);
            ray.Transform.Position = new Vector3(x, 0f, 0f);
            ray.Transform.LocalScale = new Vector3(Random.Range(GodrayMinWidth, GodrayMaxWidth), GodrayHeight, 1f);
            ray.Transform.ZRotation = Random.Range(GodrayMinTilt, GodrayMaxTilt);
            // The pair given to Draw runs from half to the whole of an even share of the width
            // still free. With r at 80, x at 8 and 3 rays left, that is 12 to 24. The x reached
            // after the last ray is not read.
            var left = g - 1 - placed;
            x += Draw(((r - x) / (2f * left), (r - x) / left));
        }
    }

    private void CreateSmoke()
    {
        var c = currentCollection!;
        if (!c.allowSmoke || c.smokeTemplate == null) return;
        foreach (var row in new[] { NearSmoke, FarSmoke })
        {
            var w = VisibleWidth(row.Depth, CameraZ, FieldOfView, Aspect);
            var x = -w;
            for (var k = 0; k < row.Count; k++)
            {
                var n = row.Count - k;
                // The piece lands in the first of n equal parts of the stretch from x to w, n
                // counting this piece and those still to come. Afterwards x moves on by the row's
                // fixed Step, whatever px was.
                var px = Random.Range(x, x + (w - x) / n);
                var go = Instantiate(c.smokeTemplate, Transform, false);
                go.SetActive(true);
                go.Transform.Position = new Vector3(px, row.Y, row.Depth);
                // Adds up to half the base scale: 6 to 9 in the near row, 17 to 25.5 in the far
                // one.
                var s = row.Scale + row.Scale * Random.Range(0f, 0.5f);
                go.Transform.LocalScale = new Vector3(s, s, 1f);
                var skeleton = go.GetComponent<AnimatedSkeleton>();
                if (skeleton != null) skeleton.TimeScale = row.SpeedBase + row.SpeedSpread * Random.Value;
                var renderer = go.GetComponent<SkeletonRenderer>();
                if (renderer != null)
                {
                    renderer.SortingLayerName = SmokeLayer;
                    renderer.SortingOrder = row.Orders[k % row.Orders.Length];
                }
                smokeList.Add(go.Transform);
                x += row.Step;
            }
        }
        StartRoutine(SmokeRoutine, CheckSmokeDistance());
    }

    private IEnumerator CheckSmokeDistance()
    {
        while (true)
        {
            // Waiting comes first so that the continue below cannot spin without a pause. The
            // yield is outside the foreach, so smokeList may change between passes without
            // breaking the enumeration.
            yield return smokeWait;
            if (mainCam == null) continue;
            foreach (var t in smokeList)
            {
                if (t == null) continue;
                var p = t.Position;
                var x = RecycledSmokeX(p.X, CameraX, VisibleWidth(p.Z, CameraZ, FieldOfView, Aspect));
                if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
            }
        }
    }

    /// <summary>A smoke piece two view widths behind the camera jumps to three quarters of a width beyond it.</summary>
    public static float RecycledSmokeX(float x, float camX, float width)
    {
        // Both tests measure from the opposite edge of the view, so the jump comes at 1.5 widths
        // from its centre. With camX 0 and width 40, an x of -60 becomes 30 while -59 stays; 30 is
        // past the view's edge at 20.
        if (camX + width / 2f - x >= 2f * width) return camX + 0.75f * width;
        if (camX - width / 2f - x <= -2f * width) return camX - 0.75f * width;
        return x;
    }

    private void CreateRain()
    {
        if (backgroundType != (int)BackgroundType.Rain) return;
        if (rainTemplate == null || mainCam == null)
        {
            Log.Error("BackgroundController: the rain background has no rain sheet or no camera; it rains nowhere");
            return;
        }
        var rain = Instantiate(rainTemplate, Transform, false);
        rain.SetActive(true);
        var cam = mainCam.Transform;
        rain.Transform.Position = cam.Position + new Vector3(0f, 0f, RainDistance);
        var sprite = SpriteOf(rain);
        var size = sprite?.Sprite?.Size ?? Vector2.One;
        var scale = rain.Transform.LocalScale;
        var w = VisibleWidth(RainDistance, 0f, FieldOfView, Aspect);
        // An aspect of 1 makes the width calculation give the view's height.
        var h = VisibleWidth(RainDistance, 0f, FieldOfView, 1f);
        // The template's own scale stays in as a factor on top of the fit to the view.
        rain.Transform.LocalScale = new Vector3(w / size.X * scale.X, h / size.Y * scale.Y, scale.Z);
        rain.Transform.SetParent(cam, true);
    }

    private IEnumerator GenerateLightning()
    {
        while (true)
        {
            lightningWait.Seconds = Random.Range(LightningMinWait, LightningMaxWait);
            yield return lightningWait;
            var bolt = lightningSkeletonAnimation;
            // Without a bolt or a camera the routine ends for good; nothing here starts it again.
            if (bolt == null || mainCam == null) yield break;
            var cam = mainCam.Transform.Position;
            // Width of the view at depth 0 for a camera at negative Z; dividing by 360 halves the
            // angle while turning degrees into radians. Z -10, 60 degrees and aspect 1.6 give
            // about 18.5, so u lies within 9.2 of the camera.
            var w = -2f * cam.Z * MathF.Tan(FieldOfView * MathF.PI / 360f) * Aspect;
            var u = Random.Range(-w / 2f, w / 2f);
            var t = bolt.Transform;
            t.Position = new Vector3(cam.X + u, -Random.Range(BoltMinDrop, BoltMaxDrop), 0f);
            t.ZRotation = BoltTilt(u, Random.Range(0, BoltMaxTilt));
            var audio = AudioManager.instance;
            if (audio != null) audio.PlaySound(AudioType.Menu, LightningSound, 1f);
            bolt.SetAnimation(0, BoltAnimation, false);
        }
    }

    /// <summary>The bolt's tilt: the sign of its offset from the camera (0 counts as positive) times the drawn degrees.</summary>
    public static float BoltTilt(float u, int degrees) => (u < 0f ? -1f : 1f) * degrees;
}

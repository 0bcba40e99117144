/*
 * Builds one repeatable scene on a headless backend, steps the engine through it and prints what a
 * frame costs in time and allocated bytes. Run registers the looks and skeleton data first, then
 * creates the camera and objects that refer to them by name, warms up, measures and reports. The
 * nested Flyer component moves sprites, skeletons and trails inside Runtime.Step, so the draw list
 * is built from changed positions in each measured frame. Run's result is an exit code that is
 * nonzero when no draw items were counted, so an empty scene cannot pass as a fast one.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

/// <summary>
/// The drawing model under a battle-sized crowd: 2,000 sprites (looks, textured, sliced) moving
/// across several sorting layers and depths, 50 skeletons animating, a few world texts and trails,
/// seen by a perspective camera. The render phase builds and sorts the draw list every frame.
/// </summary>
internal static class SpriteBench
{
    private const int Sprites = 2000;
    private const int Skeletons = 50;
    private const int WarmupFrames = 120;
    /// <summary>
    /// Kept even because the median below averages the two middle entries, here indexes 299 and
    /// 300; an odd count would have a single middle entry.
    /// </summary>
    private const int MeasuredFrames = 600;

    /// <summary>
    /// The keys under "looks" are looked up by name, both by the GetSprite calls in Run and by the
    /// "look" entries of the skeleton's attachments, so a rename has to be made in all of those
    /// places.
    /// </summary>
    private const string LooksJson = """
    {
      "looks": {
        "bench_craft": { "size": [1.2, 0.6], "shapes": [
          { "type": "ellipse", "center": [0, 0], "radii": [0.6, 0.2], "fill": { "linear": ["#A03010", "#FF9040"] }, "outline": "#401000", "width": 0.03 },
          { "type": "polygon", "points": [[-0.2, -0.05], [0.2, -0.05], [0.0, -0.3], [-0.3, -0.3]], "fill": "#C04010" },
          { "type": "circle", "center": [0.1, 0.15], "radius": 0.12, "fill": "#909090" } ] },
        "bench_bullet": { "size": [0.3, 0.12], "shapes": [ { "type": "ellipse", "center": [0, 0], "radii": [0.15, 0.06], "fill": { "radial": ["#FFFFFF", "#FFA000"] } } ] },
        "bench_part": { "size": [0.5, 0.5], "shapes": [ { "type": "rect", "center": [0, 0], "size": [0.5, 0.5], "corner": 0.1, "fill": "#60A040" } ] }
      }
    }
    """;

    /// <summary>
    /// The arm and body tracks end on the values they start from (arm rotation 0, 40, 0), so a
    /// repeat of "idle" has no jump. The "hit" slot holds a box attachment, which names no look,
    /// and the event at 0.5 adds event work to the animation.
    /// </summary>
    private const string SkeletonJson = """
    {
      "name": "bench_skeleton",
      "bones": [ { "name": "root" }, { "name": "body", "parent": "root" }, { "name": "arm", "parent": "body", "x": 0.4, "rotation": 20 },
                 { "name": "hand", "parent": "arm", "x": 0.4 } ],
      "slots": [ { "name": "body", "bone": "body", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" },
                 { "name": "hand", "bone": "hand", "attachment": "hand" }, { "name": "hit", "bone": "body", "attachment": "hit" } ],
      "skins": { "default": {
        "body": { "body": { "look": "bench_part", "width": 1, "height": 0.8 } },
        "arm": { "arm": { "look": "bench_part", "width": 0.5, "height": 0.15 } },
        "hand": { "hand": { "look": "bench_bullet" } },
        "hit": { "hit": { "type": "box", "vertices": [ -0.5, -0.4, 0.5, -0.4, 0.5, 0.4, -0.5, 0.4 ] } } } },
      "animations": {
        "idle": { "duration": 1, "bones": {
          "arm": { "rotate": [ [0, 0], [0.5, 40], [1, 0] ] },
          "body": { "translate": [ [0, 0, 0], [0.5, 0, 0.2], [1, 0, 0] ] } },
          "events": [ { "time": 0.5, "name": "step" } ] }
      }
    }
    """;

    public static int Run()
    {
        // The components case may already have run in this process, so the engine is reset before
        // it is initialised again for this scene.
        Runtime.Reset();
        Runtime.Initialize(new HeadlessBackend());
        Screen.SetSize(1334, 750);
        Looks.Load(LooksJson, "bench looks");
        SkeletonLibrary.LoadJson(SkeletonJson, "bench skeleton");

        var camGo = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -14);
        camGo.AddComponent<Camera>().FieldOfView = 60f;

        var tex = new Texture2D(32, 32) { Name = "bench texture" };
        tex.Apply();
        var textured = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64f, new Vector4(8, 8, 8, 8));
        var craft = Looks.GetSprite("bench_craft");
        var bullet = Looks.GetSprite("bench_bullet");
        string[] layers = { "Props", "Default", "Player", "Enemies", "PlayerBullet", "EnemyBullet" };
        // The fixed seed gives the same scene on each run, which keeps results comparable. Adding,
        // removing or reordering a Range call shifts the values of everything created after it.
        var rnd = new RandomSource(11);
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject("sprite");
            go.Transform.Position = new Vector3(rnd.Range(-12f, 12f), rnd.Range(-7f, 7f), rnd.Range(-1f, 6f));
            go.Transform.ZRotation = rnd.Range(0f, 360f);
            var sr = go.AddComponent<SpriteRenderer>();
            // Over four sprites this gives one craft, one textured and two bullets, so 500, 500
            // and 1,000 in total.
            sr.Sprite = (i % 4) switch { 0 => craft, 1 => textured, _ => bullet };
            // An index with i % 20 == 1 also has i % 4 == 1, so the 100 sliced sprites all use the
            // textured sprite, the one created with an 8-pixel border.
            if (i % 20 == 1)
            {
                sr.DrawMode = SpriteDrawMode.Sliced;
                sr.Size = new Vector2(2f, 0.3f);
            }
            // Layer and order cycle with lengths 6 and 9, giving 18 different pairs; sprite 10,
            // for example, gets "PlayerBullet" with order 1. Neighbouring indexes land in
            // different layers, so creation order is not draw order.
            sr.SortingLayerName = layers[i % layers.Length];
            sr.SortingOrder = i % 9;
            go.AddComponent<Flyer>().Velocity = new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), 0f);
        }
        for (var i = 0; i < Skeletons; i++)
        {
            var go = new GameObject("skeleton");
            // The object stays inactive until its data name, first animation, renderer and mover
            // are set, so it becomes active only once fully configured.
            go.SetActive(false);
            go.Transform.Position = new Vector3(rnd.Range(-10f, 10f), rnd.Range(-6f, 6f), 0f);
            var sk = go.AddComponent<AnimatedSkeleton>();
            sk.DataName = "bench_skeleton";
            sk.InitialAnimation = "idle";
            go.AddComponent<SkeletonRenderer>().SortingLayerName = "Enemies";
            go.AddComponent<Flyer>().Velocity = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), 0f);
            go.SetActive(true);
        }
        for (var i = 0; i < 10; i++)
        {
            var go = new GameObject("text");
            go.Transform.Position = new Vector3(-8 + i * 1.6f, 5f, 0f);
            var t = go.AddComponent<WorldText>();
            t.Text = $"<color=#FFD000>+{100 + i}</color>";
            var trail = new GameObject("trail");
            trail.AddComponent<TrailRenderer>().Time = 0.5f;
            trail.AddComponent<Flyer>().Velocity = new Vector3(4f, 1f + i * 0.2f, 0f);
        }

        // First-use costs such as JIT compilation and growing buffers fall in these frames, before
        // the baselines are read.
        for (var i = 0; i < WarmupFrames; i++) Runtime.Step();
        var frameMs = new double[MeasuredFrames];
        // Read after frameMs is allocated, so the array is not counted. The counter covers this
        // thread only; work the engine did on another thread would not show up in it.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        var drawn = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Runtime.Step();
            frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Read after the frame's time is stored, so counting adds nothing to the timing. Only
            // pass 0 is counted, and a frame without passes adds zero.
            drawn += RenderPipeline.Frame.PassCount > 0 ? RenderPipeline.Frame.Pass(0).Count : 0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        // Sorting loses the frame order but lets the median and the 90th percentile (index 540 of
        // 600) be read by position.
        Array.Sort(frameMs);
        var median = (frameMs[MeasuredFrames / 2 - 1] + frameMs[MeasuredFrames / 2]) / 2;
        Console.WriteLine($"scene: {Sprites} sprites, {Skeletons} skeletons, 10 texts and 10 trails; {MeasuredFrames} frames after {WarmupFrames} warm-up; "
            + $"{drawn / (double)MeasuredFrames:F0} draw items per frame on average");
        Console.WriteLine($"median frame cost: {median:F3} ms (90th percentile {frameMs[MeasuredFrames * 9 / 10]:F3} ms)");
        Console.WriteLine($"allocated per frame: {allocated / (double)MeasuredFrames:F1} bytes ({allocated} bytes in {MeasuredFrames} frames, {collections} gen-0 collections)");
        return drawn > 0 ? 0 : 1;
    }

    /// <summary>Flies its object and wraps it around a box so the crowd stays on screen.</summary>
    private sealed class Flyer : Behaviour
    {
        public Vector3 Velocity;

        protected override void Update()
        {
            var p = Transform.Position + Velocity * Time.DeltaTime;
            // Shifting by the full box width keeps the overshoot: 12.05 becomes -11.95. One shift
            // is enough while a frame's movement stays below the box size of 24 by 14.
            if (p.X > 12f) p.X -= 24f;
            if (p.X < -12f) p.X += 24f;
            if (p.Y > 7f) p.Y -= 14f;
            if (p.Y < -7f) p.Y += 14f;
            Transform.Position = p;
            Transform.Rotate(Time.DeltaTime * 30f);
        }
    }
}

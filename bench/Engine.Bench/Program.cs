using System.Diagnostics;
using System.Numerics;
using Engine;
using R3;

// Headless frame benchmarks. "components": a crowded scene of frame-stepped components, running
// tweens and a few reactive timers. "sprites": 2,000 moving sprites, 50 animating skeletons and a few
// texts and trails drawn by a perspective camera (the frame's draw list is built every frame).
// Each prints the median cost of a frame and the bytes allocated per frame once warm.
// Usage: Engine.Bench [components|sprites|all] (all by default).

var which = args.Length > 0 ? args[0] : "all";
if (which is not ("all" or "components" or "sprites"))
{
    Console.Error.WriteLine($"unknown bench case '{which}' (components, sprites or all)");
    return 2;
}
var result = 0;
if (which is "all" or "components") result |= RunComponents();
if (which is "all" or "sprites") result |= SpriteBench.Run();
return result;

static int RunComponents()
{
const int Components = 5000;
const int Tweens = 500;
const int WarmupFrames = 120;
const int MeasuredFrames = 600;

Log.ConsoleLevel = LogLevel.Warning;
Runtime.Initialize(new HeadlessBackend());

var root = new GameObject("bench");
var movers = new Transform[Components];
for (var i = 0; i < Components; i++)
{
    var go = new GameObject($"mover {i}");
    go.Transform.SetParent(root.Transform, false);
    var drifter = go.AddComponent<Drifter>();
    drifter.Velocity = new Vector3(MathF.Cos(i), MathF.Sin(i), 0f);
    movers[i] = go.Transform;
}

// Infinite yoyo loops of every kind the battle uses most, on objects of their own.
var gauges = new Gauge[Tweens / 5];
for (var i = 0; i < Tweens; i++)
{
    var t = movers[i * (Components / Tweens)];
    var duration = 0.5f + (i % 7) * 0.1f;
    switch (i % 5)
    {
        case 0:
            t.TweenLocalMoveY(2f, duration).SetLoops(-1, LoopMode.Yoyo).SetEase(Ease.InOutSine);
            break;
        case 1:
            t.TweenScale(1.5f, duration).SetLoops(-1, LoopMode.Yoyo);
            break;
        case 2:
            t.TweenLocalRotateZ(170f, duration).SetLoops(-1, LoopMode.Yoyo).SetEase(Ease.Linear);
            break;
        case 3:
            Tween.Sequence()
                .Append(t.TweenLocalMoveX(1f, duration).SetRelative())
                .AppendInterval(0.1f)
                .SetLoops(-1, LoopMode.Yoyo);
            break;
        default:
        {
            var gauge = gauges[i / 5] = new Gauge();
            Tween.To(gauge, static g => g.Value, static (g, v) => g.Value = v, 1f, duration).SetLoops(-1, LoopMode.Yoyo).SetTarget(gauge);
            break;
        }
    }
}

// A few reactive timers and frame streams, as a screen would have.
var ticks = 0;
for (var i = 0; i < 20; i++)
{
    GameObservable.Interval(0.25f).Subscribe(_ => ticks++);
    Observable.EveryUpdate().Subscribe(_ => ticks++);
}

for (var i = 0; i < WarmupFrames; i++) Runtime.Step();

var frameMs = new double[MeasuredFrames];
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var collectionsBefore = GC.CollectionCount(0);
for (var i = 0; i < MeasuredFrames; i++)
{
    var start = Stopwatch.GetTimestamp();
    Runtime.Step();
    frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
var collections = GC.CollectionCount(0) - collectionsBefore;

Array.Sort(frameMs);
var median = (frameMs[MeasuredFrames / 2 - 1] + frameMs[MeasuredFrames / 2]) / 2;
Console.WriteLine($"scene: {Components} components, {Tween.ActiveCount} tweens ({Tweens} loops), 40 reactive streams; {MeasuredFrames} frames after {WarmupFrames} warm-up");
Console.WriteLine($"median frame cost: {median:F3} ms (90th percentile {frameMs[MeasuredFrames * 9 / 10]:F3} ms)");
Console.WriteLine($"allocated per frame: {allocated / (double)MeasuredFrames:F1} bytes ({allocated} bytes in {MeasuredFrames} frames, {collections} gen-0 collections)");
GC.KeepAlive(gauges);
return ticks > 0 ? 0 : 1;
}

/// <summary>A component with a frame step that drifts its object back and forth.</summary>
internal sealed class Drifter : Behaviour
{
    public Vector3 Velocity;
    private float phase;

    protected override void Update()
    {
        phase += Time.DeltaTime;
        if (phase > 2f)
        {
            phase -= 2f;
            Velocity = -Velocity;
        }
        Transform.LocalPosition += Velocity * (Time.DeltaTime * 0.1f);
    }
}

/// <summary>Something with a float a tween drives (a bar fill, a volume).</summary>
internal sealed class Gauge
{
    public float Value;
}

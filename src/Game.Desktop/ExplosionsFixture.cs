using System.Numerics;
using Engine;
using Engine.Raylib;
using Game.Foundation;
using Game.Presentation;

namespace Game.Desktop;

/// <summary>
/// A scene that sets off every explosion kind in turn over the sea with the battle's own pools, waits until every
/// piece is back, then sets off a boss explosion in the air and a building explosion at the water line and holds
/// the picture 0.3 s later. The check of a screenshot looks for fire colours and the white flash at the boss
/// explosion and for the splash at the building.
/// </summary>
public static class ExplosionsFixture
{
    public const string SceneName = "ExplosionsFixture";
    public const string Name = "explosions";

    /// <summary>Seconds between two kinds, the longest wait for the pools, and the hold after the last pair.</summary>
    public const float KindInterval = 0.4f;
    public const float MaxSettle = 6f;
    public const float HoldAfter = 0.3f;

    /// <summary>
    /// The seed of the shared random source when the run gives none: the pieces fly the same way in every run, so
    /// the kept picture can be compared from one run to the next.
    /// </summary>
    public const int RandomSeed = 1;

    /// <summary>The background type whose splashes the fixture shows (splash "bg1").</summary>
    public const int BackgroundType = 1;

    public static readonly Vector3 BossPoint = new(-4f, 3f, 0f);
    public static readonly Vector3 BuildingPoint = new(4f, 0f, 0f);

    private static Camera? mainCamera;

    /// <summary>The driver of the last built scene (null before).</summary>
    public static Driver? Current { get; private set; }

    public static void Register()
    {
        // The explosions' sounds come from the sound table of the built content.
        DesktopBoot.UseBuiltContentFor(Name);
        PresentationTemplates.Register();
        SceneManager.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        if (DesktopOptions.Current.Seed == null) RandomSource.Seed(RandomSeed);
        var looks = RenderFixture.FindLooksFolder();
        if (looks != null)
        {
            Looks.LoadFolder(looks);
            SkeletonLibrary.LoadDirectory(Path.Combine(Path.GetDirectoryName(looks)!, "skeletons"));
        }
        else Log.Error("explosions fixture: no content/looks folder was found; the pieces draw as default shapes");
        Globals.g_bgType = BackgroundType;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.5f, -10f);
        mainCamera = camera.AddComponent<Camera>();
        mainCamera.FieldOfView = 60f;
        mainCamera.BackgroundColor = Color.FromBytes(20, 24, 40);
        var sea = new GameObject("Sea");
        sea.Transform.Position = new Vector3(0f, Globals.LOWERBOUNDARY - 1.5f, 0f);
        sea.Transform.LocalScale = new Vector3(30f, 6f, 1f);
        var seaSprite = sea.AddComponent<SpriteRenderer>();
        seaSprite.Sprite = Looks.GetSprite("water_top");
        seaSprite.SortingLayerName = "Foreground";

        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        AudioScenePart.Build(waitForBundles: false);
        EffectsScenePart.Build();
        var battle = new GameObject("Battle");
        var go = new GameObject("GameSharedData");
        go.SetActive(false);
        go.Transform.SetParent(battle.Transform, false);
        var data = go.AddComponent<GameSharedData>();
        data.explosions = Child(battle, "Explosions").AddComponent<Explosions>();
        data.explosionsLimit = PresentationTemplates.ExplosionPoolSize;
        data.explosionTemplate = Template<Explosion>(PresentationTemplates.ExplosionKey);
        data.explosionsContainer = Child(battle, "ExplosionPool");
        data.zulExplosionAttackTemplate = Template<Zul_ExplosionAttack>(PresentationTemplates.DamagingExplosionKey);
        data.zulExplosionAttackContainer = Child(battle, "DamagingExplosions");
        data.waterExplosionsLimit = PresentationTemplates.WaterSplashPoolSize;
        data.waterExplosionTemplate = Template<Explosion>(PresentationTemplates.WaterSplashKey);
        data.specialExplosionsLimit = PresentationTemplates.SpecialExplosionPoolSize;
        data.specialExplosionTemplate = Template<Explosion>(PresentationTemplates.SpecialExplosionKey);
        data.templateConfig = PresentationTemplates.PlaceZulExplosions(
            [new TemplateProperties { Type = DefaultObjectType.Debris, template = Templates.Get(PresentationTemplates.DebrisKey) }]);
        go.SetActive(true);
        Current = new GameObject("Driver").AddComponent<Driver>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static T Template<T>(string key) where T : Component =>
        Templates.Get(key)?.GetComponent<T>() ?? throw new InvalidOperationException($"the template {key} has no {typeof(T).Name}");

    /// <summary>Sets the kinds off in turn, then the checked pair, then holds the picture.</summary>
    public sealed class Driver : Behaviour
    {
        private float clock;
        private int next;
        private float settleStart = -1f;
        private float pairAt = -1f;

        /// <summary>True once the picture is held 0.3 s after the checked pair.</summary>
        public bool Holding { get; private set; }

        protected override void Update()
        {
            if (Holding) return;
            clock += Time.DeltaTime;
            var data = GameSharedData.Instance;
            var explosions = data != null ? data.explosions : null;
            if (explosions == null) return;
            var kinds = Enum.GetValues<ExplosionType>();
            if (next < kinds.Length)
            {
                if (clock < next * KindInterval) return;
                var x = -8f + 16f * next / (kinds.Length - 1);
                explosions.GenerateParticlesAt(kinds[next], new Vector3(x, Globals.LOWERBOUNDARY + 2f, 0f), true, 2, 1f, 1f);
                next++;
                settleStart = clock;
                return;
            }
            if (pairAt < 0f)
            {
                if (!AllBack(data!) && clock - settleStart < MaxSettle) return;
                explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeBoss, BossPoint, false, 1, 1f, 0f);
                explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeBuilding, new Vector3(BuildingPoint.X, Globals.LOWERBOUNDARY, 0f), false, 1, 1f, 0f);
                pairAt = clock;
                return;
            }
            if (clock - pairAt < HoldAfter) return;
            Time.TimeScale = 0f;
            Holding = true;
            Log.Info($"explosions fixture: holding the picture {clock - pairAt:0.00} s after the boss and building explosions");
        }

        private static bool AllBack(GameSharedData data)
        {
            foreach (var list in new[] { data.explosionsList, data.waterExplosionsList, data.specialExplosionsList })
                foreach (var e in list)
                    if (e.IsInUse) return false;
            foreach (var pool in ObjectPoolManager.Instance.AllObjectPool.Values)
                foreach (var copy in pool.copies)
                    if (copy != null && copy.ActiveSelf) return false;
            return true;
        }
    }

    private readonly record struct Probe(string Feature, Vector3 World, float HalfWidth, float HalfHeight, Func<Color32, bool> Matches, int MinPixels);

    private static bool Fire(Color32 c) => c.R > 200 && c.G > 60 && c.G < 200 && c.B < 110;

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;

    // The light blue of the splash, brighter in red than the sea and bluer than the white flash.
    private static bool Splash(Color32 c) => c.R > 120 && c.R < 235 && c.G > 195 && c.B > 235;

    /// <summary>Checks the held picture for fire colours and the flash at the boss explosion and the splash at the building.</summary>
    public static bool Check(string screenshot, out string report)
    {
        var image = File.Exists(screenshot) ? Texture2D.FromImage(File.ReadAllBytes(screenshot)) : null;
        if (image == null || mainCamera == null)
        {
            report = image == null ? $"{screenshot} is missing or not a picture" : "the fixture scene was not built";
            return false;
        }
        var lines = new List<string>();
        var ok = Current is { Holding: true };
        lines.Add($"{(ok ? "ok  " : "FAIL")} the picture is held 0.3 s after the boss and building explosions");
        var lower = Globals.LOWERBOUNDARY;
        Probe[] probes =
        [
            new("fire colours of the boss explosion", BossPoint, 1.8f, 1.8f, Fire, 200),
            new("white flash of the boss explosion", BossPoint, 1f, 1f, White, 150),
            new("splash of the building explosion", new Vector3(BuildingPoint.X, lower + 0.6f, 0f), 1.2f, 1.2f, Splash, 60),
        ];
        var view = mainCamera.View;
        var sx = image.Width / (float)view.TargetWidth;
        var sy = image.Height / (float)view.TargetHeight;
        foreach (var p in probes)
        {
            var a = view.WorldToScreen(p.World - new Vector3(p.HalfWidth, p.HalfHeight, 0f));
            var b = view.WorldToScreen(p.World + new Vector3(p.HalfWidth, p.HalfHeight, 0f));
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) * sx), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) * sx);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) * sy), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) * sy);
            var count = 0;
            for (var y = Math.Max(0, y0); y <= Math.Min(image.Height - 1, y1); y++)
                for (var x = Math.Max(0, x0); x <= Math.Min(image.Width - 1, x1); x++)
                    if (p.Matches(image.Pixels[y * image.Width + x])) count++;
            var good = count >= p.MinPixels;
            ok &= good;
            lines.Add($"{(good ? "ok  " : "FAIL")} {p.Feature}: {count} pixels (at least {p.MinPixels})");
        }
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }
}

/*
 * Assembles the scenery in one pass and then leaves its upkeep to timed checks. Awake caches the
 * camera; Init picks the collection and horizon colour, then runs SpawnBackground,
 * SelectWaterColor, the layer change and the two repeating checks, in that order. The Create
 * methods read currentCollection without a null test, so Init has to assign it first. Props,
 * clouds and tiles go into the list of their kind, and SpawnBackground ends by merging four of
 * those lists and numbering the near pieces by depth. Placement draws share one random source, so
 * an added or moved draw changes what follows it.
 */
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// Builds the battle's scenery behind the play field from the collection of the background type: a sky and
/// horizon that follow the camera, far mountains and clouds on the far plane, near props and clouds on the sloping
/// sea, rows of layer props, three repeating tiles and the weather. Every 2 s it moves the pieces that fell too far
/// behind the camera to the other side of the view, so the scenery never runs out. The static type is the
/// battle's background type for every other part.
/// </summary>
public partial class BackgroundController : Behaviour
{
    /// <summary>The background type of the loaded battle.</summary>
    public static int backgroundType = 1;

    public const string BackgroundTweenId = "BGTween";
    public const string BackgroundSchedulerId = "BGScheduler";
    public const string MainMenuScene = "MainMenu";

    /// <summary>The recycling checks run this often (seconds), the first after one period.</summary>
    public const float RecyclePeriod = 2f;
    /// <summary>
    /// These names identify the repeated calls and the layer routine; nameof keeps them equal to
    /// the method names when a method is renamed.
    /// </summary>
    public const string CheckPropsCall = nameof(CheckPropsDistanceFromCamera);
    public const string CheckTilesCall = nameof(CheckRepeatableObjectDist);
    public const string PropLayerRoutine = nameof(CheckBgPropLayerDistance);

    /// <summary>The water follows the player's x at this rate per second.</summary>
    public const float WaterFollowRate = 5f;

    /// <summary>Sorting of the far row, the near row and the prop layers.</summary>
    public const string FarLayer = "BgMountains";
    public const string NearLayer = "Props";

    /// <summary>The moon's camera follower: offset, speed.</summary>
    public static readonly Vector2 MoonOffset = new(17.4f, 12.8f);
    public const float MoonFollowSpeed = 10f;

    /// <summary>The blue overlays: the first above the play field's default layer, the second over the sea at this alpha.</summary>
    public const string BlueFirstLayer = "Default";
    public const int BlueFirstOrder = 25;
    public const string BlueSecondLayer = "Foreground";
    public const int BlueSecondOrder = 1;
    public const float BlueSecondAlpha = 0.47f;
    /// <summary>
    /// The dark overlay shares the near layer with the near props and clouds, which
    /// SortOrderInLayer numbers from 0. It therefore sorts above them as long as there are no more
    /// than 100 of them.
    /// </summary>
    public const int DarkEffectOrder = 100;

    /// <summary>The sky pieces cover this many view widths and heights.</summary>
    public const float SkyCover = 3f;

    /// <summary>Tile depth of the waterfall (design units) and the water top's squash and rise in the waterfall background.</summary>
    public const float WaterfallDepth = 1000f;
    /// <summary>
    /// Divides the tile's height scale; the rise itself is worked out in SpawnTiles from the height
    /// before the squash.
    /// </summary>
    public const float WaterfallWaterTopSquash = 3.5f;

    /// <summary>The top cloud band sits this far (design units) above the play field's top.</summary>
    public const float TopCloudRise = 450f;

    /// <summary>The horizon colours of the types that have their own (0-255 RGB).</summary>
    public static readonly Color DuskHorizon = Color.FromBytes(255, 64, 31);
    public static readonly Color DarkCloudsHorizon = Color.FromBytes(135, 135, 120);
    public static readonly Color UnderWaterHorizon = Color.FromBytes(17, 94, 134);
    public static readonly Color FtueHorizon = Color.FromBytes(247, 116, 108);

    public Transform? playerTransform;
    public Transform? waterTransform;
    public Water? water;
    public Water? waterBG;
    /// <summary>
    /// Indexed by the background type's number. Entries may be null, in which case CollectionFor
    /// falls back to the Day entry.
    /// </summary>
    public BackgroundCollection?[] backgroundCollections = [];
    public GameObject? waterfallTemplate;
    public GameObject? rainTemplate;
    public GameObject? darkEffectTemplate;
    public GameObject? bottomFoamTemplate;
    public GameObject? liquidEffectTemplate;
    public GameObject? floorGlowTemplate;
    public AnimatedSkeleton? rocksTemplate;
    public AnimatedSkeleton? katStar;
    public AnimatedSkeleton?[] explosions = [];
    public GameObject? ftueTransition;
    public GameObject? horizonTemplate;
    /// <summary>
    /// Alpha of the strip under the horizon's child 0; the bottom alpha goes to child 1.
    /// </summary>
    public float horizonTopAlpha = 1f;
    public float horizonBottomAlpha = 1f;
    /// <summary>
    /// Init replaces this for the four types with their own horizon colour and leaves the value as
    /// it is for the others.
    /// </summary>
    public Color horizonColor = Color.White;
    public GameObject?[] chargeRadial = [];
    /// <summary>
    /// The two ends of the line from which NearPropY takes a near prop's height. The far end also
    /// gives the far props and the horizon their height and depth.
    /// </summary>
    public Vector3 waterTopStart;
    public Vector3 waterTopEnd;
    public string layerName = string.Empty;
    public BackgroundCollection? currentCollection;
    public AnimatedSkeleton? lightningSkeletonAnimation;
    public List<PropObj> bgPropsList = new();
    public List<PropObj> frontPropsList = new();
    /// <summary>
    /// A merged copy made at the end of SpawnBackground from the front, far, near-cloud and
    /// far-cloud lists. A piece added to one of those lists later does not appear here by itself.
    /// </summary>
    public List<PropObj> propsList = new();
    public List<PropObj> repeatableObjList = new();
    public List<PropObj> cloudsList = new();
    public List<PropObj> farCloudsList = new();
    public List<PropObj> backgroundPropLayersList = new();
    public GameObject? darkEffect;
    public GameObject? liquidEffect;
    /// <summary>
    /// Holds the near row's pieces first, then the far row's. CheckSmokeDistance skips entries that
    /// have become null.
    /// </summary>
    public List<Transform> smokeList = new();
    public Camera? mainCam;
    public string tweenID = string.Empty;
    public string schedulerID = string.Empty;
    /// <summary>
    /// The camera depth for play, worked out from the globals rather than read from the camera.
    /// SpawnTiles uses it to size the waterfall, so SpawnBackground sets it before the tiles.
    /// </summary>
    public float cameraPosition;
    public bool hasWater;
    /// <summary>
    /// Has to be true before Init, which otherwise builds nothing; DisableBackground clears it.
    /// </summary>
    public bool scheduleUpdate;
    public List<SpriteRenderer> topClouds = new();

    /// <summary>
    /// The scenery's own random source, so that building and recycling the background leaves the battle's shared
    /// sequence as it was; seeded by the type when the scene sets none.
    /// </summary>
    public RandomSource? random;

    public const int SceneryBaseSeed = 7100;

    /// <summary>
    /// Created at the first draw, so the seed holds the type known at that moment: type 3 gives
    /// 7103. Init stores backgroundType before it spawns for this reason. A later change of type
    /// does not reseed an existing source.
    /// </summary>
    private RandomSource Random => random ??= new RandomSource(SceneryBaseSeed + backgroundType);

    private readonly WaitSeconds layerWait = new(RecyclePeriod);
    /// <summary>
    /// CheckSmokeDistance yields this same object each time round, so its loop creates no new wait
    /// per period.
    /// </summary>
    private readonly WaitSeconds smokeWait = new(RecyclePeriod);

    /// <summary>The sky show's flag: its event handler is on the figure's animation state once.</summary>
    private bool katStarEventsHeard;

    protected override void Awake()
    {
        mainCam = Camera.Main;
        topClouds = new List<SpriteRenderer>();
    }

    /// <summary>
    /// The foam's bobbing loops without end and acts on transforms of this scenery, so it has to be
    /// killed here. tweenID is still empty if Init never got past its switch, and then there is no
    /// such tween to kill.
    /// </summary>
    protected override void OnDestroy()
    {
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        Tween.Kill(KatStarTweenId);
        if (tweenID.Length > 0) Tween.Kill(tweenID);
    }

    // ---------------- set-up ----------------

    /// <summary>Builds the background of the type; nothing unless the scene switched the controller on.</summary>
    public void Init(int backgroundNumber)
    {
        if (!scheduleUpdate) return;
        // Set before anything is spawned, because the foam sequences take this id while they are
        // built and OnDestroy finds them by it.
        tweenID = BackgroundTweenId;
        schedulerID = BackgroundSchedulerId;
        backgroundType = backgroundNumber;
        currentCollection = CollectionFor(backgroundNumber);
        // Has to be settled before SpawnBackground, since SetHorizonStrip copies the colour into
        // the strips when the horizon is built.
        horizonColor = backgroundNumber switch
        {
            (int)BackgroundType.Dusk => DuskHorizon,
            (int)BackgroundType.DarkClouds => DarkCloudsHorizon,
            (int)BackgroundType.UnderWater => UnderWaterHorizon,
            (int)BackgroundType.FTUE => FtueHorizon,
            _ => horizonColor,
        };
        hasWater = backgroundNumber != (int)BackgroundType.AtlantisUnderwater;
        // Written for every type, true or false, so that the value from an earlier battle does not
        // carry over.
        Globals.GROUND_ENABLED = backgroundNumber == (int)BackgroundType.AtlantisUnderwater;
        // A second try for the case where there was no main camera yet when Awake ran.
        mainCam ??= Camera.Main;
        SpawnBackground();
        SelectWaterColor();
        // Runs after the spawning so that the pieces newly created under this object get the layer
        // too.
        SetLayerRecursively(GameObject, layerName);
        InvokeRepeating(CheckPropsCall, CheckPropsDistanceFromCamera, RecyclePeriod, RecyclePeriod);
        InvokeRepeating(CheckTilesCall, CheckRepeatableObjectDist, RecyclePeriod, RecyclePeriod);
    }

    // A type without a collection draws the Day background (logged once per type).
    private BackgroundCollection CollectionFor(int type)
    {
        // The range test comes before the index, so a negative or too large type falls through to
        // the Day background just as a null entry does.
        if (type >= 0 && type < backgroundCollections.Length && backgroundCollections[type] is { } c) return c;
        Log.WarningOnce("background-collection:" + type, $"BackgroundController: background type {type} has no collection; the Day background is drawn");
        var day = (int)BackgroundType.Day;
        if (day < backgroundCollections.Length && backgroundCollections[day] is { } d) return d;
        // The last resort is an empty collection rather than null, because the callers read
        // currentCollection without checking it.
        return new BackgroundCollection { name = "empty" };
    }

    private void SpawnBackground()
    {
        var c = currentCollection!;
        var d = c.xDistanceFromCam;
        cameraPosition = -Globals.DesignToWorld(650f) - Globals.zoomValueWhileGame;
        // The lists are filtered separately, so a prop with both flags can be drawn for both rows,
        // and one without a template for neither.
        var far = c.props.Where(p => p.isFarProp && p.template != null).ToList();
        var near = c.props.Where(p => p.isNearProp && p.template != null).ToList();

        var x = -d;
        // The test on far.Count ends the loop before a pick from an empty list. The same guard
        // protects the near props and both cloud rows.
        for (var placed = 0; placed < c.numberOfFarProps && far.Count > 0; placed++)
        {
            var prop = far[Random.Range(0, far.Count)];
            var piece = Place(prop.template!, new Vector3(x, waterTopEnd.Y, waterTopEnd.Z));
            var sign = RandomSign();
            piece.prop!.Transform.LocalScale = new Vector3(sign * prop.farScale, prop.farScale, 1f);
            // Far props alternate between orders 0 and 2 while far clouds take 1 and 3 in the same
            // layer, so the two kinds interleave instead of one covering the other entirely.
            Paint(piece, c.propColor, FarLayer, placed % 2 == 0 ? 0 : 2);
            bgPropsList.Add(piece);
            // The step's range depends on the distance and the total count alone, so it is the
            // same for each prop. The cloud and layer steps also take the current x and the number
            // still to place.
            x += Draw(PropStep(d, c.numberOfFarProps));
        }

        x = -d;
        for (var placed = 0; placed < c.numberOfNearProps && near.Count > 0; placed++)
        {
            var prop = near[Random.Range(0, near.Count)];
            // One drawn depth decides both the height on the water's slope and the scale, which
            // keeps a prop's size in keeping with where it stands.
            var z = Random.Range(c.minZ, c.maxZ);
            var piece = Place(prop.template!, new Vector3(x, NearPropY(z, waterTopStart, waterTopEnd), z));
            var s = NearPropScale(z, c.minZ, c.maxZ, prop.minScale, prop.maxScale);
            piece.prop!.Transform.LocalScale = new Vector3(RandomSign() * s, s, 1f);
            // No order is given here: SortOrderInLayer assigns it once the near clouds exist as
            // well.
            Paint(piece, c.propColor, NearLayer, null);
            frontPropsList.Add(piece);
            x += Draw(PropStep(d, c.numberOfNearProps));
        }

        SpawnTiles(c);
        CreateCameraFollowObjects();
        CreateClouds();
        CreateGodRays();
        CreateBackgroundPropLayers();
        CreateSmoke();
        CreateRain();
        if (c.lightningTemplate != null)
        {
            var bolt = Instantiate(c.lightningTemplate, Transform, false);
            lightningSkeletonAnimation = bolt.GetComponent<AnimatedSkeleton>();
            // The routine starts only when the skeleton was found, since GenerateLightning would
            // end at its first strike without one.
            if (lightningSkeletonAnimation == null) Log.Error($"BackgroundController: the lightning of \"{c.name}\" has no skeleton; no strikes");
            else StartRoutine(nameof(GenerateLightning), GenerateLightning());
        }
        if (c.moonTemplate != null)
        {
            var moon = Instantiate(c.moonTemplate, Transform, false);
            moon.AddComponent<FollowCameraObject>().Init(MoonOffset.X, MoonOffset.Y, c.zFarPosition, MoonFollowSpeed, true, true);
        }
        if (c.catheadTemplate != null) Instantiate(c.catheadTemplate, Transform, false);
        // Comes after CreateClouds, because both the merged list and the depth order need the
        // cloud lists filled.
        propsList = [.. frontPropsList, .. bgPropsList, .. cloudsList, .. farCloudsList];
        SortOrderInLayer();
    }

    // The three tiles, each the waterfall (type 10), the top cloud band and the water top, in that order.
    private void SpawnTiles(BackgroundCollection c)
    {
        if (c.waterTopTemplate == null) Log.Error($"BackgroundController: \"{c.name}\" has no water top; the far sea is left out");
        var waterfall = backgroundType == (int)BackgroundType.Waterfall;
        // The two widths use different camera depths: the waterfall is sized for the play position
        // in cameraPosition, the water top for the camera's present Z.
        var fallWidth = VisibleWidth(Globals.DesignToWorld(WaterfallDepth), cameraPosition, FieldOfView, Aspect);
        var topWidth = VisibleWidth(c.zFarPosition, CameraZ, FieldOfView, Aspect);
        // Index 0, 1 and 2 stand one width left of the origin, on it and one width right. With a
        // width of 40 the centres are at -40, 0 and 40, so the row covers three widths.
        for (var i = 0; i < 3; i++)
        {
            if (waterfall && waterfallTemplate != null)
            {
                var fallZ = Globals.DesignToWorld(WaterfallDepth);
                var tile = Place(waterfallTemplate, new Vector3(fallWidth * i - fallWidth, 0f, fallZ));
                if (tile.spriteRenderer != null)
                {
                    tile.spriteRenderer.Color = c.cloudColor;
                    var size = tile.spriteRenderer.Sprite?.Size ?? Vector2.One;
                    // Twice the view's height at that depth; the aspect of 1 turns the width into
                    // a height.
                    var height = 2f * VisibleWidth(fallZ, cameraPosition, FieldOfView, 1f);
                    tile.prop!.Transform.LocalScale = new Vector3(fallWidth / size.X, height / size.Y, 1f);
                }
                repeatableObjList.Add(tile);
                // Called after the tile has its final scale, because the foam's size is divided by
                // that scale.
                InitWaterFallProps(tile.prop!.Transform, i, fallWidth);
            }
            if (c.allowTopCloud && c.topCloudTemplate != null)
            {
                // Placed at the origin first, because the width and height that decide its real
                // position are measured on the spawned piece.
                var tile = Place(c.topCloudTemplate, Vector3.Zero);
                var b = WidthOf(tile);
                var h = tile.spriteRenderer != null ? tile.spriteRenderer.Bounds.Size.Y : 0f;
                var t = tile.prop!.Transform;
                // Taking off half the height puts the top edge of a centred sprite at the rise
                // above the field. The depth stays that of the template.
                t.Position = new Vector3(b * i - b, Globals.UPPERBOUNDARY + Globals.DesignToWorld(TopCloudRise) - h / 2f, c.topCloudTemplate.Transform.Position.Z);
                if (tile.spriteRenderer != null)
                {
                    tile.spriteRenderer.Color = c.cloudColor;
                    topClouds.Add(tile.spriteRenderer);
                }
                repeatableObjList.Add(tile);
            }
            if (c.waterTopTemplate != null)
            {
                var own = c.waterTopTemplate.Transform.Position;
                var tile = Place(c.waterTopTemplate, new Vector3(topWidth * i - topWidth, own.Y, own.Z));
                var t = tile.prop!.Transform;
                if (tile.spriteRenderer != null)
                {
                    // The sprite is swapped before the width is read, since the scale below has to
                    // fit the sprite that is really shown.
                    if (c.waterTopSprite != null) tile.spriteRenderer.Sprite = c.waterTopSprite;
                    var w = tile.spriteRenderer.Sprite?.Size.X ?? 1f;
                    // Stretches the sprite to one tile width: 40 across with a sprite of 8 gives a
                    // scale of 5. The lower limit keeps a sprite of zero width from causing a
                    // division by zero.
                    t.LocalScale = new Vector3(topWidth / MathF.Max(w, 1e-4f), t.LocalScale.Y, t.LocalScale.Z);
                }
                if (waterfall)
                {
                    // Measured before the squash, so the tile rises by twice its full height. A
                    // height of 2 gives a rise of 4, along the tile's own up direction.
                    var before = tile.spriteRenderer != null ? tile.spriteRenderer.Bounds.Size.Y : 0f;
                    t.LocalScale = new Vector3(t.LocalScale.X, t.LocalScale.Y / WaterfallWaterTopSquash, t.LocalScale.Z);
                    t.Position += t.Up * (2f * before);
                }
                repeatableObjList.Add(tile);
            }
        }
    }

    /// <summary>Where a waterfall tile's rocks stand (design units), their skin, whether they play the water, and the water bones' height.</summary>
    public readonly record struct RockPlacement(float X, float Y, string Skin, bool Fog, bool Water, float WaterScale);

    public const float RockScaleX = 0.45f;
    public const float RockScaleY = 0.35f;
    public const float RockDepth = -3f;
    public const string RockFog = "fog";
    public const string RockWater = "water";
    public static readonly string[] RockWaterBones = ["water", "water2"];
    /// <summary>
    /// A world height, unlike the rocks' positions, which are local to their tile.
    /// </summary>
    public const float FoamY = -4.5f;
    public const float FoamHeightFactor = 1.3f;
    /// <summary>
    /// Each bob goes up by this much and back down, taking FoamBobTime each way, so a full cycle
    /// lasts 4 s.
    /// </summary>
    public const float FoamBob = 0.25f;
    public const float FoamBobTime = 2f;

    /// <summary>The rocks of a waterfall tile; the last rock of tile 0 stands at 2300 like tile 2's.</summary>
    public static RockPlacement[] RocksOfTile(int tile) => tile == 1
        ? [new(1000, 300, "5", false, false, 0), new(200, 100, "4", false, false, 0), new(1400, 50, "1", true, true, 1.4f), new(2000, 400, "2", true, false, 0), new(2300, 150, "3", true, false, 0)]
        : [new(1000, 300, "1", true, true, 2.5f), new(200, 100, "4", false, false, 0), new(1400, 200, "5", false, false, 0), new(2000, 400, "2", true, false, 0), new(2300, 150, "3", true, true, 1.9f)];

    private void InitWaterFallProps(Transform parent, int i, float width)
    {
        if (rocksTemplate != null)
        {
            foreach (var r in RocksOfTile(i))
            {
                var rock = Instantiate(rocksTemplate.GameObject, parent, false).GetComponent<AnimatedSkeleton>()!;
                var t = rock.Transform;
                t.LocalScale = new Vector3(RockScaleX, RockScaleY, 1f);
                // Position and scale are local to the stretched tile, so the tile's own scale
                // multiplies both.
                t.LocalPosition = new Vector3(Globals.DesignToWorld(r.X), Globals.DesignToWorld(r.Y), RockDepth);
                rock.SetSkin(r.Skin);
                if (r.Fog) rock.SetAnimation(0, RockFog, true);
                if (r.Water)
                {
                    // The water plays on track 1 so that it runs beside the fog on track 0 instead
                    // of replacing it.
                    rock.SetAnimation(1, RockWater, true);
                    foreach (var name in RockWaterBones)
                        if (rock.FindBone(name) is { } bone) bone.ScaleY = r.WaterScale;
                }
            }
        }
        if (bottomFoamTemplate == null) return;
        var foam = Instantiate(bottomFoamTemplate, parent, false);
        var ft = foam.Transform;
        var sprite = foam.GetComponent<SpriteRenderer>() ?? foam.GetComponentInChildren<SpriteRenderer>();
        var spriteWidth = sprite?.Sprite?.Size.X ?? 1f;
        // The foam is as wide as the tile in the world; its scale is given in the stretched tile's space.
        var s = bottomFoamTemplate.Transform.LocalScale.X / spriteWidth * width;
        // The middle tile's foam is mirrored. Only the width takes the minus sign; the height
        // below uses the absolute value and stays upright.
        if (i == 1) s = -s;
        var tileScale = parent.LossyScale;
        // Dividing by the tile's world scale cancels the stretch. A wanted width scale of 5 under
        // a tile scaled by 4 becomes 1.25 locally.
        ft.LocalScale = new Vector3(s / tileScale.X, FoamHeightFactor * MathF.Abs(s) / tileScale.Y, 1f);
        ft.LocalPosition = Vector3.Zero;
        // The height is set in world space, then read back as a local value so that x and z can be
        // put on the tile's origin.
        ft.Position = new Vector3(ft.Position.X, FoamY, ft.Position.Z);
        ft.LocalPosition = new Vector3(0f, ft.LocalPosition.Y, 0f);
        // Moves y alone, so the foam keeps following its tile in x when the tile is shifted. The
        // sequence repeats without end and stops when its id is killed.
        Tween.Sequence()
            .Append(ft.TweenMoveY(FoamY + FoamBob, FoamBobTime).SetEase(Ease.InOutSine))
            .Append(ft.TweenMoveY(FoamY, FoamBobTime).SetEase(Ease.InOutSine))
            .SetLoops(-1)
            .SetId(tweenID);
    }

    private void CreateCameraFollowObjects()
    {
        var c = currentCollection!;
        var vw = VisibleWidth(c.skyZPosition, CameraZ, FieldOfView, Aspect);
        var vh = VisibleWidth(c.skyZPosition, CameraZ, FieldOfView, 1f);
        if (c.bgSkyTemplate == null) Log.Error($"BackgroundController: \"{c.name}\" has no sky; the camera's clear colour shows");
        else CameraBound(c.bgSkyTemplate, new Vector3(0f, 0f, c.skyZPosition), vw, vh, true, c.skyZPosition);
        if (c.bg2Template != null) CameraBound(c.bg2Template, new Vector3(0f, 0f, c.skyZPosition), vw, vh, true, c.skyZPosition);
        // The collection's template merely decides whether there is a horizon; the object cloned
        // is the controller's own horizonTemplate.
        if (c.horizonTemplate != null && horizonTemplate != null)
        {
            var horizon = Instantiate(horizonTemplate, Transform, false);
            horizon.Transform.Position = waterTopEnd;
            SetHorizonStrip(horizon, 0, horizonTopAlpha);
            SetHorizonStrip(horizon, 1, horizonBottomAlpha);
            // The final false keeps the horizon at the height of waterTopEnd while it follows the
            // camera sideways.
            horizon.AddComponent<FollowCameraObject>().Init(0f, 0f, waterTopEnd.Z, 0f, true, false);
        }
        if (backgroundType == (int)BackgroundType.AtlantisUnderwater && floorGlowTemplate != null)
        {
            var glow = Instantiate(floorGlowTemplate, Transform, false);
            glow.AddComponent<FollowCameraObject>().Init(0f, 0f, glow.Transform.Position.Z, 0f, true, false);
        }
        if (c.blueNormalTemplate != null)
        {
            // The same overlay is spawned twice, and the copies differ in sorting layer, order and
            // alpha.
            var first = CameraBound(c.blueNormalTemplate, new Vector3(0f, 0f, c.skyZPosition), vw, vh, true, c.skyZPosition);
            SortAs(first, BlueFirstLayer, BlueFirstOrder, null);
            var second = CameraBound(c.blueNormalTemplate, new Vector3(0f, 0f, c.skyZPosition), vw, vh, true, c.skyZPosition);
            SortAs(second, BlueSecondLayer, BlueSecondOrder, BlueSecondAlpha);
        }
        if (darkEffectTemplate != null)
        {
            darkEffect = CameraBound(darkEffectTemplate, new Vector3(0f, 0f, c.skyZPosition), vw, vh, true, c.skyZPosition);
            SortAs(darkEffect, NearLayer, DarkEffectOrder, null);
            // Built hidden, so that ToggleDarkEffect later has just to switch it on.
            darkEffect.SetActive(false);
        }
    }

    /// <summary>
    /// Spawns a piece that follows the camera and scales it to SkyCover times the view: a view 40
    /// wide and a sprite 10 wide give 3 × 40 / 10 = 12. Without a sprite the size counts as 1 by 1,
    /// and the lower limit guards against a zero size.
    /// </summary>
    private GameObject CameraBound(GameObject template, Vector3 at, float vw, float vh, bool followY, float depth)
    {
        var go = Instantiate(template, Transform, false);
        go.Transform.Position = at;
        var size = SpriteOf(go)?.Sprite?.Size ?? Vector2.One;
        go.Transform.LocalScale = new Vector3(SkyCover * vw / MathF.Max(size.X, 1e-4f), SkyCover * vh / MathF.Max(size.Y, 1e-4f), 1f);
        go.AddComponent<FollowCameraObject>().Init(0f, 0f, depth, 0f, true, followY);
        return go;
    }

    private void SetHorizonStrip(GameObject horizon, int child, float alpha)
    {
        var t = horizon.Transform;
        // The strip's sprite is expected on the first child of the given child. A horizon with
        // fewer levels is left uncoloured, without an error.
        if (t.ChildCount <= child || t.GetChild(child).ChildCount == 0) return;
        var sprite = t.GetChild(child).GetChild(0).GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = horizonColor.WithAlpha(alpha);
    }

    private static void SortAs(GameObject go, string layer, int order, float? alpha)
    {
        var sprite = SpriteOf(go);
        if (sprite == null) return;
        sprite.SortingLayerName = layer;
        sprite.SortingOrder = order;
        // A null alpha leaves the sprite's colour untouched.
        if (alpha is { } a) sprite.Color = sprite.Color.WithAlpha(a);
    }

    private void CreateClouds()
    {
        var c = currentCollection!;
        var d = c.xDistanceFromCam;
        var far = c.clouds.Where(p => p.isFarProp && p.template != null).ToList();
        var near = c.clouds.Where(p => p.isNearProp && p.template != null).ToList();
        var x = -d;
        for (var placed = 0; placed < c.numberOfNearClouds && near.Count > 0; placed++)
        {
            var cloud = near[Random.Range(0, near.Count)];
            var y = Random.Range(cloud.minNearY, cloud.maxNearY);
            var z = Random.Range(c.minZ, c.maxZ);
            var piece = Place(cloud.template!, new Vector3(x, y, z));
            var s = Random.Range(cloud.minScale, cloud.maxScale);
            piece.prop!.Transform.LocalScale = new Vector3(RandomSign() * s, s, 1f);
            Paint(piece, c.cloudColor, NearLayer, null);
            cloudsList.Add(piece);
            // The last argument counts the clouds still to come, so with 5 clouds it runs 4, 3, 2,
            // 1, 0 and the step can be fitted to the room left.
            x += Draw(CloudStep(d, x, c.numberOfNearClouds - 1 - placed));
        }
        x = -d;
        for (var placed = 0; placed < c.numberOfFarClouds && far.Count > 0; placed++)
        {
            var cloud = far[Random.Range(0, far.Count)];
            var y = Random.Range(cloud.minFarY, cloud.maxFarY);
            var piece = Place(cloud.template!, new Vector3(x, y, c.zFarPosition));
            piece.prop!.Transform.LocalScale = new Vector3(RandomSign() * cloud.farScale, cloud.farScale, 1f);
            // Orders 1 and 3 fall between and above the far props' 0 and 2.
            Paint(piece, c.farCloudColor, FarLayer, placed % 2 == 0 ? 1 : 3);
            farCloudsList.Add(piece);
            x += Draw(FarCloudStep(d, x, c.numberOfFarClouds - 1 - placed));
        }
    }

    private void CreateBackgroundPropLayers()
    {
        var c = currentCollection!;
        foreach (var layer in c.backgroundPropLayers)
        {
            // A null list counts as empty, and a layer without a usable template is skipped,
            // because the random pick needs at least one entry.
            var entries = (layer.layerProps ?? []).Where(p => p.template != null).ToArray();
            if (entries.Length == 0) continue;
            var w = VisibleWidth(layer.layerZPosition, CameraZ, FieldOfView, Aspect);
            // Starts one and a half view widths left of the origin, measured at the layer's own
            // depth: -60 for a width of 40.
            var x = -1.5f * w;
            for (var placed = 0; placed < layer.numberOfProps; placed++)
            {
                var entry = entries[Random.Range(0, entries.Length)];
                var piece = Place(entry.template!, new Vector3(x, layer.layerYPosition, layer.layerZPosition));
                // Enlarges the entry's scale by up to a quarter, so repeats of one template differ
                // in size.
                var s = entry.scale * (1f + Random.Range(0f, 0.25f));
                piece.prop!.Transform.LocalScale = new Vector3(RandomSign() * s, s, 1f);
                Paint(piece, null, FarLayer, placed % 2 == 0 ? layer.orderInLayerA : layer.orderInLayerB);
                backgroundPropLayersList.Add(piece);
                x += Draw(LayerStep(w, x, layer.numberOfProps - 1 - placed));
            }
        }
        StartRoutine(PropLayerRoutine, CheckBgPropLayerDistance());
    }

    // Near props and near clouds drawn farthest first: each one's sorting order is its place in depth order.
    private void SortOrderInLayer()
    {
        // Near props and near clouds share one sorting layer, so they are numbered together; two
        // separate counts would give equal orders. A piece without a renderer still uses up its
        // number.
        var all = new List<PropObj>(frontPropsList.Count + cloudsList.Count);
        all.AddRange(frontPropsList);
        all.AddRange(cloudsList);
        DepthSort(all);
        for (var i = 0; i < all.Count; i++)
            if (all[i].spriteRenderer != null) all[i].spriteRenderer!.SortingOrder = i;
    }

    /// <summary>Sorts pieces farthest first by swapping neighbours while the first is nearer.</summary>
    public static void DepthSort(List<PropObj> pieces)
    {
        // Each pass carries the nearest remaining piece to the end, so the next pass can stop one
        // earlier. Depths 10, 30, 20 become 30, 20, 10 in the first pass, and the second finds
        // nothing to swap and ends the loop.
        for (var pass = 0; pass < pieces.Count; pass++)
        {
            var swapped = false;
            for (var j = 0; j + 1 < pieces.Count - pass; j++)
            {
                // Equal depths are not swapped, so such pieces keep their order from the list.
                // Each piece must have a prop, as its depth is read without a null test.
                if (pieces[j].prop!.Transform.Position.Z >= pieces[j + 1].prop!.Transform.Position.Z) continue;
                (pieces[j], pieces[j + 1]) = (pieces[j + 1], pieces[j]);
                swapped = true;
            }
            if (!swapped) break;
        }
    }

    // Water colours by type; type 13 hides both strips, and type 14 in the first battle starts the sky show.
    private void SelectWaterColor()
    {
        if (backgroundType == (int)BackgroundType.AtlantisUnderwater)
        {
            if (water != null) water.GameObject.SetActive(false);
            if (waterBG != null) waterBG.GameObject.SetActive(false);
            return;
        }
        // A missing game data object or file handler counts as mission 0, and so as the first
        // battle.
        var firstBattle = (Game.Data.GameData.instance?.fileHandler?.currentMission ?? 0) == 0;
        // A type without a colour set leaves both strips as the scene made them.
        if (WaterColours(backgroundType, firstBattle) is not { } colours) return;
        if (water != null)
        {
            water.Color1 = colours.FrontTop;
            water.Color2 = colours.FrontBottom;
        }
        if (waterBG != null)
        {
            waterBG.Color1 = colours.BackTop;
            waterBG.Color2 = colours.BackBottom;
        }
        // Type 14 has a colour set only in the first battle, so in later battles the method has
        // already returned and no show is registered.
        if (backgroundType == (int)BackgroundType.FTUE) RegisterSkyShow();
    }

    /// <summary>The front and back water's top and bottom colours of a type, or none for the types that keep theirs.</summary>
    public readonly record struct WaterColourSet(Color FrontTop, Color FrontBottom, Color BackTop, Color BackBottom);

    /// <summary>
    /// Depends on its two arguments alone. The fourth byte is the alpha: the front's top colour is
    /// partly see-through, at 200 or, for type 8, 250, and the other three are opaque at 255.
    /// Numbers not listed, such as 11, give null.
    /// </summary>
    public static WaterColourSet? WaterColours(int type, bool firstBattle)
    {
        static Color C(byte r, byte g, byte b, byte a) => Color.FromBytes(r, g, b, a);
        return type switch
        {
            1 => new(C(70, 235, 221, 200), C(14, 75, 134, 255), C(165, 255, 255, 255), C(14, 75, 134, 255)),
            2 or 4 or 7 => new(C(1, 63, 86, 200), C(0, 20, 39, 255), C(1, 31, 43, 255), C(0, 32, 44, 255)),
            3 or 6 => new(C(246, 33, 29, 200), C(70, 0, 2, 255), C(91, 16, 17, 255), C(181, 34, 27, 255)),
            5 => new(C(197, 86, 195, 200), C(146, 37, 145, 255), C(208, 109, 213, 255), C(208, 109, 213, 255)),
            8 => new(C(1, 63, 86, 250), C(0, 20, 39, 255), C(1, 63, 86, 255), C(0, 32, 44, 255)),
            9 => new(C(95, 109, 94, 200), C(80, 111, 111, 255), C(214, 155, 99, 255), C(214, 155, 99, 255)),
            10 => new(C(90, 150, 199, 200), C(37, 97, 147, 255), C(109, 171, 215, 255), C(109, 171, 215, 255)),
            12 => new(C(66, 210, 255, 200), C(9, 171, 229, 255), C(132, 243, 255, 255), C(66, 210, 255, 255)),
            14 when firstBattle => new(C(91, 87, 172, 200), C(52, 52, 85, 255), C(91, 87, 172, 255), C(52, 51, 85, 255)),
            _ => null,
        };
    }

    private static void SetLayerRecursively(GameObject go, string layer)
    {
        // An empty name leaves the pieces on the layers their templates gave them.
        if (string.IsNullOrEmpty(layer)) return;
        go.SetLayer(layer, true);
    }

    // ---------------- operations ----------------

    /// <summary>Stops the timed routines and the after-frame step and hides the background layer from the camera.</summary>
    public void DisableBackground()
    {
        // The smoke, layer and lightning loops have no end of their own while their pieces exist,
        // so they are stopped from outside here.
        StopAllRoutines();
        // Also makes a later Init return at once until the flag is set again.
        scheduleUpdate = false;
        var cam = mainCam ?? Camera.Main;
        // Clears the one bit of the background layer and keeps the rest of the mask. The scenery
        // stays in the scene, merely no longer drawn by this camera.
        if (cam != null) cam.CullingMask &= ~(1 << Layers.GetOrDefine(GameManager.BackgroundLayer));
    }

    /// <summary>Shows or hides the dark overlay.</summary>
    public void ToggleDarkEffect(bool on)
    {
        // Does nothing when no dark template was set, since the overlay was then never built.
        if (darkEffect != null) darkEffect.SetActive(on);
    }

    public void BackToBackgroundSelection() => SceneManager.LoadScene(MainMenuScene);

    /// <summary>Shows the charge piece of the index after index × 0.005 s.</summary>
    public void EnableObject(int index)
    {
        // The stagger makes a run of calls light the pieces one after another: index 4 waits 0.02
        // s. Range, null and alive tests stand inside the callback because the array or the piece
        // may change during the wait.
        Tween.Sequence().AppendInterval(index * ChargeStagger).AppendCallback(() =>
        {
            if (index >= 0 && index < chargeRadial.Length && chargeRadial[index] is { } piece && IsAlive(piece)) piece.SetActive(true);
        }).SetId(ChargeTweenId);
    }
}

/*
 * Builds the ship boss in code and registers it. RegisterShip hands ShipTemplate over as the
 * factory for ShipKey and ties that key to the boss event's enemy key. ShipTemplate creates the
 * root object with its RaroriShip component, then adds the parts as children and stores their
 * references in the ship's fields and lists, so the ship gets its parts from here instead of
 * searching for them. Walker and Box build the two kinds of part that need several steps of their
 * own.
 */
using Game.Enemies;

namespace Game.Bosses;

// The ship boss ("RARORIMAXIMUS"): hull, top and captain skeletons, archers and extra archers, two flames, the
// walker with its trail as an inactive child, the two hit boxes, the blades, the seven lightning strikes and the
// arrow picture. Positions are world units on the ship, whose origin sits at the water line.
public static partial class BossesTemplates
{
    public const string ShipKey = "battle/bosses/RaroriShip";

    public const string ShipSkeleton = "rarori_ship";
    public const string ShipTopSkeleton = "rarori_top";
    public const string CaptainSkeleton = "rarori_captain";
    public const string ArcherSkeleton = "rarori_archer";
    public const string FlameSkeleton = "rarori_flame";
    public const string WalkerSkeleton = "rarori_walker";
    public const string ArrowLook = "rarori_arrow";
    public const string FlameAnimation = "burn";

    /// <summary>
    /// The hull's draw order and the base for the other skeletons: top 5, captain 6, archers 7,
    /// flames 8, walker 10. Raising it moves the whole stack together and keeps the parts in the
    /// same order.
    /// </summary>
    public const int ShipSortingOrder = 4;
    public const int ArcherCount = 3;
    public const int ShipBladeCount = 5;
    public const int ShipLightningCount = 7;

    public static readonly Vector3 ShipTopPlace = new(0.3f, 1.6f, 0f);
    public static readonly Vector3 CaptainPlace = new(0.4f, 2.9f, 0f);
    public static readonly Vector3 ArchersPlace = new(0f, 1.55f, 0f);
    /// <summary>
    /// The length of this array sets how many extra archers are built, so adding a place adds an
    /// archer.
    /// </summary>
    public static readonly Vector3[] ExtraArcherPlaces = [new(-3.2f, 1.5f, 0f), new(3.4f, 1.4f, 0f)];
    public static readonly Vector3 FlameBigPlace = new(-2.2f, 1.3f, 0f);
    public static readonly Vector3 FlameSmallPlace = new(2.6f, 1.2f, 0f);
    public const float FlameSmallScale = 0.6f;
    /// <summary>
    /// Same spot as CaptainPlace, but a separate value: moving the captain does not move the
    /// walker's home.
    /// </summary>
    public static readonly Vector3 WalkerHomePlace = new(0.4f, 2.9f, 0f);
    /// <summary>
    /// A trail point outlives a swing, which lasts 0.12 s (RaroriMaximus.TIME_IN_ATTACKS).
    /// </summary>
    public const float WalkerTrailSeconds = 0.25f;
    public const float WalkerTrailWidth = 0.5f;
    public static readonly Color WalkerTrailColor = new(0.6f, 0.85f, 1f, 0.8f);

    /// <summary>The hit boxes (centre and size): the hull, and the top deck.</summary>
    public static readonly Vector2 BottomColliderCentre = new(0f, 0.7f);
    public static readonly Vector2 BottomColliderSize = new(9f, 2.2f);
    /// <summary>
    /// The boxes overlap a little, leaving no gap between deck and hull: the hull box spans heights
    /// 0.7 ± 1.1, so -0.4 to 1.8, and this one 2.4 ± 0.9, so 1.5 to 3.3.
    /// </summary>
    public static readonly Vector2 TopColliderCentre = new(0.3f, 2.4f);
    public static readonly Vector2 TopColliderSize = new(3.6f, 1.8f);

    private static void RegisterShip()
    {
        Templates.RegisterFactory(ShipKey, ShipTemplate);
        BattleTemplates.AddEnemy(BossEvents.RaroriKey, ShipKey);
    }

    private static GameObject ShipTemplate()
    {
        var go = Templates.Create(BossEvents.RaroriKey);
        var ship = go.AddComponent<RaroriShip>();

        var hull = Templates.CreateChild(go, "Hull");
        ship.enemySprite = AddSkeleton(hull, ShipSkeleton, ShipSortingOrder);
        ship.enemyPoint = hull.Transform;
        var top = Templates.CreateChild(go, "Top");
        top.Transform.LocalPosition = ShipTopPlace;
        ship.shipTop = AddSkeleton(top, ShipTopSkeleton, ShipSortingOrder + 1);
        var captain = Templates.CreateChild(go, "Captain");
        captain.Transform.LocalPosition = CaptainPlace;
        ship.captain = AddSkeleton(captain, CaptainSkeleton, ShipSortingOrder + 2);

        var archers = Templates.CreateChild(go, "Archers");
        archers.Transform.LocalPosition = ArchersPlace;
        // Archers get their place from the holder alone, so ArchersPlace moves them all.
        for (var i = 0; i < ArcherCount; i++)
            ship.archersList.Add(AddSkeleton(Templates.CreateChild(archers, "Archer" + i), ArcherSkeleton, ShipSortingOrder + 3));
        for (var i = 0; i < ExtraArcherPlaces.Length; i++)
        {
            // The spot stays active and carries the position; only the archer below it is switched
            // off, and the list keeps its skeleton so it can be shown later.
            var spot = Templates.CreateChild(go, "ExtraArcherSpot" + i);
            spot.Transform.LocalPosition = ExtraArcherPlaces[i];
            var extra = Templates.CreateChild(spot, "ExtraArcher");
            ship.extraArchersList.Add(AddSkeleton(extra, ArcherSkeleton, ShipSortingOrder + 3));
            extra.SetActive(false);
        }

        var flameBig = Templates.CreateChild(go, "FlameBig");
        flameBig.Transform.LocalPosition = FlameBigPlace;
        ship.flameAnimBig = AddSkeleton(flameBig, FlameSkeleton, ShipSortingOrder + 4);
        // Set while the flame is being built, because its object is switched off on the next line.
        ship.flameAnimBig.InitialAnimation = FlameAnimation;
        flameBig.SetActive(false);
        var flameSmall = Templates.CreateChild(go, "FlameSmall");
        flameSmall.Transform.LocalPosition = FlameSmallPlace;
        flameSmall.Transform.LocalScale = new Vector3(FlameSmallScale, FlameSmallScale, 1f);
        ship.flameAnimSmall = AddSkeleton(flameSmall, FlameSkeleton, ShipSortingOrder + 4);
        ship.flameAnimSmall.InitialAnimation = FlameAnimation;
        flameSmall.SetActive(false);

        ship.rarori = Walker(go);

        ship.topCollider = Box(go, "TopCollider", TopColliderCentre, TopColliderSize);
        ship.bottomCollider = Box(go, "BottomCollider", BottomColliderCentre, BottomColliderSize);

        var blades = Templates.CreateChild(go, "ShipBlades");
        ship.bladeContainer = blades.Transform;
        for (var i = 0; i < ShipBladeCount; i++) ship.bladeList.Add(MakeBlade(blades, i));

        var strikes = Templates.CreateChild(go, "Lightning");
        ship.lightningContainer = strikes.Transform;
        var list = new List<LightningAttack>();
        for (var i = 0; i < ShipLightningCount; i++)
        {
            // A strike that cannot be created, or lacks its component, is skipped, so
            // ship.lightning may hold fewer than seven entries and never a null; loops over it
            // must use its length.
            var strike = Templates.Instantiate(EnemiesTemplates.LightningAttackKey, strikes.Transform);
            var attack = strike != null ? strike.GetComponent<LightningAttack>() : null;
            if (attack != null) list.Add(attack);
        }
        ship.lightning = [.. list];

        ship.arrowSprite = Looks.GetSprite(ArrowLook);
        EnemiesTemplates.AddHealthBar(ship);
        return go;
    }

    // The walker waits at its home on the deck, in front of the ship, hidden until the last phase.
    private static RaroriMaximus Walker(GameObject ship)
    {
        var home = Templates.CreateChild(ship, "WalkerHome");
        home.Transform.LocalPosition = WalkerHomePlace;
        var go = Templates.CreateChild(home, "Walker");
        // The depth offset sits on the walker, not on its home. The walker moves itself onto
        // bullets and keeps its own Z, while the home object stays put on the ship as the point to
        // return to.
        go.Transform.LocalPosition = new Vector3(0f, 0f, RaroriShip.WALKER_Z);
        var walker = go.AddComponent<RaroriMaximus>();
        walker.enemySprite = AddSkeleton(go, WalkerSkeleton, ShipSortingOrder + 6);
        var trailObject = Templates.CreateChild(go, "Trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = WalkerTrailSeconds;
        trail.StartWidth = WalkerTrailWidth;
        trail.StartColor = WalkerTrailColor;
        // Same tint with alpha falling from 0.8 to 0, so the tail fades out without changing
        // colour.
        trail.EndColor = WalkerTrailColor.WithAlpha(0f);
        trail.SortingLayerName = SortingLayer;
        walker.trail = trail;
        go.SetActive(false);
        return walker;
    }

    /// <summary>
    /// The centre becomes the child's local position and the collider gets only a size, so the box
    /// follows the ship, and shifting it means moving the child.
    /// </summary>
    private static BoxCollider2D Box(GameObject ship, string name, Vector2 centre, Vector2 size)
    {
        var go = Templates.CreateChild(ship, name);
        go.Transform.LocalPosition = new Vector3(centre, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

// The battle skills' art: the boomerangs, the fire wheel, the hammers and the player's lightning strike (the typed
// kinds Boomerang, BoomerangMax, FireWell, Hammer, HammerMax and LighthningTemplate of the battle's template list).
public static partial class WeaponsTemplates
{
    public const string BoomerangKey = "battle/weapons/Boomerang";
    public const string BoomerangMaxKey = "battle/weapons/BoomerangMax";
    public const string FireWellKey = "battle/weapons/FireWell";
    public const string HammerKey = "battle/weapons/Hammer";
    public const string HammerMaxKey = "battle/weapons/HammerMax";
    public const string LightningStrikeKey = "battle/weapons/LightningStrike";

    // Looks of the skill art.
    private const string BoomerangLook = "boomerang";
    private const string BoomerangMaxLook = "boomerang_max";
    private const string FireWheelLook = "fire_wheel";
    private const string HammerLook = "hammer";
    private const string HammerMaxLook = "hammer_max";

    /// <summary>The skeleton of the player's bolt (its animation "bolt").</summary>
    public const string PlayerBoltSkeleton = "lightningBolt";

    /// <summary>The boomerang's skill picture is drawn at this size over its own.</summary>
    private const float BoomerangPictureScale = 0.8f;

    /// <summary>The fire wheel's glow disc: radius (world units), segments, and its trail.</summary>
    private const float WheelGlowRadius = 0.45f;
    private const int WheelGlowSegments = 16;
    private const float WheelTrailSeconds = 0.25f;
    private const float WheelTrailWidth = 0.35f;

    private static readonly Color WheelGlowCentre = new(1f, 0.85f, 0.4f, 0.9f);
    private static readonly Color WheelGlowEdge = new(1f, 0.3f, 0.05f, 0f);

    private static void RegisterSkillTemplates()
    {
        Templates.RegisterFactory(BoomerangKey, () => BoomerangTemplate("Boomerang", BoomerangLook));
        Templates.RegisterFactory(BoomerangMaxKey, () => BoomerangTemplate("BoomerangMax", BoomerangMaxLook));
        Templates.RegisterFactory(FireWellKey, FireWellTemplate);
        Templates.RegisterFactory(HammerKey, () => PlainBullet("Hammer", HammerLook));
        Templates.RegisterFactory(HammerMaxKey, () => PlainBullet("HammerMax", HammerMaxLook));
        Templates.RegisterFactory(LightningStrikeKey, LightningStrikeTemplate);
        BattleTemplates.AddByKind(DefaultObjectType.Boomerang, BoomerangKey);
        BattleTemplates.AddByKind(DefaultObjectType.BoomerangMax, BoomerangMaxKey);
        BattleTemplates.AddByKind(DefaultObjectType.FireWell, FireWellKey);
        BattleTemplates.AddByKind(DefaultObjectType.Hammer, HammerKey);
        BattleTemplates.AddByKind(DefaultObjectType.HammerMax, HammerMaxKey);
        BattleTemplates.AddByKind(DefaultObjectType.LighthningTemplate, LightningStrikeKey);
    }

    // A boomerang: its own picture and the child "biao1" that shows the skill's sprite.
    private static GameObject BoomerangTemplate(string name, string look)
    {
        var go = PlainBullet(name, look);
        var child = Templates.CreateChild(go, BattleSkillManager.BoomerangSpriteChild);
        child.Transform.LocalScale = new Vector3(BoomerangPictureScale, BoomerangPictureScale, 1f);
        var picture = child.AddComponent<SpriteRenderer>();
        picture.SortingLayerName = "PlayerBullet";
        picture.SortingOrder = 1;
        return go;
    }

    // The fire wheel: its picture, the glowing disc mesh "fenghuolun1" and that disc's trail "fenghuolun1/Trail".
    private static GameObject FireWellTemplate()
    {
        var go = PlainBullet("FireWell", FireWheelLook);
        var wheel = Templates.CreateChild(go, BattleSkillManager.WheelMeshChild);
        wheel.AddComponent<MeshFilter>().SharedMesh = GlowDisc();
        wheel.AddComponent<MeshRenderer>().SortingLayerName = BattleSkillManager.WheelMeshLayer;
        var trailObject = Templates.CreateChild(wheel, "Trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = WheelTrailSeconds;
        trail.StartWidth = WheelTrailWidth;
        trail.StartColor = EmberOrange;
        trail.EndColor = EmberOrange.WithAlpha(0f);
        trail.SortingLayerName = "PlayerBullet";
        return go;
    }

    // A disc of triangles around its centre, bright in the middle and clear at the rim.
    private static Mesh GlowDisc()
    {
        var vertices = new Vector3[WheelGlowSegments + 1];
        var uv = new Vector2[WheelGlowSegments + 1];
        var colors = new Color32[WheelGlowSegments + 1];
        var triangles = new int[WheelGlowSegments * 3];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        colors[0] = (Color32)WheelGlowCentre;
        for (var i = 0; i < WheelGlowSegments; i++)
        {
            var a = i * MathF.Tau / WheelGlowSegments;
            var (c, s) = (MathF.Cos(a), MathF.Sin(a));
            vertices[i + 1] = new Vector3(WheelGlowRadius * c, WheelGlowRadius * s, 0f);
            uv[i + 1] = new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s);
            colors[i + 1] = (Color32)WheelGlowEdge;
            triangles[3 * i] = 0;
            triangles[3 * i + 1] = i + 1;
            triangles[3 * i + 2] = i + 1 < WheelGlowSegments ? i + 2 : 1;
        }
        var mesh = new Mesh { Name = "FireWheelGlow" };
        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    // The player's lightning strike: hidden until started, with its bolt hidden under it.
    private static GameObject LightningStrikeTemplate()
    {
        var go = Templates.Create("LightningStrike");
        var strike = go.AddComponent<LightningAttackEnemy>();
        var bolt = Templates.CreateChild(go, "Bolt");
        var skeleton = bolt.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = PlayerBoltSkeleton;
        SkeletonRenderer.AddTo(bolt).SortingLayerName = "PlayerBullet";
        strike.lightning = skeleton;
        bolt.SetActive(false);
        return go;
    }
}

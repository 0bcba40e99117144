using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>
/// The children of every pickup template: the `coin` look (a skeleton with "coin" and "coinCollect", or a plain
/// sprite for models without animations), the `orb` look, the orb's aura `multiplier` with "berserk", and the
/// `comboAnimation` shown when an orb is collected.
/// </summary>
public static class PickupParts
{
    /// <summary>Skeletons of the animated coin, the goods box and the orb's aura.</summary>
    public const string CoinSkeleton = "coin";
    public const string GoodsBoxSkeleton = "goodsBox";
    public const string AuraSkeleton = "orbAura";

    /// <summary>Looks of the orb and of the combo burst.</summary>
    public const string OrbLook = "orb";
    public const string ComboLook = "orb_aura";

    /// <summary>The goods box's skin of a quality: "quality" followed by the quality.</summary>
    public const string QualitySkinPrefix = "quality";

    // The skin names of the usual qualities, made once: every goods box dropped looks its quality's up.
    private static readonly string[] QualitySkins = Enumerable.Range(0, 10).Select(q => QualitySkinPrefix + q.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The goods box's skin name of <paramref name="quality"/>.</summary>
    public static string QualitySkin(int quality) =>
        (uint)quality < (uint)QualitySkins.Length ? QualitySkins[quality] : QualitySkinPrefix + quality.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The sorting layer and orders of the pickups' looks.</summary>
    public const string SortingLayer = "Player";
    public const int SortingOrder = -5;
    public const int AuraOrder = -6;
    public const int ComboOrder = -4;

    /// <summary>
    /// A pickup: a root with its <see cref="Coin"/> and the four children. The coin look is a skeleton when one is
    /// named (its attachments are sized for the coin child's set-up scale), else a sprite under the coin child at
    /// <paramref name="size"/>.
    /// </summary>
    public static GameObject Build(string name, string? skeleton, string look, float size)
    {
        var go = Templates.Create(name);
        var pickup = go.AddComponent<Coin>();

        var coin = Templates.CreateChild(go, "coin");
        if (skeleton != null)
        {
            var body = coin.AddComponent<AnimatedSkeleton>();
            body.DataName = skeleton;
            var renderer = SkeletonRenderer.AddTo(coin);
            renderer.SortingLayerName = SortingLayer;
            renderer.SortingOrder = SortingOrder;
        }
        else Sprite(Templates.CreateChild(coin, "look"), look, size / Coin.CoinScale, SortingOrder);
        coin.Transform.LocalScale = new Vector3(Coin.CoinScale, Coin.CoinScale, 1f);
        pickup.coin = coin;

        var orb = Templates.CreateChild(go, "orb");
        Sprite(orb, OrbLook, 1f, SortingOrder);
        orb.SetActive(false);
        pickup.orb = orb;

        var aura = Templates.CreateChild(go, "multiplier");
        var auraSkeleton = aura.AddComponent<AnimatedSkeleton>();
        auraSkeleton.DataName = AuraSkeleton;
        var auraRenderer = SkeletonRenderer.AddTo(aura);
        auraRenderer.SortingLayerName = SortingLayer;
        auraRenderer.SortingOrder = AuraOrder;
        aura.SetActive(false);
        pickup.multiplier = auraSkeleton;

        var combo = Templates.CreateChild(go, "comboAnimation");
        Sprite(combo, ComboLook, 1f, ComboOrder);
        combo.SetActive(false);
        pickup.comboAnimation = combo;
        return go;
    }

    private static void Sprite(GameObject go, string look, float size, int order)
    {
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = SortingLayer;
        sprite.SortingOrder = order;
    }
}

using Engine;
using Game.Data;
using Game.Foundation;
using Game.Startup;

namespace Game.Weapons;

/// <summary>
/// The sprite of a skill row's projectiles: "jn" followed by the row's id, from the sprite atlas "Bullet". Each id is
/// looked up once (a firing gun asks for it every shot); a row whose sprite the atlas lacks gets no sprite, said once.
/// A missing atlas is remembered with the registry state that missed it (no record of its bundle, or a record whose
/// open bundle lacks it), so shots do not read it again until that state changes.
/// </summary>
public static class SkillSprites
{
    private static readonly Dictionary<int, Sprite?> ById = new();

    // Rows looked up ahead whose sprite is missing, with the warnings their first shot says, made with the look-up.
    private static readonly Dictionary<int, Unsaid> UnsaidById = new();
    private static Atlas? atlas;

    // The atlas's bundle in the registry, and the registry state of the last miss.
    private static readonly string AtlasBundle = HotResManager.NamesFor(HotResManager.AssetKind.Atlas, Weapon.BulletAtlas)!.Value.Bundle;
    private static bool missed;
    private static HotResManager.Item? missedItem;
    private static Bundle? missedBundle;

    static SkillSprites() => ResetRegistry.Register(nameof(SkillSprites), static () =>
    {
        ById.Clear();
        UnsaidById.Clear();
        atlas = null;
        ForgetMiss();
    });

    /// <summary>The row's sprite, or none.</summary>
    public static Sprite? Get(CatSkill.Types.Item? row) => Look(row, prepared: false);

    /// <summary>
    /// Looks the row's sprite up now (a gun's set-up), so that its first shot finds it kept; a sprite the atlas lacks
    /// is said at that first shot, as it would be without this, in lines made now.
    /// </summary>
    public static void Prepare(CatSkill.Types.Item? row) => Look(row, prepared: true);

    private static Sprite? Look(CatSkill.Types.Item? row, bool prepared)
    {
        if (row == null) return null;
        var known = ById.TryGetValue(row.Id, out var sprite);
        var missStands = atlas == null && MissStands();
        if (known && (atlas != null || missStands))
        {
            if (!prepared && sprite == null && UnsaidById.Remove(row.Id, out var unsaid)) unsaid.Say();
            return sprite;
        }
        // A new atlas (bundles read again) asks every id afresh.
        var current = missStands ? null : HotResManager.ReadAtlas(Weapon.BulletAtlas);
        if (current == null && !missStands) RememberMiss();
        if (!ReferenceEquals(current, atlas))
        {
            ById.Clear();
            UnsaidById.Clear();
            atlas = current;
            if (current != null) ForgetMiss();
        }
        var name = Weapon.SkillSpritePrefix + row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Looked up ahead, a name the atlas lacks is known as missing; its first shot says so.
        if (prepared && (current == null || !current.Contains(name)))
        {
            UnsaidById[row.Id] = new Unsaid(current, name, row.Id);
            ById[row.Id] = null;
            return null;
        }
        UnsaidById.Remove(row.Id);
        sprite = current?.GetSprite(name);
        if (sprite == null) Log.WarningOnce(Unsaid.KeyOf(name), Unsaid.WarningOf(name, row.Id));
        ById[row.Id] = sprite;
        return sprite;
    }

    // What a shot says of a row whose sprite is missing: the atlas's own line when there is an atlas, then the row's.
    private sealed class Unsaid
    {
        private readonly string? atlasKey, atlasWarning;
        private readonly string key, warning;

        public Unsaid(Atlas? atlas, string name, int id)
        {
            if (atlas != null) (atlasKey, atlasWarning) = Atlas.MissingSpriteWarning(atlas.Name, name);
            key = KeyOf(name);
            warning = WarningOf(name, id);
            Log.ReserveOnce(atlas != null ? 2 : 1);
        }

        public static string KeyOf(string name) => "SkillSprites." + name;

        public static string WarningOf(string name, int id) =>
            $"the atlas {Weapon.BulletAtlas} has no sprite {name}; skill {id} fires without a picture";

        public void Say()
        {
            if (atlasKey != null) Log.WarningOnce(atlasKey, atlasWarning!, reserved: true);
            Log.WarningOnce(key, warning, reserved: true);
        }
    }

    // The miss holds while the registry still has no record of the bundle, or the same record with the same open
    // bundle. A record without an open bundle may open one on the next read, so it never holds a miss.
    private static bool MissStands()
    {
        if (!missed) return false;
        HotResManager.items_.TryGetValue(AtlasBundle, out var item);
        return ReferenceEquals(item, missedItem) && (item == null || (item.ab != null && ReferenceEquals(item.ab, missedBundle)));
    }

    private static void RememberMiss()
    {
        HotResManager.items_.TryGetValue(AtlasBundle, out var item);
        missed = true;
        missedItem = item;
        missedBundle = item?.ab;
    }

    private static void ForgetMiss()
    {
        missed = false;
        missedItem = null;
        missedBundle = null;
    }
}

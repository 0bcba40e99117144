using Engine;
using Game.Data;
using Game.Foundation;
using Game.Startup;

namespace Game.Weapons;

/// <summary>
/// The sprite of a skill row's projectiles: "jn" followed by the row's id, from the sprite atlas "Bullet". Each id is
/// looked up once (a firing gun asks for it every shot); a row whose sprite the atlas lacks gets no sprite, said once.
/// </summary>
public static class SkillSprites
{
    private static readonly Dictionary<int, Sprite?> ById = new();
    private static Atlas? atlas;

    static SkillSprites() => ResetRegistry.Register(nameof(SkillSprites), static () =>
    {
        ById.Clear();
        atlas = null;
    });

    /// <summary>The row's sprite, or none.</summary>
    public static Sprite? Get(CatSkill.Types.Item? row)
    {
        if (row == null) return null;
        // A new atlas (bundles read again) asks every id afresh.
        if (atlas == null || !ById.TryGetValue(row.Id, out var sprite))
        {
            var current = HotResManager.ReadAtlas(Weapon.BulletAtlas);
            if (!ReferenceEquals(current, atlas))
            {
                ById.Clear();
                atlas = current;
            }
            var name = Weapon.SkillSpritePrefix + row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            sprite = current?.GetSprite(name);
            if (sprite == null)
                Log.WarningOnce("SkillSprites." + name, $"the atlas {Weapon.BulletAtlas} has no sprite {name}; skill {row.Id} fires without a picture");
            ById[row.Id] = sprite;
        }
        return sprite;
    }
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// The weapons' battle templates: the pooled player bullet and player missile, the hammer bullet's hit effect
/// and the sidekicks by index. Each is built on first use.
/// </summary>
public static class WeaponsTemplates
{
    public const string BulletKey = "battle/weapons/Bullet";
    public const string PlayerMissileKey = "battle/weapons/PlayerMissile";
    public const string BoomerangEffectKey = "battle/weapons/BoomerangEffect";

    /// <summary>The sidekicks by sidekick index (item group − 901); each template is named after the look it wears.</summary>
    public static readonly string[] SidekickNames =
    [
        "sidekickgunkitty", "sidekickrocketeer", "sidekickmechanic",
        "sidekicklyrrel", "sidekickzapper", "sidekickcatnobi",
    ];

    /// <summary>The sidekick template keys by sidekick index.</summary>
    public static readonly string[] SidekickKeys = SidekickNames.Select(n => "battle/weapons/" + n).ToArray();

    /// <summary>The damage of a pooled player bullet.</summary>
    public const int BulletDamage = 10;

    /// <summary>The sidekick index of the zapper.</summary>
    public const int ZapperIndex = 4;

    /// <summary>Where the first sidekick waits before it starts; each next one waits <see cref="SidekickSpacing"/> higher.</summary>
    public static readonly Vector3 SidekickStart = new(-3.5f, 0.8f, 0f);

    public const float SidekickSpacing = 0.6f;

    private const float BulletSize = 0.3f;
    private const float PlayerMissileSize = 0.5f;
    private const float BoomerangEffectSize = 0.8f;
    private const float SidekickSize = 0.6f;

    /// <summary>Registers the templates and their kinds in the battle's template list.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(BulletKey, BulletTemplate);
        Templates.RegisterFactory(PlayerMissileKey, () => SceneKit.SpriteTemplate<PlayerMissile>("Missile", "missile_player", PlayerMissileSize).GameObject);
        Templates.RegisterFactory(BoomerangEffectKey, () => SceneKit.SpriteTemplate<EmptyComponent>("BoomerangEffect", "glow", BoomerangEffectSize).GameObject);
        for (var i = 0; i < SidekickKeys.Length; i++)
        {
            var index = i;
            Templates.RegisterFactory(SidekickKeys[i], () => SidekickTemplate(index));
        }
        BattleTemplates.AddByKind(DefaultObjectType.Bullet, BulletKey);
        BattleTemplates.AddByKind(DefaultObjectType.BoomerangEffect, BoomerangEffectKey);
    }

    private static GameObject BulletTemplate()
    {
        var bullet = SceneKit.SpriteTemplate<Bullet>("Bullet", "bullet_player", BulletSize);
        bullet.bulletSprite = bullet.GetComponent<SpriteRenderer>();
        bullet.damage = BulletDamage;
        return bullet.GameObject;
    }

    private static GameObject SidekickTemplate(int index)
    {
        var name = SidekickNames[index];
        var go = Templates.Create(name);
        go.AddComponent<SpriteRenderer>().Sprite = Looks.GetSprite(name);
        go.Transform.LocalScale = new Vector3(SidekickSize, SidekickSize, 1f);
        go.Transform.Position = SidekickStart + new Vector3(0f, SidekickSpacing * index, 0f);
        if (index == ZapperIndex) go.AddComponent<Zul_Zapper>();
        else go.AddComponent<Sidekick>();
        return go;
    }
}

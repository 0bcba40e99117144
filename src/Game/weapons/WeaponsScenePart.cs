using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

/// <summary>What the battle scene needs of the weapons' part: the gun, the skill manager and the sidekick templates by sidekick index.</summary>
public sealed record WeaponsPart(Weapon Gun, BattleSkillManager Skills, Sidekick[] Sidekicks);

/// <summary>
/// The weapons in the battle scene: the player's main gun with what its template gives it (its aircraft, its sprite
/// list, the muzzle flashes under the aircraft's skeleton, the effects it attaches and the sky-fire areas' art), and
/// the battle skill manager, to which the gun hands its parts when it starts, and the sidekick templates of the art set
/// the battle flies (the plain kinds; tests may ask for the Zul_ kinds).
/// </summary>
public static class WeaponsScenePart
{
    static WeaponsScenePart() => ResetRegistry.Register(nameof(WeaponsScenePart), static () => SidekickSet = SidekickArtSet.Plain);

    /// <summary>The art set of the sidekick templates the next battle scene gets.</summary>
    public static SidekickArtSet SidekickSet { get; set; } = SidekickArtSet.Plain;

    /// <summary>How many muzzle flashes the gun has.</summary>
    public const int MuzzleFlashCount = 8;

    public const string FlashParentName = "BulletFlashes";

    public static WeaponsPart Build(PlayerController player)
    {
        var gun = EquipGun(player);
        EquipRearGun(player);
        var skills = new GameObject("BattleSkillManager").AddComponent<BattleSkillManager>();
        return new WeaponsPart(gun, skills, WeaponsTemplates.SidekickTemplates(SidekickSet));
    }

    /// <summary>The aircraft's main gun (added when the aircraft has none) with its template fields set.</summary>
    public static Weapon EquipGun(PlayerController player)
    {
        var gun = player.GetComponent<Weapon>() ?? player.GameObject.AddComponent<Weapon>();
        player.weapon = gun;
        gun.player = player;
        gun.bulletSprites = WeaponsTemplates.GunSpriteLooks.Select(static look => (Sprite?)Looks.GetSprite(look)).ToArray();
        gun.bulletFlashParent = FlashParent(player);
        gun.multiCanonEffectTemplate = Templates.Get(WeaponsTemplates.MultiCanonEffectKey);
        gun.plasmaEffectTemplate = Templates.Get(WeaponsTemplates.PlasmaEffectKey);
        gun.rocketEffectTemplate = Templates.Get(WeaponsTemplates.RocketEffectKey);
        gun.skyBoomTemplate = Templates.Get(WeaponsTemplates.SkyBoomKey);
        gun.skyBoomMaxTemplate = Templates.Get(WeaponsTemplates.SkyBoomMaxKey);
        WeaponsTemplates.EquipLasers(gun);
        return gun;
    }

    /// <summary>The aircraft's rear gun (added when the aircraft has none) with its template fields and its wings.</summary>
    public static SecondaryWeapon EquipRearGun(PlayerController player)
    {
        var rear = player.GetComponent<SecondaryWeapon>() ?? player.GameObject.AddComponent<SecondaryWeapon>();
        player.secondaryWeapon = rear;
        rear.player = player;
        rear.playerSkeleton ??= player.skeletonAnimation;
        rear.flameThrowerEffectTemplate = Templates.Get(WeaponsTemplates.FlameEffectKey);
        rear.flameThrowerTemplate = Templates.Get(WeaponsTemplates.FlameKey);
        rear.backfireEffectTemplate = Templates.Get(WeaponsTemplates.BackfireEffectKey);
        rear.coinsPowerupTemplate = Templates.Get(WeaponsTemplates.PowerUpBurstKey);
        rear.bulletSprites = WeaponsTemplates.RearSpriteLooks.Select(static look => (Sprite?)Looks.GetSprite(look)).ToList();
        var wings = Templates.Instantiate(WeaponsTemplates.SpecialWingsKey);
        if (wings != null)
        {
            var holder = player.skeletonAnimation != null ? player.skeletonAnimation.Transform : player.Transform;
            wings.Transform.SetParent(holder, false);
            wings.SetActive(true);
            rear.specialWingsAnim = wings.GetComponent<Animator>();
        }
        return rear;
    }

    // The flashes sit under the aircraft's skeleton (world units, turning with the plane).
    private static GameObject FlashParent(PlayerController player)
    {
        var holder = player.skeletonAnimation != null ? player.skeletonAnimation.Transform : player.Transform;
        var parent = new GameObject(FlashParentName);
        parent.Transform.SetParent(holder, false);
        var template = Templates.Get(WeaponsTemplates.MuzzleFlashKey);
        if (template == null) return parent;
        for (var i = 0; i < MuzzleFlashCount; i++)
        {
            var flash = EngineObject.Instantiate(template, parent.Transform, false);
            flash.Name = "Flash" + i;
            flash.SetActive(false);
        }
        return parent;
    }
}

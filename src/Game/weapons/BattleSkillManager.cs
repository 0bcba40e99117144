using System.Collections;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

/// <summary>One white-cat companion of the battle.</summary>
public struct WhiteCateStruct
{
    public PlayerController? player;
    public float angle;
    public bool isOccupied;
}

/// <summary>Runs the in-battle cat skills and keeps the white-cat companions.</summary>
public sealed class BattleSkillManager : Singleton<BattleSkillManager>
{
    /// <summary>The equipment row of the main gun (from <see cref="init"/>).</summary>
    public Equipment.Types.Item? csvRow_Equipment_Weapon;

    public int _bulletAngle;

    /// <summary>The bullet a skill (or the gun that set the manager up) took last.</summary>
    public Bullet? bullet;

    /// <summary>The attack value and DamageCoe / 10000 of the gun that set the manager up last.</summary>
    public int bulletDamageFromPlist;
    public float bulletMultiplierFromPlist;

    /// <summary>The gun's bullet sprites; the multi-cannon burst takes the first.</summary>
    public Sprite?[] bulletSprites = [];

    /// <summary>The skeleton node of the gun's aircraft; its z rotation is the facing of the skills.</summary>
    public Transform? playerSkeleton;

    /// <summary>The gun's aircraft.</summary>
    public PlayerController? playerController;

    /// <summary>The gun's muzzle flashes (kept, not read).</summary>
    public GameObject[] bulletFlash = [];

    /// <summary>The main gun's sky-fire area art below and at the top level (kept, not read).</summary>
    public GameObject? _skyFireBoomTemplate;
    public GameObject? _skyFireBoomMaxTemplate;

    /// <summary>The white cats in the order they were made; absent until the first white-cat skill.</summary>
    public List<WhiteCateStruct>? whiteCatList;

    /// <summary>The white-cat companion B; absent until its skill makes it.</summary>
    public PlayerController? whiteCatB;

    /// <summary>The gun that set the manager up last; the buff code reaches the gun through it.</summary>
    public Weapon? _weapon;

    /// <summary>The boomerangs of the last throw (emptied at each throw); the collision pass reads them.</summary>
    public List<Bullet>? allBoomerangBullet;

    /// <summary>Keeps what the battle player's main gun hands over at its set-up in a mission.</summary>
    public void init(PlayerController? playerController, Equipment.Types.Item? equipment, Bullet? bullet, int BulletDamageFromPlist,
        Sprite?[] BulletSprites, Transform? PlayerSkeleton, GameObject[] BulletFlash, float BulletMultiplierFromPlist,
        GameObject? boomTemplate, GameObject? boomMaxTemplate, Weapon weapon)
    {
        this.playerController = playerController;
        csvRow_Equipment_Weapon = equipment;
        this.bullet = bullet;
        bulletDamageFromPlist = BulletDamageFromPlist;
        bulletSprites = BulletSprites;
        playerSkeleton = PlayerSkeleton;
        bulletFlash = BulletFlash;
        bulletMultiplierFromPlist = BulletMultiplierFromPlist;
        _skyFireBoomTemplate = boomTemplate;
        _skyFireBoomMaxTemplate = boomMaxTemplate;
        _weapon = weapon;
    }

    /// <summary>A routine that runs the battle skill of skill row <paramref name="skillID"/> once.</summary>
    public IEnumerator AutoRunSkill(int skillID)
    {
        CatSkillScheme.Instance.GetItem(skillID);
        yield break;
    }
}

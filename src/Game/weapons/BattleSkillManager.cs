using System.Collections;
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
    /// <summary>The white cats in the order they were made; absent until the first white-cat skill.</summary>
    public List<WhiteCateStruct>? whiteCatList;

    /// <summary>The white-cat companion B; absent until its skill makes it.</summary>
    public PlayerController? whiteCatB;

    /// <summary>The gun that set the manager up last; the buff code reaches the gun through it.</summary>
    public Weapon? _weapon;

    /// <summary>The boomerangs of the last throw (emptied at each throw); the collision pass reads them.</summary>
    public List<Bullet>? allBoomerangBullet;

    /// <summary>A routine that runs the battle skill of skill row <paramref name="skillID"/> once.</summary>
    public IEnumerator AutoRunSkill(int skillID)
    {
        CatSkillScheme.Instance.GetItem(skillID);
        yield break;
    }
}

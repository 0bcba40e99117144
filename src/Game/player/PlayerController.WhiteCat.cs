using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Player;

// The white-cat set-up: a controller made from the white-cat template becomes a numbered white cat or white cat B.
public partial class PlayerController
{
    /// <summary>White cat B's list index.</summary>
    public const int WhiteCatBIndex = -1;

    /// <summary>
    /// Turns this controller into white cat number <paramref name="index"/>: bars and smoke hidden, its gun on row
    /// 1010, white-cat mode and index set, the cat count raised by 1. A missing gun row throws before anything changes.
    /// </summary>
    public void SetWhiteCatData(int index)
    {
        var row = CatSkillScheme.Instance.GetItem(CatSkill.Types.Item.WhiteCatGunId);
        BecomeWhiteCat(row, index);
    }

    /// <summary>The same for white cat B, its gun on row 4110 + <paramref name="level"/>, index −1.</summary>
    public void SetWhiteCatDataB(int level)
    {
        var row = CatSkillScheme.Instance.GetItem(CatSkill.Types.Item.WhiteCatBGunId(level));
        BecomeWhiteCat(row, WhiteCatBIndex);
    }

    /// <summary>White cat B's gun takes the row of <paramref name="level"/> (4110 + level).</summary>
    public void UpdateWhiteCatDataBSkill(int level)
    {
        var row = CatSkillScheme.Instance.GetItem(CatSkill.Types.Item.WhiteCatBGunId(level));
        if (weapon != null) weapon.csvRow_CatSkill = row;
    }

    private void BecomeWhiteCat(CatSkill.Types.Item row, int index)
    {
        if (healthBarRect != null) healthBarRect.GameObject.SetActive(false);
        if (energyBarRect != null) energyBarRect.GameObject.SetActive(false);
        if (lowHealthSmoke != null)
        {
            lowHealthSmoke.Stop();
            lowHealthSmoke.GameObject.SetActive(false);
        }
        weapon ??= GetComponent<Game.Weapons.Weapon>();
        if (weapon != null)
        {
            weapon.player ??= this;
            weapon.csvRow_CatSkill = row;
            weapon.Init();
        }
        isWhiteCatType = true;
        ListIndex = index;
        curWhiteCatIndex = index;
        Globals.numberOfWhiteCat++;
        var gm = GameManager.instance;
        if (gm != null && gm.player != null) _targetPositon = gm.player.Transform.Position;
    }
}

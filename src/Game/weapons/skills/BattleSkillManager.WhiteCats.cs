using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

// The white-cat skills: numbered white cats up to the requested count, and the single white cat B kept at the skill's
// level. The cats stay for the rest of the battle.
public sealed partial class BattleSkillManager
{
    /// <summary>The sound of a cat arriving, and where a numbered cat starts beside the player.</summary>
    public const string WhiteCatSound = "magicFire";
    public static readonly Vector3 WhiteCatStartOffset = new(1f, 0f, 0f);

    /// <summary>The angle of cat <paramref name="index"/> of <paramref name="count"/>: (360 div count) × index.</summary>
    public static float WhiteCatAngle(int count, int index) => count > 0 ? 360 / count * index : 0f;

    // Type 19: the cats of the indices below the count that do not exist yet. A cat that cannot be made ends the
    // additions (the next index would be misnumbered); the cats made so far stay.
    private void WhiteCats(int count, PlayerController player)
    {
        if (whiteCatList == null)
        {
            Globals.numberOfWhiteCat = 0;
            whiteCatList = new List<WhiteCateStruct>();
        }
        for (var index = 0; index < count; index++)
        {
            if (index < whiteCatList.Count) continue;
            PlaySound(WhiteCatSound, 1f);
            var cat = TakeWhiteCat(PlayerPosition(player) + WhiteCatStartOffset, $"white cat {Invariant(index)}");
            if (cat == null || !SetUp(cat, index, static (c, i) => c.SetWhiteCatData(i), $"white cat {Invariant(index)}")) return;
            whiteCatList.Add(new WhiteCateStruct { player = cat, angle = WhiteCatAngle(count, index), isOccupied = true });
        }
    }

    // Type 21: white cat B once, then its gun at the row's level whenever the level changes.
    private void WhiteCatB(CatSkill.Types.Item row, PlayerController player)
    {
        if (whiteCatB == null)
        {
            Globals.numberOfWhiteCat = 0;
            PlaySound(WhiteCatSound, 1f);
            var cat = TakeWhiteCat(PlayerPosition(player), "white cat B");
            if (cat == null || !SetUp(cat, row.Level, static (c, level) => c.SetWhiteCatDataB(level), "white cat B")) return;
            whiteCatB = cat;
        }
        if (tempSkillLevel == row.Level) return;
        tempSkillLevel = row.Level;
        SetUp(whiteCatB, row.Level, static (c, level) => c.UpdateWhiteCatDataBSkill(level), "white cat B's gun", switchOff: false);
    }

    // A white cat from the template list, switched on at a place; none, with an error, without the template or its controller.
    private static PlayerController? TakeWhiteCat(Vector3 at, string which)
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetTemplateByType(DefaultObjectType.WhiteCat) : null;
        if (go == null)
        {
            Log.Error($"BattleSkillManager: no {which}: the battle has no {DefaultObjectType.WhiteCat} template");
            return null;
        }
        var cat = go.GetComponent<PlayerController>();
        if (cat == null)
        {
            Log.Error($"BattleSkillManager: no {which}: the {DefaultObjectType.WhiteCat} template has no PlayerController");
            return null;
        }
        go.SetActive(true);
        cat.Transform.Position = at;
        return cat;
    }

    // Runs a cat's set-up with its number; a failing one is logged and a new cat switched off again.
    private static bool SetUp(PlayerController cat, int number, Action<PlayerController, int> setUp, string which, bool switchOff = true)
    {
        try
        {
            setUp(cat, number);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"BattleSkillManager: {which} cannot be set up ({e.Message}); it is left out");
            if (switchOff && cat != null) cat.GameObject.SetActive(false);
            return false;
        }
    }
}

using Engine;

namespace Game.Foundation;

public partial class GameSharedData
{
    // Battle scripts the last drop of destroyed ones left in the list.
    private int battleScriptsKept;

    // The list is swept of destroyed scripts once it holds this many more than the last sweep left, and twice as many.
    private const int BattleScriptsSlack = 64;

    private static readonly Predicate<Behaviour> Gone = static s => s == null;

    /// <summary>
    /// Lists <paramref name="script"/> among those the end of the battle switches off, after the ones listed before.
    /// A destroyed script is passed over there, so the destroyed ones are dropped from time to time, the others
    /// keeping their order: a long battle's kills neither pile up in the list nor stay alive through it.
    /// </summary>
    public void AddBattleScript(Behaviour script)
    {
        var scripts = allBattleScript;
        if (scripts.Count >= 2 * battleScriptsKept + BattleScriptsSlack)
        {
            scripts.RemoveAll(Gone);
            battleScriptsKept = scripts.Count;
        }
        scripts.Add(script);
    }
}

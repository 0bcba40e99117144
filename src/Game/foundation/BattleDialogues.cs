namespace Game.Foundation;

/// <summary>The battle's conversation window as the stages and bosses start it (battleui's dialogue pop-up).</summary>
public interface IBattleDialogues
{
    /// <summary>A new conversation; up to the last story event it opens on the pre-battle lines.</summary>
    void CreateAsPreBattle();

    /// <summary>The survival mission's one message, shown at once.</summary>
    void CreateForSurvival();
}

/// <summary>
/// Where stages and bosses open the battle's conversations and the names of the events the conversation window
/// listens for; battleui fills <see cref="Port"/> when the library loads.
/// </summary>
public static class BattleDialogues
{
    /// <summary>Sends the pre-battle conversation on from its first line.</summary>
    public const string StartingEvent = "SpawnStartingDialogues";

    /// <summary>Sent once per survival conversation at its first tap on: the outpost's timer and factory start.</summary>
    public const string InvestigateSignal = "start_timer_investigate_signal";

    public static readonly Port<IBattleDialogues> Port = new("BattleDialogues");

    public static void CreateAsPreBattle() => Port.Get()?.CreateAsPreBattle();

    public static void CreateForSurvival() => Port.Get()?.CreateForSurvival();
}

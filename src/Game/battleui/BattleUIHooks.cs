using System.Runtime.CompilerServices;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>Fills the port through which stages and bosses open the battle's conversations: the dialogue pop-up.</summary>
internal static class BattleUIHooks
{
#pragma warning disable CA2255 // A stage or boss may open a conversation before any battleui code has run.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => BattleDialogues.Port.Fill(new Dialogues());

    private sealed class Dialogues : IBattleDialogues
    {
        public void CreateAsPreBattle() => DialoguePopup.CreateAsPreBattle();

        public void CreateForSurvival() => DialoguePopup.CreateForSurvival();
    }
}

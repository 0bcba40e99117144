using Game.Data;

namespace Game.Foundation;

// The running battle's stage row, declared with the tables it comes from.
public sealed partial class BattleState
{
    [Carried] public CatMainStage.Types.Item? g_currentStageData; // battle preparation
}

public static partial class Globals
{
    public static CatMainStage.Types.Item? g_currentStageData { get => S.g_currentStageData; set => S.g_currentStageData = value; }
}

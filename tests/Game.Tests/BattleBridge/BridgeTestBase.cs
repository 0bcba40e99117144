using Engine;
using Game.Data;
using Game.LuaBridge;
using Game.Tests.Data;

namespace Game.Tests.BattleBridge;

/// <summary>
/// Fresh engine, preferences, property lists and in-memory tables for the battle bridge: stages 1 (speeds 1.5, 2),
/// 2 (no speeds) and 7 (a survival stage); equipment 101 (group 901), 102 (group 902), 201 (skin); sidekick items
/// 3001 and 3002; skill 10 and skill levels 1 to 3.
/// </summary>
public abstract class BridgeTestBase : GameDataTestBase, IDisposable
{
    protected BridgeTestBase()
    {
        Pb.Put("CatMainStage", new CatMainStage
        {
            Items =
            {
                new CatMainStage.Types.Item { Id = 1, Name = "Stage one", GeneralDrop = "5;6", DiffLevels = { 1.5f, 2f } },
                new CatMainStage.Types.Item { Id = 2, Name = "Stage two", GeneralDrop = "" },
                new CatMainStage.Types.Item { Id = 7, Name = "Waves", ChapMonster = "1" },
            },
        });
        Pb.Put("Equipment", new Equipment
        {
            Items =
            {
                new Equipment.Types.Item { Id = 101, GroupID = 901 },
                new Equipment.Types.Item { Id = 102, GroupID = 902 },
                new Equipment.Types.Item { Id = 201, GroupID = 203 },
            },
        });
        Pb.Put("Medicament", new Medicament { Items = { new Medicament.Types.Item { Id = 3001 }, new Medicament.Types.Item { Id = 3002 } } });
        Pb.Put("CatSkill", new CatSkill { Items = { new CatSkill.Types.Item { Id = 10, Type = 3 } } });
        Pb.Put("CatsKillLevelUp", new CatsKillLevelUp
        {
            Items =
            {
                new CatsKillLevelUp.Types.Item { Id = 1, ExpSkill = 10 },
                new CatsKillLevelUp.Types.Item { Id = 2, ExpSkill = 20 },
                new CatsKillLevelUp.Types.Item { Id = 3, ExpSkill = 40 },
            },
        });
    }

    /// <summary>Extra clean-up of a test class, run before the shared one.</summary>
    protected virtual void Cleanup()
    {
    }

    public new void Dispose()
    {
        Cleanup();
        base.Dispose();
    }

    /// <summary>Player attributes with health 1200, level 12.5 and one unknown member.</summary>
    protected const string GoodAttributes = "{\"HP\":1200,\"level\":12.5,\"curEXP\":30,\"Unknown\":5}";

    protected static LuaBattleBridge Bridge => LuaBattleBridge.Instance;

    /// <summary>A full, valid battle data call.</summary>
    protected static void SendGood(string buffs = "4;500|6;nil|", int stage = 1) =>
        Bridge.LuaSendData(12, stage, 201, 101, GoodAttributes, 102, "3001|3002|", 999, buffs, true, true);

    protected int ErrorCount => Logs.Count(l => l.Level == LogLevel.Error);
}

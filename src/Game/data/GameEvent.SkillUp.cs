using Game.Data;

namespace Game.Foundation;

public partial class GameEvent
{
    /// <summary>A battle skill levelled up; carries the skill's row.</summary>
    public class SkillUp
    {
        public CatSkill.Types.Item? csvRow_CatSkill { get; set; }
    }
}

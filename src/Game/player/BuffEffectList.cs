using Game.Data;

namespace Game.Player;

/// <summary>
/// The player's applied effect rows in order. A row of maximum health or attack replaces the rows of equal code and
/// mode; every other row is appended, so the same row may appear several times.
/// </summary>
public sealed class BuffEffectList : List<BuffEffect.Types.Item>
{
    public void AddItem(BuffEffect.Types.Item item) => BuffRules.AddApplied(this, item);
}

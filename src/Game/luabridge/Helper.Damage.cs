using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.LuaBridge;

// The damage of every player-side hit.
public static partial class Helper
{
    // The single-precision constants of the formula, widened to double as the arithmetic uses them.
    private const double PerTenThousandSingle = (double)0.0001f;
    private const double TenthSingle = (double)0.1f;
    private const double PerTenThousandExact = 0.0001;

    /// <summary>
    /// The damage of one player-side hit. Outside a numbered mission (the first-launch tutorial) it is
    /// <paramref name="damage"/> unchanged; in a mission <paramref name="damage"/> is ignored and the result is built
    /// from the battle player's attributes, the attack upgrade the Lua layer sent and the multiplier
    /// <paramref name="multe"/>. It is never negative and not rounded.
    /// </summary>
    public static double GetPlayerBulletRealDamage(double damage, float multe)
    {
        var progress = GameData.instance?.fileHandler;
        if (progress == null || progress.currentMission == 0) return damage;
        var gm = GameManager.instance;
        var player = gm != null ? gm.player : null;
        if (player == null)
        {
            Engine.Log.WarningOnce("Helper.damage.noplayer", "GetPlayerBulletRealDamage: the battle has no player; the damage is passed on unchanged");
            return damage;
        }
        var a = player.Stats;
        var bridge = LuaBattleBridge.TryGetInstance;
        var attackType = (int)Globals.UpgradeSkillAttibute.攻击加成;
        var count = bridge != null ? bridge.GetSkillAttributeCount(attackType) : 0;
        var percent = bridge != null ? bridge.GetSkillAttributePercent(attackType) : 0;

        var f = (double)((float)percent / 10000f + 1f);
        var attackTerm = (a.attack + (double)(float)count) * f;
        var pointFactor = (1d + a.damageAddPoint * PerTenThousandSingle) - a.damageReductionPoint * PerTenThousandSingle;
        var bulletFactor = 1d + a.bulletDamage * PerTenThousandSingle;
        var inner = Math.Max(0d, (a.antiCriticalStrike - a.parry) + bulletFactor * (pointFactor * attackTerm));
        var damageFactor = (1d + a.addDamage * PerTenThousandSingle) - a.damageReduction * PerTenThousandSingle;
        var rateFactor = 1d + (double)a.bulletDamageAddRate * PerTenThousandExact;
        return ((damageFactor * rateFactor) * multe) * inner * TenthSingle;
    }
}

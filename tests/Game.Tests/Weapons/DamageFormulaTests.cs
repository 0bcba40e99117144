/*
 * Pins the number that Helper.GetPlayerBulletRealDamage returns for fixed player attributes. The
 * constructor enters mission 1, then puts the attributes and the Lua bridge's upgrade lists into a
 * known state; a test changes what its case needs and calls the helper. The mission number picks
 * the path: in mission 1 the result is built from the attributes, in mission 0 the argument comes
 * back as it went in. Expected values carry float rounding, so they are compared exactly as
 * doubles.
 */
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Weapons;

/// <summary>The damage of a player-side hit, from the battle player's attributes and the Lua layer's attack upgrade.</summary>
[Collection("Game")]
public sealed class DamageFormulaTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public DamageFormulaTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        GameData.instance!.fileHandler!.currentMission = 1;
        var s = Gm.player!.Stats;
        s.attack = 100;
        s.bulletDamage = s.damageAddPoint = s.damageReductionPoint = s.antiCriticalStrike = s.parry = 0;
        s.damageReduction = s.addDamage = 0;
        s.bulletDamageAddRate = 0f;
        // The lists hang on a shared instance, so entries left by another test would raise the
        // damage here.
        LuaBattleBridge.Instance.SkillAttributeCountList.Clear();
        LuaBattleBridge.Instance.SkillAttributePercentList.Clear();
    }

    /// <summary>
    /// With attack 100 and no bonuses the result equals 100 × 0.1f widened to double, hence
    /// 10.000000149…. A count of 20 and a percent of 5000 match (100 + 20) × 1.5 × 0.1f = 18. A
    /// parry far above the attack gives 0, not a negative number.
    /// </summary>
    public static TheoryData<string, double, float, double> Rows => new()
    {
        // attributes ("name=value", per ten thousand where bonuses), the damage argument, multe, the result
        { "", 5, 1f, 10.000000149011612 },
        { "", 5, 0.8f, 8.00000023841858 },
        { "parry=1000", 5, 1f, 0 },
        { "antiCriticalStrike=30,parry=10", 5, 1f, 12.000000178813934 },
        { "", 5, 0f, 0 },
        { "count=20,percent=5000", 5, 1f, 18.0000002682209 },
        { "bulletDamage=5000,damageAddPoint=2000,damageReductionPoint=500,antiCriticalStrike=30,parry=10,damageReduction=1000,addDamage=3000,bulletDamageAddRate=2500", 5, 1.5f, 43.312500008327326 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void In_a_mission_the_damage_comes_from_the_players_attributes(string attributes, double damage, float multe, double expected)
    {
        var s = Gm.player!.Stats;
        var bridge = LuaBattleBridge.Instance;
        foreach (var pair in attributes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (pair.Split('=')[0], double.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            switch (name)
            {
                case "count": bridge.SkillAttributeCountList[1] = (int)value; break;
                case "percent": bridge.SkillAttributePercentList[1] = (int)value; break;
                case "bulletDamageAddRate": s.bulletDamageAddRate = (float)value; break;
                // Reflection doesn't narrow a boxed double, so this branch only suits fields of
                // type double; the float field above needs its own case with a cast.
                default: typeof(Attributes).GetField(name)!.SetValue(s, value); break;
            }
        }
        Assert.Equal(expected, Helper.GetPlayerBulletRealDamage(damage, multe));
        // The damage argument plays no part in a mission.
        Assert.Equal(expected, Helper.GetPlayerBulletRealDamage(damage * 1000, multe));
    }

    [Theory]
    [InlineData(77.5, 1f)]
    [InlineData(77.5, 0f)]
    [InlineData(-3, 2.5f)]
    public void In_the_first_launch_tutorial_the_damage_passes_unchanged(double damage, float multe)
    {
        // Overrides the mission 1 set by the constructor. Neither a multiplier of 0 nor a negative
        // damage alters the value on this path.
        GameData.instance!.fileHandler!.currentMission = 0;
        Assert.Equal(damage, Helper.GetPlayerBulletRealDamage(damage, multe));
    }

    [Fact]
    public void Other_upgrade_kinds_do_not_raise_the_damage()
    {
        // The attack upgrade is read under key 1; entries under 4 and 5 must leave the plain
        // result of 10 as it was.
        LuaBattleBridge.Instance.SkillAttributeCountList[4] = 500;
        LuaBattleBridge.Instance.SkillAttributePercentList[5] = 5000;
        Assert.Equal(10.000000149011612, Helper.GetPlayerBulletRealDamage(1, 1f));
    }
}

/*
 * Checks by reflection that the template keys declared by the bosses types are well formed and
 * unique, and that one call to BossesTemplates.Register makes them all. OwnKeys gathers the string
 * constants of the types that share the namespace of BossesTemplates, and both tests work from
 * that list, so a newly declared key is covered without being added here. The registration test
 * empties the registry first, because keys left from an earlier start would hide a missing
 * registration.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The bosses folder's template keys and its one registration call.</summary>
[Collection("Game")]
public sealed class BossesTemplatesTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private const string Prefix = "battle/bosses/";

    // Every template key a bosses type declares, but those it borrows from another folder.
    private static List<(string Field, string Key)> OwnKeys() =>
        typeof(BossesTemplates).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(BossesTemplates).Namespace)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (Field: $"{t.Name}.{f.Name}", Key: (string)f.GetRawConstantValue()!)))
            .Where(k => k.Key.StartsWith("battle/", StringComparison.Ordinal)
                && !Regex.IsMatch(k.Key, "^battle/(enemies|stages|weapons|player|presentation|battleui)/"))
            .ToList();

    [Fact]
    public void Every_boss_template_key_is_the_folder_and_a_name()
    {
        var keys = OwnKeys();
        // Assert.All passes on an empty list, so this floor keeps the test from succeeding when
        // the reflection filter finds nothing.
        Assert.True(keys.Count >= 20, $"{keys.Count} keys");
        Assert.All(keys, k => Assert.Matches("^battle/bosses/[A-Z][A-Za-z0-9_]*$", k.Key));
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
    }

    [Fact]
    public void The_one_bosses_registration_makes_every_boss_template_and_spawn_name()
    {
        ResetRegistry.ResetAll();
        Assert.DoesNotContain(OwnKeys(), k => Templates.Contains(k.Key));
        BossesTemplates.Register();
        Assert.All(OwnKeys(), k => Assert.True(Templates.Contains(k.Key), k.Field));
        // A key counts as spawnable whether it is listed among the enemies or among the named
        // entries; the names below must each be in one of the two.
        var spawned = BattleTemplates.Enemies.Select(e => e.Key).Concat(BattleTemplates.Named.Select(e => e.Key)).ToHashSet();
        foreach (var key in new[] { BossesTemplates.OktoKey, BossesTemplates.ShipKey, BossesTemplates.SpikeyKey, BossesTemplates.PatchesKey,
                     BossesTemplates.BarkMeowKey, BossesTemplates.SugarPuffKey, BossesTemplates.SentinelKey, BossesTemplates.TomasKey,
                     SwarmTemplates.ControllerKey, DragonTemplates.ManagerKey, MeowthenaTemplates.Key, SpiderCatTemplates.Key })
            Assert.Contains(key, spawned);
        StartProgram();
    }
}

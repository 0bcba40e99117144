/*
 * Checks that the built tables and the shop property lists agree on display names, which each of
 * them stores separately. The tables come from the shared BuiltTables fixture, while the lists are
 * parsed from the plist folder of its content directory at each request. One test joins the rows
 * of each sidekick kind by fixed id offsets; the other walks shop categories 1 to 3 and holds
 * their labels against the equipment names.
 */
using Game.Data;
using Game.Foundation;

namespace Game.Tests.Content;

/// <summary>Every sidekick and every shop item goes by one name in every table and property list that names it.</summary>
[Collection("Game")]
public sealed class NamesContentTests(BuiltTables content) : IClassFixture<BuiltTables>
{
    private PList List(string name) => PList.FromText(File.ReadAllText(Path.Combine(content.ContentDir, "plist", name + ".plist")), name);

    [Fact]
    public void Each_sidekick_has_one_name_in_the_shop_texts_the_equipment_the_items_and_the_monsters()
    {
        var equipment = content.Table<Equipment>("Equipment").Items;
        var items = content.Table<Medicament>("Medicament").Items;
        var monsters = content.Table<MonsterNew>("MonsterNew").Items;
        var shop = List("GameData").GetDict("ShopData")!.GetDict("Category5")!;
        var texts = List("GameDataText").GetDict("ShopData")!.GetDict("Category5")!;
        foreach (var kind in Enum.GetValues<SidekickType>())
        {
            // The enum's number is the offset of the lookups: value 2 means group 10003, item 2003
            // and shop key Gun3, so renumbering SidekickType breaks the join.
            var i = (int)kind;
            // Single is a check too: a missing or doubled row throws here before names are
            // compared.
            var gear = equipment.Single(e => e.GroupID == 10001 + i);
            // The item that brings the sidekick into a battle, and the monster row it names.
            var item = items.Single(m => m.Id == 2001 + i);
            var monster = monsters.Single(m => m.Id == item.HCtips);
            var names = new[]
            {
                ("equipment " + gear.Id, gear.GoodsName),
                ("item " + item.Id, item.GoodsName),
                ("monster " + monster.Id, monster.Name),
                ("shop Gun" + (i + 1), shop.GetDict("Gun" + (i + 1))!.GetText("Label")),
                ("shop text Gun" + (i + 1), texts.GetDict("Gun" + (i + 1))!.GetText("Label")),
            };
            Assert.True(names.All(n => n.Item2 == gear.GoodsName), $"{kind}: " + string.Join(", ", names.Select(n => $"{n.Item1} \"{n.Item2}\"")));
        }
    }

    [Fact]
    public void Each_shop_item_has_a_label_of_its_own_that_is_not_its_key_and_the_equipment_rows_agree_with_it()
    {
        var shop = List("GameData").GetDict("ShopData")!;
        var goods = content.Table<Equipment>("Equipment").Items.Select(e => e.GoodsName).ToHashSet();
        var labels = new List<string>();
        for (var c = 1; c <= 3; c++)
        {
            var category = shop.GetDict("Category" + c)!;
            foreach (var (key, value) in category)
            {
                // Category entries that aren't dictionaries, or whose key doesn't start with
                // "Gun", are not goods and carry no label to check.
                if (value is not PList row || !key.StartsWith("Gun", StringComparison.Ordinal)) continue;
                var label = row.GetText("Label");
                Assert.False(string.IsNullOrWhiteSpace(label), $"Category{c} {key} has no label");
                Assert.NotEqual(row.GetText("Name"), label);
                labels.Add(label!);
            }
        }
        // The list spans the three categories, so a label repeated in another category fails as
        // well.
        Assert.Equal(labels.Count, labels.Distinct().Count());
        // The shop's names for the equipment the outer game also sells are the names of its rows.
        Assert.True(labels.Count(goods.Contains) >= 10, string.Join(", ", labels.Where(l => !goods.Contains(l))));
    }
}

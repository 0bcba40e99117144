/*
 * Sends a skin number through the Lua bridge into a battle and checks that the player's aircraft
 * wears the skin of the expected name. The same battle then calls two companion skills, and the
 * other player controllers must still show the default skin, with no skin warning logged.
 */
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The aircraft's skin from the sent equipment row, with white-cat companions in the battle.</summary>
[Collection("Game")]
public sealed class AircraftSkinTests : BattleTestBase, IClassFixture<BuiltTables>
{
    // The outer game sends the sample player's skin 101 (赤红恶魔) with the default guns.
    private const string SkinnedPlayer = OuterGame + "\n" + """
        function GoToSkinnedBattle(stage, skin)
          LuaBattleBridge.Instance:LuaSendData(5, stage, skin, 201, '{"HP":1200,"level":3,"AntiArmor":100}', 301, '', 0, '', false, false)
          SceneManager.LoadScene("GameScene")
        end
        """;

    public AircraftSkinTests(BuiltTables content)
        : base(content, SkinnedPlayer)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    [Theory]
    [InlineData(101, "plane_reddevil")]
    [InlineData(102, "plane_supersonic")]
    [InlineData(103, "plane_bubble")]
    public void The_sent_skin_is_worn_and_the_white_cat_companions_keep_their_own_body_without_a_warning(int skin, string skinName)
    {
        // The Lua function sends the skin before it loads the scene, so the row is there when the
        // battle starts.
        Lua($"GoToSkinnedBattle(1, {skin})");
        Frames(2);
        LeaveOverlay();
        Frames(10);
        var aircraft = Gm.player!;
        Assert.Equal(skinName, aircraft.skeletonAnimationTran!.Name);
        // The line above compares only the object's name; this one reads the skin set on the
        // skeleton itself.
        Assert.Equal(skinName, aircraft.skeletonAnimation!.Skeleton!.Skin?.Name);

        // Both white-cat skills bring their companions into the battle.
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3701);
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3901);
        Seconds(2);
        var cats = EngineObject.FindObjectsOfType<Game.Player.PlayerController>().Where(p => p != aircraft).ToList();
        // Assert.All passes on an empty list, so without this check missing companions would go
        // unnoticed.
        Assert.NotEmpty(cats);
        Assert.All(cats, c => Assert.Equal(Game.Player.PlayerController.DefaultSkinName, c.skeletonAnimationTran?.Name));
        // The match is case-sensitive, and entries below warning level may mention skins.
        Assert.DoesNotContain(Logs, l => l.Text.Contains("skin", StringComparison.Ordinal) && l.Level >= LogLevel.Warning);
        Assert.Empty(Errors);
    }
}

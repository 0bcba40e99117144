/*
 * Removes a template or a field from a rescue object, builds or initialises it, and checks that
 * the gap is logged while the remaining parts still work. The tests run in the sidekick stage and
 * make the objects under test by hand on top of what that battle already holds.
 */
using Engine;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>Rescue missions with parts missing: the objects that can be made still build, and each gap is logged.</summary>
[Collection("Game")]
public sealed class RescueFaultTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void Without_the_zapper_cage_template_the_rest_of_the_zapper_rescue_still_builds()
    {
        Held(SideKickStage);
        // Renaming the entry makes the lookup by name fail, as if the template had never been
        // there.
        foreach (var entry in Gm.templates)
            if (entry.name == StagesTemplates.CagedZapperName) entry.name = "gone";
        // Counted first, inactive ones included, so that turrets already in the scene do not
        // disturb the check for four new ones.
        var turrets = EngineObject.FindObjectsOfType<FlyingTurret>(true).Count;
        var added = Mm.PickMission(Gm.eFactory, Globals.MissionTypeSaveZapper);
        Assert.Equal(4, added.Count);
        Assert.Equal(turrets + 4, EngineObject.FindObjectsOfType<FlyingTurret>(true).Count);
        Assert.Equal(2, EngineObject.FindObjectsOfType<LaserBoundary>().Count);
        Assert.Empty(EngineObject.FindObjectsOfType<CagedZapper>());
        Assert.Contains(Errors, e => e.Contains(StagesTemplates.CagedZapperName) && e.Contains(Globals.MissionTypeSaveZapper));
    }

    [Fact]
    public void A_cage_without_its_turrets_or_sidekick_and_a_zapper_cage_without_its_generator_are_logged_and_set_up()
    {
        Held(SideKickStage);
        var cage = (CagedSideKick)Gm.SpawnEnemy(StagesTemplates.CagedSideKickName, null, true)!;
        EngineObject.Destroy(cage.turretLeft!.GameObject);
        // The field is cleared as well as the object destroyed, so Init meets a plain null.
        cage.turretLeft = null;
        cage.sideKickSprite = null;
        cage.Init();
        Assert.True(cage.scheduleUpdate);
        Assert.Null(cage.turretRight!.Transform.Parent);
        Assert.Contains(Errors, e => e.Contains("no left turret"));
        Assert.Contains(Errors, e => e.Contains("holds no sidekick"));
        // A full timer must still finish the cage in one frame, even with no sidekick to release.
        cage.timer!.FillAmount = 1f;
        Frames();
        Assert.False(cage.scheduleUpdate);

        var zapper = GameManager.InstantiateTemplate(StagesTemplates.CagedZapperName)!.GetComponent<CagedZapper>()!;
        zapper.generator = null;
        zapper.Init();
        Assert.True(zapper.scheduleUpdate);
        Frames(3);
        // With no generator to lose, the cage keeps updating but stays shielded.
        Assert.Equal(CagedZapper.CageStates.Shielded, zapper.currentState);
        Assert.Contains(Errors, e => e.Contains("no generator"));
    }
}

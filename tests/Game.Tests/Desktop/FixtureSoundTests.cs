/*
 * Runs each fixture's scene for 120 steps on the built packages and judges the sounds by what the
 * log does not contain. The options are a process-wide static that the fixtures run under, so they
 * are set before registration and put back afterwards.
 */
using Engine;
using Game.Desktop;
using Game.Tests.Boot;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop fixtures that play sounds read the sound table of the built content, as a run of the game does, and
/// take their clips from its packaged sound bundles.
/// </summary>
[Collection("Game")]
public sealed class FixtureSoundTests : BootTestBase
{
    [Theory]
    [InlineData(ShopFixture.Name, "Shop")]
    [InlineData(ShopEquipmentFixture.Name, "Shop")]
    [InlineData(ExplosionsFixture.Name, ExplosionsFixture.SceneName)]
    public void A_fixture_finds_every_sound_it_plays_in_the_table_and_its_clip_and_logs_no_error(string fixture, string scene)
    {
        // A refused command line gives null, which becomes an exception carrying the parser's
        // reason.
        DesktopOptions.Current = DesktopOptions.Parse(["--headless", "--fixture", fixture, "--content", BuiltPackages.V1.PackagedDir], out var error)
            ?? throw new InvalidOperationException(error);
        try
        {
            switch (fixture)
            {
                case ShopFixture.Name:
                    ShopFixture.Register();
                    break;
                case ShopEquipmentFixture.Name:
                    ShopEquipmentFixture.Register();
                    break;
                default:
                    ExplosionsFixture.Register();
                    break;
            }
            SceneManager.LoadScene(scene);
            for (var i = 0; i < 120; i++) Runtime.Step();

            // Checked first, since a scene that never loaded would also leave a log without sound
            // complaints.
            Assert.Equal(scene, SceneManager.ActiveScene.Name);
            Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
            Assert.DoesNotContain(Logs, l => l.Text.StartsWith("Sound : ", StringComparison.Ordinal));
            Assert.DoesNotContain(Logs, l => l.Text.Contains("plays as silence", StringComparison.Ordinal));
            Assert.Equal(Path.GetFullPath(BuiltPackages.V1.PackagedDir), Path.GetFullPath(AppPaths.PackagedFolder));
        }
        finally
        {
            // Runs even after a failed assertion, so later tests do not inherit this fixture and
            // content folder.
            DesktopOptions.Current = new DesktopOptions();
        }
    }
}

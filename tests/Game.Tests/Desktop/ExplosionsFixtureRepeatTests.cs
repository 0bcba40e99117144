using System.Globalization;
using System.Text;
using Engine;
using Game.Desktop;
using Game.Tests.Boot;

namespace Game.Tests.Desktop;

/// <summary>
/// The explosions fixture's picture is checked and kept, so two runs of it must draw the same: whatever state the
/// shared random source is in when the scene is built, the pieces fly the same way.
/// </summary>
[Collection("Game")]
public sealed class ExplosionsFixtureRepeatTests : BootTestBase
{
    // Frames far enough in that every kind has gone off and the pieces are in flight.
    private const int Frames = 150;

    private string Run(int randomBefore)
    {
        Restart();
        DesktopOptions.Current = DesktopOptions.Parse(["--headless", "--fixture", ExplosionsFixture.Name, "--content", BuiltPackages.V1.PackagedDir], out var error)
            ?? throw new InvalidOperationException(error);
        // A run without --seed starts from a random source seeded from the clock.
        RandomSource.Seed(randomBefore);
        ExplosionsFixture.Register();
        SceneManager.LoadScene(ExplosionsFixture.SceneName);
        for (var i = 0; i < Frames; i++) Runtime.Step();
        Assert.Equal(ExplosionsFixture.SceneName, SceneManager.ActiveScene.Name);
        var picture = new StringBuilder();
        foreach (var root in SceneManager.ActiveScene.RootObjects) Describe(root.Transform, picture);
        return picture.ToString();
    }

    // Every object switched on, where it is and how it is turned and sized.
    private static void Describe(Transform t, StringBuilder into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var p = t.Position;
        var s = t.LossyScale;
        into.Append(CultureInfo.InvariantCulture, $"{t.GameObject.Name} {p.X:0.000} {p.Y:0.000} {t.ZRotation:0.0} {s.X:0.000} {s.Y:0.000}\n");
        for (var i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i), into);
    }

    [Fact]
    public void Two_runs_from_differently_seeded_random_sources_draw_the_same_pieces()
    {
        try
        {
            var first = Run(11);
            var second = Run(12345);
            Assert.Contains("Debris", first, StringComparison.Ordinal);
            Assert.Equal(first, second);
        }
        finally
        {
            DesktopOptions.Current = new DesktopOptions();
        }
    }
}

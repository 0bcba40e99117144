using Engine;
using Game.Presentation;

namespace Game.Scenes;

/// <summary>
/// The water test scene "WaterFixture": the battle's camera rig (without a player it holds still) over the front
/// and back water strips, each with its test driver. A few frames in, a release of the first mouse button is
/// added to the input, so a run of a fixed number of frames shows the strips rippling.
/// </summary>
public static class WaterFixtureScene
{
    public const string SceneName = "WaterFixture";

    /// <summary>The input poll at which the button goes down; it comes up at the next one.</summary>
    public const int PressAtPoll = 34;

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var scenery = PresentationScenePart.Build();
        Hit(scenery.FrontWater);
        Hit(scenery.BackWater);
        Input.Source = new ReleaseOnce(Input.Source, PressAtPoll);
    }

    private static void Hit(Water water) => water.GameObject.AddComponent<WaterTest>().water = water;

    // The input of the window (or none) with one press and release of the first mouse button added.
    private sealed class ReleaseOnce(IInputSource? inner, int pressAt) : IInputSource
    {
        private int polls;

        public void Poll(InputState state)
        {
            inner?.Poll(state);
            polls++;
            if (polls == pressAt) state.SetMouseButton(MouseButton.Left, true);
            else if (polls == pressAt + 1) state.SetMouseButton(MouseButton.Left, false);
        }
    }
}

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
        // The rig and the two strips alone: the fixture has no content, so no sounds, sky or effects.
        PresentationScenePart.BuildCameraRig();
        Hit(PresentationScenePart.BuildWater(PresentationScenePart.FrontWaterName, 0f, 0f, PresentationScenePart.FrontWaterLayer,
            PresentationScenePart.FrontWaterOrder, PresentationScenePart.FrontWaterTop, PresentationScenePart.FrontWaterBottom));
        Hit(PresentationScenePart.BuildWater(PresentationScenePart.BackWaterName, PresentationScenePart.BackWaterDepth, PresentationScenePart.BackWaterRise,
            PresentationScenePart.BackWaterLayer, PresentationScenePart.BackWaterOrder, PresentationScenePart.BackWaterTop, PresentationScenePart.BackWaterBottom));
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

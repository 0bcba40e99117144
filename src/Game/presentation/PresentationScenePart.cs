using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The presentation's part of the battle scene: the audio manager with its sources, the camera rig with the
/// listener, and the sea and sky (the background with its far layers, the sea strip with its water, the fade layer).
/// </summary>
public static class PresentationScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(CameraMovement CameraMovement, AudioListener Listener, Water[] Waters, SpriteRenderer BackgroundFade);

    /// <summary>The camera's distance in front of the play field and its height.</summary>
    public const float CameraDistance = 10f;
    public const float CameraHeight = 1.5f;

    public const float CameraFieldOfView = 60f;

    /// <summary>The number of positional sound sources and how far they carry.</summary>
    public const int PositionalSources = 4;
    public const float PositionalMaxDistance = 40f;

    /// <summary>The width of the simulated water strip (world units).</summary>
    public const float WaterWidth = 120f;

    private static readonly Color SkyColour = new(0.36f, 0.62f, 0.86f, 1f);

    /// <summary>Builds the audio, the camera and the sea and sky, in that order.</summary>
    public static Parts Build()
    {
        BuildAudio();
        var (movement, listener) = BuildCamera();
        var (waters, fade) = BuildSeaAndSky();
        return new Parts(movement, listener, waters, fade);
    }

    private static void BuildAudio()
    {
        var go = new GameObject("AudioManager");
        var audio = go.AddComponent<AudioManager>();
        audio.musicSource = SceneKit.Child(go, "Music").AddComponent<AudioSource>();
        audio.effectsSource = SceneKit.Child(go, "Effects").AddComponent<AudioSource>();
        audio.loopSource = SceneKit.Child(go, "Loops").AddComponent<AudioSource>();
        var positional = new AudioSource[PositionalSources];
        for (var i = 0; i < positional.Length; i++)
        {
            positional[i] = SceneKit.Child(go, "Positional" + i).AddComponent<AudioSource>();
            positional[i].SpatialBlend = 1f;
            positional[i].MaxDistance = PositionalMaxDistance;
        }
        audio.threeDSources = positional;
    }

    private static (CameraMovement Movement, AudioListener Listener) BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, CameraHeight, -CameraDistance);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.BackgroundColor = SkyColour;
        var listener = go.AddComponent<AudioListener>();
        var movement = go.AddComponent<CameraMovement>();
        return (movement, listener);
    }

    private static (Water[] Waters, SpriteRenderer Fade) BuildSeaAndSky()
    {
        var background = new GameObject("Background");
        background.AddComponent<BackgroundController>();
        var parent = background.Transform;
        // Look sizes (world units): sky 1 x 1, mountains 8 x 3, island 6 x 2.6, cloud 4 x 1.6, water strip 4 x 0.5.
        SceneKit.Sprite(parent, "Sky", "sky_day", new Vector3(0f, 6f, 40f), new Vector3(160f, 70f, 1f), "BgMountains", 0);
        // Far objects stand on the sea line as the camera sees it at their depth.
        SceneKit.Sprite(parent, "Mountains", "mountain_far", new Vector3(-14f, SeaLineAt(25f) + 7.5f, 25f), new Vector3(5f, 5f, 1f), "BgMountains", 1);
        SceneKit.Sprite(parent, "Island", "island", new Vector3(12f, SeaLineAt(8f) + 1.2f, 8f), Vector3.One, "Props", 0);
        SceneKit.Sprite(parent, "Cloud", "cloud", new Vector3(-4f, 7f, 15f), Vector3.One, "Props", 1);
        SceneKit.Sprite(parent, "CloudFar", "cloud_far", new Vector3(8f, 9f, 22f), Vector3.One, "Props", 2);
        var sea = SceneKit.Sprite(null, "Sea", "water_top", new Vector3(0f, Globals.LOWERBOUNDARY - 1.5f, 0f), new Vector3(30f, 6f, 1f), "Foreground", 0);
        var water = sea.GameObject.AddComponent<Water>();
        water.width = WaterWidth;
        var fade = SceneKit.Sprite(null, "BackgroundFade", "white", new Vector3(0f, 2f, 1f), new Vector3(80f, 40f, 1f), "Foreground", 10);
        fade.Color = new Color(0f, 0f, 0f, 0f);
        background.SetLayer(GameManager.BackgroundLayer);
        return ([water], fade);
    }

    // The height at depth z whose projection meets the water line of the play field (z = 0).
    private static float SeaLineAt(float z) =>
        CameraHeight + (Globals.LOWERBOUNDARY - CameraHeight) * (z + CameraDistance) / CameraDistance;
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The presentation's part of the battle scene: the audio manager with its sources, the camera rig ("CameraRig"
/// with the "Main Camera" child and the listener), the background (its own scene part) with the fade layer,
/// and the two water strips: the front one on "Foreground" and the back one behind the play field on "Props".
/// </summary>
public static class PresentationScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(CameraMovement CameraMovement, AudioListener Listener, Water FrontWater, Water BackWater, SpriteRenderer BackgroundFade, BackgroundController Background)
    {
        public Water[] Waters => [FrontWater, BackWater];
    }

    public const string RigName = "CameraRig";
    public const string CameraName = "Main Camera";
    public const string FrontWaterName = "FrontWater";
    public const string BackWaterName = "BackWater";

    // ---- camera ----
    public const float CameraFieldOfView = 60f;

    /// <summary>Far plane of the camera: well past the sky (at depth 40) from the rig's farthest depth.</summary>
    public const float CameraFarPlane = 200f;

    public static readonly Color CameraBackground = new(0.36f, 0.62f, 0.86f, 1f);

    /// <summary>The rig's starting height; it follows the player from the first frame.</summary>
    public const float RigStartHeight = 1.5f;

    /// <summary>The rig's starting depth: the depth it plans at the start zoom, 650 + 400 design units in front of the play field.</summary>
    public static readonly float RigStartDepth = -Globals.DesignToWorld(650f + 400f);

    /// <summary>Extra depth of every depth step.</summary>
    public const float FrustumIncrease = 0f;

    // ---- water ----
    /// <summary>Columns per strip, and the strip's length (it is drawn four times as wide).</summary>
    public const int WaterSprings = 120;
    public const float WaterLength = 40f;

    /// <summary>Spring constants: a full hit dips about 0.4 world units and rings out in about two seconds.</summary>
    public const float WaterTension = 0.03f;
    public const float WaterDampening = 0.06f;
    public const float WaterSpread = 0.03f;
    public const float WaterMaxForce = 0.5f;

    /// <summary>How far below the water line the strips reach.</summary>
    public const float WaterDepthBelowLine = 12f;

    /// <summary>Depth of the back strip's object (its mesh is drawn at twice this depth) and its rest height above the water line.</summary>
    public const float BackWaterDepth = 1.5f;
    public const float BackWaterRise = 0.35f;

    public const string FrontWaterLayer = "Foreground";
    public const int FrontWaterOrder = 0;
    public const string BackWaterLayer = "Props";
    public const int BackWaterOrder = -1;

    /// <summary>Side of each strip's square gradient texture.</summary>
    public const int WaterTextureSize = 32;

    /// <summary>Colours the strips start with, until the background picks its own.</summary>
    public static readonly Color FrontWaterTop = Color.FromBytes(70, 235, 221, 200);
    public static readonly Color FrontWaterBottom = Color.FromBytes(14, 75, 134, 255);
    public static readonly Color BackWaterTop = Color.FromBytes(165, 255, 255, 255);
    public static readonly Color BackWaterBottom = Color.FromBytes(14, 75, 134, 255);

    /// <summary>Builds the audio, the camera rig, the sea and sky and both water strips; the rig's player is set by the caller.</summary>
    public static Parts Build()
    {
        BuildAudio();
        var (rig, listener) = BuildCameraRig();
        var front = BuildWater(FrontWaterName, 0f, 0f, FrontWaterLayer, FrontWaterOrder, FrontWaterTop, FrontWaterBottom);
        var back = BuildWater(BackWaterName, BackWaterDepth, BackWaterRise, BackWaterLayer, BackWaterOrder, BackWaterTop, BackWaterBottom);
        var background = BackgroundScenePart.Build(front, back);
        return new Parts(rig, listener, front, back, background.Fade, background.Controller);
    }

    /// <summary>The rig with its camera child (tagged main, carrying the audio listener).</summary>
    public static (CameraMovement Rig, AudioListener Listener) BuildCameraRig()
    {
        var rig = new GameObject(RigName);
        rig.Transform.Position = new Vector3(0f, RigStartHeight, RigStartDepth);
        var cameraObject = new GameObject(CameraName) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.FarClipPlane = CameraFarPlane;
        camera.BackgroundColor = CameraBackground;
        var listener = cameraObject.AddComponent<AudioListener>();
        // The rig takes its first child's camera when it wakes.
        var movement = rig.AddComponent<CameraMovement>();
        movement.fustrumIncreaseVal = FrustumIncrease;
        return (movement, listener);
    }

    /// <summary>One water strip at the depth, resting <paramref name="rise"/> above the water line, with its own material and texture.</summary>
    public static Water BuildWater(string name, float depth, float rise, string layer, int order, Color top, Color bottom)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0f, depth);
        var water = go.AddComponent<Water>();
        water.waterMat = new Material { Name = name };
        water.texture = new Texture2D(WaterTextureSize, WaterTextureSize) { Name = name };
        water.sortingLayerName = layer;
        water.sortingOrder = order;
        water.numberOfSprings = WaterSprings;
        water.maxForce = WaterMaxForce;
        water.dampening = WaterDampening;
        water.tension = WaterTension;
        water.spread = WaterSpread;
        water.waterLengthX = WaterLength;
        water.bottomPosition = Globals.LOWERBOUNDARY - WaterDepthBelowLine;
        water.targetHeightOffset = rise;
        water.Color1 = top;
        water.Color2 = bottom;
        return water;
    }

    // The manager the boot scene made goes on; a battle started on its own makes one.
    private static void BuildAudio() => AudioScenePart.Build(waitForBundles: false);
}

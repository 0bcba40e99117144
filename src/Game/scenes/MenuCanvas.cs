using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// The camera and the screen canvas of a menu scene: an orthographic main camera with a background colour and a
/// canvas scaled from the 1280 x 720 reference, with its ray caster and an event system.
/// </summary>
public static class MenuCanvas
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public const float CameraDepth = -10f;

    /// <summary>Builds the camera named <paramref name="cameraName"/> and its canvas "Canvas"; returns the canvas rectangle.</summary>
    public static RectTransform Build(string cameraName, Color background)
    {
        var root = new GameObject(cameraName) { Tag = Camera.MainCameraTag };
        root.Transform.Position = new Vector3(0f, 0f, CameraDepth);
        var camera = root.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = background;

        var canvasGo = new GameObject("Canvas", true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        // The laid-out area fits whole in every window shape (a wide window widens the canvas, a tall one heightens it).
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return (RectTransform)canvasGo.Transform;
    }
}

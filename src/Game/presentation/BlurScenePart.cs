using Engine;

namespace Game.Presentation;

/// <summary>
/// The battle's blurred backdrop for pop-ups: the blur manager with the blur material on the battle canvas, and
/// its full-screen image layer, hidden until a pop-up starts a blur.
/// </summary>
public static class BlurScenePart
{
    public sealed record Parts(BlurManager Manager, BlurHandlerCustom Blur, RawImage Layer);

    public static Parts Build(Transform canvas)
    {
        var root = SceneKit.Panel(canvas, "BlurManager", true);
        var material = new Material(Shader.Blur) { Name = "ScreenBlur" };
        var layerObject = SceneKit.Panel(root.Transform, "BlurLayer", true);
        var layer = layerObject.AddComponent<RawImage>();
        layerObject.SetActive(false);
        var blur = root.AddComponent<BlurHandlerCustom>();
        blur.blurMaterial = material;
        blur.blurLayer = layer;
        var manager = root.AddComponent<BlurManager>();
        manager.blurMaterial = material;
        manager.blurHandler = blur;
        return new Parts(manager, blur, layer);
    }
}

using Engine;

namespace Game.Presentation;

/// <summary>
/// The battle's blurred backdrop: it holds the blur material and the screen blur the pop-ups call. Enabling it
/// does nothing; when it is disabled its image hides and the captured picture is freed.
/// </summary>
public class BlurManager : Behaviour
{
    public Material? blurMaterial;
    public BlurHandlerCustom? blurHandler;
    public Texture2D? screenGrab;

    protected override void OnDisable()
    {
        // The image is on this object or, in the battle scene, the blur's own layer below it.
        var image = GameObject.GetComponent<RawImage>() ?? blurHandler?.blurLayer;
        if (image != null) image.Enabled = false;
        if (screenGrab != null) EngineObject.DestroyImmediate(screenGrab);
        screenGrab = null;
    }
}

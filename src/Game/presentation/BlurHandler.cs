using Engine;

namespace Game.Presentation;

/// <summary>
/// Prepares a camera's picture for a blur material: when enabled it shows the camera's object and gives it a
/// target of a third of the screen, which the material reads as "_RenTex". The target of an earlier enabling is
/// freed first, so switching it on and off does not pile up pictures.
/// </summary>
public class BlurHandler : Behaviour
{
    public const string RenTexName = "_RenTex";
    public const int ScreenDivisor = 3;
    public const int DepthBits = 24;

    public Camera? renderCam;
    public Material? blurMat;

    /// <summary>The camera's current target (null before the first enabling).</summary>
    public RenderTexture? Target { get; private set; }

    protected override void OnEnable()
    {
        if (renderCam == null) return;
        renderCam.GameObject.SetActive(true);
        FreeTarget();
        Target = new RenderTexture(Screen.Width / ScreenDivisor, Screen.Height / ScreenDivisor, DepthBits, TextureFormat.ARGB32) { Name = "BlurTarget" };
        renderCam.TargetTexture = Target;
        blurMat?.SetTexture(RenTexName, Target);
    }

    protected override void OnDestroy() => FreeTarget();

    private void FreeTarget()
    {
        if (Target == null) return;
        if (renderCam != null && ReferenceEquals(renderCam.TargetTexture, Target)) renderCam.TargetTexture = null;
        Target.Release();
        EngineObject.DestroyImmediate(Target);
        Target = null;
    }
}

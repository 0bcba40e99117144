using System.Numerics;
using Engine;

namespace Game.Menus;

/// <summary>
/// The equipment screen of the shop scene, as far as the screen switcher and the sidekick panel need it: its
/// plane preview is shown when the screen opens and put away (no shooting, hidden) when the scene starts or the
/// screen is left, and the sidekick beside the plane is placed from the preview's position.
/// </summary>
public class Shop : Behaviour
{
    /// <summary>The plane preview of the screen; may be absent.</summary>
    public GameObject? planePreview;

    /// <summary>Shows the plane preview.</summary>
    public void Init()
    {
        if (planePreview != null) planePreview.SetActive(true);
    }

    /// <summary>Stops the preview's shooting and hides it.</summary>
    public void StopPlayerShoot()
    {
        if (planePreview != null) planePreview.SetActive(false);
    }

    /// <summary>The plane preview's world position (the screen's own without a preview).</summary>
    public Vector3 GetPlayerPosition() => planePreview != null ? planePreview.Transform.Position : Transform.Position;
}

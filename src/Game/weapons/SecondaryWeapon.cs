using Engine;

namespace Game.Weapons;

/// <summary>The rear gun with the special ability.</summary>
public partial class SecondaryWeapon : Behaviour
{
    /// <summary>The aircraft skeleton's slots whose attachments belong to the rear guns.</summary>
    public static readonly string[] AttachmentSlots =
        ["flameGlow", "flame", "flameThrower", "backGlow", "backGun", "protonBar", "protonCannon", "protonLight"];

    /// <summary>The aircraft's skeleton that shows the rear-gun parts; set in the scene.</summary>
    public AnimatedSkeleton? playerSkeleton;

    /// <summary>A rear gun is worn in this battle.</summary>
    public bool equipped;

    public bool IsEquipped() => equipped;

    /// <summary>When a rear gun is worn, clears the rear-gun parts from the aircraft's skeleton.</summary>
    public void RemoveAttachments()
    {
        if (!equipped || playerSkeleton == null) return;
        foreach (var slot in AttachmentSlots) playerSkeleton.SetAttachment(slot, null);
    }
}

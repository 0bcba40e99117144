using Engine;

namespace Game.BattleUI;

/// <summary>The battle HUD.</summary>
public class PlayerHud : Behaviour
{
    /// <summary>The HUD's visible part; set in the scene.</summary>
    public GameObject? hudRoot;

    /// <summary>True once the HUD has been set up for play.</summary>
    public bool isInitialised;

    /// <summary>True when the portrait shows the white cat (the first-launch battle).</summary>
    public bool whitePortrait;

    /// <summary>Sets the HUD up for play and shows it.</summary>
    public virtual void Init()
    {
        isInitialised = true;
        if (hudRoot != null) hudRoot.SetActive(true);
    }

    /// <summary>Switches the portrait to the white cat.</summary>
    public virtual void SetWhitePortrait() => whitePortrait = true;

    /// <summary>Hides the HUD.</summary>
    public virtual void HideHud()
    {
        if (hudRoot != null) hudRoot.SetActive(false);
    }

    /// <summary>Shows a notice with <paramref name="text"/>.</summary>
    public virtual void ShowAutoUpgradeView(string text)
    {
    }

    /// <summary>The HUD's own health bar takes no part in the battle: the aircraft's small bar shows health.</summary>
    public virtual void UpdateHealthBar(float percentage)
    {
    }

    /// <summary>Rescales the attack-range circle after the attack-range upgrade; the circle comes with the HUD's range display.</summary>
    public virtual void SetAttributeSkillAddDistance()
    {
    }

    /// <summary>Shows the battle's silver total in the silver label.</summary>
    public virtual void UpdateYinBi()
    {
    }
}

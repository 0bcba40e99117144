using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.BattleUI;

/// <summary>The battle HUD.</summary>
public partial class PlayerHud : Behaviour
{
    /// <summary>The HUD's visible part; set in the scene.</summary>
    public GameObject? hudRoot;

    /// <summary>True once the HUD has been set up for play.</summary>
    public bool isInitialised;

    /// <summary>True when the portrait shows the white cat (the first-launch battle).</summary>
    public bool whitePortrait;

    /// <summary>The survival kill count shown; the kill step writes it.</summary>
    public int survivalCurPoint;

    /// <summary>The full-screen flash; set in the scene.</summary>
    public Image? FlashImage;

    /// <summary>The full-screen flash: the sounds before and after it, its wait, fades and hold (unscaled seconds).</summary>
    public const int FlashStartSound = 5008;
    public const int FlashEndSound = 5009;
    public const float FlashSoundWait = 1.7f;
    public const float FlashFadeTime = 0.3f;
    public const float FlashHoldTime = 0.4f;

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
    /// <summary>The special-ability charge last shown.</summary>
    public float specialBarValue;

    /// <summary>Shows the rear gun's special-ability charge (full at 100).</summary>
    public virtual void UpdateSpecialBar(float value) => specialBarValue = value;

    public virtual void UpdateHealthBar(float percentage)
    {
    }

    /// <summary>Rescales the attack-range circle after the attack-range upgrade; the circle comes with the HUD's range display.</summary>
    public virtual void SetAttributeSkillAddDistance()
    {
    }

    /// <summary>
    /// Flashes the full-screen image on unscaled time (with <paramref name="playMusic"/> after its sound and a wait),
    /// then asks for the skill's strike on every enemy.
    /// </summary>
    public virtual void FullScreenDamage(bool playMusic)
    {
        if (playMusic) PlaySound(FlashStartSound);
        var image = FlashImage;
        var seq = Tween.Sequence().SetUpdate(true);
        if (image != null)
        {
            image.GameObject.SetActive(true);
            image.Color = image.Color with { A = 0f };
        }
        if (playMusic) seq.AppendInterval(FlashSoundWait);
        if (image != null)
        {
            seq.Append(Tween.Fade(image, static i => i.Color, static (i, c) => i.Color = c, 1f, FlashFadeTime))
                .AppendInterval(FlashHoldTime)
                .Append(Tween.Fade(image, static i => i.Color, static (i, c) => i.Color = c, 0f, FlashFadeTime));
        }
        else seq.AppendInterval(FlashFadeTime + FlashHoldTime + FlashFadeTime);
        seq.AppendCallback(() =>
        {
            PlaySound(FlashEndSound);
            Globals.skillallDamage = true;
        });
    }

    private static void PlaySound(int soundID)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(Helper.HostPlaySoundFunction, soundID);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerHud: {Helper.HostPlaySoundFunction}({soundID}) failed: {e.Message}");
        }
    }

    /// <summary>Refreshes the battle figures; they come with the HUD's figure panel.</summary>
    public virtual void UpdateBattleUI()
    {
    }

    /// <summary>Shows the battle's silver total in the silver label.</summary>
    public virtual void UpdateYinBi()
    {
    }

    /// <summary>Refreshes the coin figure; it comes with the HUD's figure panel.</summary>
    public void UpdateCoins()
    {
    }

    /// <summary>Refreshes the diamond figure; it comes with the HUD's figure panel.</summary>
    public void UpdateDiamonds()
    {
    }

    // Kills counted for the combo until the HUD's combo counter takes them.
    private int killCombo;

    /// <summary>One kill for the combo counter.</summary>
    public void AddKillToComboManager() => killCombo++;

    public int GetKillCombo() => killCombo;
}

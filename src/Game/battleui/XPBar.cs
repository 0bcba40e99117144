using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The player-level bar of the result screen: a slider for the XP towards the next level, a label with the level
/// and a skeletal background. Its refresh repeats every 0.025 s until the XP equals the requirement.
/// </summary>
public class XPBar : Behaviour
{
    /// <summary>The name and the period of the repeating refresh.</summary>
    public const string UpdateStep = "UpdateBar";
    public const float UpdatePeriod = 0.025f;

    /// <summary>The menu table and key of the word before the level.</summary>
    public const string LevelMenu = "ShopScene";
    public const string LevelKey = "level";

    public const string SetupAnimation = "setup";
    public const string LevelUpAnimation = "gameOverIdle";

    public SkeletonBehaviour? xpBg;
    public Slider? xpBar;
    public Image? xpSliderBg;
    public Image? xpSliderFill;
    public Text? levelLabel;

    /// <summary>True while the repeating refresh runs.</summary>
    public bool sequenceStarted;

    private static FileHandler? Progress => GameData.instance?.fileHandler;

    /// <summary>The label text: the "level" word, a space and the player level.</summary>
    public static string LevelText(int level) =>
        DashPrompt.MenuText(LevelMenu, LevelKey) + " " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bar's fill for an XP and a requirement: their ratio clamped to 0..1; full for a requirement of 0 or less.</summary>
    public static float Fill(int xp, int required) =>
        required <= 0 ? 1f : Math.Clamp((float)xp / required, 0f, 1f);

    /// <summary>Starts the repeating refresh (at once, then every 0.025 s) unless it runs.</summary>
    public void StartUpdateBar()
    {
        if (sequenceStarted) return;
        sequenceStarted = true;
        UpdateBar();
        if (sequenceStarted) InvokeRepeating(UpdateStep, UpdateBar, UpdatePeriod, UpdatePeriod);
    }

    /// <summary>
    /// Shows the XP of the progress record and the level; the refresh stops once the XP equals the requirement,
    /// and also for a requirement of 0 or less (the bar then shows full).
    /// </summary>
    public void UpdateBar()
    {
        var progress = Progress;
        var xp = progress?.playerXP ?? 0;
        var required = progress?.xpRequiredThisLevel ?? 0;
        if (xpBar != null) xpBar.Value = Fill(xp, required);
        if (levelLabel != null)
        {
            levelLabel.Content = LevelText(progress?.playerLevel ?? 0);
            levelLabel.Color = Color.White;
        }
        if (required <= 0 && sequenceStarted)
            Log.Warning("XPBar: the XP needed for this level is " + required.ToString(CultureInfo.InvariantCulture) + "; the bar shows full and stops refreshing");
        if (xp == required || required <= 0)
        {
            sequenceStarted = false;
            CancelInvoke(UpdateStep);
        }
    }

    /// <summary>Fades the background, the label and the slider's images to an alpha over a time, each on its own.</summary>
    public void FadeXpBar(float fadeVal, float interval)
    {
        if (xpBg != null) Tween.Fade(xpBg, s => s.Color, (s, c) => s.Color = c, fadeVal, interval);
        if (levelLabel != null) levelLabel.TweenFade(fadeVal, interval);
        if (xpSliderBg != null) xpSliderBg.TweenFade(fadeVal, interval);
        if (xpSliderFill != null) xpSliderFill.TweenFade(fadeVal, interval);
    }

    /// <summary>Writes the label, plays the background's set-up once and refreshes the bar.</summary>
    public void Init()
    {
        WriteLabel();
        xpBg?.AnimationState?.SetAnimation(0, SetupAnimation, false);
        UpdateBar();
    }

    /// <summary>Plays the background's level-up once, refreshes the bar and writes the label again.</summary>
    public void LevelUp()
    {
        xpBg?.AnimationState?.SetAnimation(0, LevelUpAnimation, false);
        UpdateBar();
        WriteLabel();
    }

    public SkeletonBehaviour? GetAnimator() => xpBg;

    public Text? GetLabel() => levelLabel;

    private void WriteLabel()
    {
        if (levelLabel != null) levelLabel.Content = LevelText(Progress?.playerLevel ?? 0);
    }
}

/// <summary>A row showing the coins and XP one difficulty would pay.</summary>
public class DifficultyRewardStats : Behaviour
{
    public Text? xpLabel;
    public Text? coinsLabel;
    public int currentDifficulty;
    public bool showImage;

    public void Create(int difficultyType, int coins, int xp) => Init(difficultyType, coins, xp);

    public void Init(int difficultyType, int coins, int xp)
    {
        if (coinsLabel != null) coinsLabel.Content = coins.ToString(CultureInfo.InvariantCulture);
        if (xpLabel != null) xpLabel.Content = xp.ToString(CultureInfo.InvariantCulture);
        currentDifficulty = difficultyType - 1;
    }
}

using Engine;

namespace Game.Menus;

/// <summary>The story video's two clips: title cards of a text on a colour, shown for a time.</summary>
public static class StoryClips
{
    public const float CardSeconds = 6f;

    /// <summary>Clip 0, before the first battle.</summary>
    public static VideoClip Intro() => new("intro", "很久很久以前，一只猫咪飞行员守护着这片大海……\n直到敌人的机群从天边出现。", CardSeconds, Color.FromBytes(18, 44, 86))
    {
        TextColor = Color.FromBytes(255, 230, 150),
    };

    /// <summary>Clip 1, after the first battle.</summary>
    public static VideoClip AfterTutorial() => new("after_tutorial", "第一场战斗结束了。\n真正的冒险，现在才开始！", CardSeconds, Color.FromBytes(96, 34, 30))
    {
        TextColor = Color.White,
    };
}

/// <summary>
/// Draws the card that <see cref="player"/> is showing: its background colour in <see cref="background"/> and its
/// text in <see cref="label"/>; both are hidden while nothing plays.
/// </summary>
public class StoryCard : Behaviour
{
    public VideoPlayer? player;
    public Image? background;
    public Text? label;

    protected override void LateUpdate()
    {
        var card = player != null ? player.ShowingCard : null;
        if (background != null)
        {
            background.Enabled = card != null;
            if (card != null) background.Color = card.Background;
        }
        if (label != null)
        {
            label.Enabled = card != null;
            if (card != null)
            {
                label.Content = card.Text;
                label.Color = card.TextColor;
            }
        }
    }
}

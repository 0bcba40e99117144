/*
 * Creates the unlock, sidekick, win and loss screens under one root and returns their components
 * in a Screens record. Build makes each screen from the same private helpers and fills the
 * component's fields with the parts; the win screen also receives the two unlock managers, so
 * those are made first. Creation order matters, because later siblings draw over earlier ones.
 * Build raises the two unlock screens to the end once everything exists.
 */
using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// The unlock screens and the keyboard end screens on the canvas, over the end-screen panel, all inactive: the reveals of a
/// mission's unlocks, the sidekick reveal, and the win and loss screens with their buttons.
/// </summary>
public static class UnlockScreensLayout
{
    public const string LockSkeleton = "unlock_lock", LightsSkeleton = "unlock_lights", PlaneSkeleton = "player_plane";


    /// <summary>How many reveals the unlock screen holds; a mission unlocks at most this many things at once.</summary>
    public const int RevealSlots = 4;

    /// <summary>The pictures a reveal can show, by look name.</summary>
    public static readonly string[] UnlockPictures = ["unlock_dash", "unlock_bomb"];

    /// <summary>The sidekick pictures, by the shop's "ImagePath".</summary>
    public static readonly string[] SideKickPictures = ["sk_gunkitty", "sk_rocketeer", "sk_mechanic", "sk_suicidekitty", "sk_zapper"];

    public static readonly Vector2 LockAt = new(0f, 60f), LockSize = new(220f, 220f), PictureSize = new(200f, 200f);
    public static readonly Vector2 HeadingAt = new(0f, -110f), DescriptionAt = new(0f, -170f), TextSize = new(900f, 50f);
    public static readonly Vector2 PlaneStart = new(0f, -600f), PlaneSize = new(300f, 200f), RaysSize = new(400f, 400f);
    public static readonly Vector2 ButtonSize = new(420f, 64f), BadgeSize = new(40f, 40f), BadgeAt = new(190f, 20f);
    /// <summary>
    /// Row n is centred at 80 - 76n, which gives 80, 4, -72 and -148 for the four rows. The step
    /// exceeds the button height of 64 by 12, which is the gap between buttons.
    /// </summary>
    public const float ButtonTop = 80f, ButtonStep = 76f;
    public const int HeadingFont = 44, TextFont = 28;
    /// <summary>
    /// The reveal texts use ClearWhite because their fade changes only alpha: the colour must
    /// already be white while they are invisible.
    /// </summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f), ClearWhite = new(1f, 1f, 1f, 0f);

    public sealed record Screens(UnlockManager Unlock, SideKickUnlockManager SideKick, GameOverWinDesktop Win, GameOverLoseDesktop Lose);

    public static Screens Build(Transform root)
    {
        var unlockObject = SceneKit.Panel(root, "UnlockManager", false);
        SceneKit.Stretch(unlockObject);
        var unlock = unlockObject.AddComponent<UnlockManager>();
        // Made before the reveals, so this overlay lies behind them as their backdrop.
        unlock.blackOverlay = Overlay(unlockObject.Transform, "BlackOverlay");
        // One array shared by all the reveals, so a change to an element would show in each of
        // them.
        var pictures = UnlockPictures.Select(Looks.GetSprite).ToArray();
        // Slot order is entry order: UnlockManager shows entry i in item[i]. The reveals start
        // inactive and are activated one at a time by UnlockItem.Show.
        unlock.item = Enumerable.Range(0, RevealSlots).Select(i =>
        {
            var go = SceneKit.Panel(unlockObject.Transform, "UnlockItem" + i, false);
            SceneKit.Stretch(go);
            var reveal = go.AddComponent<UnlockItem>();
            // The out arguments are the component's own fields, so Reveal wires them directly. The
            // sidekick screen below uses the same call and gets an identical arrangement.
            Reveal(go.Transform, out reveal.lockImage, out reveal.lightsEffect, out reveal.unlockImage, out reveal.heading, out reveal.description, out reveal.overLay);
            reveal.itemSprites = pictures;
            return reveal;
        }).ToArray();

        var skObject = SceneKit.Panel(root, "SideKickUnlockManager", false);
        SceneKit.Stretch(skObject);
        var sideKick = skObject.AddComponent<SideKickUnlockManager>();
        sideKick.blackOverlay = Overlay(skObject.Transform, "BlackOverlay");
        Reveal(skObject.Transform, out sideKick.lockImage, out sideKick.lightsEffect, out sideKick.unlockImage, out sideKick.heading, out sideKick.description, out sideKick.overLay);
        sideKick.sideKickSprite = SideKickPictures.Select(Looks.GetSprite).ToArray();

        var winObject = SceneKit.Panel(root, "GameOverWinDesktop", false);
        SceneKit.Stretch(winObject);
        var win = winObject.AddComponent<GameOverWinDesktop>();
        win.blackOverlay = Overlay(winObject.Transform, "BlackOverlay");
        win.rayEffect = Skeleton(winObject.Transform, "Rays", LightsSkeleton, Vector2.Zero, RaysSize);
        win.player = Skeleton(winObject.Transform, "Player", PlaneSkeleton, PlaneStart, PlaneSize);
        win.hqButton = Button(winObject.Transform, "HqButton", 0);
        win.nextMissionButton = Button(winObject.Transform, "NextMissionButton", 1);
        win.shopButton = Button(winObject.Transform, "ShopButton", 2);
        win.exitButton = Button(winObject.Transform, "ExitButton", 3);
        (win.shopHighlight, win.shopHighlightText) = Badge(win.shopButton.Transform);
        // The win screen holds both managers, so it can open them; the loss screen gets neither.
        win.unlockManager = unlock;
        win.sideKickUnlockManager = sideKick;

        var loseObject = SceneKit.Panel(root, "GameOverLoseDesktop", false);
        SceneKit.Stretch(loseObject);
        var lose = loseObject.AddComponent<GameOverLoseDesktop>();
        lose.blackOverlay = Overlay(loseObject.Transform, "BlackOverlay");
        lose.retryButton = Button(loseObject.Transform, "RetryButton", 0);
        lose.difficultyButton = Button(loseObject.Transform, "DifficultyButton", 1);
        lose.shopButton = Button(loseObject.Transform, "ShopButton", 2);
        lose.hqButton = Button(loseObject.Transform, "HqButton", 3);
        (lose.shopHighlight, lose.shopHighlightText) = Badge(lose.shopButton.Transform);

        // The unlock screens draw over the keyboard screens that open them.
        unlockObject.Transform.SetAsLastSibling();
        // Moved second, so the sidekick screen ends up above the unlock screen as well.
        skObject.Transform.SetAsLastSibling();
        return new Screens(unlock, sideKick, win, lose);
    }

    /// <summary>
    /// Builds from back to front: lights, lock, picture, texts, overlay. Lights, lock and picture
    /// share one centre, so this order decides which covers which, and the overlay must stay last
    /// to hide the whole reveal when it fades in.
    /// </summary>
    private static void Reveal(Transform parent, out SkeletonBehaviour lockImage, out SkeletonBehaviour lights, out Image picture, out Text heading, out Text description, out Image overlay)
    {
        lights = Skeleton(parent, "Lights", LightsSkeleton, LockAt, LockSize);
        lockImage = Skeleton(parent, "Lock", LockSkeleton, LockAt, LockSize);
        picture = SceneKit.Place(parent, "UnlockImage", LockAt, PictureSize).GameObject.AddComponent<Image>();
        heading = SceneKit.Caption(parent, "Heading", string.Empty, HeadingFont, HeadingAt, TextSize, ClearWhite);
        description = SceneKit.Caption(parent, "Description", string.Empty, TextFont, DescriptionAt, TextSize, ClearWhite);
        overlay = Overlay(parent, "OverLay");
    }

    /// <summary>
    /// A full-size layer that starts transparent. Raycasts are off because an invisible layer
    /// across the screen would otherwise catch clicks meant for the buttons.
    /// </summary>
    private static Image Overlay(Transform parent, string name)
    {
        var image = SceneKit.Fill(SceneKit.Stretch(SceneKit.Panel(parent, name, true)), Clear);
        image.RaycastTarget = false;
        return image;
    }

    private static UIAnimatedSkeleton Skeleton(Transform parent, string name, string data, Vector2 at, Vector2 size)
    {
        var skeleton = SceneKit.Place(parent, name, at, size).GameObject.AddComponent<UIAnimatedSkeleton>();
        skeleton.DataName = data;
        return skeleton;
    }

    /// <summary>
    /// The row counts from 0 at the top and sets only the height. The label starts empty and covers
    /// the whole button.
    /// </summary>
    private static MainMenuButton Button(Transform parent, string name, int row)
    {
        var rect = SceneKit.Place(parent, name, new Vector2(0f, ButtonTop - row * ButtonStep), ButtonSize);
        SceneKit.Fill(rect.GameObject, ButtonPalette.Blue);
        var button = rect.GameObject.AddComponent<MainMenuButton>();
        button.mainLabel = SceneKit.Caption(rect, "Label", string.Empty, TextFont, Vector2.Zero, ButtonSize, Color.White);
        return button;
    }

    /// <summary>
    /// Measured from the button's centre, the badge's right edge is at 190 + 20 = 210, flush with
    /// the button's, while its top at 40 stands 8 above the button's 32. It starts hidden with an
    /// empty count.
    /// </summary>
    private static (GameObject, Text) Badge(Transform parent)
    {
        var badge = SceneKit.Place(parent, "ShopHighlight", BadgeAt, BadgeSize).GameObject;
        SceneKit.Fill(badge, new Color(0.9f, 0.2f, 0.2f, 1f));
        var text = SceneKit.Caption(badge.Transform, "Count", string.Empty, TextFont, Vector2.Zero, BadgeSize, Color.White);
        badge.SetActive(false);
        return (badge, text);
    }
}

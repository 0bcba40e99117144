/*
 * Builds what the world map draws on its screen canvas and hands the references back in one
 * record. BuildScreens makes the mission panel first, then the desktop panel and the menu bar, and
 * then reorders siblings, because on one canvas a later sibling is drawn over an earlier one. The
 * black screen, cloud wipe and fade image are added after that reordering and so end up on top.
 * Button is the shared factory for the panel's buttons and the bar's. The world map controller
 * gets its references from the record, while the panel's own parts are wired here.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Menus;

namespace Game.Scenes;

/// <summary>The world map's screen canvas: the mission panel, the older desktop panel, the menu bar, the black screens and the cloud wipe.</summary>
public static partial class MainMenuSceneBuilder
{
    /// <summary>
    /// Carries the built parts to Build, which copies each one onto the world map controller.
    /// BackFromIsland comes out of BuildMenuBar and is only passed through.
    /// </summary>
    public record Screens(SideMenuMapMobileController Panel, SideMenuController DesktopPanel, MapMenuMobileController MapMenu,
        CustomButton BackFromIsland, Image BlackScreen, UIAnimatedSkeleton Wipe);

    public const string PanelLook = "map_panel";
    public const string SlotLook = "map_slot";
    public const string FadeLook = "map_fade";
    public const string PictureSkeleton = "missionPicture";
    public const string PictureSkinPrefix = "mission";
    public const string LockSkeleton = "slotLock";
    /// <summary>The width of the slot lock skeleton, in its own units.</summary>
    public const float SlotLockWidth = 260f;
    public const string ButtonFaceLook = "popup_button_face";
    public const string ButtonBaseLook = "popup_button_base";
    /// <summary>
    /// The order matters: each look's position here becomes its index in the panel's ability
    /// sprites.
    /// </summary>
    public static readonly string[] AbilityLooks = ["unlock_dash", "unlock_bomb", "unlock_light"];
    public static readonly string[] SidekickLooks = ["sk_gunkitty", "sk_rocketeer", "sk_mechanic", "sk_suicidekitty", "sk_zapper", "sk_catwalker"];
    public const int Slots = 3;
    /// <summary>
    /// Skins are numbered from 1, so the picture skeleton needs skins "mission1" to "mission33";
    /// raising this number requires matching skins in its data.
    /// </summary>
    public const int Pictures = 33;
    /// <summary>
    /// Positions inside the window are offsets from its centre, so content has to stay within 410
    /// units sideways and 270 up or down. The close button, 64 wide at x 370, reaches 402 and just
    /// fits.
    /// </summary>
    public static readonly Vector2 WindowSize = new(820f, 540f);
    public static readonly Vector2 NumberAt = new(-200f, 220f), NameAt = new(-200f, 170f), DescAt = new(-200f, 80f);
    public static readonly Vector2 TextSize = new(380f, 48f), DescSize = new(380f, 120f);
    public static readonly Vector2 PictureAt = new(190f, 110f), PictureSize = new(360f, 220f);
    public static readonly Vector2 SlotFirstAt = new(-290f, -90f), SlotSize = new(110f, 110f);
    /// <summary>
    /// Distance between slot centres, not edges: with slots 110 wide it leaves 20 units between
    /// neighbours, and three slots stand at x -290, -160 and -30.
    /// </summary>
    public const float SlotGap = 130f;
    public const float LockStartScale = 0f;
    public static readonly Vector2 PlayAt = new(230f, -200f), MapAt = new(20f, -200f), CloseAt = new(370f, 230f);
    public static readonly Vector2 ButtonSize = new(180f, 64f), CloseSize = new(64f, 64f);
    public static readonly Vector2 ButtonBaseOffset = new(0f, -6f);
    public const int TitleFont = 36, TextFont = 28, ButtonFont = 30;

    /// <summary>
    /// Creation order is drawing order here, apart from the two explicit moves to the end. From
    /// back to front the result is desktop panel, menu bar, mission panel, settings window, black
    /// screen, wipe, fade image.
    /// </summary>
    private static Screens BuildScreens(RectTransform canvas)
    {
        // Built inactive: the panel's enabling marks the pointer as over the UI, which only an opening should do.
        var panelRoot = SceneKit.Panel(canvas, "SideMenuMobile", false);
        var backdrop = panelRoot.AddComponent<Image>();
        backdrop.Sprite = Looks.GetSprite(FadeLook);
        // Black with zero alpha: the backdrop starts fully transparent and darkens the map only
        // once its alpha is raised.
        backdrop.Color = new Color(0f, 0f, 0f, 0f);
        var window = SceneKit.Place(panelRoot.Transform, "MainWindow", Vector2.Zero, WindowSize);
        window.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(PanelLook);
        var panel = panelRoot.AddComponent<SideMenuMapMobileController>();
        panel.mainWindow = window.GameObject;
        panel.rect = window;
        panel.blackBgSprite = backdrop;
        panel.missionNumber = SceneKit.Caption(window, "MissionNumber", string.Empty, TitleFont, NumberAt, TextSize, Color.White);
        panel.missionName = SceneKit.Caption(window, "MissionName", string.Empty, TextFont, NameAt, TextSize, Color.White);
        panel.missionDescription = SceneKit.Caption(window, "MissionDescription", string.Empty, TextFont, DescAt, DescSize, Color.White);

        // One skeleton per mission picture, all stacked at the same place and all inactive, so
        // showing a picture means activating one and hiding the previous one. Index 0 holds skin
        // "mission1", index 32 holds "mission33".
        var pictures = new UIAnimatedSkeleton?[Pictures];
        for (var i = 0; i < Pictures; i++)
        {
            var holder = SceneKit.Place(window, "MissionImage" + (i + 1), PictureAt, PictureSize).GameObject;
            var skeleton = holder.AddComponent<UIAnimatedSkeleton>();
            skeleton.DataName = PictureSkeleton;
            skeleton.InitialSkin = PictureSkinPrefix + (i + 1);
            skeleton.InitialAnimation = "idle";
            holder.SetActive(false);
            pictures[i] = skeleton;
        }
        panel.missionImageSkeletonData = pictures;

        var slots = new Image?[Slots];
        for (var i = 0; i < Slots; i++)
        {
            var slotRect = SceneKit.Place(window, "Slot" + i, SlotFirstAt + new Vector2(SlotGap * i, 0f), SlotSize);
            var slot = slotRect.GameObject.AddComponent<Image>();
            slot.Sprite = Looks.GetSprite(SlotLook);
            // Each slot gets its own material instance, so changing the greyscale of one slot
            // leaves the other two alone.
            slot.Material = new Material(Shader.Greyscale) { Name = "Slot" + i };
            slot.RaycastTarget = false;
            // The lock is a child of the slot, so it moves and hides with it. The panel is given
            // only the slot's image; the lock is reached through the slot's hierarchy, which makes
            // the child's place and its name "Lock" worth keeping.
            var lockRect = SceneKit.Place(slotRect, "Lock", Vector2.Zero, SlotSize);
            var lockSkeleton = lockRect.GameObject.AddComponent<UIAnimatedSkeleton>();
            lockSkeleton.DataName = LockSkeleton;
            // The lock skeleton is drawn at its own size; it is fitted to the slot.
            lockRect.LocalScale = new Vector3(SlotSize.X / SlotLockWidth, SlotSize.Y / SlotLockWidth, 1f);
            // Lock and slot are switched off separately, so activating a slot does not bring up
            // its lock.
            lockRect.GameObject.SetActive(false);
            slotRect.GameObject.SetActive(false);
            slots[i] = slot;
        }
        panel.abilityRenderer = slots;
        // Unlike the sidekicks below, abilities are not filtered, so this array has one entry per
        // name and keeps its indexes even when a look is not loaded.
        panel.abilitySprites = AbilityLooks.Select(Looks.GetSprite).ToArray()!;
        // Looks that are not loaded are dropped and the later ones move up: without
        // "sk_rocketeer", "sk_mechanic" lands at index 1 instead of 2. The array can therefore be
        // shorter than the name list.
        panel.sidekickSprites = SidekickLooks.Where(Looks.Contains).Select(Looks.GetSprite).ToArray()!;

        panel.playButton = Button(window, "PlayButton", PlayAt, ButtonSize);
        panel.mapButton = Button(window, "MapButton", MapAt, ButtonSize);
        panel.closeButton = Button(window, "CloseButton", CloseAt, CloseSize);
        panel.closeButton.defaultLabel!.Content = "X";
        // Zero width and height keep the window invisible even after the panel is activated, until
        // its scale is raised. Z stays 1 because only the flat axes are collapsed.
        window.LocalScale = new Vector3(0f, 0f, 1f);
        panelRoot.SetActive(false);

        var desktopRoot = SceneKit.Panel(canvas, "SideMenu", true);
        var desktop = desktopRoot.AddComponent<SideMenuController>();
        desktop.anim = desktopRoot.AddComponent<Animator>();
        // Parked far to the right: the bar's buttons lie between x -580 and 530, so at 2000 this
        // active panel's window stays clear of them.
        desktop.rect = SceneKit.Place(desktopRoot.Transform, "Window", new Vector2(2000f, 0f), WindowSize);

        var (menu, backFromIsland) = BuildMenuBar(canvas);
        // The mission panel lies over the bar (its play button may cover the take-off button on a small window);
        // the settings window over both.
        panelRoot.Transform.SetAsLastSibling();
        menu.settingsMenuObj?.Transform.SetAsLastSibling();

        // Opaque from the start, so activating the object blacks out the canvas below at once.
        // With raycasts off, the image itself does not catch clicks.
        var black = SceneKit.Panel(canvas, "BlackScreen", true).AddComponent<Image>();
        black.Sprite = Looks.GetSprite(FadeLook);
        black.Color = Color.Black;
        black.RaycastTarget = false;
        black.GameObject.SetActive(false);

        var wipeRoot = SceneKit.Panel(canvas, "CloudTransition", true);
        var wipe = wipeRoot.AddComponent<UIAnimatedSkeleton>();
        wipe.DataName = WipeSkeleton;
        wipeRoot.SetActive(false);

        // Created last so it covers everything else on the canvas, the wipe included. It needs
        // both activation and a raised alpha to show, and it belongs to the mission panel rather
        // than to the returned record.
        var fade = SceneKit.Panel(canvas, "FadeImage", true).AddComponent<Image>();
        fade.Sprite = Looks.GetSprite(FadeLook);
        fade.Color = new Color(0f, 0f, 0f, 0f);
        fade.RaycastTarget = false;
        fade.GameObject.SetActive(false);
        panel.fadeImage = fade;

        return new Screens(panel, desktop, menu, backFromIsland, black, wipe);
    }

    /// <summary>
    /// Builds a two-layer button: the base is placed first so the face covers it, and its offset of
    /// 6 units down leaves a strip showing as the lower edge. The label hangs under the face and so
    /// moves with it. Labels start empty for the caller or a controller to fill, and the colour is
    /// set only after both images are assigned. Callers may rely on mainImage and defaultLabel
    /// being set, as IconButton does when it hangs its icon there.
    /// </summary>
    internal static CustomButton Button(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var box = SceneKit.Place(parent, name, position, size);
        var under = SceneKit.Place(box, "Base", ButtonBaseOffset, size).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(ButtonBaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(ButtonFaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", string.Empty, ButtonFont, Vector2.Zero, size, Color.White);
        button.SetButtonColor(button.BLUE);
        return button;
    }
}

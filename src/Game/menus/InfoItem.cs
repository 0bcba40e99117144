/*
 * Shows and hides the shop's info dialogue as the pointer enters and leaves a UI element. Awake
 * records the element's rectangle and resting size, Start looks up the shop and its texts, and the
 * two pointer handlers work from those. Whether shopButton is set picks the mode at each event:
 * the unlock mission, or the text under itemString with a grown rectangle.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;

namespace Game.Menus;

/// <summary>
/// A hover spot of the equipment screen: over a locked item it shows the mission that unlocks it; over any other
/// element it grows a little and shows the text under its key.
/// </summary>
public class InfoItem : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const float HoverGrowth = 1.2f;
    public const float OffsetWidthDivisor = 6f;
    public const float OffsetHeightDivisor = 2.75f;

    public ShopButton? shopButton;
    public string itemString = string.Empty;

    public Shop? shop;
    public PList? shopMenuData;
    public RectTransform? rect;
    public Vector2 sizeDelta;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        if (rect != null) sizeDelta = rect.SizeDelta;
    }

    protected override void Start()
    {
        shop = MainMenuController.instance?.shopMenu;
        shopMenuData = GameData.instance?.GetMenuData("ShopScene");
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (shop == null) return;
        if (shopButton != null)
        {
            var text = (shopMenuData?.GetText("missionPopup") ?? string.Empty) + " " + shopButton.GetUnlockLevel().ToString(CultureInfo.InvariantCulture);
            shop.ShowInfoDialogue(true, true, rect, text, null);
            return;
        }
        var info = shopMenuData?.GetText(itemString);
        if (info == null) Log.WarningOnce("InfoItem." + itemString, $"InfoItem: \"ShopScene\" has no text \"{itemString}\"");
        if (rect == null) return;
        // Growth starts from the size saved in Awake, not the current one, so a repeated enter
        // does not compound it. A 120 by 55 element becomes 144 by 66, and the dialogue gets the
        // offset 144 / 6 = 24 by 66 / 2.75 = 24.
        rect.SizeDelta = sizeDelta * HoverGrowth;
        var size = rect.SizeDelta;
        shop.ShowInfoDialogue(true, false, rect, info ?? string.Empty, new Vector2(size.X / OffsetWidthDivisor, size.Y / OffsetHeightDivisor));
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        // Only the itemString mode resizes, so only it puts the size back.
        if (shopButton == null && rect != null) rect.SizeDelta = sizeDelta;
        shop?.ShowInfoDialogue(false, shopButton != null, null, string.Empty, null);
    }
}

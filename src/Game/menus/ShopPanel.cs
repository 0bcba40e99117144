/*
 * Runs the item list of one shop tab as an accordion. Awake gathers the buttons from the container
 * and hands them this panel's methods as callbacks, so a tap comes back through
 * ResetAllShopButtons. That method collapses the other buttons, drives the plane preview through
 * the shop and starts a short routine that invokes onAnimationComplete to open the action area.
 * The shop and panelIndex fields must be set before Awake, since it copies both into the buttons.
 */
using System.Collections;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The item list of one equipment tab: it collects its buttons when it wakes, keeps one expanded at a time, previews
/// the expanded item on the plane and opens that item's action area a moment after the tap.
/// </summary>
public class ShopPanel : Behaviour
{
    public const float CheckButtonsDelay = 0.083f;
    public const string OpenItemSound = "openShopItem";

    public Shop? shop;
    public Transform? buttonsContainer;
    public int panelIndex;

    public readonly List<ShopButton> shopButtonsList = new();
    public Action? onAnimationComplete;
    public bool isInitialized;

    protected override void Awake()
    {
        if (buttonsContainer != null)
            for (var i = 0; i < buttonsContainer.ChildCount; i++)
            {
                // Children without a ShopButton are skipped, so a position in shopButtonsList can
                // be lower than the child's index in the container.
                var button = buttonsContainer.GetChild(i).GameObject.GetComponent<ShopButton>();
                if (button == null) continue;
                button.shop = shop;
                button.Category = panelIndex;
                button.onTap = ResetAllShopButtons;
                button.onSelect = ResetSelections;
                shopButtonsList.Add(button);
            }
        ResetAllShopButtons(null);
    }

    /// <summary>Collapses every button but <paramref name="buttonException"/> and previews or resets the tapped item.</summary>
    public void ResetAllShopButtons(ShopButton? buttonException)
    {
        foreach (var b in shopButtonsList)
        {
            // The tapped button's action area closes here too; if the button is expanded, the
            // delayed callback opens it again.
            b.ToggleButtonsContainer = false;
            if (!ReferenceEquals(b, buttonException)) b.ExpandButton(false);
        }
        if (buttonException == null) return;
        // A tap within the delay must drop the pending routine and its callback, or the old
        // routine could fire the new callback too early.
        StopRoutine(nameof(CheckButtons));
        onAnimationComplete = null;
        // Without a shop the tab counts as Sidekicks, which skips the sound and the preview below.
        var tab = shop != null ? shop.GetCurrentTab : Shop.TabType.Sidekicks;
        if (shop != null && tab != Shop.TabType.Sidekicks)
        {
            AudioManager.instance?.PlaySound(AudioType.Menu, OpenItemSound, 1f);
            var expanded = buttonException.IsExpanded;
            var index = buttonException.ButtonIndex;
            switch (tab)
            {
                case Shop.TabType.FrontGuns:
                    if (expanded) shop.SetFrontGun(index); else shop.ResetFrontGun();
                    break;
                case Shop.TabType.AltGuns:
                    if (expanded) shop.SetRearGun(index); else shop.ResetRearGun();
                    break;
                case Shop.TabType.Planes:
                    if (expanded) shop.SetPlane(index); else shop.ResetPlane();
                    break;
            }
        }
        if (buttonException.IsExpanded)
        {
            onAnimationComplete = () => buttonException.ToggleButtonsContainer = true;
            StartRoutine(nameof(CheckButtons), CheckButtons());
        }
        buttonException.ResetButton();
    }

    public void Init()
    {
        foreach (var b in shopButtonsList) b.Init();
    }

    public int CheckUnlockedItems()
    {
        var n = 0;
        foreach (var b in shopButtonsList)
            if (b.CheckIfUnlocked()) n++;
        return n;
    }

    public void SelectItem(int itemIndex)
    {
        foreach (var b in shopButtonsList) b.ToggleButtonsContainer = false;
        shop?.SelectItem(itemIndex);
    }

    public void ResetSelections(ShopButton? exception)
    {
        foreach (var b in shopButtonsList)
            if (!ReferenceEquals(b, exception)) b.MouseExit();
    }

    public void ResetShopPanel()
    {
        // The flag limits this Init call to the first reset; later resets just collapse the
        // buttons and check the unlocks again.
        if (!isInitialized)
        {
            Init();
            isInitialized = true;
        }
        ResetAllShopButtons(null);
        foreach (var b in shopButtonsList) b.CheckUnlockedItems();
    }

    public void DisableButtons(int exceptIndex)
    {
        // exceptIndex is a position in shopButtonsList, and a value outside the list, such as -1,
        // hides every button.
        for (var i = 0; i < shopButtonsList.Count; i++)
            if (i != exceptIndex) shopButtonsList[i].GameObject.SetActive(false);
    }

    public IEnumerator CheckButtons()
    {
        yield return Wait.Seconds(CheckButtonsDelay);
        // The field is read after the wait, so the callback it holds by then is the one that runs;
        // null does nothing.
        onAnimationComplete?.Invoke();
    }
}

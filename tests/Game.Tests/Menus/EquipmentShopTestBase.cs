using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Content;
using Game.Tests.Presentation;
using Game.Weapons;

namespace Game.Tests.Menus;

/// <summary>
/// The real "Shop" scene opened on its equipment screen as the headquarters asks for it, with a recording audio
/// output so the menu sounds can be counted.
/// </summary>
public abstract class EquipmentShopTestBase : ShopTestBase
{
    protected readonly AudioRecorder Device = new();
    private readonly bool allowMusic = Globals.AllowMusic;

    protected EquipmentShopTestBase(BuiltTables content) : base(content)
    {
        Audio.SetDevice(Device);
        Globals.AllowMusic = true;
        foreach (var name in CountedSounds)
        {
            var samples = new float[800];
            AudioClips.Register(AudioClip.Create(name, samples, 1, 8000)!);
        }
        var ears = new GameObject("Listener");
        ears.AddComponent<AudioListener>();
        EngineObject.DontDestroyOnLoad(ears);
    }

    /// <summary>The sounds the tests count; they get short silent clips so the recorder hears them.</summary>
    public static readonly string[] CountedSounds = ["openShopItem", "boss_unlock", "flameThrowerShoot", "warMachine", "looseCannon", "rocketeerShoot", "deatomizerSound", "magicFire", "backFireSound"];

    public override void Dispose()
    {
        Globals.AllowMusic = allowMusic;
        Globals.shopTutorial = false;
        base.Dispose();
        Audio.SetDevice(null);
    }

    /// <summary>Opens the equipment screen with <paramref name="coins"/> coins; <paramref name="levels"/> are stored first.</summary>
    protected void OpenEquipment(int coins = 0, int completed = 3, int lastVisit = 3, params (string Key, int Value)[] levels)
    {
        foreach (var (key, value) in levels) Preferences.SetInt(key, value);
        Record.coins = coins;
        MainMenuController.startScreen = MainScreenType.Shop;
        OpenShop(completed, lastVisit);
        // The progress record seeds the first gun's level when it reads the store; the test's own levels win.
        foreach (var (key, value) in levels) Preferences.SetInt(key, value);
        Record.coins = coins;
        Shop.UpdateCoins();
        Preview.UpdateFrontGunLevel();
        Preview.UpdateRearGunLevel();
    }

    protected static Shop Shop => Controller.shopMenu!;

    protected static PlayerShop Preview => Controller.player!;

    protected static ShopPanel PanelOf(Shop.TabType tab) => Shop.shopmenus[(int)tab]!.GetComponent<ShopPanel>()!;

    protected static ShopButton Item(Shop.TabType tab, int index) => PanelOf(tab).shopButtonsList[index];

    protected static int InUse => Preview.bulletPoolList.Count(b => b.isInUse);

    protected static IEnumerable<Bullet> Flying(Bullet.BulletType type) => Preview.bulletPoolList.Where(b => b.isInUse && b.bulletType == type);

    protected int Played(string clip) => Device.Voices.Count(v => v.Clip.Name == clip);

    /// <summary>Taps the item and waits for its action area.</summary>
    protected static ShopButton Open(Shop.TabType tab, int index)
    {
        if (Shop.currentTab != tab) Shop.ChangeTab((int)tab);
        var item = Item(tab, index);
        item.ButtonTapped();
        Seconds(0.1f);
        Assert.True(item.IsExpanded);
        return item;
    }

    /// <summary>Presses the coin button and answers the pop-up's yes when it asks.</summary>
    protected static void Buy(ShopButton item)
    {
        item.coinButton!.defaultAction!();
        if (Popup.yesButton!.GameObject.ActiveInHierarchy) Popup.yesButton.defaultAction!();
    }
}

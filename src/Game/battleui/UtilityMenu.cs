using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The pre-battle overlay. <see cref="Init"/> opens it; the player leaves it with any key, a click or a touch
/// (or the game calls <see cref="Leave"/>), and leaving sends "GAMESTART" and starts the battle.
/// </summary>
public class UtilityMenu : Behaviour
{
    /// <summary>The event leaving the overlay sends.</summary>
    public const string GameStartEvent = "GAMESTART";

    /// <summary>The overlay's visible part; shown while it is open.</summary>
    public GameObject? panel;

    /// <summary>True while the overlay is open.</summary>
    public bool isOpen;

    /// <summary>Opens the overlay.</summary>
    public void Init()
    {
        isOpen = true;
        if (panel != null) panel.SetActive(true);
    }

    protected override void Update()
    {
        // A tap on a story line is the line's, not the overlay's.
        if (!isOpen || Dialogue.AnyUp) return;
        if (Input.AnyKeyDown || Input.GetMouseButtonDown(MouseButton.Left) || BeganTouch()) Leave();
    }

    /// <summary>Closes the overlay, sends "GAMESTART" and starts the battle; nothing when it is not open.</summary>
    public void Leave()
    {
        if (!isOpen) return;
        isOpen = false;
        if (panel != null) panel.SetActive(false);
        Observer.DispatchCustomEvent(GameStartEvent);
        var gm = GameManager.instance;
        if (gm == null)
        {
            Log.Error("UtilityMenu.Leave: there is no battle controller; the battle cannot start");
            return;
        }
        gm.StartGame();
    }

    private static bool BeganTouch()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }
}

/*
 * Steps through a mission's unlock entries, using one prepared UnlockItem per entry. Init checks
 * the conditions, resets the counters and starts the first reveal; after that, each
 * "UnlockComplete" event calls UnlockItemNow, which starts the next reveal or closes the screen.
 * The position lives in currentItem, which counts the entries already handed out, whether shown or
 * skipped.
 */
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The unlock screens of a mission's first win: the entries of its "Unlock" map, one reveal after the other in
/// the order of the property list; after the last one it closes and sends "needOpenReward".
/// </summary>
public class UnlockManager : Behaviour
{
    public const string UnlockKey = "Unlock";
    public const string MenuName = "UnlockScene";
    public const float OverlaySeconds = 0.5f;

    public Image? blackOverlay;
    public UnlockItem[] item = [];
    public string schedulerId = string.Empty;
    public string tweenId = string.Empty;
    public int itemCount;
    public int currentItem;
    public PList? MainMap;

    private bool registered;

    /// <summary>
    /// Prefers the game manager's progress and falls back to the loaded game data. It is null when
    /// neither exists, and CurrentMission then reads as 0.
    /// </summary>
    internal static FileHandler? Progress => GameManager.instance?.Progress ?? GameData.instance?.fileHandler;

    internal static int CurrentMission => Progress?.currentMission ?? 0;

    protected override void Awake()
    {
        schedulerId = "UnlockMS" + GetInstanceID();
        tweenId = "UnlockM" + GetInstanceID();
    }

    protected override void OnDestroy()
    {
        Tween.Kill(tweenId);
        Tween.Kill(schedulerId);
    }

    public void Show() => Init();

    /// <summary>Answers whether the screens opened: only on a mission's first win, when it has an "Unlock" map.</summary>
    public bool Init()
    {
        var progress = Progress;
        var mission = GameData.instance?.GetMissions(CurrentMission);
        // With mission 5 current, the screens open while missionsCompleted is 4 or less; at 5 the
        // mission was won before, and Init answers false without logging.
        if (progress == null || mission == null || !mission.TryGetValue(UnlockKey, out var value) || progress.missionsCompleted >= progress.currentMission)
            return false;
        if (value is not PList map)
        {
            Log.Error($"UnlockManager: the \"Unlock\" entry of mission {CurrentMission} is not a dictionary; nothing to show");
            return false;
        }
        GameObject.SetActive(true);
        MainMap = map;
        blackOverlay?.TweenFade(1f, OverlaySeconds).SetId(tweenId);
        currentItem = 0;
        itemCount = map.Count;
        UnlockItemNow();
        // Init can run more than once, but the handler is registered only once: a second
        // registration would advance two entries per dismissal.
        if (!registered)
        {
            Observer.RegisterCustomEvent(GameObject, UnlockItem.UnlockCompleteEvent, UnlockItemNow);
            registered = true;
        }
        return true;
    }

    /// <summary>
    /// Entry i uses item[i]. With 5 entries and 4 reveals, entry 4 is logged and skipped, and the
    /// nested call then finds currentItem at 5 and closes.
    /// </summary>
    public void UnlockItemNow()
    {
        if (currentItem < itemCount)
        {
            var key = MainMap!.Keys.ElementAt(currentItem);
            var reveal = currentItem < item.Length ? item[currentItem] : null;
            // Raised before the reveal starts, so the next event finds the next entry and the
            // nested call for a skipped one is sure to end.
            currentItem++;
            if (reveal != null)
            {
                reveal.Show(key, MainMap);
                return;
            }
            Log.Error($"UnlockManager: no reveal {currentItem - 1} for \"{key}\" in this scene; it is skipped");
            UnlockItemNow();
            return;
        }
        // Runs after the overlay has faded out, or at once without an overlay, and deactivates the
        // screen before announcing it.
        void Close()
        {
            GameObject.SetActive(false);
            Observer.DispatchCustomEvent(GameOverMobile.NeedOpenRewardEvent);
        }
        if (blackOverlay != null) Tween.Sequence().Append(blackOverlay.TweenFade(0f, OverlaySeconds)).AppendCallback(Close).SetId(tweenId);
        else Close();
    }
}

using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Bosses;

/// <summary>
/// The boss's health bar: a skeleton bar whose fill rides its path "healthBarPath", one skin per boss. It waits
/// for "InitBossHud" (the start of play), then follows the boss's health every frame while boss mode is on, and
/// plays its skin's change animation whenever a boss announces a new phase with "ChangeBossState".
/// </summary>
public class BossHud : Behaviour
{
    public const string InitEvent = "InitBossHud";
    public const string ChangeStateEvent = "ChangeBossState";
    public const string HealthBarPath = "healthBarPath";
    public const string GlowAnimation = "Glow";
    public const string ChangeSuffix = "Change";
    public const string EntryState = "Entry";
    public const int GlowTrack = 3;
    public const int ChangeTrack = 2;

    /// <summary>The bar's skeleton.</summary>
    public SkeletonBehaviour? _mainHud;

    /// <summary>The boss whose health the bar shows; set by its creator.</summary>
    public Enemy? _enemy;

    public string? _skinName;

    /// <summary>The bar's entry animation.</summary>
    public Animator? myAnim;

    /// <summary>True once the bar has been set up.</summary>
    public bool isInitialised;

    /// <summary>
    /// Where the bar rests on the HUD (its anchored position). The copy is put under the HUD keeping its world
    /// position, which is not its place there, so the bar takes this place when it shows itself.
    /// </summary>
    public Vector2 restPlace;

    private Action? init;
    private bool changeRegistered;

    protected override void Awake()
    {
        myAnim ??= GetComponent<Animator>();
        _mainHud ??= GetComponentInChildren<SkeletonBehaviour>();
    }

    protected override void OnEnable()
    {
        init ??= Init;
        Observer.RegisterCustomEvent(GameObject, InitEvent, init);
    }

    protected override void OnDisable() => Observer.UnregisterCustomEvent(GameObject, InitEvent);

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);

    /// <summary>Stores the skin and puts it on the bar.</summary>
    public void SetSkin(string skinName)
    {
        _skinName = skinName;
        if (_mainHud != null && !_mainHud.SetSkin(skinName))
            Log.Warning($"BossHud: the bar has no skin \"{skinName}\"");
    }

    /// <summary>Shows the bar for play: its glow, its change animation on phase changes and its entry; without a boss it hides.</summary>
    public void Init()
    {
        isInitialised = true;
        Transform.LocalScale = Vector3.One;
        if (Transform is RectTransform rect) rect.AnchoredPosition = restPlace;
        _mainHud?.SetAnimation(GlowTrack, GlowAnimation, true);
        // One change action per bar, however often play starts.
        if (!changeRegistered)
        {
            Observer.RegisterCustomEvent(GameObject, ChangeStateEvent, PlayChange);
            changeRegistered = true;
        }
        if (myAnim != null && myAnim.HasController) myAnim.Play(EntryState);
        if (_enemy == null) GameObject.SetActive(false);
    }

    private void PlayChange()
    {
        if (_mainHud != null && _skinName != null) _mainHud.SetAnimation(ChangeTrack, _skinName + ChangeSuffix, false);
    }

    protected override void Update()
    {
        if (_enemy == null || !Globals.isBossMode || _enemy.stats == null || _mainHud == null) return;
        var max = _enemy.stats.maxHealth.Value;
        _mainHud.SetPathPosition(HealthBarPath, max > 0 ? (float)(_enemy.stats.health / max) : 0f);
    }
}

/// <summary>The other boss bar: it answers "ChangeBossState" with nothing and shows nothing.</summary>
public class BossHUD : Behaviour
{
    protected override void Start() => Observer.RegisterCustomEvent(GameObject, BossHud.ChangeStateEvent, static () => { });

    protected override void Update()
    {
    }

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);
}

using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;

namespace Game.Weapons;

/// <summary>
/// The rear gun's special charge: in a numbered mission with a secondary equipment sent, every rear-gun round
/// (the first 2 s after the gun starts, then one a second) adds the gun's charge and shows it on the HUD; at a
/// charge of 100 the special ability can be released. The rounds' shots and the special abilities themselves
/// come with the rear guns.
/// </summary>
public partial class SecondaryWeapon
{
    /// <summary>The repeating rear-gun round and its timing (seconds).</summary>
    public const string RearRoundName = "InitRearWeapons";
    public const float FirstRoundDelay = 2f;
    public const float RoundInterval = 1f;

    /// <summary>A charge of this much lets the special ability go.</summary>
    public const float FullCharge = 100f;

    /// <summary>The event that starts the rear gun in the controls tutorial.</summary>
    public const string StartRearShootEvent = "start_rear_shoot";

    /// <summary>The special charge; full at 100, no upper bound.</summary>
    public float rearGunTimerVal;

    /// <summary>Charge added by each rear-gun round.</summary>
    public float rearGunCDFromPlist;

    /// <summary>A special ability is running.</summary>
    public bool specialAbilityActive;

    private PlayerController? owner;
    private Action? round;

    protected override void Start()
    {
        owner = GetComponent<PlayerController>();
        if (owner != null && owner.isWhiteCatType)
        {
            Enabled = false;
            return;
        }
        if (PlayerController.CurrentMission == 0) return;
        var id = LuaBattleBridge.Instance.SecondEquipmentID;
        if (id != 0)
        {
            if (EquipmentScheme.Instance.TryGetItem(id, out var row))
            {
                rearGunCDFromPlist = (owner != null ? owner.Stats.rearGunCD : 1f) * row.CalcLevel;
                equipped = true;
            }
            else Log.Error($"SecondaryWeapon: secondary equipment {id} is not in the Equipment table ({EquipmentScheme.MissingKey}); no rear gun is worn");
        }
        var gm = GameManager.instance;
        if (gm != null) gm.SetSpecialAbilityButton(equipped);
        if (!equipped) return;
        Observer.RegisterCustomEvent(GameObject, StartRearShootEvent, () =>
        {
            var g = GameManager.instance;
            if (g != null) g.SetSpecialAbilityButton(true);
            SetShootMode(true);
        });
        SetShootMode(true);
        rearGunTimerVal = 0f;
        specialAbilityActive = false;
    }

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);

    /// <summary>True starts one more repeating rear-gun round; false stops every round of this gun.</summary>
    public void SetShootMode(bool val)
    {
        if (!val)
        {
            CancelInvoke(RearRoundName);
            return;
        }
        round ??= InitRearWeapons;
        InvokeRepeating(RearRoundName, round, FirstRoundDelay, RoundInterval);
    }

    /// <summary>One rear-gun round: nothing while the controls are held or without a rear gun; else the charge grows and the HUD shows it.</summary>
    public void InitRearWeapons()
    {
        if (Globals.resetControls || !equipped) return;
        rearGunTimerVal += rearGunCDFromPlist;
        var hud = owner != null ? owner.playerHud : null;
        if (hud != null) hud.UpdateSpecialBar(rearGunTimerVal);
    }

    /// <summary>
    /// Releases the special ability when none is running, a rear gun is worn, the charge is full and the aircraft
    /// flies: the charge goes back to 0 (the HUD shows it), and in the first-launch battle the first use moves the
    /// controls tutorial on.
    /// </summary>
    public void ActivateSpecialAbility()
    {
        owner ??= GetComponent<PlayerController>();
        if (specialAbilityActive || !equipped || rearGunTimerVal < FullCharge) return;
        if (owner == null || owner.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        rearGunTimerVal = 0f;
        if (owner.playerHud != null) owner.playerHud.UpdateSpecialBar(0f);
        if (PlayerController.CurrentMission != 0 || Globals.specialAbilityUsedInTutorial) return;
        Globals.specialAbilityUsedInTutorial = true;
        var gm = GameManager.instance;
        if (gm != null && gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Exit_Special_Ability_Mode);
    }
}

using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

// The one door through which anything hurts the aircraft, and the hand-off to the revive dialog.
public partial class PlayerController
{
    /// <summary>The Lua function that opens the revive dialog; it gets the difficulty and answers through the bridge.</summary>
    public const string LuaOpenReviveDialog = "BattleManager.OpenReviveDialog";

    /// <summary>The setting that lets hits vibrate the device (1 on).</summary>
    public const string VibrateKey = "SYSTEM_MOBILE_VIBATE";

    public const string HitSound = "playerHit";
    public const float HitSoundVolume = 0.6f;

    /// <summary>Stage kinds whose lethal hit kills at once: no revive dialog there.</summary>
    public const int NoReviveFrontType1 = 3;
    public const int NoReviveFrontType2 = 4;

    /// <summary>
    /// One hit. Ignored while the aircraft cannot be hit (a companion never is); the device may vibrate; ignored
    /// while the revive dialog is open. The damage is reduced by the reduction stats and costs at least 1; the
    /// hit is dropped when it would end the first-launch tutorial, when the aircraft is not flying, with
    /// <see cref="Globals.DONTDIE"/> or in berserk mode. At 0 health the automatic fire stops and, in a mission
    /// whose stage has a revive, the battle pauses for the Lua layer's revive dialog (without a bar refresh);
    /// elsewhere the death begins. <paramref name="playHitSound"/> changes nothing: every applied hit sounds.
    /// </summary>
    public virtual void GotHit(double damage, bool playHitSound)
    {
        if (!canHit || isWhiteCatType) return;
        if (Preferences.GetInt(VibrateKey, 1) == 1) Vibration.Vibrate();
        if (LuaBattleBridge.Instance.OpenReviveDialog) return;
        var stats = Stats;
        var d = damage - damage * stats.damageReductionPoint / 10000.0 * (1 + stats.damageReduction);
        if (!(d > 0)) d = 1;
        var tutorialRunning = !Globals.introComplete && CurrentMission == 0;
        if ((tutorialRunning && d >= stats.health) || Mode != PLAYERMODE.PLAYER_MODE_FLYING || Globals.DONTDIE || isBerzerkMode) return;
        var applied = Math.Max(1, d);
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, HitSound, HitSoundVolume);
        stats.health -= applied;
        DisplayHitText(TruncateToInt(-applied));
        if (stats.health <= 0)
        {
            var gm = GameManager.instance;
            if (gm != null)
            {
                gm.EndAutoShoot();
                gm.EndAutoShootAB();
            }
            if (HasReviveDialog())
            {
                if (OpenReviveDialog()) return;
            }
            else ChangePlayerDeath();
        }
        UpdateHealthBar(true);
    }

    /// <summary>Forwards a positive damage as a hit while flying; direction and intensity change nothing.</summary>
    public void Knockback(float direction, float intensity, float damage)
    {
        if (damage > 0f && Mode == PLAYERMODE.PLAYER_MODE_FLYING) GotHit(damage, true);
    }

    // A mission (not the first-launch battle) of a stage whose kind is neither 3 nor 4.
    private static bool HasReviveDialog()
    {
        var stage = Globals.g_currentStageData;
        return stage != null && stage.FrontType != NoReviveFrontType1 && stage.FrontType != NoReviveFrontType2 && CurrentMission != 0;
    }

    /// <summary>
    /// Pauses the battle and asks the Lua layer's revive dialog; true when it was asked. A Lua layer without the
    /// dialog (or one whose dialog fails to open) would leave the battle paused for ever, so then the hit counts
    /// as a refused revive: the revives are marked used up and the death begins, without a pause.
    /// </summary>
    private bool OpenReviveDialog()
    {
        canHit = false;
        var bridge = LuaBattleBridge.Instance;
        var lua = LuaManager.Instance;
        var function = lua.LuaState_ != null ? lua.GetFunction(LuaOpenReviveDialog) : null;
        if (function == null)
        {
            Log.Warning($"PlayerController: the Lua layer has no {LuaOpenReviveDialog}; the player dies without a revive");
            RefuseRevive(bridge);
            return false;
        }
        bridge.OpenReviveDialog = true;
        bridge.PauseOrResumeBattle(0f);
        try
        {
            function.Call((int)Globals.gameModeType);
            return true;
        }
        catch (LuaCallException e)
        {
            // An answer given before the failure stands.
            if (!bridge.OpenReviveDialog)
            {
                Log.Error($"PlayerController: {LuaOpenReviveDialog} failed after it answered: {e.Message}");
                return true;
            }
            Log.Error($"PlayerController: {LuaOpenReviveDialog} failed ({e.Message}); the player dies without a revive");
            bridge.OpenReviveDialog = false;
            bridge.PauseOrResumeBattle(1f);
            RefuseRevive(bridge);
            return false;
        }
        finally
        {
            function.Release();
        }
    }

    private void RefuseRevive(LuaBattleBridge bridge)
    {
        bridge.curReviveNum = PlayerAttributeManager.RefusedReviveNum;
        ChangePlayerDeath();
    }
}

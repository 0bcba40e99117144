using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Weapons;

namespace Game.Player;

/// <summary>The player's aircraft in battle (the white-cat companions are aircraft too).</summary>
public partial class PlayerController : Behaviour
{
    /// <summary>The aircraft's stats.</summary>
    public Attributes Stats = new();

    /// <summary>The main gun; may be missing.</summary>
    public Weapon? weapon;

    /// <summary>The movement part; may be missing.</summary>
    public PlayerMovement? playerMovement;

    /// <summary>The id of the aircraft's own timed sequences: "PC" followed by its instance id.</summary>
    public string tweenId = string.Empty;

    /// <summary>The dash flash; set in the scene.</summary>
    public GameObject? dashSmall;

    /// <summary>The aircraft's sprite; set in the scene.</summary>
    public SpriteRenderer? playerSprite;

    /// <summary>True while the boost is on.</summary>
    public bool isBoosting;

    /// <summary>The aircraft's states (its death among them).</summary>
    public StateMachine stateMachine = StateMachine.Create();

    /// <summary>True while the automatic fire runs.</summary>
    public bool IsShooting { get; protected set; }

    protected override void Awake()
    {
        // A new craft can be hit again (the previous battle's victory made its craft unhittable).
        Globals.allowPlayerHit = true;
        tweenId = "PC" + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (stateMachine.FindState<PlayerDeath>() == null) stateMachine.AddState<PlayerDeath>().player = this;
    }

    protected override void OnDestroy() => Tween.Kill(tweenId);

    /// <summary>Starts the automatic fire.</summary>
    public virtual void StartShooting() => IsShooting = true;

    /// <summary>Stops the automatic fire.</summary>
    public virtual void EndShooting() => IsShooting = false;

    /// <summary>Switches the boost on or off; with <paramref name="shake"/> the camera shakes.</summary>
    public virtual void TurnOnBoost(bool val, bool shake)
    {
        isBoosting = val;
        if (!shake) return;
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(Globals.DesignToWorld(15f), 4);
    }

    /// <summary>Allows or stops the sidekicks' fire.</summary>
    public virtual void SetSideKickShoot(bool on) => Globals.allowSidekickShoot = on;

    /// <summary>
    /// The aircraft's death: the sound "playerDeath", the controls are held, the death state begins (which plays
    /// the battle's defeat), the player explosion goes off and the gun attachments come off.
    /// </summary>
    public virtual void ChangePlayerDeath()
    {
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, "playerDeath", 1f);
        Globals.resetControls = true;
        EndShooting();
        stateMachine.SetState<PlayerDeath>();
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypePlayer, Transform.Position, false, 1, 1f, 0f);
        if (weapon != null) weapon.Enabled = false;
    }

    /// <summary>
    /// The level-up of the property-list progression: the sound "levelUp", one more saved level with its XP reset,
    /// and the saved attack, armour and health raised by the multipliers of "PlayerData/Stats", all stored.
    /// </summary>
    public virtual void LevelUp()
    {
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, "levelUp", 1f);
        var data = GameData.instance;
        var progress = data != null ? data.fileHandler : null;
        if (progress == null)
        {
            Log.Warning("PlayerController.LevelUp: there is no progress record; the level stays");
            return;
        }
        progress.playerLevel++;
        progress.playerXP = 0;
        var stats = data!.GetPlayerData()?.GetDict("Stats");
        progress.PlayerAttack += Multiplier(stats, "attack");
        progress.PlayerArmor += Multiplier(stats, "armor");
        progress.PlayerHealth += Multiplier(stats, "health");
        Preferences.SetInt("playerLevel", progress.playerLevel);
        Preferences.SetInt("playerXP", progress.playerXP);
        Preferences.SetInt("PlayerAttack", progress.PlayerAttack);
        Preferences.SetInt("PlayerArmor", progress.PlayerArmor);
        Preferences.SetInt("PlayerHealth", progress.PlayerHealth);
        Preferences.Save();
    }

    /// <summary>Recomputes the stats touched by an in-battle attribute upgrade of type <paramref name="id"/>.</summary>
    public virtual void SetUpgradeSkillAttributeHealth(int id, int count, int percent)
    {
    }

    /// <summary>Turns the craft upside down (the falling wreck of its death).</summary>
    public void Flip()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
    }

    private static int Multiplier(PList? stats, string key)
    {
        var stat = stats?.GetDict(key);
        if (stat == null || !stat.TryGetFloat("multiplier", out var m) || !float.IsFinite(m)) return 0;
        return (int)MathF.Round(m);
    }
}

/// <summary>The player's death: the craft flips, the boost sound plays and the battle's defeat begins.</summary>
public sealed class PlayerDeath : State
{
    public PlayerController? player;

    public override string GetStateType() => nameof(PlayerDeath);

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (player != null) player.Flip();
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, "playerBoostStart", 1f);
        var gm = GameManager.instance;
        if (gm != null) gm.PlayPlayerLoseSequence();
    }
}

using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The target of "MissionTypeSaveZapper": a cage holding a chain-lightning sidekick behind a shield generator. The
/// first frame in which the generator is dead opens the cage: the sidekick is freed, the mission is complete and the
/// mission's laser boundaries are told to switch off.
/// </summary>
public class CagedZapper : Behaviour
{
    public enum CageStates
    {
        Shielded = 0,
        Unshielded = 1,
    }

    /// <summary>Where the cage stands: x in design units, y in world units.</summary>
    public const float PlaceX = 4000f;
    public const float PlaceY = -0.5f;

    /// <summary>The sidekick's place in the cage (world units).</summary>
    public static readonly Vector3 SidekickPlace = new(0f, 7.6f, 0f);

    /// <summary>The generator's health, its local x in the cage (design units), and its health factors on Easy (the single-precision 0.3) and Hard.</summary>
    public const double GeneratorHealth = 25000;
    public const float GeneratorLocalX = 1000f;
    public const double EasyHealthFactor = 0.3f;
    public const double HardHealthFactor = 1.5;

    public const string LockedAnimation = "locked";
    public const string OpenAnimation = "end";
    public const string PowerUpAnimation = "powerUp";
    public const string DeactivateLaserEvent = "deactiveLaser";

    // ---------------- fields ----------------

    /// <summary>The shield generator (a child in the template, detached at start).</summary>
    public Generator? generator;

    /// <summary>The caged sidekick, a child of the cage.</summary>
    public Zapper? sideKick;

    public AnimatedSkeleton? cage;

    /// <summary>The effect shown for 1.5 s at the rescue.</summary>
    public AnimatedSkeleton? powerUpEffect;

    public CageStates currentState;

    public bool scheduleUpdate;

    private Action? hideEffect;
    private Action? enableSidekick;
    private Action? startSidekick;

    /// <summary>Closed, in place, its sidekick locked in and its generator out beside it with 7500, 25000 or 37500 health by mode.</summary>
    public void Init()
    {
        currentState = CageStates.Shielded;
        Transform.Position = new Vector3(Globals.DesignToWorld(PlaceX), PlaceY, Transform.Position.Z);
        if (sideKick != null)
        {
            var art = sideKick.SideKickSkeleton;
            if (art != null) art.SetAnimation(0, LockedAnimation, true);
            sideKick.caged = true;
            sideKick.Init();
            // The sidekick's own set-up poses it for the menu; in the cage it stays locked.
            if (art != null) art.SetAnimation(0, LockedAnimation, true);
            sideKick.Transform.LocalPosition = SidekickPlace;
        }
        else Log.Error($"CagedZapper {Name}: the cage holds no sidekick; its opening frees nobody");
        if (generator != null)
        {
            generator.Init();
            generator.stats.health = GeneratorHealth;
            generator.stats.maxHealth.Value = GeneratorHealth;
            var local = generator.Transform.LocalPosition;
            generator.Transform.LocalPosition = local with { X = Globals.DesignToWorld(GeneratorLocalX) };
            generator.Transform.SetParent(null, true);
            var factor = Globals.gameModeType switch
            {
                GamePlayMode.Easy => EasyHealthFactor,
                GamePlayMode.Hard => HardHealthFactor,
                _ => 1.0,
            };
            if (factor != 1.0)
            {
                generator.stats.maxHealth.Value *= factor;
                generator.stats.health = generator.stats.maxHealth.Value;
            }
        }
        else Log.Error($"CagedZapper {Name}: the cage has no generator; it never opens");
        if (sideKick != null) sideKick.scheduleUpdate = false;
        scheduleUpdate = true;
    }

    /// <summary>The first frame after the generator's death opens the cage.</summary>
    protected override void Update()
    {
        if (!scheduleUpdate || currentState != CageStates.Shielded || generator == null || !generator._isDead) return;
        Open();
    }

    /// <summary>
    /// The opening, once: unshielded, the sidekick's "select" then "idle", the cage's "end", the effect's "powerUp"
    /// for 1.5 s, the sidekick out of the cage, the mission complete, the sidekick's component on 0.5 s later and its
    /// step 0.1 s after that, and "deactiveLaser".
    /// </summary>
    public void Open()
    {
        currentState = CageStates.Unshielded;
        var art = sideKick != null ? sideKick.SideKickSkeleton : null;
        if (art != null)
        {
            art.SetAnimation(0, RescueParts.SelectAnimation, false);
            art.AddAnimation(0, RescueParts.IdleAnimation, true);
        }
        if (cage != null) cage.SetAnimation(0, OpenAnimation, true);
        if (powerUpEffect != null)
        {
            powerUpEffect.GameObject.SetActive(true);
            powerUpEffect.SetAnimation(0, PowerUpAnimation, false);
            hideEffect ??= () => { if (powerUpEffect != null && IsAlive(powerUpEffect)) powerUpEffect.GameObject.SetActive(false); };
            Tween.Sequence().AppendInterval(RescueParts.PowerUpSeconds).AppendCallback(hideEffect);
        }
        if (sideKick != null)
        {
            sideKick.Transform.SetParent(null, true);
            sideKick.caged = false;
        }
        scheduleUpdate = false;
        var mm = RescueParts.Mission;
        if (mm != null) mm.MissionComplete();
        if (sideKick != null)
        {
            enableSidekick ??= EnableSidekick;
            Tween.Sequence().AppendInterval(RescueParts.SidekickEnableDelay).AppendCallback(enableSidekick);
        }
        Observer.DispatchCustomEvent(DeactivateLaserEvent);
    }

    private void EnableSidekick()
    {
        if (sideKick == null || !IsAlive(sideKick)) return;
        sideKick.Enabled = true;
        startSidekick ??= () => { if (sideKick != null && IsAlive(sideKick)) sideKick.scheduleUpdate = true; };
        Tween.Sequence().AppendInterval(RescueParts.SidekickStartDelay).AppendCallback(startSidekick);
    }
}

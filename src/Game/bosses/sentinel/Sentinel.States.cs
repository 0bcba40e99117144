using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// The Sentinel's state step: what each state does, which state follows and when the next step comes.
public partial class Sentinel
{
    /// <summary>Camera zooms (design units).</summary>
    public const float LASH_ZOOM_DESIGN = 1000f;
    public const float BOMBERS_ZOOM_DESIGN = 800f;

    /// <summary>The lash: its period, and its damage window from and to (seconds after it starts).</summary>
    public const float LASH_PERIOD = 5f;
    public const float LASH_WINDOW_OPEN = 1.23f;
    public const float LASH_WINDOW_CLOSE = 1.43f;

    /// <summary>
    /// The tentacles' end: the delay of "laserIdle"; the explosions where the tentacles hung, this far from the boss
    /// (design units), their count, scale and spread (design units); the wait for the bombers.
    /// </summary>
    public const float LASER_IDLE_DELAY = 0.25f;
    public static readonly Vector2 TentaclesEndOffset = new(-180f, 100f);
    public const int TENTACLES_END_EXPLOSIONS = 3;
    public const float TENTACLES_END_SCALE = 5f;
    public const float TENTACLES_END_SPREAD = 50f;
    public const float BOMBERS_DELAY = 1f;

    /// <summary>Bombers: the release period, at most this many enemies alive, the wait after the last.</summary>
    public const float BOMBER_PERIOD = 0.2f;
    public const int MAX_ENEMIES_FOR_BOMBERS = 15;
    public const float BOMBERS_END_DELAY = 1.4f;

    /// <summary>The beam cycles: the offset ahead of the player (design units), the vertical rate, wind-up and firing times.</summary>
    public const float BEAM_DISPLACEMENT_DESIGN = 1300f;
    public const float BEAM_FOLLOW_Y = 2f;
    public const float BEAM_WIND_UP = 1.4f;
    public const float BEAM_FIRING = 3.5f;
    public const float BEAM_FIRING_FAST = 1.25f;

    /// <summary>The droids' state: the offset ahead of the player (design units).</summary>
    public const float DROIDS_DISPLACEMENT_DESIGN = 3200f;

    /// <summary>
    /// One step of the state table: acts on the state it finds, sets the next and schedules the next step under the
    /// scheduler id; the resulting state is logged (not after the switch to the bombers).
    /// </summary>
    public void ChangeStates()
    {
        if (isDestroyed) return;
        switch (enemyState)
        {
            case SentinelStates.Normal when tentDestroyed < NUMBER_OF_TENTICLES:
                Globals.SetZoomValueWhileGame(Globals.DesignToWorld(LASH_ZOOM_DESIGN));
                Lash();
                After(LASH_PERIOD, ChangeStatesStep);
                break;
            case SentinelStates.Normal:
                Globals.SetZoomValueWhileGame(Globals.DesignToWorld(LASH_ZOOM_DESIGN));
                Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
                After(LASER_IDLE_DELAY, () => enemySprite?.SetAnimation(0, LASER_IDLE_ANIMATION, true));
                PhaseBoss.Explode(ExplosionType.ExplosionTypeAir2, TentaclesEnd, TENTACLES_END_EXPLOSIONS, TENTACLES_END_SCALE, Globals.DesignToWorld(TENTACLES_END_SPREAD));
                enemyState = SentinelStates.SpawnBugBombers;
                After(BOMBERS_DELAY, ChangeStatesStep);
                return;
            case SentinelStates.SpawnBugBombers:
                allowFollowY = false;
                Globals.SetZoomValueWhileGame(Globals.DesignToWorld(BOMBERS_ZOOM_DESIGN));
                StartBombers(BOMBER_PERIOD, BOMBER_PERIOD);
                Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
                enemyState = SentinelStates.idle;
                break;
            case SentinelStates.SpawnBugLaser:
                Globals.bossShouldStayOnScreen = false;
                displacement.X = Globals.DesignToWorld(DROIDS_DISPLACEMENT_DESIGN);
                Globals.SetZoomValueWhileGame(Globals.DesignToWorld(BOMBERS_ZOOM_DESIGN));
                CreateLaserDroid();
                enemyState = SentinelStates.idle2;
                break;
            case SentinelStates.idle:
                WindUp();
                enemyState = SentinelStates.AttackLaser;
                After(BEAM_WIND_UP, ChangeStatesStep);
                break;
            case SentinelStates.AttackLaser:
                enemySprite?.SetAnimation(0, LASER_ATTACK_ANIMATION, true);
                enemyState = SentinelStates.idle;
                After(BEAM_FIRING, ChangeStatesStep);
                break;
            case SentinelStates.idle2:
                Globals.bossShouldStayOnScreen = true;
                WindUp();
                enemyState = SentinelStates.AttackLaser2;
                After(BEAM_WIND_UP, ChangeStatesStep);
                break;
            case SentinelStates.AttackLaser2:
                Globals.bossShouldStayOnScreen = true;
                enemySprite?.SetAnimation(0, LASER_ATTACK_ANIMATION, true);
                enemyState = SentinelStates.idle2;
                After(BEAM_FIRING_FAST, ChangeStatesStep);
                break;
            default:
                return;
        }
        Log.Info(enemyState.ToString());
    }

    /// <summary>Where the tentacles hung on the boss as it is now (world units): the centre of their end explosions.</summary>
    public Vector3 TentaclesEnd
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X + Globals.DesignToWorld(TentaclesEndOffset.X), p.Y + Globals.DesignToWorld(TentaclesEndOffset.Y), p.Z);
        }
    }

    // The lash: "attack1" once with its damage window, the sound, "idle2" looping after it.
    private void Lash()
    {
        PlayThenLoop(ATTACK_ANIMATION, IDLE2_ANIMATION);
        After(LASH_WINDOW_OPEN, () => tentAttack = true);
        After(LASH_WINDOW_CLOSE, () => tentAttack = false);
        PhaseBoss.Sound(AudioType.Enemy, ATTACK_SOUND);
    }

    // The beam's wind-up: ahead of the player, following its height, the beam off, "laserIdle" then "laserAttackStart".
    private void WindUp()
    {
        displacement.X = Globals.DesignToWorld(BEAM_DISPLACEMENT_DESIGN);
        allowFollowY = true;
        laserObj?.SetIsActive(false);
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, LASER_IDLE_ANIMATION, false);
            enemySprite.AddAnimation(0, LASER_START_ANIMATION, false);
        }
        displacementSpeed.Y = BEAM_FOLLOW_Y;
    }
}

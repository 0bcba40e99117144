using Game.LuaBridge;

namespace Game.Bosses;

// The tripod's hits, its seven phases with their tints and announcements, the repeating check on its minions,
// and the tutorial form's own reaction to hits.
public partial class SpiderCat
{
    /// <summary>The phase thresholds (fractions of the maximum health).</summary>
    public const double SHOOT2_HEALTH = 0.8;
    public const double SPIDER1_HEALTH = 0.6;
    public const double SPIDER2_HEALTH = 0.45;
    public const double FINAL_HEALTH = 0.1;

    /// <summary>The zoom onto the boss at an announced switch, the hit tint's length, the last phase's receding bound.</summary>
    public const float ZOOM_SECONDS = 0.6f;
    public const float TINT_SECONDS = 0.2f;
    public const float FINAL_RECEDE = 1000f;
    public const float FINAL_RECEDE_SECONDS = 2f;

    /// <summary>The tutorial form: the health above which the player's health follows the boss's, and its sequence.</summary>
    public const double FTUE_FOLLOW_HEALTH = 15;
    public const float FTUE_LASER2_AT = 2f;
    public const float FTUE_JUMP_AT = 3f;
    public const float FTUE_DIALOGUE_AT = 3.75f;
    public const float FTUE_LASER_MODE_AFTER = 3.2f;
    public const float FTUE_BLAST_SCALE = 10f;
    public const float FTUE_TIME_SCALE = 0.2f;
    public const float FTUE_BOUND = 1500f;
    public const float FTUE_HIDE_HUD_AFTER = 1f;
    public const string MID_DIALOGUES_EVENT = "SpawnMidDialogues";
    public const string HIDE_SPECIAL_HUD_EVENT = "Hide_SpecialAbility_Hud";

    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Phase switches so far, in order (the tests read them).</summary>
    public readonly List<TripodStates> phaseLog = new();

    /// <summary>A hit: nothing in the air; the damage, the tutorial form's health link, the bar, the phase's reaction.</summary>
    public override bool TakeHit(double damage)
    {
        if (isInAir || isDestroyed || stats == null) return false;
        stats.health -= damage;
        var max = stats.maxHealth.Value;
        var fraction = max > 0 ? stats.health / max : 0;
        if (isFtueBoss && stats.health > FTUE_FOLLOW_HEALTH && player != null)
            player.Stats.health = player.Stats.maxHealth.Value * fraction;
        if (healthBar != null)
        {
            healthBar.SetDisplayHealth((float)fraction);
            healthBar.GameObject.SetActive(true);
        }
        if (isFtueBoss) TutorialHit(fraction);
        else PhaseHit(fraction);
        if (!(stats.health < 0)) return false;
        scheduleUpdate = false;
        Globals.isBossMode = false;
        laser?.SetIsActive(false);
        return true;
    }

    private void PhaseHit(double fraction)
    {
        switch (currentState)
        {
            case TripodStates.Shoot1:
                Tint(GUN2_SLOT, ref gun2Sequence, true);
                if (fraction < SHOOT2_HEALTH && allowShoot)
                {
                    Enter(TripodStates.Shoot2, true);
                    Zoom();
                    PlayThenLoop(LVL2, SHOOT_LVL2);
                }
                break;
            case TripodStates.Shoot2:
                Tint(GUN_SLOT, ref gun1Sequence, true);
                if (fraction < SPIDER1_HEALTH)
                {
                    Enter(TripodStates.Spider1, true);
                    Zoom();
                    LeaveField();
                    GameSharedData.Instance?.ClearEnemyBullets();
                    After(SPIDER1_WAVE_DELAY, FirstWave);
                    InvokeRepeating(CHECK_RE_ENTRIES_STEP, CheckReEntries, CHECK_FIRST, CHECK_PERIOD);
                }
                break;
            case TripodStates.Laser1:
                Tint(HEAD_SLOT, ref headSequence, true);
                if (fraction < SPIDER2_HEALTH)
                {
                    Enter(TripodStates.Spider2, true);
                    laser?.SetIsActive(false);
                    laserOn = false;
                    LeaveField();
                    After(SPIDER2_FIRST_DELAY, GunSpiders);
                    After(SPIDER2_SECOND_DELAY, GunSpiders);
                    InvokeRepeating(CHECK_RE_ENTRIES_STEP, CheckReEntries, CHECK_FIRST, CHECK_PERIOD);
                }
                break;
            case TripodStates.Laser2:
                Tint(HEAD_SLOT, ref headSequence, false);
                if (fraction < FINAL_HEALTH)
                {
                    Enter(TripodStates.Final, false);
                    var from = Globals.LEFTBOUNDARY;
                    Tween.Value(from, from - D(FINAL_RECEDE), FINAL_RECEDE_SECONDS, v => Globals.LEFTBOUNDARY = v).SetTarget(this);
                }
                break;
            case TripodStates.Final:
                Tint(HEAD_SLOT, ref headSequence, false);
                break;
        }
    }

    /// <summary>The repeating check: the boss comes back once its minions are gone (in the second wave also below 45 %).</summary>
    public void CheckReEntries()
    {
        if (isDestroyed) return;
        var alone = (GameSharedData.Instance?.enemyList.Count ?? 1) == 1;
        if (currentState == TripodStates.Spider1 && alone)
        {
            Enter(TripodStates.Laser1, true);
            CancelInvoke(CHECK_RE_ENTRIES_STEP);
            enemySprite?.SetAnimation(0, LASER_MODE, false);
            Land();
            LittleSpider(Enemies.LittleSpiders.SpiderType.LASER, stats.maxHealth.Value, LASER1_HEALTH_MULTIPLIER);
            LittleSpider(Enemies.LittleSpiders.SpiderType.LASER, stats.maxHealth.Value, LASER1_HEALTH_MULTIPLIER);
        }
        else if (currentState == TripodStates.Spider2 && alone && stats.health < stats.maxHealth.Value * SPIDER2_HEALTH)
        {
            Enter(TripodStates.Laser2, true);
            enemySprite?.AddAnimation(0, LASER_MODE, false);
            Land();
            var left = Globals.LEFTBOUNDARY;
            BoundarySpider(left + D(LASER2_LEFT_POST), SIDE_LASER, stats.maxHealth.Value, LASER2_HEALTH_MULTIPLIER);
            BoundarySpider(left + D(LASER2_RIGHT_POST), SIDE_RIGHT, stats.maxHealth.Value, LASER2_HEALTH_MULTIPLIER);
        }
    }

    // The tutorial form: gun2 tinted (not in Laser2); below 80 % the one sequence to Laser2, below 0 the HUD's hide.
    private void TutorialHit(double fraction)
    {
        if (currentState != TripodStates.Laser2) Tint(GUN2_SLOT, ref gun2Sequence, true);
        if (fraction < SHOOT2_HEALTH && !tutorialFirstDialogueShown)
        {
            tutorialFirstDialogueShown = true;
            Tween.Sequence()
                .AppendInterval(FTUE_LASER2_AT).AppendCallback(FtueLaser2)
                .AppendInterval(FTUE_JUMP_AT - FTUE_LASER2_AT).AppendCallback(FtueJump)
                .AppendInterval(FTUE_DIALOGUE_AT - FTUE_JUMP_AT).AppendCallback(FtueDialogue)
                .AppendInterval(FTUE_LASER_MODE_AFTER).AppendCallback(FtueLaserMode)
                .SetTarget(this);
        }
        if (stats.health < 0 && !tutorialSecondDialogueShown)
        {
            tutorialSecondDialogueShown = true;
            // Its death ends the first-launch tutorial through the closing story into the closing sequence.
            Globals.endFtue = true;
            Tween.Sequence().AppendInterval(FTUE_HIDE_HUD_AFTER).AppendCallback(() => Observer.DispatchCustomEvent(HIDE_SPECIAL_HUD_EVENT)).SetId(schedulerId);
        }
    }

    private void FtueLaser2()
    {
        Enter(TripodStates.Laser2, false);
        BlastAt(GUNBB1_BONE, FTUE_BLAST_SCALE);
        enemySprite?.SetAnimation(0, LVL2, false);
        checkBelow = true;
    }

    private void FtueJump()
    {
        GameManager.instance?.timeManager?.SetTimescale(FTUE_TIME_SCALE);
        Zoom();
        var px = playerTransform != null ? playerTransform.Position.X : Transform.Position.X;
        Globals.LEFTBOUNDARY = px - D(FTUE_BOUND);
        Globals.RIGHTBOUNDARY = px + D(FTUE_BOUND);
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
        Jump();
    }

    private void FtueDialogue()
    {
        Observer.DispatchCustomEvent(MID_DIALOGUES_EVENT);
        InvokeRepeating(CHECK_RE_ENTRIES_STEP, CheckReEntries, CHECK_FIRST, CHECK_PERIOD);
    }

    private void FtueLaserMode()
    {
        laser?.SetLaserScale(FtueLaserScale.X, FtueLaserScale.Y);
        enemySprite?.AddAnimation(0, LASER_MODE, false);
    }

    // ---------------- helpers ----------------

    private void Enter(TripodStates state, bool announce)
    {
        currentState = state;
        phaseLog.Add(state);
        if (announce) Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
    }

    private static void Zoom() => Globals.zoomToBossForSec = ZOOM_SECONDS;

    // Off the field until the check lands it: "lvl3" then "jump", no hits, no jump test, the bar hidden.
    private void LeaveField()
    {
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, LVL3, false);
            enemySprite.AddAnimation(0, JUMP, false);
        }
        checkDistance = false;
        isInAir = true;
        canCheckDistance = false;
        if (healthBar != null) healthBar.GameObject.SetActive(false);
    }

    /// <summary>The slot turned red; with <paramref name="untint"/> white again 0.2 s later, else any pending untint is cancelled.</summary>
    private void Tint(string slotName, ref TweenSequence pending, bool untint)
    {
        pending.Kill();
        var slot = enemySprite != null ? enemySprite.FindSlot(slotName) : null;
        if (slot == null) return;
        slot.Color = Red;
        if (!untint) return;
        pending = Tween.Sequence().AppendInterval(TINT_SECONDS).AppendCallback(() => slot.Color = Color.White).SetTarget(this);
    }

    /// <summary>The colour of a slot (white without the slot).</summary>
    public Color SlotColor(string slotName)
    {
        var slot = enemySprite != null ? enemySprite.FindSlot(slotName) : null;
        return slot != null ? slot.Color : Color.White;
    }
}

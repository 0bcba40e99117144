using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;

namespace Game.Desktop;

/// <summary>
/// The player of the first battle's tutorial for <c>--play-tutorial</c>: it clicks every story line, flies to the
/// tutorial tower with the touch stick (the scripted pointer dragged right on the left half of the screen), and stands
/// in for the hits a player lands: it takes down the tower, the practice planes and the balloon, fills the special
/// charge and uses it, and enters berserk mode, each a moment after the lesson asks for it. Once the tutorial is over
/// it clears the bees until the SpiderCat has come, and logs that.
/// </summary>
public sealed class TutorialDrive(ScriptedInput script)
{
    /// <summary>Seconds of battle time the drive waits in a lesson before it acts.</summary>
    public const float ActAfter = 1.5f;

    private static readonly Vector2 StickFrom = new(300f, 300f);
    private static readonly Vector2 StickTo = new(430f, 300f);

    private TutorialState seenState = TutorialState.None;
    private float inState;
    private bool dragging;
    private int dragStep;
    private bool clickDown;
    private float sinceClear;
    private bool spiderCatSeen;

    /// <summary>One step after a frame of play.</summary>
    public void Step(GameManager gm)
    {
        var tm = gm.controlsTutorialManager;
        if (tm == null || !gm.IsFirstLaunchBattle) return;
        if (clickDown)
        {
            clickDown = false;
            script.PointerUp();
            return;
        }
        if (EngineObject.FindObjectsOfType<Dialogue>().Any(d => d.dialogueShowing))
        {
            ReleaseStick();
            script.MovePointer(new Vector2(900f, 500f)).PointerDown();
            clickDown = true;
            return;
        }
        var s = tm.currentState;
        if (s != seenState)
        {
            seenState = s;
            inState = 0f;
        }
        inState += Time.DeltaTime;
        switch (s)
        {
            case TutorialState.Movement or TutorialState.Movement_Start:
                if (inState > ActAfter) HoldStickRight();
                break;
            case TutorialState.Shooting:
                ReleaseStick();
                if (inState > ActAfter) KillAll<LaserTower>(gm, "the tutorial tower");
                break;
            case TutorialState.Aim_Assist_Rotation:
                KillAll<Tracker>(gm, null);
                break;
            case TutorialState.Enter_Special_Ability_Mode:
                if (inState > ActAfter && gm.playerHud != null) gm.playerHud.UpdateSpecialBar(100f);
                break;
            case TutorialState.Activate_Special_Ability_Mode:
                if (inState > ActAfter && gm.player?.secondaryWeapon is { } rear)
                {
                    inState = 0f;
                    Log.Info("test drive: the special ability is used");
                    rear.rearGunTimerVal = 100f;
                    rear.ActivateSpecialAbility();
                }
                break;
            case TutorialState.Pre_Berserk_Mode:
                if (inState > ActAfter) KillAll<BalloonEnemy>(gm, "the balloon");
                break;
            case TutorialState.Enter_Berserk_Mode:
                if (inState > ActAfter && gm.player != null)
                {
                    inState = 0f;
                    Log.Info("test drive: berserk mode is entered");
                    gm.player.EnterBerzerkMode();
                }
                break;
            case TutorialState.Exit_Berserk_Mode or TutorialState.SkipTutorial:
                ReleaseStick();
                AfterTheTutorial(gm);
                break;
        }
    }

    private void AfterTheTutorial(GameManager gm)
    {
        if (spiderCatSeen) return;
        if (EngineObject.FindObjectsOfType<SpiderCat>().Any())
        {
            spiderCatSeen = true;
            Log.Info("test drive: the SpiderCat has come");
            return;
        }
        sinceClear += Time.DeltaTime;
        if (sinceClear < 1f) return;
        sinceClear = 0f;
        KillAll<Bee>(gm, null);
    }

    // The pointer goes down on the left half and moves right over a few frames: the touch stick points right.
    private void HoldStickRight()
    {
        if (dragging) return;
        switch (dragStep++)
        {
            case 0:
                script.MovePointer(StickFrom).PointerDown();
                break;
            case 1:
                script.MovePointer(Vector2.Lerp(StickFrom, StickTo, 0.5f));
                break;
            default:
                script.MovePointer(StickTo);
                dragging = true;
                Log.Info("test drive: the touch stick is held to the right");
                break;
        }
    }

    private void ReleaseStick()
    {
        if (!dragging && dragStep == 0) return;
        script.PointerUp();
        dragging = false;
        dragStep = 0;
    }

    private static void KillAll<T>(GameManager gm, string? what) where T : Enemy
    {
        var physics = gm.physicsManager;
        if (physics == null) return;
        foreach (var e in EngineObject.FindObjectsOfType<T>().Where(e => !e.isDestroyed).ToList())
        {
            if (what != null) Log.Info($"test drive: {what} is shot down");
            physics.DestroyEnemy(e);
        }
    }
}

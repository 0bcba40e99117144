using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Bosses;

/// <summary>A fight that a template brings in and starts on <see cref="Init"/> (the dragon fight).</summary>
public interface IBossFight
{
    void Init();
}

/// <summary>
/// The one-shot spawner of the current boss event's boss: it spawns the boss, sets the camera for it, dips the
/// time scale, opens the pre-battle conversation and sends "SpawnStartingDialogues" after the event's delay,
/// passes the entry banner (which shows nothing), starts the boss music, scales the boss to the difficulty and
/// gives it its boss bar. A missing template, a boss of another class or a missing banner text is logged and the
/// rest of the set-up goes on.
/// </summary>
public class BossFactory : Behaviour
{
    public const string TweenId = "BFTween";
    public const string SchedulerId = "BFScheduler";
    public const string BossHudTemplate = "BossHud";
    public const string KeysKey = "Keys";

    /// <summary>The time an entry banner takes to shrink away.</summary>
    public const float EntryDisappearTime = 0.1f;

    public string tweenID = TweenId;
    public string? schedulerID;

    /// <summary>Set from construction; nothing reads it.</summary>
    public bool showDialogue = true;

    /// <summary>The boss event the factory spawned for.</summary>
    public int bossEvent;

    /// <summary>The boss it spawned, or null; the bar it gave the boss, or null.</summary>
    public Enemy? boss;
    public BossHud? bossHud;

    /// <summary>The object of a template-driven fight, or null.</summary>
    public GameObject? fightObject;

    /// <summary>Creates a scene object with a factory and spawns the current boss event's boss.</summary>
    public static BossFactory Create()
    {
        var factory = new GameObject("BossFactory").AddComponent<BossFactory>();
        factory.tweenID = TweenId;
        factory.schedulerID = SchedulerId;
        factory.SpawnBoss();
        return factory;
    }

    private static FileHandler? Progress => GameData.instance?.fileHandler;

    /// <summary>Spawns the boss of the current boss event as its table entry says; nothing for an event without a boss.</summary>
    public void SpawnBoss()
    {
        bossEvent = Progress?.currentEvent ?? 0;
        var entry = BossEvents.For(bossEvent);
        if (entry == null)
        {
            if (bossEvent != BossEvents.EnemyFactoryEvent && bossEvent != BossEvents.EnemyFactoryEvent + BossEvents.EventOffset)
                Log.Warning($"BossFactory: boss event {bossEvent.ToString(CultureInfo.InvariantCulture)} has no boss; nothing is spawned");
            // Nothing else starts play in a boss battle of an event up to 12 that brings no boss.
            StartPlayIfWaiting();
            return;
        }
        var gm = GameManager.instance;
        if (entry.UpperBoundaryBeforeSpawn is { } upper) Globals.UPPERBOUNDARY = upper;
        Spawn(entry, gm);
        if (entry.IntroSound != null) Sounds.Player?.PlaySound(AudioType.Enemy, entry.IntroSound, 1f);

        if (entry.ResetDelay is not { } resetDelay)
        {
            // The dragon fight: no dip, the scale stays low until its entry restores it.
            SetCamera(entry);
            if (gm?.timeManager != null) gm.timeManager.SetTimescale(BossEvents.DipScale);
            StartFight();
            PlayMusic(entry.MusicId);
            return;
        }
        if (entry.SetUpBeforeDip)
        {
            SetCamera(entry);
            ApplyBoundaries(entry);
            PlayMusic(entry.MusicId);
            ApplyDifficulty(entry);
            TimeDip(gm, resetDelay);
            PreBattleDialogue(entry);
            ScheduleDialogues(entry);
            PassBanner(entry);
            return;
        }
        SetCamera(entry);
        ApplyBoundaries(entry);
        if (entry.DifficultyBeforeDip) ApplyDifficulty(entry);
        TimeDip(gm, resetDelay);
        PreBattleDialogue(entry);
        ScheduleDialogues(entry);
        PassBanner(entry);
        PlayMusic(entry.MusicId);
        if (!entry.DifficultyBeforeDip) ApplyDifficulty(entry);
        GiveBar(entry.BarSkin);
    }

    /// <summary>Brings in the tutorial's SpiderCat at (7, 6) with its camera, dip, banner, music, difficulty and bar.</summary>
    public void SpawnFtueSpiderCat()
    {
        var gm = GameManager.instance;
        var spawned = gm != null ? gm.SpawnEnemy(BossEvents.SpiderCatKey, BossEvents.FtueSpiderCatPosition, false) : null;
        boss = AsBoss(spawned, "SpiderCat", BossEvents.SpiderCatKey);
        Globals.zoomToBossForSec = BossEvents.FtueZoomToBossForSec;
        Globals.zoomValueOnBoss = Globals.DesignToWorld(BossEvents.FtueZoomValueOnBoss);
        TimeDip(gm, BossEvents.FtueResetDelay);
        SendDialoguesAfter(BossEvents.FtueDialogueDelay);
        CreateBossEntry(BannerText(BossEvents.FtueBanner.Key), boss, BossEvents.FtueBanner.Scale, BossEvents.FtueBanner.Offset,
            BossEvents.FtueBanner.FontMultiplier, BossEvents.FtueBanner.DisappearDelayMultiplier);
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(BossEvents.FtueZoomValueWhileGame));
        if (Globals.AllowBgMusic)
        {
            var audio = Sounds.Player;
            if ((Progress?.currentMission ?? 0) != 0) audio?.PlayMusic(BossEvents.DefaultMusic);
            else audio?.PlayMusic(Track.arenaMusic, false, BossEvents.FtueArenaVolume);
        }
        if (boss != null) boss.SetEnemyDifficulty(BossEvents.EasyDifficulty, BossEvents.HardDifficulty);
        GiveBar(BossEvents.FtueBarSkin);
    }

    /// <summary>The boss entry banner: switched off, it shows nothing.</summary>
    public void CreateBossEntry(string? str, Enemy? enemy, float scale, Vector2 positionOffset, float fontMultiplier, float disappearDelayMultiplier)
    {
    }

    /// <summary>Shrinks a banner away in <see cref="EntryDisappearTime"/> seconds, then stops.</summary>
    public IEnumerator EntryDisappear(Transform entryTransform)
    {
        var remaining = EntryDisappearTime;
        var s = entryTransform.LocalScale.X;
        while (s > 0f)
        {
            var step = MathF.Min(Time.DeltaTime, remaining);
            s = remaining > 0f ? s - s * step / remaining : 0f;
            remaining -= step;
            entryTransform.LocalScale = new Vector3(s, s, 1f);
            if (s > 0f) yield return null;
        }
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then calls <paramref name="callBack"/> when it is set.</summary>
    public IEnumerator ScheduleFunction(float delay, Action? callBack)
    {
        yield return new WaitSeconds(delay);
        callBack?.Invoke();
    }

    protected override void OnDestroy()
    {
        Tween.Kill(TweenId);
        Tween.Kill(SchedulerId);
    }

    // ---------------- steps ----------------

    private void Spawn(BossEventEntry entry, GameManager? gm)
    {
        if (gm == null)
        {
            Log.Error($"BossFactory: there is no battle controller; the boss of event {bossEvent.ToString(CultureInfo.InvariantCulture)} is not spawned");
            return;
        }
        if (entry.Kind == BossSpawnKind.Template)
        {
            fightObject = GameManager.InstantiateTemplate(entry.Key);
            if (fightObject == null)
                Log.Error($"BossFactory: there is no boss template \"{entry.Key}\" for event {bossEvent.ToString(CultureInfo.InvariantCulture)}; the fight goes on without it");
            return;
        }
        Vector2? at = null;
        if (entry.Position != null)
        {
            var p = gm.player != null ? gm.player.Transform.Position : Vector3.Zero;
            at = entry.Position(new Vector2(p.X, p.Y));
        }
        boss = AsBoss(gm.SpawnEnemy(entry.Key, at, false), entry.BossClass, entry.Key);
    }

    private Enemy? AsBoss(Enemy? spawned, string? bossClass, string key)
    {
        if (spawned == null)
        {
            Log.Error($"BossFactory: there is no boss template \"{key}\" for event {bossEvent.ToString(CultureInfo.InvariantCulture)}; the fight goes on without a boss");
            return null;
        }
        if (bossClass != null && spawned.GetType().Name != bossClass)
        {
            Log.Error($"BossFactory: the template \"{key}\" is a {spawned.GetType().Name}, not a {bossClass}; it counts as no boss");
            return null;
        }
        return spawned;
    }

    private static void SetCamera(BossEventEntry entry)
    {
        if (entry.ZoomToBossForSec is { } z) Globals.zoomToBossForSec = z;
        if (entry.ZoomValueOnBoss is { } onBoss) Globals.zoomValueOnBoss = onBoss;
        if (entry.ZoomValueWhileGame is { } whileGame) Globals.SetZoomValueWhileGame(whileGame);
        if (entry.MaxCameraZoom is { } max) Globals.maxCameraZoom = max;
        if (entry.BossShouldStayOnScreen is { } stay) Globals.bossShouldStayOnScreen = stay;
    }

    private static void ApplyBoundaries(BossEventEntry entry)
    {
        if (entry.HorizontalBoundaryFactor is not { } f) return;
        Globals.LEFTBOUNDARY *= f;
        Globals.RIGHTBOUNDARY *= f;
    }

    private static void TimeDip(GameManager? gm, float resetDelay)
    {
        if (gm?.timeManager != null) gm.timeManager.SetResetWithDelay(BossEvents.DipDelay, BossEvents.DipScale, resetDelay);
    }

    private void PreBattleDialogue(BossEventEntry entry)
    {
        // Event 100 + n brings the same boss without the story; the base event waits for its conversation.
        if (!entry.PreBattleDialogue) return;
        if (entry.Event == 10 && !BossEvents.IsBaseEvent(bossEvent)) return;
        BattleDialogues.CreateAsPreBattle();
    }

    private void ScheduleDialogues(BossEventEntry entry)
    {
        if (entry.DialogueDelay is { } d) SendDialoguesAfter(d);
    }

    private void SendDialoguesAfter(float delay) =>
        Tween.Sequence().AppendInterval(delay).AppendCallback(() => Observer.DispatchCustomEvent(BattleDialogues.StartingEvent)).SetId(tweenID);

    private void PassBanner(BossEventEntry entry)
    {
        if (entry.Banner is not { } banner) return;
        var text = BannerText(banner.Key);
        void Pass() => CreateBossEntry(text, boss, banner.Scale, banner.Offset, banner.FontMultiplier, banner.DisappearDelayMultiplier);
        if (banner.Delay is { } delay) Tween.Sequence().AppendInterval(delay).AppendCallback(Pass);
        else Pass();
    }

    /// <summary>The banner text stored under the key in the dialogue "Keys"; null (logged) when there is none.</summary>
    public static string? BannerText(string key)
    {
        var keys = GameData.instance?.GetTextData(Globals.DIALOGUES)?.GetDict(KeysKey);
        var text = keys?.GetText(key);
        if (text == null) Log.Warning($"BossFactory: the dialogue \"{KeysKey}\" have no text for the banner \"{key}\"");
        return text;
    }

    private static void PlayMusic(int id)
    {
        if (Globals.AllowBgMusic) Sounds.Player?.PlayMusic(id);
    }

    private void ApplyDifficulty(BossEventEntry entry)
    {
        if (entry.Difficulty is { } d && boss != null) boss.SetEnemyDifficulty(d.Easy, d.Hard);
    }

    private void GiveBar(string? skin)
    {
        if (skin == null) return;
        var go = GameManager.InstantiateTemplate(BossHudTemplate);
        if (go == null)
        {
            Log.Warning($"BossFactory: there is no \"{BossHudTemplate}\" template; the boss has no bar");
            return;
        }
        bossHud = go.GetComponent<BossHud>();
        if (bossHud == null) return;
        bossHud._enemy = boss;
        bossHud.SetSkin(skin);
    }

    private void StartFight()
    {
        if (fightObject == null)
        {
            // Without its fight nothing would restore the time or start play.
            GameManager.instance?.timeManager?.ResetTimescale();
            StartPlayIfWaiting();
            return;
        }
        foreach (var fight in fightObject.GetComponents<IBossFight>()) fight.Init();
    }

    private static void StartPlayIfWaiting()
    {
        var gm = GameManager.instance;
        if (gm != null && Globals.isBossMode && !Globals.gameplayStarted && gm.missionManager?.missionType == Globals.MissionTypeBoss)
            gm.StartGameplay();
    }
}

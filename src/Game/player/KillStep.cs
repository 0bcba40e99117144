using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Player;

/// <summary>
/// The kill step, the drops and the pickups of the battle's collision pass: every enemy death comes through
/// <see cref="DestroyEnemy"/>, and pickups that have settled are collected when they touch the player. It works
/// for the pass that owns it (whose aircraft collects) and reaches the battle controller's mission manager, HUD and
/// controls tutorial, the progress record and the shared pools when a kill happens, so a part set anew during the
/// battle (a second tutorial, a new record) is the one it reaches.
/// </summary>
public sealed class KillStep(PhysicsManager physics)
{
    /// <summary>The log line of a boss's death.</summary>
    public const string BossOverLine = "Physics Manager Over";

    /// <summary>The named event that ends a survival wave, dispatched this many seconds after its last kill.</summary>
    public const string NewWaveEvent = "newWave";
    public const float NewWaveDelay = 1f;

    /// <summary>Orbs a kill drops in the first-launch tutorial.</summary>
    public const int TutorialOrbs = 20;

    /// <summary>Outside that tutorial a kill drops an orb once this many missions are completed.</summary>
    public const int OrbMissionsCompleted = 3;

    /// <summary>The controls tutorial's counted kills that switch shooting off.</summary>
    public const int TutorialKills = 10;

    /// <summary>Death explosions by rank: boss, elite, select, normal.</summary>
    public const int BossExplosions = 10;
    public const int ElitExplosions = 6;
    public const int SelectExplosions = 4;
    public const int NormalExplosions = 1;

    /// <summary>A mission building explodes at this share of its size; the death explosions scatter this far.</summary>
    public const float BuildingExplosionScale = 0.5f;
    public const float DeathExplosionSpread = 1f;

    /// <summary>The sound of a picked-up item of the special kind 7, and of every other item.</summary>
    public const int SpecialItemKind = 7;
    public const int SpecialItemSound = 5006;
    public const int ItemSound = 5005;

    /// <summary>Item kinds made as an orb, and counted as the battle currency.</summary>
    public const int OrbItemKind = 12;
    public const int YinBiItemKind = 14;

    /// <summary>The in-battle upgrade of the coin bonus.</summary>
    public const int CoinBonusUpgrade = 0;

    // Failing drops reported once each.
    private readonly HashSet<string> reportedDrops = new();

    /// <summary>
    /// The kill step, once per enemy that its caller has marked destroyed: drops, death explosion, mission point, kill
    /// counts (with the end of a survival wave), the end of the battle for a boss, the enemy's removal, and the
    /// controls tutorial's tenth kill. A failing drop is logged and the other steps still run.
    /// </summary>
    public void DestroyEnemy(Enemy enemy)
    {
        if (enemy == null) return;
        enemy.isDestroyed = true;
        if (LuaBattleBridge.Instance.GameOverMovileIsShow)
        {
            // Behind the result screen the battle is over: a late kill is only removed; it drops, counts and ends nothing.
            enemy.Destroy();
            return;
        }
        Globals.alreadyAttacking = false;
        Globals.enemyPosInArray = -1;
        var gm = GameManager.instance;
        DropOnKill(enemy);
        DeathExplosion(enemy);
        if (gm != null) CountKill(gm, enemy);
        if (enemy.isBoss)
        {
            Log.Info(BossOverLine);
            // Whatever killed it, a dead boss ends the boss mode, so the victory that follows is not held back.
            Globals.isBossMode = false;
            if (gm != null)
            {
                if (gm.player != null) gm.player.canHit = false;
                gm.GameOver();
            }
        }
        enemy.Destroy();
        if (gm != null && gm.killsThisRun >= TutorialKills && Globals.isTutorial)
        {
            if (gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Aim_Assist_Settings);
            Globals.allowShoot = false;
        }
    }

    private void DropOnKill(Enemy enemy)
    {
        var progress = GameData.instance?.fileHandler;
        if (progress != null && progress.currentMission != 0)
        {
            SpawnCoinsOnDestroy(false, enemy);
            return;
        }
        if (Globals.isTutorial) return;
        var awarded = enemy.stats != null ? enemy.stats.coinAwarded : 0;
        if (Globals.canDropCoins)
            for (var i = 0; i < awarded; i++) SpawnCoinsOnDestroy(false, enemy);
        if (!Globals.canDropOrbs) return;
        if (Globals.isFTUETutorial)
        {
            if (awarded <= 0 && !Globals.tutorialOrbsDropState) return;
            var gm = GameManager.instance;
            if (gm != null && gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Enter_Berserk_Mode);
            for (var i = 0; i < TutorialOrbs; i++) SpawnCoinsOnDestroy(true, enemy);
        }
        else if (awarded >= 1 && (progress?.missionsCompleted ?? 0) >= OrbMissionsCompleted) SpawnCoinsOnDestroy(true, enemy);
    }

    private static void DeathExplosion(Enemy enemy)
    {
        var data = GameSharedData.Instance;
        if (data == null || data.explosions == null) return;
        var count = enemy.monsterType switch
        {
            Enemy.MonsterType.boss => BossExplosions,
            Enemy.MonsterType.elit => ElitExplosions,
            Enemy.MonsterType.select => SelectExplosions,
            Enemy.MonsterType.normal => NormalExplosions,
            _ => 0,
        };
        if (count == 0) return;
        var scale = enemy.explosionType == ExplosionType.ExplosionTypeBuildingMission ? enemy._jsonScale * BuildingExplosionScale : 1f;
        data.explosions.GenerateParticlesAt(enemy.explosionType, enemy.Transform.Position, false, count, scale, DeathExplosionSpread);
    }

    // The mission point and the kill counts of an enemy that counts; a survival wave ends with its last kill.
    private static void CountKill(GameManager gm, Enemy enemy)
    {
        if (!enemy._allowKillPoint) return;
        var mm = gm.missionManager;
        var type = mm != null ? mm.missionType : null;
        if (mm != null && (type == Globals.MissionTypeKill || type == Globals.MissionTypeSurvivalMode)
            && (Globals.gameType == GameType.Training || Globals.gameType == GameType.Survival) && !Globals.isMissionComplete)
            mm.AddPoint();
        var progress = GameData.instance?.fileHandler;
        if (progress != null) progress.totalKills++;
        gm.killsThisRun++;
        if (gm.playerHud != null) gm.playerHud.survivalCurPoint = gm.killsThisRun;
        if (Globals.gameType != GameType.Survival) return;
        var waveEnd = Globals.totalEnemiesInCurrentWave + Globals.enemiesTillLastWave;
        if (gm.killsThisRun != waveEnd) return;
        Globals.enemiesTillLastWave = waveEnd;
        Tween.Sequence().AppendInterval(NewWaveDelay).AppendCallback(static () => Observer.DispatchCustomEvent(NewWaveEvent));
    }

    /// <summary>
    /// The drops of one kill. In a mission: the enemy's drop row, then the stage's extra drop at the difficulty
    /// (a missing or unreadable entry drops nothing, with one warning). Outside missions: one pooled coin, or orb,
    /// at the enemy, with no limit.
    /// </summary>
    public void SpawnCoinsOnDestroy(bool isOrb, Enemy enemy)
    {
        var data = GameSharedData.Instance;
        if (data == null || enemy == null) return;
        var progress = GameData.instance?.fileHandler;
        if (progress != null && progress.currentMission != 0)
        {
            GenerateDrop(enemy, enemy.prizeID);
            var extra = StageExtraDrop();
            if (extra != 0) GenerateDrop(enemy, extra);
            return;
        }
        var go = data.GetTemplateByType(DefaultObjectType.Coin);
        if (go == null) return;
        var coin = go.GetComponent<Coin>();
        if (coin == null)
        {
            Log.WarningOnce("PhysicsManager.coin", $"PhysicsManager: the coin template \"{go.Name}\" has no Coin; nothing drops");
            return;
        }
        coin.isInUse = true;
        go.SetActive(true);
        var p = enemy.Transform.Position;
        if (isOrb) coin.CreateAsOrb(p.X, p.Y);
        else coin.CreateWithLocation(p.X, p.Y);
        data.coinsInUse.Add(coin);
    }

    // The stage's extra drop id at the current difficulty; 0 for none.
    private static int StageExtraDrop()
    {
        var drops = Globals.g_currentStageDrops;
        if (drops == null) return 0;
        var index = (int)Globals.gameModeType;
        if (index < 0 || index >= drops.Length)
        {
            Log.WarningOnce("PhysicsManager.stagedrop.short",
                $"PhysicsManager: the stage's extra drops have {drops.Length.ToString(CultureInfo.InvariantCulture)} entries, none for difficulty {index.ToString(CultureInfo.InvariantCulture)}; no extra drop");
            return 0;
        }
        if (RecordText.TryInt(drops[index], out var id)) return id;
        Log.WarningOnce("PhysicsManager.stagedrop." + index.ToString(CultureInfo.InvariantCulture),
            $"PhysicsManager: the stage's extra drop \"{drops[index]}\" at difficulty {index.ToString(CultureInfo.InvariantCulture)} is not a drop id; no extra drop");
        return 0;
    }

    /// <summary>
    /// Rolls drop row <paramref name="prizeID"/> at the enemy: the row's rolls are drawn first, each takes the first
    /// entry whose threshold lies above it, and a taken entry makes its count of pickups of its item, until 300
    /// pickups are in play, which ends the whole drop. A drop id below 1 makes nothing. A missing row, item or model
    /// row is logged with its ids and makes nothing of that entry.
    /// </summary>
    public void GenerateDrop(Enemy enemy, int prizeID)
    {
        if (prizeID < 1 || enemy == null) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        CatDrop.Types.Item row;
        try
        {
            row = CatDropScheme.Instance.GetItem(prizeID);
        }
        catch (Exception e)
        {
            ReportDrop($"{prizeID}", $"PhysicsManager: drop {prizeID.ToString(CultureInfo.InvariantCulture)} of {enemy.Name} cannot be read ({e.Message}); it makes nothing");
            return;
        }
        var entries = row.Entries;
        var rolls = DropRules.DrawRolls(RandomSource.Shared, row.Limit, prizeID);
        var yinBi = 0;
        foreach (var roll in rolls)
        {
            for (var e = 0; e < entries.Count; e++)
            {
                var entry = entries[e];
                if (entry.Threshold <= roll) continue;
                try
                {
                    if (!MakePickups(data, enemy, entry, ref yinBi)) return;
                }
                catch (Exception ex)
                {
                    ReportDrop($"{prizeID}.{entry.ItemId}",
                        $"PhysicsManager: drop {prizeID.ToString(CultureInfo.InvariantCulture)}, item {entry.ItemId.ToString(CultureInfo.InvariantCulture)} of {enemy.Name} fails ({ex.Message}); the entry makes nothing");
                }
                break;
            }
        }
    }

    // The pickups of one taken entry; false once 300 pickups are in play, which ends the drop.
    private bool MakePickups(GameSharedData data, Enemy enemy, DropEntry entry, ref int yinBi)
    {
        var item = MedicamentScheme.Instance.GetItem(entry.ItemId);
        string model;
        float scale;
        if (item.HasOwnModel)
        {
            var creature = CreatureScheme.Instance.GetItem(item.CreatureID);
            model = DropModels.Resolve(creature.Template);
            scale = creature.Scale;
        }
        else
        {
            model = DropModels.GoodsBox;
            scale = 1f;
        }
        var coins = data.coinsInUse;
        if (coins.Count >= DropRules.PickupCap) return false;
        var sound = item.SubType == SpecialItemKind ? SpecialItemSound : ItemSound;
        var p = enemy.Transform.Position;
        var aircraft = physics.Aircraft;
        for (var j = 1; j <= entry.Count; j++)
        {
            if (coins.Count >= DropRules.PickupCap) return false;
            var go = ObjectPoolManager.Instance.GetItemFromPooler(model);
            if (go == null) return true;
            var coin = go.GetComponent<Coin>();
            if (coin == null)
            {
                Log.WarningOnce("PhysicsManager.model." + model, $"PhysicsManager: the drop model \"{model}\" has no Coin; its items drop nothing");
                return true;
            }
            go.Transform.Position = p;
            go.Transform.Rotation = System.Numerics.Quaternion.Identity;
            coin.SetCollectData(item.Id, sound, item, aircraft, entry.Count, j - 1);
            coin.SetIsCaculate(true);
            go.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
            go.SetActive(true);
            if (item.SubType == OrbItemKind) coin.CreateAsOrb(p.X, p.Y);
            else coin.CreateWithLocation(p.X, p.Y);
            coins.Add(coin);
            if (item.SubType != YinBiItemKind) continue;
            var bridge = LuaBattleBridge.Instance;
            var c = bridge.GetSkillAttributeCount(CoinBonusUpgrade);
            var pct = bridge.GetSkillAttributePercent(CoinBonusUpgrade);
            yinBi += (int)((1 + pct / 10000.0) * (c + 1));
            ShowAddCoinText(enemy, yinBi);
        }
        return true;
    }

    /// <summary>Called after each currency pickup is made; shows nothing.</summary>
    public void ShowAddCoinText(Enemy enemy, int coinNum)
    {
    }

    private void ReportDrop(string key, string message)
    {
        if (reportedDrops.Add(key)) Log.Error(message);
    }

    // ---------------- the pickups ----------------

    /// <summary>A settled pickup is collected below this squared distance to the player.</summary>
    public const float CollectDistanceSquared = 0.2f;

    /// <summary>The wide follow's interval in seconds.</summary>
    public const float AutoCollectInterval = 2f;

    /// <summary>
    /// Collects every settled pickup of both pickup lists that touches the player; nothing while collecting is not
    /// allowed in a mission.
    /// </summary>
    public void PlayerCollisionCollectorUpdate()
    {
        if (!LuaBattleBridge.Instance.canCollected && Coin.InMission) return;
        var data = GameSharedData.Instance;
        var aircraft = physics.Aircraft;
        if (data == null || aircraft == null) return;
        var p = aircraft.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        Collect(data.coinsInUse, at);
        Collect(data.extenCoinsInUse, at);
    }

    private static void Collect(List<Coin> coins, Vector2 player)
    {
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin == null) continue;
            var c = coin.Transform.Position;
            if (Vector2.DistanceSquared(player, new Vector2(c.X, c.Y)) < CollectDistanceSquared && !coin.IsCollected() && coin.IsMoved())
                coin.Collected();
        }
    }

    /// <summary>Every 2 s while collecting is allowed in a mission, every pickup not yet collected follows the player from any distance.</summary>
    public IEnumerator AutoPlayerCollisionCollectorUpdate()
    {
        var wait = new WaitSeconds(AutoCollectInterval);
        while (true)
        {
            yield return wait;
            if (!LuaBattleBridge.Instance.canCollected || !Coin.InMission) continue;
            var data = GameSharedData.Instance;
            if (data == null) continue;
            FollowAll(data.coinsInUse);
            FollowAll(data.extenCoinsInUse);
        }
    }

    private static void FollowAll(List<Coin> coins)
    {
        var distance = Globals.DesignToWorld(Coin.SettledFollowDesign);
        for (var i = 0; i < coins.Count; i++)
            if (coins[i] != null && !coins[i].IsCollected()) coins[i].SetDistanceFollow(distance);
    }
}

/*
 * Builds the battle objects of seven mission types and hooks them into MissionTypeTable. Register
 * must run first; from then on the table calls the builder whose type matches, handing it the
 * mission manager, the enemy factory, which may be null, and a list to fill. Builders make enemies
 * through MissionSpawns or instantiate templates directly, put those meant for the difficulty pass
 * into the list and usually set the camera zoom. The two trigger missions go on working after
 * their builder returns, through callbacks that hold the manager, the factory and the markers, so
 * those callbacks check that the objects are still alive.
 */
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The mission-type rows of the rescue, building-saving, balloon, survival-outpost and zapper-rescue missions. An
/// object the battle's lists cannot make is logged with the mission type; the row's other objects still build.
/// </summary>
public static class RescueMissions
{
    /// <summary>The hostages' health in the first-launch tutorial, and their difficulty factors with a brush row.</summary>
    public const double TutorialCivilianHealth = 10;
    public const float CivilianDifficultyEasy = 0.65f;
    public const float CivilianDifficultyHard = 1.75f;

    /// <summary>The camera: zoom values (design units) and the dynamic zooms (magnitude, speed, distance in design units).</summary>
    public const float BuildingZoomValue = 500f;
    public const float SurviveZoomValue = 850f;
    public const float ZapperZoomValue = 700f;
    public const float ArrivalZoomValue = 1000f;
    /// <summary>
    /// Goes to WatchZoom as it stands, while the speed and the distances below are converted with
    /// DesignToWorld first.
    /// </summary>
    public const float ZoomMagnitude = 2f;
    public const float ZoomSpeed = 400f;
    public const float BalloonBuildingZoomDistance = 2500f;
    public const float KillBalloonsZoomDistance = 1200f;

    /// <summary>The survival outpost (design units unless said): its turrets, boundaries and trigger.</summary>
    public static readonly float[] OutpostTurretX = [2900f, 5100f];
    /// <summary>
    /// Used directly as a world position, without the conversion the x values get; OutpostBoundaryY
    /// is treated the same way.
    /// </summary>
    public const float OutpostTurretY = -1f;
    /// <summary>
    /// Each boundary stands 300 design units outside the turret on its side: 2600 against 2900, and
    /// 5400 against 5100. The array's length also sizes the marker array, so an added boundary gets
    /// its own marker slot.
    /// </summary>
    public static readonly float[] OutpostBoundaryX = [2600f, 5400f];
    public const float OutpostBoundaryY = -2f;
    /// <summary>
    /// Midway between the two turrets: (2900 + 5100) / 2 = 4000.
    /// </summary>
    public static readonly Vector2 OutpostTrigger = new(4000f, 500f);
    public const float OutpostFactoryOffDelay = 0.2f;

    /// <summary>The zapper rescue (design units): its centre, its flying turrets' offsets and heights, its boundaries, its trigger.</summary>
    public const float ZapperCentre = 4000f;
    /// <summary>
    /// Applied to both sides of the centre: 4000 - 1100 = 2900 and 4000 + 1100 = 5100. With the two
    /// heights this gives the four turret points.
    /// </summary>
    public const float ZapperTurretOffset = 1100f;
    public static readonly float[] ZapperTurretHeights = [1400f, 400f];
    /// <summary>
    /// Puts the boundaries at 2500 and 5500, which is 400 design units beyond the turrets.
    /// </summary>
    public const float ZapperBoundaryOffset = 1500f;
    public const float ZapperTriggerY = 500f;
    public const float ZapperTriggerDistance = 1000f;
    public const double ZapperEasyHealthFactor = 0.3;

    public const string ActivateLaserEvent = "activeLaser";
    public const string ActivateTurretEvent = "activateTurret";

    /// <summary>
    /// Safe to repeat, because Add replaces a row of the same type where it stands. The table
    /// empties its rows on a registry reset, so after one these types build nothing until this runs
    /// again.
    /// </summary>
    public static void Register()
    {
        MissionTypeTable.Add(Globals.MissionTypeCivilian, BuildCivilians);
        MissionTypeTable.Add(Globals.MissionTypeSaveBuilding, BuildSaveBuilding);
        MissionTypeTable.Add(Globals.MissionTypeSaveBuildingFromBalloon, BuildSaveBuildingFromBalloon);
        MissionTypeTable.Add(Globals.MissionTypeSaveSideKick, BuildSaveSideKick);
        MissionTypeTable.Add(Globals.MissionTypeKillBalloons, BuildKillBalloons);
        MissionTypeTable.Add(Globals.MissionTypeSurvive, BuildSurvivalOutpost);
        MissionTypeTable.Add(Globals.MissionTypeSaveZapper, BuildZapperRescue);
    }

    // "Civilian": one hostage per required point; none of them takes part in the difficulty pass.
    private static void BuildCivilians(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        for (var i = 0; i < manager.totalPointsRequired; i++)
        {
            var person = Spawn(Globals.MissionTypeCivilian, StagesTemplates.CivilianName) as Civilian;
            // Stops the whole loop: the next hostages come from the same template, so going on
            // would log the same error once per required point.
            if (person == null) return;
            if (Globals.isTutorial)
            {
                person.EnablePlayerPing();
                person.stats.health = TutorialCivilianHealth;
                person.stats.maxHealth.Value = TutorialCivilianHealth;
            }
            // A row's Hp overwrites the health set above, so the tutorial's 10 lasts only for a
            // hostage without a row. Without a row the difficulty factors are skipped too.
            var row = person.monsterData;
            if (row == null) continue;
            person.stats.maxHealth.Value = row.Hp;
            person.stats.health = row.Hp;
            if (!Globals.isTutorial) person.SetEnemyDifficulty(CivilianDifficultyEasy, CivilianDifficultyHard);
        }
    }

    // "SaveBuilding": the Tesla, and the fat cat bound to it with its brush stats.
    private static void BuildSaveBuilding(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var tesla = MakeTesla(Globals.MissionTypeSaveBuilding);
        var cat = Spawn(Globals.MissionTypeSaveBuilding, StagesTemplates.FatCatName) as FatCat;
        if (cat != null)
        {
            // The Tesla may be null here when it could not be made; the cat is still given its
            // stats and listed, so the mission keeps its enemy.
            cat.AddTesla(tesla);
            MissionManager.ApplyBrushStats(cat);
            added.Add(cat);
        }
        ZoomValue(BuildingZoomValue);
    }

    // "SaveBuildingFromBalloon": the Tesla, and the bomb balloon bound to it with its brush stats.
    private static void BuildSaveBuildingFromBalloon(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var tesla = MakeTesla(Globals.MissionTypeSaveBuildingFromBalloon);
        var balloon = Spawn(Globals.MissionTypeSaveBuildingFromBalloon, Globals.BALLOON) as Balloon;
        if (balloon != null)
        {
            balloon.AddTesla(tesla);
            MissionManager.ApplyBrushStats(balloon);
            added.Add(balloon);
        }
        // The zoom follows the Tesla's inner object when it has one, otherwise the Tesla itself.
        // It depends only on the Tesla, so it is set up even when the balloon is missing.
        if (tesla != null)
            BattleEffects.WatchZoom(tesla.tesla != null ? tesla.tesla.Transform : tesla.Transform, ZoomMagnitude, Globals.DesignToWorld(ZoomSpeed), Globals.DesignToWorld(BalloonBuildingZoomDistance));
        ZoomValue(BuildingZoomValue);
    }

    /// <summary>
    /// The cage is listed just as it was spawned: no brush stats are applied and the zoom is left
    /// alone.
    /// </summary>
    private static void BuildSaveSideKick(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var cage = Spawn(Globals.MissionTypeSaveSideKick, StagesTemplates.CagedSideKickName);
        if (cage != null) added.Add(cage);
    }

    private static void BuildKillBalloons(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var balloon = Spawn(Globals.MissionTypeKillBalloons, Globals.BALLOONENEMY);
        // Everything below needs the balloon, including the zoom's target, so nothing else is set
        // up without it.
        if (balloon == null) return;
        MissionManager.ApplyBrushStats(balloon);
        added.Add(balloon);
        BattleEffects.WatchZoom(SpriteOf(balloon), ZoomMagnitude, Globals.DesignToWorld(ZoomSpeed), Globals.DesignToWorld(KillBalloonsZoomDistance));
    }

    // "MissionTypeSurvive": two sunken turrets, two laser boundaries with markers, and the trigger whose arrival
    // shows the survival message and the timer; the story dialogue's signal then starts the factory and the timer.
    private static void BuildSurvivalOutpost(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        const string type = Globals.MissionTypeSurvive;
        foreach (var x in OutpostTurretX)
        {
            var turret = Spawn(type, StagesTemplates.TurretName) as Turret;
            if (turret == null) continue;
            turret.Init();
            // Only x and y are replaced; the turret keeps the depth it was spawned with.
            turret.Transform.Position = new Vector3(Globals.DesignToWorld(x), OutpostTurretY, turret.Transform.Position.Z);
            turret.Disable();
            added.Add(turret);
        }
        ZoomValue(SurviveZoomValue);
        var markers = new PlayerPing?[OutpostBoundaryX.Length];
        for (var i = 0; i < OutpostBoundaryX.Length; i++)
        {
            var boundary = Spawn(type, StagesTemplates.LaserBoundaryName);
            // The marker slot stays null for a boundary that could not be made, which is why
            // Arrive tests each marker before switching it off.
            if (boundary == null) continue;
            boundary.Init();
            boundary.Transform.Position = new Vector3(Globals.DesignToWorld(OutpostBoundaryX[i]), OutpostBoundaryY, boundary.Transform.Position.Z);
            markers[i] = MissionBuildings.Marker(boundary.Transform, i == 0);
        }
        // One object serves the delayed callback, the arrival and the dialogue signal, so all
        // three act on the same factory and share one started flag.
        var outpost = new SurvivalOutpost(manager, factory, markers);
        var trigger = LocationEvent.Create(Design(OutpostTrigger), true, outpost.Arrive);
        if (trigger != null)
        {
            trigger.AddEvent(ActivateLaserEvent);
            trigger.AddEvent(ActivateTurretEvent);
        }
        // Switches the factory off a short interval after building, without waiting for the player
        // to reach the trigger.
        Tween.Sequence().AppendInterval(OutpostFactoryOffDelay).AppendCallback(outpost.FactoryOff);
    }

    private sealed class SurvivalOutpost(MissionManager manager, EnemyFactory? factory, PlayerPing?[] markers)
    {
        /// <summary>
        /// Set by the first signal that finds a living factory; later signals then return early and
        /// cannot restart the timer.
        /// </summary>
        private bool started;

        public void FactoryOff()
        {
            if (factory != null && EngineObject.IsAlive(factory)) factory.SetEnabled(false);
        }

        // The survival message comes last: its first line sends the signal at once, which must find the timer made
        // and the listener in place.
        public void Arrive()
        {
            ZoomValue(ArrivalZoomValue);
            foreach (var m in markers)
                if (m != null && EngineObject.IsAlive(m)) m.SetPing(false);
            FactoryOff();
            var hud = manager.tHud;
            // The required points serve as the timer's length here. A missing timer is logged, yet
            // the listener and the message below are still set up.
            if (hud != null) hud.CreateWithTime(manager.totalPointsRequired);
            else Log.Error($"MissionManager: the mission type \"{Globals.MissionTypeSurvive}\" has no mission timer in the scene; the outpost cannot be held");
            Observer.RegisterCustomEvent(manager.GameObject, BattleDialogues.InvestigateSignal, Signal);
            BattleDialogues.CreateForSurvival();
        }

        // The signal starts the factory and the timer, once.
        private void Signal()
        {
            // The timer depends on the factory: with none, or with a destroyed one, the signal
            // starts neither.
            if (started || factory == null || !EngineObject.IsAlive(factory)) return;
            started = true;
            factory.SetEnabled(true);
            var hud = manager.tHud;
            if (hud != null) hud.StartTimer();
        }
    }

    // "MissionTypeSaveZapper": four sunken flying turrets, two laser boundaries, the caged zapper, two markers and the
    // trigger, kept under the mission manager, that raises the lasers and the turrets.
    private static void BuildZapperRescue(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        const string type = Globals.MissionTypeSaveZapper;
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var height in ZapperTurretHeights)
            {
                var turret = Spawn(type, StagesTemplates.FlyingTurretName) as FlyingTurret;
                if (turret == null) continue;
                turret.Init();
                turret.allowFollow = false;
                turret.SetPointToMove(Design(new Vector2(ZapperCentre + side * ZapperTurretOffset, height)));
                turret.Disable();
                added.Add(turret);
                // The turret is already listed at this point, so the continue skips only the
                // health cut, which is for easy mode.
                if (Globals.gameModeType != GamePlayMode.Easy) continue;
                // The maximum is cut first and the current health copied from it, so the turret
                // starts full: a maximum of 200 becomes 60 for both.
                turret.stats.maxHealth.Value *= ZapperEasyHealthFactor;
                turret.stats.health = turret.stats.maxHealth.Value;
            }
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var boundary = Spawn(type, StagesTemplates.LaserBoundaryName);
            if (boundary == null) continue;
            boundary.Init();
            var p = boundary.Transform.Position;
            // Only x changes; the height and depth stay as spawned, unlike the outpost's
            // boundaries, which are given a height as well.
            boundary.Transform.Position = p with { X = Globals.DesignToWorld(ZapperCentre + side * ZapperBoundaryOffset) };
        }
        // The cage is instantiated from its template and not spawned as an enemy, so its component
        // has to be looked up. An object without that component is handed to Missing, which
        // destroys it and logs the error.
        var go = GameManager.InstantiateTemplate(StagesTemplates.CagedZapperName);
        var cage = go != null ? go.GetComponent<CagedZapper>() : null;
        if (cage != null) cage.Init();
        else Missing(type, StagesTemplates.CagedZapperName, go);
        ZoomValue(ZapperZoomValue);
        // Both markers hang on the mission manager's transform, not on the boundaries, so they
        // exist even if no boundary could be made. The trigger's callback switches both off.
        var first = MissionBuildings.Marker(manager.Transform, true);
        var second = MissionBuildings.Marker(manager.Transform, false);
        var trigger = LocationEvent.Create(Design(new Vector2(ZapperCentre, ZapperTriggerY)), true, () =>
        {
            ZoomValue(ArrivalZoomValue);
            if (second != null && EngineObject.IsAlive(second)) second.SetPing(false);
            if (first != null && EngineObject.IsAlive(first)) first.SetPing(false);
        });
        if (trigger == null) return;
        trigger.Transform.SetParent(manager.Transform, true);
        // Replaces the trigger's activation distance with 1000 design units converted to world
        // units; the outpost's trigger keeps the distance it was created with.
        trigger.DistanceToActivate = Globals.DesignToWorld(ZapperTriggerDistance);
        trigger.AddEvent(ActivateLaserEvent);
        trigger.AddEvent(ActivateTurretEvent);
    }

    private static Tesla? MakeTesla(string missionType)
    {
        var go = GameManager.InstantiateTemplate(StagesTemplates.TeslaName);
        var tesla = go != null ? go.GetComponent<Tesla>() : null;
        if (tesla == null)
        {
            // Passes on the instantiated object, if any, so that one lacking the Tesla component
            // is destroyed and does not stay in the scene.
            Missing(missionType, StagesTemplates.TeslaName, go);
            return null;
        }
        // Runs before the Tesla is returned, so callers bind their enemy to one that has already
        // been created.
        tesla.Create();
        return tesla;
    }

    private const string GoesOnWithout = "the mission goes on without it";

    private static Enemy? Spawn(string missionType, string name) => MissionSpawns.Spawn(missionType, name, GoesOnWithout);

    private static void Missing(string missionType, string name, GameObject? made) =>
        MissionSpawns.Missing(missionType, name, made, GoesOnWithout);

    private static void ZoomValue(float design) => Globals.SetZoomValueWhileGame(Globals.DesignToWorld(design));

    private static Vector2 Design(Vector2 v) => new(Globals.DesignToWorld(v.X), Globals.DesignToWorld(v.Y));

    /// <summary>
    /// Prefers the drawn sprite's transform, and falls back to the enemy's own so the zoom always
    /// has a target.
    /// </summary>
    private static Transform SpriteOf(Enemy e) => e.enemySprite != null ? e.enemySprite.Transform : e.Transform;
}

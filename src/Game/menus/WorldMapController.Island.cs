/*
 * Puts a second island on the world map and switches the screen between the map and the island.
 * CreateNewIsland uses the flags and the bone position that CreateButtons collected, and keeps the
 * island transparent until it is opened. IslandTransitionEnter and IslandTransitionExit mirror
 * each other: they fade the map, flags, trails and island in opposite directions, and move the
 * pointer, marker, camera, water and clouds. Both check Globals.isOnIsland and _islandTransition,
 * so a switch cannot start during another one or towards the view already open. EventHandler
 * passes a pointer release on to an action, which CreateButtons uses to open the island.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The second island: placed hidden on the map's "Atlantis" bone at set-up, and the switch between the map view and
/// the island view (zoom, fades of map, flags, trail and island, corner clouds, the water's shrink).
/// </summary>
public partial class WorldMapController
{
    public const float IslandScale = 25f / 104f;
    public static readonly string[] IslandLoops = ["barrel", "flag", "water", "waterfall"];
    /// <summary>
    /// The four loops take tracks 5 to 8, barrel on 5 and waterfall on 8, which leaves track 0 free
    /// for the entry and exit animations to play over them.
    /// </summary>
    public const int IslandFirstLoopTrack = 5;
    public const string IslandEntry = "entry";
    public const string IslandExit = "exit";
    public const string IslandAttachment = "New_island4";
    public const string IslandWipe = "MenuToMap4";
    public const float WipeShowTime = 1f;
    public const float SlotHideDelay = 0.05f;
    public static readonly Vector3 IslandCameraTarget = new(1f, -2.5f, SwipeScrollerWorldSpace.CameraZ);
    public static readonly Vector3 MapCameraTarget = new(0f, 0f, SwipeScrollerWorldSpace.CameraZ);
    public const float MapFadeDelay = 0.1f;
    public const float QuickFade = 0.15f;
    public const float SlowFade = 0.5f;
    public const float IslandExitFade = 0.05f;
    public const float WaterShrink = 0.4f;
    public const float WaterShrinkDuration = 0.25f;
    public const float IslandWaterHigh = 0.42f;
    public const float IslandWaterHalfPeriod = 10f;
    public const float CloudsIn = 1.5f;
    public const float CloudsInDuration = 0.5f;
    public const float CloudsOutDuration = 0.15f;
    /// <summary>
    /// As long as SlowFade, the longest fade of the exit, so the island state ends when the main
    /// map's flags are fully back.
    /// </summary>
    public const float IslandExitSettle = 0.5f;
    /// <summary>
    /// The zero-based index of mission 30, the last flag before IslandFirstMission.
    /// </summary>
    public const int LastMainMapIndex = 29;
    public const int IslandFirstMission = 31;

    private Image?[] Clouds => [cloudBL, cloudBR, cloudTL, cloudTR];

    /// <summary>
    /// Read from the preferences at each use; a missing key counts as locked.
    /// </summary>
    private static bool IslandUnlocked => Preferences.GetInt(WorldScrollLayerController.IslandUnlockedKey, 0) != 0;

    /// <summary>Places the hidden island on the map's "Atlantis" bone, its loops playing and everything on it transparent.</summary>
    public void CreateNewIsland()
    {
        // Without an island nothing is hidden. The flags of missions 31 and up turn transparent
        // together with it, so buttonArray must already be filled.
        if (islandSkeleton == null) return;
        islandSkeleton.Transform.LocalScale = new Vector3(IslandScale, IslandScale, 1f);
        SetIslandOpacity(0f);
        foreach (var flag in buttonArray)
            if (flag.missionNumber >= IslandFirstMission) SetFlagOpacity(flag, 0f);
        for (var i = 0; i < IslandLoops.Length; i++) islandSkeleton.SetAnimation(IslandFirstLoopTrack + i, IslandLoops[i], true);
        islandSkeleton.Transform.Position = newIslandPosition;
    }

    /// <summary>Opens the island view; the position arguments are not used.</summary>
    public void IslandTransitionEnter(float x, float y)
    {
        // Two states are needed because isOnIsland turns true at the start of this method but
        // turns false only at the end of the exit; _islandTransition covers the time in between.
        if (!IslandUnlocked || Globals.isOnIsland || _islandTransition) return;
        Log.Info("WorldMapController: the island view opens");
        Globals.disableScroll = true;
        // Set before the events go out, because ShowCurrentMissionKit chooses its island or map
        // offsets from it.
        Globals.isOnIsland = true;
        Observer.DispatchCustomEvent(HideTakeOff);
        Observer.DispatchCustomEvent(WorldScrollLayerController.HideBackToHq);

        // The marker moves under the island with its world place kept, so it goes with the
        // island's flags; the exit hangs it back under the trail.
        if (kitCurrentMission != null && islandSkeleton != null) kitCurrentMission.Transform.SetParent(islandSkeleton.Transform, true);
        Observer.DispatchCustomEvent(ShowKitEvent);
        AudioManager.instance?.PlaySound(AudioType.Menu, ClickSound, 1f);

        // The next mission's index is the completed count, held inside the list: 31 completed
        // selects index 31, mission 32, and with all missions completed the last index is used.
        currentSelected = Math.Clamp(Record?.missionsCompleted ?? 0, 0, Math.Max(0, TotalMissions - 1));
        if (currentSelected < buttonArray.Count) PlacePointer(buttonArray[currentSelected], PointerBelowIsland);
        FocusButton(true);

        _islandTransition = true;
        if (islandSkeleton != null) islandSkeleton.TimeScale = 1f;
        worldScrollLayer?.GetScrollView()?.SetTouchEnabled(false);
        sideMenuMobileObj?.CloseButtonCall();
        ShowMapButton(true);

        mapCameraToZ = IslandZoom;
        worldScrollLayer?.GetScrollView()?.JumpToTarget(IslandCameraTarget, IslandZoom);
        var map = worldScrollLayer?.GetMap();
        // Empties the slot on the map shortly after the switch begins; the exit puts
        // IslandAttachment back into it. The map may be destroyed during the delay, hence the
        // check.
        Tween.DelayedCall(SlotHideDelay, () => { if (IsAlive(map)) map!.SetAttachment(IslandBone, null); }).SetTarget(this);
        if (cloudTransition != null)
        {
            // The callback keeps this local, so after 1 s it switches off the same object that was
            // switched on here, if that still exists.
            var wipe = cloudTransition;
            wipe.GameObject.SetActive(true);
            wipe.SetAnimation(0, IslandWipe, false);
            Tween.DelayedCall(WipeShowTime, () => { if (IsAlive(wipe)) wipe.GameObject.SetActive(false); }).SetTarget(this);
        }
        AudioManager.instance?.PlaySound(AudioType.Menu, WhooshSound, WhooshVolume);

        if (worldScrollLayer is { } layer)
        {
            // An older sequence still running would go on changing the map against the new fade,
            // so it is stopped before its field is replaced.
            layer.mapSeq.Kill();
            layer.mapSeq = Tween.Sequence().AppendInterval(MapFadeDelay).AppendCallback(() => FadeMap(0f, QuickFade));
            layer.waterSeq.Kill();
            var water = layer.GetBackgroundWater();
            // The switch counts as finished when the water has shrunk, 0.25 s on. Without water or
            // a scroll layer there is nothing to wait for and the state is released at once; left
            // set, it would block both transitions from then on.
            if (water != null)
                layer.waterSeq = Tween.Sequence()
                    .Append(water.Transform.TweenScale(WaterShrink, WaterShrinkDuration))
                    .AppendCallback(() =>
                    {
                        _islandTransition = false;
                        PlayIslandWater(water);
                    });
            else _islandTransition = false;
        }
        else _islandTransition = false;

        foreach (var flag in buttonArray)
        {
            // The map's flags go in 0.15 s while the island's flags take 0.5 s to appear. Mission
            // 30 is the last in the first group.
            if (flag.missionNumber < IslandFirstMission) FadeFlag(flag, 0f, QuickFade);
            else FadeFlag(flag, 1f, SlowFade);
        }
        mapTrail?.FadeBigIslandTrail(0f, QuickFade, 0f);
        mapTrail?.FadeSmallIslandTrail(1f, SlowFade, 0f);
        FadeIsland(1f, QuickFade, Ease.Linear);
        ScaleClouds(CloudsIn, CloudsInDuration);
        islandSkeleton?.SetAnimation(0, IslandEntry, false);
    }

    /// <summary>Closes the island view; the position arguments are not used.</summary>
    public void IslandTransitionExit(float x, float y, float z)
    {
        // The same guard as on entry with isOnIsland turned round: it needs the island open and no
        // switch running.
        if (!IslandUnlocked || !Globals.isOnIsland || _islandTransition) return;
        Globals.disableScroll = false;
        if (!Globals.isJoystickConnected) Observer.DispatchCustomEvent(ShowTakeOff);
        Observer.DispatchCustomEvent(WorldScrollLayerController.ShowBackToHq);
        Observer.DispatchCustomEvent(HideKitEvent);

        // Leaving selects mission 30, the flag nearest in order to the island's missions, whatever
        // was selected on the island. With fewer than 30 flags the pointer stays put.
        currentSelected = LastMainMapIndex;
        if (currentSelected < buttonArray.Count) PlacePointer(buttonArray[currentSelected], PointerBelow);

        _islandTransition = true;
        AudioManager.instance?.PlaySound(AudioType.Menu, WhooshSound, WhooshVolume);
        if (kitCurrentMission != null && mapTrail != null) kitCurrentMission.Transform.SetParent(mapTrail.Transform, true);
        var layer = worldScrollLayer;
        layer?.waterSeq.Kill();
        layer?.GetScrollView()?.SetTouchEnabled(true);
        FadeIsland(0f, IslandExitFade, Tween.DefaultEase);
        // For this half second isOnIsland stays true and _islandTransition blocks both methods.
        // Only then do the island's animations freeze, long after its 0.05 s fade, and the map's
        // water loop starts again.
        Tween.DelayedCall(IslandExitSettle, () =>
        {
            Globals.isOnIsland = false;
            _islandTransition = false;
            if (islandSkeleton != null) islandSkeleton.TimeScale = 0f;
            if (IsAlive(layer)) layer!.PlayWaterAnim();
        }).SetTarget(this);

        foreach (var flag in buttonArray)
        {
            if (flag.missionNumber < IslandFirstMission) FadeFlag(flag, 1f, SlowFade);
            else FadeFlag(flag, 0f, QuickFade);
        }
        ShowMapButton(false);
        FadeMap(1f, QuickFade);
        layer?.GetBackgroundWater()?.Transform.TweenScale(1f, QuickFade);
        mapTrail?.FadeBigIslandTrail(1f, QuickFade, 0f);
        mapTrail?.FadeSmallIslandTrail(0f, QuickFade, 0f);
        layer?.GetMap()?.SetAttachment(IslandBone, IslandAttachment);
        islandSkeleton?.SetAnimation(0, IslandExit, false);
        ScaleClouds(1f, CloudsOutDuration);
        mapCameraToZ = MapZoom;
        // The island may have been opened from the HQ side: the camera goes back to the map, so the scroller takes
        // the map's limits before it moves (the HQ's would hold it at the HQ's height).
        if (layer?.GetScrollView() is { } scroll)
        {
            scroll.yMin = WorldScrollLayerController.MapYMin;
            scroll.yMax = WorldScrollLayerController.MapYMax;
            scroll.JumpToTarget(MapCameraTarget, MapZoom);
        }
    }

    /// <summary>The map menu's map button: off the island, the pointer on mission 30's flag and the focus on the map.</summary>
    public void IslandExitAction()
    {
        // The exit selects index 29, the highest that FocusButton accepts, so the call at the end
        // can still scroll to that flag. If the exit is refused, the pointer and menu steps below
        // run all the same.
        IslandTransitionExit(0f, 0f, 0f);
        if (pointerObject != null && LastMainMapIndex < buttonArray.Count)
        {
            var p = buttonArray[LastMainMapIndex].Transform.Position;
            var t = pointerObject.Transform;
            // Keeps the pointer's depth, where PlacePointer sets it to 0.
            t.Position = new Vector3(p.X, p.Y - PointerBelow, t.Position.Z);
        }
        Globals.hudMenuEnabledController = false;
        Globals.mapMenuEnabledController = true;
        FocusButton(true);
    }

    private void PlacePointer(MissionButtonController flag, float below)
    {
        // Moves the pointer in world space only; unlike PressFlag it leaves the parent and scale
        // alone.
        if (pointerObject == null) return;
        var p = flag.Transform.Position;
        pointerObject.Transform.Position = new Vector3(p.X, p.Y - below, 0f);
    }

    private void ShowMapButton(bool show)
    {
        if (mobileMenu == null) return;
        if (mobileMenu.MapButton is { } button)
        {
            button.GameObject.SetActive(show);
            button.SetInteractable(show);
        }
        // Comes after the button has changed, so the menu's update works with the new state; it
        // also runs when there is no map button.
        mobileMenu.UpdateActiveButtons();
    }

    /// <summary>The island's water loop: 0.42 and back to 0.4 over 10 s each way; it replaces the map's loop.</summary>
    private static void PlayIslandWater(GameObject water)
    {
        // Called from the end of a tween sequence, by which time the water may have been
        // destroyed.
        if (!IsAlive(water)) return;
        // The loops share one id, so killing by it stops the running one before this starts; two
        // loops would pull the same scale in different directions.
        Tween.Kill(WorldScrollLayerController.WaterTweenId);
        var t = water.Transform;
        // Starts from the 0.4 that the entry's shrink ends on, so the loop begins without a jump;
        // one full cycle takes 20 s and repeats without end.
        Tween.Sequence()
            .Append(t.TweenScale(IslandWaterHigh, IslandWaterHalfPeriod).SetEase(Ease.InOutSine))
            .Append(t.TweenScale(WaterShrink, IslandWaterHalfPeriod).SetEase(Ease.InOutSine))
            .SetLoops(-1).SetId(WorldScrollLayerController.WaterTweenId);
    }

    /// <summary>The main map's material, and the map skeleton drawn with it, to <paramref name="alpha"/>.</summary>
    private void FadeMap(float alpha, float duration)
    {
        // The material and the skeleton each have a colour of their own, so both are faded, with
        // the same length and ease to keep them together.
        if (worldMapMat is { } mat) Tween.Fade(() => mat.Color, c => mat.Color = c, alpha, duration).SetEase(Ease.Linear);
        if (worldScrollLayer?.GetMap() is { } map && IsAlive(map)) Tween.Fade(() => map.Color, c => map.Color = c, alpha, duration).SetEase(Ease.Linear);
    }

    /// <summary>The island's materials, and its skeleton drawn with them, to <paramref name="alpha"/>.</summary>
    private void FadeIsland(float alpha, float duration, Ease ease)
    {
        // Each pass of a foreach has its own m, so the lambdas of each tween keep to their own
        // material.
        foreach (var m in islandMat)
            if (m != null) Tween.Fade(() => m.Color, c => m.Color = c, alpha, duration).SetEase(ease);
        if (islandSkeleton is { } island) Tween.Fade(() => island.Color, c => island.Color = c, alpha, duration).SetEase(ease);
    }

    private void SetIslandOpacity(float alpha)
    {
        // Sets the alpha at once for set-up, where FadeIsland would take time; the other colour
        // channels stay as they are.
        foreach (var m in islandMat)
            if (m != null) m.Color = m.Color with { A = alpha };
        if (islandSkeleton != null) islandSkeleton.Color = islandSkeleton.Color with { A = alpha };
    }

    /// <summary>A flag's sprites and its skeleton to <paramref name="alpha"/>, linearly.</summary>
    private static void FadeFlag(MissionButtonController flag, float alpha, float duration)
    {
        if (!IsAlive(flag)) return;
        // Inactive sprites are included, so the cloth of a locked flag has the right alpha when
        // DropFlag later switches it on.
        foreach (var sprite in flag.GetComponentsInChildren<SpriteRenderer>(true))
            Tween.Fade(() => sprite.Color, c => sprite.Color = c, alpha, duration).SetEase(Ease.Linear);
        if (flag.skeletonAnimation is { } skeleton)
            Tween.Fade(() => skeleton.Color, c => skeleton.Color = c, alpha, duration).SetEase(Ease.Linear);
    }

    private static void SetFlagOpacity(MissionButtonController flag, float alpha)
    {
        // The immediate form of FadeFlag, covering the same sprites and skeleton.
        foreach (var sprite in flag.GetComponentsInChildren<SpriteRenderer>(true)) sprite.Color = sprite.Color with { A = alpha };
        if (flag.skeletonAnimation is { } skeleton) skeleton.Color = skeleton.Color with { A = alpha };
    }

    /// <summary>The corner clouds stop what they were doing and scale to <paramref name="scale"/>, linearly.</summary>
    private void ScaleClouds(float scale, float duration)
    {
        foreach (var cloud in Clouds)
        {
            if (cloud == null) continue;
            // Without this, an entry scale of 0.5 s still running would work against the exit's
            // 0.15 s one on the same cloud.
            cloud.Transform.KillTweens();
            cloud.Transform.TweenScale(scale, duration).SetEase(Ease.Linear);
        }
    }
}

/// <summary>Runs its action when the pointer is released over its object (the island on the map opens its view).</summary>
public class EventHandler : Behaviour, IMouseUpAsButtonHandler
{
    /// <summary>
    /// While this is null a release does nothing.
    /// </summary>
    public Action? action;

    public void OnMouseUpAsButton() => action?.Invoke();
}

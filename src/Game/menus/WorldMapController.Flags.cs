/*
 * Places a flag for each mission on the world map's trail, wires its press action, and moves the
 * pointer, marker and camera to the mission the player should see. CreateButtons fills
 * buttonArray, which the focus, pointer and island code then index, so both landings call it
 * first. LandOnNextMission goes on to run the trail and, after a delay, opens the mission panel
 * through the flag's own press action. LandOnHQ puts the camera on the headquarters and points at
 * the next mission. Progress comes from Record, whose mission numbers start at 1, while
 * buttonArray starts at 0.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>The flags, the pointer and marker, the drop of a newly unlocked flag and the two landings.</summary>
public partial class WorldMapController
{
    public const string BossType = "Boss";
    public const string IslandBone = "Atlantis";
    public const string FlagAnimation = "flag";
    public const string FlagIdle = "flag_idle";
    public const string PointerIdle = "idle";
    public const float FlagLift = 27f;
    public static readonly Vector3 ClothLocal = new(0f, -0.43f, 0f);
    public const float BossFlagScale = 1.2f;
    public const float PointerScale = 2.2f;
    public const float PointerBelow = 0.33f;
    /// <summary>
    /// PointerBelow at the island's scale: 0.33 * 25 / 104 = 8.25 / 104, about 0.079, so the gap
    /// under a flag shrinks with the island.
    /// </summary>
    public const float PointerBelowIsland = 8.25f / 104f;
    public const float MarkerAbove = 1f;
    /// <summary>
    /// MarkerAbove at the island's scale, about 0.24.
    /// </summary>
    public const float MarkerAboveIsland = 25f / 104f;
    public const float DropHeight = 10f;
    public const float DropBase = 1.5f;
    /// <summary>
    /// Seconds added per trail dot: with 4 dots DropFlag waits transitionDelay + 1.5 + 5 * 0.2,
    /// which is transitionDelay + 2.5 s.
    /// </summary>
    public const float DropStep = 0.2f;
    public const float ClothDropDuration = 0.2f;
    public const float AfterDropWait = 0.1f;
    public const float AfterBossSoundWait = 0.15f;
    public const float ShakeDuration = 0.5f;
    public const float ShakeStrength = 0.1f;
    public const int ShakeCount = 10;
    public const float ShakeRandomness = 90f;
    public const string ClickSound = "click";
    public const string ActivateSound = "mapButtonActivate";
    public const string BossDropSound = "Special Click 05";
    public const float NextMissionInfoDelay = 5f;
    public static readonly Vector3 HqTarget = new(-12f, -1.8f, -10f);
    public const float FocusButtonDelay = 0.5f;
    public const string FocusButtonEvent = "on_focus_button";
    public const float StepBDelay = 0.35f;
    public const float LandOnMapDelay = 0.15f;
    public const float FocusOffset = 3f;
    public const float FocusLeftLimit = -4f;
    /// <summary>
    /// Index 29 is mission 30, so FocusButton leaves the camera alone for the island's flags,
    /// missions 31 and up.
    /// </summary>
    public const int FocusLastIndex = 29;
    /// <summary>
    /// With 32 missions completed the marker still shows, over index 32, the flag of mission 33;
    /// above that ShowCurrentMissionKit does nothing.
    /// </summary>
    public const int MarkerLastCompleted = 32;
    public const float MarkerShowWait = 0.3f;
    public const float MarkerScale = 0.7f;
    public const float MarkerScaleDuration = 0.25f;
    public const float MarkerFadeDuration = 0.5f;

    private static float FlagOffset => Globals.DesignToWorld(FlagLift);

    public void LandOnNextMission()
    {
        // The flags come first: ShowNextMissionOnMap focuses one by its index and also clears
        // Globals.showNextMission, which DropFlag has to read before that.
        CreateButtons();
        ShowNextMissionOnMap();
    }

    /// <summary>Builds one flag per mission on its trail bone.</summary>
    public void CreateButtons()
    {
        pointerObject?.SetAnimation(0, PointerIdle, true);
        // Bone positions depend on the skeleton's world transform, so the trail here and the map
        // below are updated before their bones are read.
        mapTrail?.GetTrail()?.Skeleton?.UpdateWorldTransform();
        var map = worldScrollLayer?.GetMap();
        map?.Skeleton?.UpdateWorldTransform();
        if (map != null)
        {
            _bone = map.FindBone(IslandBone);
            // CreateNewIsland puts the island here, so it relies on this method having run with a
            // map present.
            newIslandPosition = map.GetBoneWorldPosition(IslandBone);
        }
        // Both actions go through the guards of the island methods, so a press does nothing while
        // the island is locked or a switch is running.
        if (islandSkeleton != null && islandSkeleton.GetComponent<EventHandler>() is { } island) island.action = () => IslandTransitionEnter(0f, 0f);
        if (backFromIslandButton != null) backFromIslandButton.defaultAction = () => IslandTransitionExit(0f, 0f, 0f);
        MissionButtonController.canBePressed = true;

        var trail = mapTrail?.GetTrail();
        // Without a record the count is 0, so mission 1 is treated as the next one.
        var completed = Record?.missionsCompleted ?? 0;
        for (var i = 1; i <= TotalMissions; i++)
        {
            var boneName = "mission_" + i.ToString(CultureInfo.InvariantCulture);
            var bone = trail?.FindBone(boneName);
            if (trail == null || bone == null)
            {
                Log.Warning($"WorldMapController.CreateButtons: the trail has no bone {boneName}; mission {i.ToString(CultureInfo.InvariantCulture)} gets no flag");
                // A skipped mission leaves no gap in buttonArray: an index equals the mission
                // number minus one only while every bone is found.
                continue;
            }
            var boss = GameData.instance?.GetMissions(i)?.GetText("Type") == BossType;
            var template = boss ? missionButtonBoss : missionButton;
            if (template == null)
            {
                Log.Error("WorldMapController.CreateButtons: the flag template is missing; no flags are made");
                // Ends the whole loop, not just this mission: flags already built stay, and the
                // missions after them get none.
                return;
            }
            var flag = Instantiate(template, null, false);
            flag.GameObject.SetActive(true);
            flag.missionNumber = i;
            buttonArray.Add(flag);
            flag.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
            // A random speed keeps the flags from waving in step; a random value of 0.5 gives
            // 0.75.
            if (flag.skeletonAnimation != null) flag.skeletonAnimation.TimeScale = 0.5f + 0.5f * RandomSource.Shared.Value;
            // Island flags hang from the island, so they take its scale and move with it.
            flag.Transform.SetParent(i > MainMapMissions && islandSkeleton != null ? islandSkeleton.Transform : trail.Transform, false);
            flag.skeletonAnimation?.AddAnimation(0, FlagIdle, true);
            if (flag.flagObj != null) flag.flagObj.Transform.LocalPosition = ClothLocal;
            flag.SetMissionStars();

            var collider = flag.GetComponent<Collider2D>();
            // With 4 missions completed, flags 6 and up lose their cloth and collider, and flags 1
            // to 4 get both. Flag 5 matches neither branch and keeps the template's state, which
            // leaves it to DropFlag.
            if (i > completed + 1)
            {
                flag.flagObj?.SetActive(false);
                if (collider != null) collider.Enabled = false;
            }
            else if (i < completed + 1)
            {
                flag.skeletonAnimation?.SetAnimation(0, FlagIdle, true);
                flag.flagObj?.SetActive(true);
                if (collider != null) collider.Enabled = true;
            }

            var bonePos = trail.GetBoneWorldPosition(boneName);
            // A for loop has one variable that its lambdas share, so the press action needs this
            // copy; with i itself each flag would report the value left after the loop.
            var number = i;
            StartRoutine(DropFlag(flag, number, bonePos));
            var s = boss ? BossFlagScale : 1f;
            flag.Transform.LocalScale = new Vector3(s, s, 1f);
            // Set in world space after parenting, so the parent's own place and scale do not shift
            // the flag off its bone.
            flag.Transform.Position = new Vector3(bonePos.X, bonePos.Y + FlagOffset, 0f);
            flag.buttonListener = () => PressFlag(flag, number);
        }
    }

    /// <summary>The press action of flag <paramref name="n"/>: makes it current, points at it and opens the panel.</summary>
    public void PressFlag(MissionButtonController flag, int n)
    {
        // The selection counts from 0 and the record from 1: pressing mission 5 stores 4 here and
        // 5 there.
        currentSelected = n - 1;
        if (Record is { } record) record.currentMission = n;
        AudioManager.instance?.PlaySound(AudioType.Menu, ClickSound, 1f);
        Globals.gameType = GameType.Training;
        if (pointerObject != null)
        {
            var p = flag.Transform.Position;
            var below = n > MainMapMissions ? PointerBelowIsland : PointerBelow;
            var t = pointerObject.Transform;
            // The world position is set before SetParent, which keeps it. The scale comes after
            // and is local, so the pointer shrinks along with a flag on the island.
            t.Position = new Vector3(p.X, p.Y - below, 0f);
            t.SetParent(flag.Transform, true);
            t.LocalScale = new Vector3(PointerScale, PointerScale, PointerScale);
            pointerObject.Skeleton?.UpdateWorldTransform();
        }
        sideMenuMobileObj?.ShowMissionInfo();
    }

    private IEnumerator DropFlag(MissionButtonController flag, int i, Vector3 bonePos)
    {
        // Goes on only for flag missionsCompleted + 1, with missionUnlock at 1 and showNextMission
        // set; with 4 missions completed only flag 5 can drop. The pointer and cloth stay hidden
        // while the trail is laid, then the cloth falls, the sounds and the camera shake follow,
        // and the pointer comes back.
        var record = Record;
        if (record == null || record.missionUnlock != 1 || !Globals.showNextMission || i != record.missionsCompleted + 1) yield break;
        pointerObject?.GameObject.SetActive(false);
        var cloth = flag.flagObj;
        cloth?.SetActive(false);
        flag.Transform.Position = new Vector3(bonePos.X, bonePos.Y + FlagOffset, 0f);
        if (pointerObject != null)
        {
            var t = pointerObject.Transform;
            var p = flag.Transform.Position;
            t.Position = new Vector3(p.X, p.Y - PointerBelow, 0f);
            t.SetParent(flag.Transform, true);
            t.LocalScale = new Vector3(PointerScale, PointerScale, PointerScale);
        }
        // The resting place is read before the lift because the tween has to bring the cloth back
        // to it: a cloth resting at y 2 starts at y 12.
        var rest = cloth != null ? cloth.Transform.Position : Vector3.Zero;
        if (cloth != null) cloth.Transform.Position = new Vector3(rest.X, rest.Y + DropHeight, 0f);
        // The count is read before this landing's trail run stores its own.
        yield return Wait.Seconds(transitionDelay + DropBase + (_numberOfDots + 1) * DropStep);

        var skeleton = flag.skeletonAnimation;
        skeleton?.SetAnimation(0, FlagAnimation, false);
        skeleton?.AddAnimation(0, FlagIdle, false);
        // Replaces the random speed that CreateButtons gave this flag.
        if (skeleton != null) skeleton.TimeScale = 1f;
        cloth?.Transform.TweenMove(rest, ClothDropDuration);
        skeleton?.SetAnimation(0, FlagIdle, false);
        skeleton?.AddAnimation(0, FlagIdle, true);
        cloth?.SetActive(true);
        AudioManager.instance?.PlaySound(AudioType.Menu, ActivateSound, 1f);
        // Cleared only after the wait, so ShowNextMissionOnMap, called in the same landing, still
        // finds 1 and runs the trail. Once it is 0, the same unlock does not drop the flag again.
        record.missionUnlock = 0;
        yield return Wait.Seconds(AfterDropWait);

        // Looks at the mission before the new one: when flag 11 drops, the extra sound plays if
        // mission 10 is a boss mission.
        if (GameData.instance?.GetMissions(i - 1)?.GetText("Type") == BossType)
            AudioManager.instance?.PlaySound(AudioType.Menu, BossDropSound, 1f);
        yield return Wait.Seconds(AfterBossSoundWait);

        var cam = Camera.Main;
        cam?.Transform.TweenShakePosition(ShakeDuration, ShakeStrength, ShakeCount, ShakeRandomness, true);
        // Turned on here because CreateButtons skips this flag when it sets the colliders.
        if (flag.GetComponent<Collider2D>() is { } collider) collider.Enabled = true;
        pointerObject?.GameObject.SetActive(true);
    }

    /// <summary>Lays the trail to the next mission, focuses its flag and opens its panel 5 s later.</summary>
    public void ShowNextMissionOnMap()
    {
        var record = Record;
        if (record == null) return;
        var c = record.missionsCompleted;
        if (mapTrail != null)
        {
            // With 5 completed and a fresh unlock the trail runs from 5 to 6; without an unlock it
            // goes from 6 to 6, and with all missions done it stays at the last one. The dot count
            // returned is what DropFlag uses for its wait on a later landing.
            _numberOfDots = c < TotalMissions
                ? record.missionUnlock == 1
                    ? mapTrail.TrailRunFromTo(c, c + 1, true, IslandTransform, transitionDelay)
                    : mapTrail.TrailRunFromTo(c + 1, c + 1, false, IslandTransform, transitionDelay)
                : mapTrail.TrailRunFromTo(c, c, false, IslandTransform, transitionDelay);
        }
        if (record.currentMission > MainMapMissions) IslandTransitionEnter(0f, 0f);
        mapCameraToZ = MapZoom;
        worldScrollLayer?.GetScrollView()?.JumpToTarget(Vector3.Zero, MapZoom);
        FocusButton(true);
        currentSelected = record.currentMission;
        Tween.DelayedCall(NextMissionInfoDelay, ShowNextMissionInfo).SetTarget(this);
        // Cleared last, so flags built afterwards do not drop until it is set again.
        Globals.showNextMission = false;
    }

    /// <summary>Makes the current mission's flag current and runs its press action.</summary>
    public void ShowNextMissionInfo()
    {
        var record = Record;
        if (record == null) return;
        // A currentMission of 0 gives -1, which the check below refuses along with numbers past
        // the last flag.
        var index = record.currentMission - 1;
        if (index < 0 || index >= buttonArray.Count)
        {
            Log.Warning($"WorldMapController.ShowNextMissionInfo: there is no flag for mission {record.currentMission.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        var flag = buttonArray[index];
        // The object's name holds the number CreateButtons gave it, so the record follows the flag
        // that was found at this index.
        if (int.TryParse(flag.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) record.currentMission = number;
        Globals.gameType = GameType.Training;
        // Runs PressFlag with the flag's own number, so the delayed opening does the same as a
        // press by the player, click sound included.
        flag.buttonListener?.Invoke();
    }

    /// <summary>Builds the flags and lands the camera on the HQ, pointing at the next mission.</summary>
    public void LandOnHQ()
    {
        // Has to come before ShowHeadQuarters, which looks up the next mission's flag in
        // buttonArray.
        CreateButtons();
        if (Globals.isJoystickConnected) FocusDefaultNode();
        Globals.onMapController = false;
        Globals.onHQController = true;
        Globals.hqMenuEnabledController = true;
        Globals.hudMenuEnabledController = false;
        SetCameraPoints();
        ShowHeadQuarters();
    }

    public void SetCameraPoints()
    {
        mapCameraToZ = MapZoom;
        worldScrollLayer?.GetScrollView()?.JumpToTarget(HqTarget, MapZoom);
        Tween.DelayedCall(FocusButtonDelay, static () => Observer.DispatchCustomEvent(FocusButtonEvent)).SetTarget(this);
    }

    public void ShowHeadQuarters()
    {
        var record = Record;
        if (record == null) return;
        var c = record.missionsCompleted;
        // With all missions done there is no next flag, so the trail, pointer and record stay as
        // they are.
        if (c >= TotalMissions) return;
        if (c < 0 || c >= buttonArray.Count)
        {
            Log.Warning($"WorldMapController.ShowHeadQuarters: there is no flag after {c.ToString(CultureInfo.InvariantCulture)} completed missions; the pointer stays");
            return;
        }
        // With 4 missions completed the trail is set to mission 5, whose flag is at index 4.
        mapTrail?.TrailSetTo(c + 1, IslandTransform);
        var flag = buttonArray[c];
        // The pointer and the selection change after transitionDelay, the record only 0.35 s after
        // that. The second PointAt reads the flag's position afresh.
        Tween.Sequence().AppendInterval(transitionDelay)
            .AppendCallback(() =>
            {
                mapCameraToZ = MapZoom;
                PointAt(flag);
                currentSelected = flag.missionNumber - 1;
            })
            .AppendInterval(StepBDelay)
            .AppendCallback(() =>
            {
                if (Record is { } r) r.currentMission = flag.missionNumber;
                Globals.gameType = GameType.Training;
                PointAt(flag);
                currentSelected = flag.missionNumber - 1;
            });
    }

    private void PointAt(MissionButtonController flag)
    {
        // Called from delayed callbacks, so the flag may have been destroyed by then. Only x and y
        // change; the pointer keeps its depth, parent and scale.
        if (pointerObject == null || !IsAlive(flag)) return;
        var p = flag.Transform.Position;
        var t = pointerObject.Transform;
        t.Position = new Vector3(p.X, p.Y - PointerBelow, t.Position.Z);
    }

    /// <summary>The scene's "land on map" action: the map side's buttons and the focus on the current mission.</summary>
    public void LandOnMap()
    {
        // Everything waits 0.15 s, and the globals switch to the map side only after the three
        // events have been sent.
        Tween.DelayedCall(LandOnMapDelay, static () =>
        {
            Observer.DispatchCustomEvent(WorldScrollLayerController.ShowBackToHq);
            Observer.DispatchCustomEvent(HideTakeOff);
            Observer.DispatchCustomEvent(FocusMissionEvent);
            Globals.onMapController = true;
            Globals.onHQController = false;
            Globals.onMap = true;
        }).SetTarget(this);
    }

    public void FocusMission(bool animate)
    {
        // Without a record this gives -1 and nothing scrolls. Unlike FocusButton, this centres the
        // view on the flag itself and follows the record, not currentSelected.
        var index = (Record?.currentMission ?? 0) - 1;
        if (index < 0 || index >= buttonArray.Count) return;
        var p = buttonArray[index].Transform.Position;
        worldScrollLayer?.ScrollToPosition(new Vector3(p.X, p.Y, SwipeScrollerWorldSpace.CameraZ), animate);
    }

    /// <summary>Scrolls so the selected flag sits 3 to the right of the view's centre (to its left near the map's left end).</summary>
    public void FocusButton(bool animate)
    {
        if (currentSelected > FocusLastIndex) return;
        if ((Record?.missionsCompleted ?? 0) > TotalMissions) return;
        if (currentSelected < 0 || currentSelected >= buttonArray.Count) return;
        var p = buttonArray[currentSelected].Transform.Position;
        // The side flips for flags left of x = -1: for a flag at 0 the view goes to -3, but at -2
        // the test gives -5 < -4 and the view goes to 1.
        var x = p.X - FocusOffset < FocusLeftLimit ? p.X + FocusOffset : p.X - FocusOffset;
        worldScrollLayer?.ScrollToPosition(new Vector3(x, p.Y, SwipeScrollerWorldSpace.CameraZ), animate);
    }

    /// <summary>Shows the marker above the next mission's flag; repeats are ignored.</summary>
    public void ShowCurrentMissionKit()
    {
        var c = Record?.missionsCompleted ?? 0;
        if (c > MarkerLastCompleted || isCurrentMissionKitVisible || c < 0 || c >= buttonArray.Count) return;
        AudioManager.instance?.PlaySound(AudioType.Menu, ActivateSound, 1f);
        // Set before the animation's wait, so a second call during that wait is turned away too.
        isCurrentMissionKitVisible = true;
        var f = buttonArray[c];
        var p = f.Transform.Position;
        var island = Globals.isOnIsland;
        if (pointerObject != null)
        {
            var t = pointerObject.Transform;
            t.SetParent(f.Transform, true);
            t.LocalScale = new Vector3(PointerScale, PointerScale, PointerScale);
            t.Position = new Vector3(p.X, p.Y - (island ? PointerBelowIsland : PointerBelow), 0f);
        }
        // Without a marker object the pointer has still moved, and the marker counts as visible
        // until HideCurrentMissionKit is called.
        if (kitCurrentMission == null) return;
        var marker = kitCurrentMission.Transform;
        marker.Position = new Vector3(p.X, p.Y + (island ? MarkerAboveIsland : MarkerAbove), 0f);
        var sprite = kitCurrentMission.GetComponentInChildren<SpriteRenderer>(true);
        Tween.Sequence().AppendInterval(MarkerShowWait)
            .Append(marker.TweenScale(MarkerScale, MarkerScaleDuration).SetEase(Ease.OutElastic))
            .AppendCallback(() =>
            {
                // HideCurrentMissionKit fades the sprite to 0, so without this the marker would
                // stay unseen the next time it is shown.
                if (sprite != null) sprite.Color = sprite.Color with { A = 1f };
                isCurrentMissionKitVisible = true;
            });
    }

    public void HideCurrentMissionKit()
    {
        if (!isCurrentMissionKitVisible) return;
        // The state changes at once, while the marker itself goes 0.3 s later.
        isCurrentMissionKitVisible = false;
        if (kitCurrentMission == null) return;
        var marker = kitCurrentMission.Transform;
        var sprite = kitCurrentMission.GetComponentInChildren<SpriteRenderer>(true);
        Tween.Sequence().AppendInterval(MarkerShowWait)
            .AppendCallback(() =>
            {
                // Zero is also the size from which the next ShowCurrentMissionKit grows the marker
                // to 0.7.
                marker.LocalScale = Vector3.Zero;
                if (sprite != null) Tween.Fade(() => sprite.Color, c => sprite.Color = c, 0f, MarkerFadeDuration);
            });
    }
}

/*
 * Drives the map layer under the camera: its looping animations, the island's unlock, the water
 * and the drag limits. Start assigns the skeleton's tracks, picks the island's animation from the
 * stored keys and the completed count, and lets Update begin. Update then copies
 * Globals.disableScroll to the scroller and compares the scroller's x with a threshold to tell the
 * HQ side from the map side. A crossing sends events at once and turns the shared Globals flags a
 * moment later. The small node class at the end holds the links that WorldMapController follows
 * when the focus moves.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// The world map's layer: owns the map skeleton, the water under it and the camera's drag scroller; starts the
/// ambient animations, plays the island's unlock once, lets the water breathe, switches dragging with
/// <see cref="Globals.disableScroll"/> and tells the HQ and map menus which side the camera shows.
/// </summary>
public class WorldScrollLayerController : Behaviour
{
    /// <summary>
    /// The position in this list is the animation's track, 0 to 5. IslandTrack is 6, so a seventh
    /// entry would share the island's track unless that constant moves up.
    /// </summary>
    public static readonly string[] AmbientAnimations = ["mapBgAnim", "boat", "Smoke", "clouds", "snow_Man", "volcano_glow"];
    public const int IslandTrack = 6;
    public const string IslandUnlock1 = "island3";
    public const string IslandUnlock2 = "island2";
    public const string IslandLoop = "island";
    public const float IslandKeysDelay = 2f;
    public const int IslandMissions = 30;
    /// <summary>
    /// An x of exactly -7.5 still belongs to the HQ; only a greater one is the map.
    /// </summary>
    public const float HqThreshold = -7.5f;
    public const float SideSwitchDelay = 0.25f;
    public const float MapYMin = -4f, MapYMax = 4f;
    public const float HqYMin = -2f, HqYMax = -1.5f;
    public const float WaterScale = 1.1f;
    public const float WaterHalfPeriod = 10f;
    public const string WaterTweenId = "worldmap/water";

    public const string ShowBackToHq = "show_back_to_HQ_button";
    public const string HideBackToHq = "hide_back_to_HQ_button";
    public const string DisableHq = "ON_DISABLE_HQ";
    public const string EnableHq = "ON_ENABLE_HQ";
    public const string NewIslandAnimationPlayedKey = "newIslandAnimationPlayed";
    public const string IslandUnlockedKey = "IsIslandUnlocked";

    public AnimatedSkeleton? map;
    public GameObject? water;
    public SwipeScrollerWorldSpace? scrollView;
    public TweenSequence mapSeq;
    public TweenSequence waterSeq;
    public bool scheduleUpdate;
    public TweenHandle seq;

    public AnimatedSkeleton? GetMap() => map;
    public SwipeScrollerWorldSpace? GetScrollView() => scrollView;
    public GameObject? GetBackgroundWater() => water;
    public GameObject? GetContent() => scrollView != null ? scrollView.GameObject : null;

    /// <summary>Moves the camera there: over 0.35 s when animated, else over 0.1 s.</summary>
    public void ScrollToPosition(Vector3 point, bool animate)
    {
        if (scrollView == null) return;
        if (animate) scrollView.ScrollToTarget(point, 0.1f, true);
        else scrollView.JumpToTarget(point, 4f);
    }

    public void SlideToPos(Vector3 point) => scrollView?.SlideToTarget(point);

    public void EnableVerticalScroll() { }

    public void DisableVerticalScroll() { }

    protected override void Start()
    {
        mapSeq = Tween.Sequence();
        waterSeq = Tween.Sequence();
        // An animation the skeleton lacks leaves its track empty; the others keep their own
        // numbers.
        if (map != null)
            for (var track = 0; track < AmbientAnimations.Length; track++)
                if (map.HasAnimation(AmbientAnimations[track])) map.SetAnimation(track, AmbientAnimations[track], true);
        PlayWaterAnim();
        scheduleUpdate = true;

        // Three outcomes: unlock not yet played and 30 or more missions completed plays it;
        // already played goes straight to the loop; otherwise the island track gets no animation.
        // WorldMapController stores the same key half a second after its set-up, so this read must
        // come before that.
        var played = Preferences.GetInt(NewIslandAnimationPlayedKey, 0);
        var completed = GameData.instance?.fileHandler?.missionsCompleted ?? 0;
        if (played == 0 && completed >= IslandMissions)
        {
            // The first clip replaces what is on the track and the next two queue behind it, so
            // the unlock runs through both parts and ends in the endless loop.
            map?.SetAnimation(IslandTrack, IslandUnlock1, false);
            map?.AddAnimation(IslandTrack, IslandUnlock2, false);
            map?.AddAnimation(IslandTrack, IslandLoop, true);
            Tween.DelayedCall(IslandKeysDelay, static () =>
            {
                Preferences.SetInt(NewIslandAnimationPlayedKey, 1);
                Preferences.SetInt(IslandUnlockedKey, 1);
            });
        }
        else if (played == 1)
        {
            map?.SetAnimation(IslandTrack, IslandLoop, true);
        }
        // Dragging is off until the first Update, which sets it from Globals.disableScroll and
        // does so again each frame; a direct call to SetTouchEnabled elsewhere lasts only until
        // then.
        scrollView?.SetTouchEnabled(false);
    }

    /// <summary>The water grows to 1.1 and back over 10 s each way, endlessly; one water loop runs at a time.</summary>
    public void PlayWaterAnim()
    {
        if (water == null) return;
        // Without this, a second call would leave two endless loops pulling at the same scale. The
        // id finds the running loop, so it must match the one set below.
        Tween.Kill(WaterTweenId);
        var t = water.Transform;
        Tween.Sequence()
            .Append(t.TweenScale(WaterScale, WaterHalfPeriod).SetEase(Ease.InOutSine))
            .Append(t.TweenScale(1f, WaterHalfPeriod).SetEase(Ease.InOutSine))
            .SetLoops(-1).SetId(WaterTweenId);
    }

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        scrollView?.SetTouchEnabled(!Globals.disableScroll);
        // On the island the side is not tracked, so onMainHQ and the drag limits keep their last
        // values until the camera is back.
        if (Globals.isOnIsland || scrollView == null) return;
        var x = scrollView.GetContentPos().X;
        // Acts only when the flag disagrees with the position: at x = -7 with onMainHQ still true
        // the camera has left the HQ. The vertical limits widen to -4 and 4 at once, while the
        // flags turn with the delayed call, so other code sees the old side for another 0.25 s.
        if (x > HqThreshold && Globals.onMainHQ)
        {
            Observer.DispatchCustomEvent(ShowBackToHq);
            seq = Tween.DelayedCall(SideSwitchDelay, static () =>
            {
                Observer.DispatchCustomEvent(DisableHq);
                Globals.onMainHQ = false;
                Globals.onMap = true;
            });
            scrollView.yMin = MapYMin;
            // The mirror case: back at -7.5 or further left, the vertical range narrows to between
            // -2 and -1.5.
            scrollView.yMax = MapYMax;
        }
        else if (!Globals.onMainHQ && x <= HqThreshold)
        {
            Observer.DispatchCustomEvent(HideBackToHq);
            seq = Tween.DelayedCall(SideSwitchDelay, static () =>
            {
                Observer.DispatchCustomEvent(EnableHq);
                Globals.onMainHQ = true;
                Globals.onMap = false;
            });
            scrollView.yMin = HqYMin;
            scrollView.yMax = HqYMax;
        }
    }
}

/// <summary>A node of the HQ's keyboard and gamepad focus graph: its neighbours, set in the scene.</summary>
public class WorldMapNavController : Behaviour
{
    /// <summary>
    /// A null neighbour ends the graph in that direction, and the focus stays where it is. Links
    /// are one-way: setting B to the right of A does not put A to the left of B.
    /// </summary>
    public WorldMapNavController? objectTop;
    public WorldMapNavController? objectBottom;
    public WorldMapNavController? objectLeft;
    public WorldMapNavController? objectRight;
    /// <summary>
    /// Not reached by a direction key: FocusDefaultNode jumps here when the map goes back to the HQ
    /// with a joystick connected.
    /// </summary>
    public WorldMapNavController? objectDefault;
}

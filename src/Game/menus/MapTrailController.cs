using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The dotted path between the mission flags: one dot at every bone "mission_j_dot_i" of the trail's skeleton,
/// laid at once for the missions already reached, or ticking in one by one for a mission just unlocked.
/// </summary>
public class MapTrailController : Behaviour
{
    public const int MaxDots = 19;
    public const int IslandFirstMission = 31;
    public const float TickBase = 1.5f;
    public const float TickStep = 0.2f;
    public const float PopScale = 2f;
    public const float PopDuration = 0.2f;
    public const float SettleDuration = 0.1f;
    public const string TickSound = "mapTrailTick";

    public AnimatedSkeleton? trail;
    public GameObject? track;
    public Material? trailObjMatBigIsland;
    public Material? trailObjMatSmallIsland;
    public TweenSequence seq;

    /// <summary>The dots placed so far, in order.</summary>
    public readonly List<GameObject> dots = new();

    public static string DotBone(int mission, int dot) =>
        "mission_" + mission.ToString(CultureInfo.InvariantCulture) + "_dot_" + dot.ToString(CultureInfo.InvariantCulture);

    public AnimatedSkeleton? GetTrail() => trail;

    /// <summary>Places every dot of missions 1 to <paramref name="missionNumber"/> − 1 at full size.</summary>
    public void TrailSetTo(int missionNumber, Transform? parent)
    {
        if (trail?.Skeleton is not { } skeleton) return;
        skeleton.UpdateWorldTransform();
        for (var j = 1; j < missionNumber; j++)
            for (var i = 1; i <= MaxDots; i++)
            {
                var dot = PlaceDot(j, i, parent);
                if (dot == null) break;
                dot.Transform.LocalScale = Vector3.One;
            }
    }

    /// <summary>
    /// Lays the dots before <paramref name="start"/> and, when <paramref name="attuned"/>, pops in those of
    /// <paramref name="start"/> one by one. 0 when nothing is animated or all 19 dots exist, else the index of
    /// the first missing dot. <paramref name="stop"/> is not used.
    /// </summary>
    public int TrailRunFromTo(int start, int stop, bool attuned, Transform? parent, float delayTime)
    {
        TrailSetTo(start, parent);
        if (!attuned) return 0;
        var baseTime = delayTime + TickBase;
        for (var i = 1; i <= MaxDots; i++)
        {
            var dot = PlaceDot(start, i, parent);
            if (dot == null) return i;
            var t = dot.Transform;
            t.LocalScale = Vector3.Zero;
            seq = Tween.Sequence()
                .AppendInterval(baseTime + TickStep * i)
                .AppendCallback(static () => AudioManager.instance?.PlaySound(AudioType.Menu, TickSound, 1f))
                .Append(t.TweenScale(PopScale, PopDuration))
                .Append(t.TweenScale(1f, SettleDuration));
        }
        return 0;
    }

    public void FadeBigIslandTrail(float value, float duration, float easeAmplitude) => Fade(trailObjMatBigIsland, value, duration);

    public void FadeSmallIslandTrail(float value, float duration, float easeAmplitude) => Fade(trailObjMatSmallIsland, value, duration);

    private static void Fade(Material? material, float value, float duration)
    {
        if (material == null) return;
        Tween.Fade(() => material.Color, c => material.Color = c, value, duration).SetEase(Ease.Linear);
    }

    private GameObject? PlaceDot(int mission, int dot, Transform? parent)
    {
        if (trail == null || track == null) return null;
        var name = DotBone(mission, dot);
        if (trail.FindBone(name) == null) return null;
        var position = trail.GetBoneWorldPosition(name);
        var island = mission >= IslandFirstMission;
        var copy = Instantiate(track, island ? parent : trail.Transform, false);
        copy.Name = name;
        copy.Transform.Position = new Vector3(position.X, position.Y, copy.Transform.Position.Z);
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetActive(true);
        if (island && trailObjMatSmallIsland != null && copy.GetComponent<SpriteRenderer>() is { } sprite) sprite.SharedMaterial = trailObjMatSmallIsland;
        dots.Add(copy);
        return copy;
    }
}

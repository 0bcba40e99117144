using System.Globalization;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// What the mission buildings share: their place on the water line, their two screen markers, the building sound,
/// the orange marker of an opened building, the fire below 40 % health, and the progress values their stats read.
/// </summary>
public static class MissionBuildings
{
    /// <summary>A building's first x lies this far right of the origin, plus up to the spread (design units).</summary>
    public const float PlaceX = 3000f;
    public const float PlaceSpread = 1000f;

    /// <summary>A generator stands this far right of the building it guards (design units).</summary>
    public const float GeneratorGap = 600f;

    /// <summary>The sound of a building's or generator's end.</summary>
    public const string DestroySound = "enemyBuildingDestroy";
    public const float DestroySoundVolume = 1f;

    /// <summary>Markers are made this long after a building's set-up (seconds).</summary>
    public const float MarkerDelay = 1f;

    /// <summary>A building burns once its health falls below this share of its maximum.</summary>
    public const double FireShare = 0.4;

    /// <summary>The marker of an opened building.</summary>
    public static readonly Color OpenMarkerColor = new(1f, 127f / 255f, 0f, 1f);

    /// <summary>The named template of the screen markers.</summary>
    public const string PingTemplate = "PlayerPing";

    /// <summary>The explosion kinds of the buildings.</summary>
    public const ExplosionType BuildingExplosion = ExplosionType.ExplosionTypeBuildingMission;
    public const ExplosionType GeneratorExplosion = ExplosionType.ExplosionTypeBuilding;
    public const ExplosionType FireExplosion = ExplosionType.ExplosionTypeAboveWater;

    /// <summary>The saved progress's mission number; 0 (the first-launch battle) without progress.</summary>
    public static int CurrentMission => GameData.instance?.fileHandler?.currentMission ?? 0;

    /// <summary>The saved progress's training level; 1 without progress.</summary>
    public static int TrainingLevel => GameData.instance?.fileHandler?.TrainingLevel ?? 1;

    /// <summary>True in the first-launch battle.</summary>
    public static bool IsFirstLaunch => CurrentMission == 0;

    /// <summary>An id made of a prefix and the object's instance id.</summary>
    public static string Id(string prefix, EngineObject o) => prefix + o.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    /// <summary>Where a building first stands: 3000 design units plus a random share of 1000, on the water line.</summary>
    public static Vector3 FirstPlace(bool exact)
    {
        var x = PlaceX + (exact ? 0f : RandomSource.Shared.Value * PlaceSpread);
        return new Vector3(Globals.DesignToWorld(x), Globals.LOWERBOUNDARY, 0f);
    }

    /// <summary>
    /// A new screen marker bound to <paramref name="target"/>, yellow, on a copy made ahead when one is left (see
    /// <see cref="MarkersAhead"/>); none (logged by the spawner) without the template.
    /// </summary>
    public static PlayerPing? Marker(Transform target, bool onScreenEdge)
    {
        var go = GameManager.InstantiateTemplate(PingTemplate, madeAhead: true);
        var ping = go != null ? go.GetComponent<PlayerPing>() : null;
        if (ping == null)
        {
            Log.WarningOnce("MissionBuildings.ping", $"MissionBuildings: there is no \"{PingTemplate}\" template; the buildings have no markers");
            return null;
        }
        ping.Init(target, onScreenEdge, PlayerPing.Type.Yellow);
        return ping;
    }

    /// <summary>Copies the two markers of a later <see cref="MarkerPair"/> now, as a building is set up, rather than in play.</summary>
    public static void MarkersAhead()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.MakeCopiesAhead(PingTemplate, 2);
    }

    /// <summary>Two markers on <paramref name="target"/>, the first on the screen's edge; answers the second.</summary>
    public static PlayerPing? MarkerPair(Transform target)
    {
        Marker(target, true);
        return Marker(target, false);
    }

    /// <summary>Paints a marker's background and centre in the colour of an opened building.</summary>
    public static void PaintOpen(PlayerPing? ping)
    {
        if (ping == null) return;
        if (ping.bgImage != null) ping.bgImage.Color = OpenMarkerColor;
        if (ping.image != null) ping.image.Color = OpenMarkerColor;
    }

    /// <summary>The sound of a building's end.</summary>
    public static void PlayDestroySound()
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Explosion, DestroySound, DestroySoundVolume);
    }

    /// <summary>True when the building's health has fallen below the share at which it burns.</summary>
    public static bool BelowFireShare(Enemy e) =>
        e.stats != null && e.stats.maxHealth.Value > 0 && e.stats.health / e.stats.maxHealth.Value < FireShare;

    /// <summary>One explosion above the water where a building catches fire.</summary>
    public static void FireBurst(Vector3 at)
    {
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null) data.explosions.GenerateParticlesAt(FireExplosion, at, false, 1, 1f, 1f);
    }

    /// <summary>Whether the collider that a bounding-box follower shows now holds the point in its box; none is a miss.</summary>
    public static bool InBox(BoundingBoxTracker? tracker, float x, float y)
    {
        var c = tracker != null ? tracker.CurrentCollider : null;
        return c != null && c.Bounds.Contains(new Vector3(x, y, 0f));
    }

    /// <summary>Logs once per skeleton when the skeleton lacks an event, bone or animation a building needs.</summary>
    public static void RequireEvent(SkeletonBehaviour? skeleton, string eventName, string owner)
    {
        var data = skeleton != null ? skeleton.SkeletonData : null;
        if (data != null && data.FindEvent(eventName) != null) return;
        var name = skeleton != null ? skeleton.DataName : "(none)";
        Log.WarningOnce($"{owner}.event.{name}.{eventName}", $"{owner}: the skeleton \"{name}\" has no \"{eventName}\" event; it stands without that step");
    }

    public static void RequireBone(SkeletonBehaviour? skeleton, string bone, string owner)
    {
        if (skeleton != null && skeleton.FindBone(bone) != null) return;
        var name = skeleton != null ? skeleton.DataName : "(none)";
        Log.WarningOnce($"{owner}.bone.{name}.{bone}", $"{owner}: the skeleton \"{name}\" has no bone \"{bone}\"; the building's own origin stands in");
    }
}

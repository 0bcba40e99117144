using System.Globalization;
using Game.BattleUI;
using Game.Player;
using Game.Stages;

namespace Game.Enemies;

/// <summary>
/// What the two balloons, the jellyfish and the minion share: their ids, the screen markers, the hit box of the
/// skeleton's current bounding-box attachment, the mission they fly in and the angle to the player.
/// </summary>
public static class BalloonParts
{
    /// <summary>The named template of a screen marker.</summary>
    public const string PingTemplate = "PlayerPing";

    /// <summary>"prefix" followed by the decimal instance id of the object.</summary>
    public static string IdOf(string prefix, GameObject go) => prefix + go.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    /// <summary>A yellow marker bound to the target, on the screen's edge or over it; none (logged once) without a "PlayerPing" template.</summary>
    public static PlayerPing? MakeMarker(Transform target, bool onScreenEdge)
    {
        var marker = GameManager.InstantiateTemplate(PingTemplate);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping == null)
        {
            Log.WarningOnce("Balloon.noping", $"{target.GameObject.Name}: there is no \"{PingTemplate}\" template; the balloon has no screen marker");
            return null;
        }
        ping.Init(target, onScreenEdge, PlayerPing.Type.Yellow);
        return ping;
    }

    /// <summary>A marker on the screen's edge and one over the target; answers the last one made.</summary>
    public static PlayerPing? MakeMarkerPair(Transform target, PlayerPing? last)
    {
        var edge = MakeMarker(target, true);
        var over = MakeMarker(target, false);
        return over ?? edge ?? last;
    }

    /// <summary>
    /// True when the tracker shows a box and the bounds of its collider, widened by <paramref name="margin"/> on every
    /// side, contain the point; false without a tracker or a current box.
    /// </summary>
    public static bool BoxContains(BoundingBoxTracker? tracker, Vector2 point, float margin = 0f)
    {
        if (tracker == null) return false;
        var collider = tracker.CurrentCollider;
        if (collider == null) return false;
        var b = collider.Bounds;
        var m = margin > 0f ? margin : 0f;
        return point.X >= b.Min.X - m && point.X <= b.Max.X + m && point.Y >= b.Min.Y - m && point.Y <= b.Max.Y + m;
    }

    /// <summary>Half the larger side of the bounds of the tracker's current box; 0 without one.</summary>
    public static float HalfLargerSide(BoundingBoxTracker? tracker)
    {
        var collider = tracker != null ? tracker.CurrentCollider : null;
        if (collider == null) return 0f;
        var size = collider.Bounds.Size;
        return MathF.Max(size.X, size.Y) / 2f;
    }

    /// <summary>The running mission manager, or none.</summary>
    public static MissionManager? Mission
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.missionManager : null;
        }
    }

    /// <summary>True in a training battle whose mission is of type <paramref name="missionType"/>.</summary>
    public static bool InTrainingMission(string missionType)
    {
        var mm = Mission;
        return Globals.gameType == GameType.Training && mm != null && mm.missionType == missionType;
    }

    /// <summary>The player's drawn body: the point the enemies aim at and touch.</summary>
    public static Vector2 PlayerPoint(PlayerController p) => PlayerBodyPoint.Of(p);

    /// <summary>The counter-clockwise angle in degrees (−180..180) from <paramref name="axis"/> to <paramref name="v"/>.</summary>
    public static float SignedAngle(Vector2 axis, Vector2 v)
    {
        if (axis.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) return 0f;
        var cross = axis.X * v.Y - axis.Y * v.X;
        var dot = Vector2.Dot(axis, v);
        return MathF.Atan2(cross, dot) * Mathx.Rad2Deg;
    }

    /// <summary>An angle plus 360 when it is negative.</summary>
    public static float Positive(float degrees) => degrees < 0f ? degrees + 360f : degrees;

    /// <summary>A transform's right axis in the plane.</summary>
    public static Vector2 RightOf(Transform t)
    {
        var r = t.Right;
        return new Vector2(r.X, r.Y);
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The falling power-up: it appears above the play field near the aircraft, with a marker on the screen's edge, and
/// sinks to the sea in 20 seconds. Every 0.33 s it checks whether its box holds the aircraft; when it does, it bursts
/// and the aircraft's power-ups grant one. It goes at the end of its fall or 0.75 s after its burst.
/// </summary>
public class Powerup : Behaviour, IMadeAhead
{
    /// <summary>The pickup's kind (the granted power-up does not depend on it).</summary>
    public enum PowerupType
    {
        PowerUpMechanic = 0,
        PowerUpRocketeer = 1,
        PowerUpGunKitty = 2,
        PowerUpLaser = 3,
        PowerUpMulticanon = 4,
        PowerupMachineGun = 5,
        PowerUpCrazyRockets = 6,
        NumberOfPowerUps = 7,
    }

    public const string OwnerPrefix = "Powerup";
    public const string Animation = "powerUp";
    public const string CollectedSound = "powerUpCollected";
    public const string PingTemplate = "PlayerPing";

    /// <summary>Where it appears: around the aircraft's x (design units, r × 1500 − 750) and this far above the top bound.</summary>
    public const float SpreadX = 1500f;
    public const float HalfSpreadX = 750f;
    public const float StartAboveTop = 250f;

    /// <summary>How far inside a side bound a pickup drawn beyond it starts (design units).</summary>
    public const float SideInset = 200f;

    /// <summary>It sinks this far below the water line (world units) in this long (s).</summary>
    public const float FallBelowWater = 5f;
    public const float FallSeconds = 20f;

    /// <summary>Seconds between the pickup checks, and from the burst to the pickup's end.</summary>
    public const float CheckInterval = 0.33f;
    public const float BurstSeconds = 0.75f;

    /// <summary>The falling look's and the burst's scales, and the burst's time scale during a zoom-in.</summary>
    public const float LookScale = 0.34f;
    public const float BurstScale = 2f;
    public const float ZoomBurstTimeScale = 3f;

    public PowerupType type;
    public AnimatedSkeleton? powerUpSkeleton;
    public AnimatedSkeleton? effectSkeleton;
    public BoxCollider2D? boundsCollider;
    public PlayerController? player;
    public bool isPowerupCollect;
    public string tweenID = string.Empty;
    public Bounds bounds;

    private Action? check;
    private Action? end;

    /// <summary>The text the aircraft's power-ups returned for this pickup; null until it is collected.</summary>
    public string? GrantedText { get; private set; }

    // The tween ids of pickups that have gone, for later ones: an id serves one live pickup at a time, and ids are
    // made at the battle's load (see ReserveIds), so a drop's start makes no string.
    private static readonly Stack<string> FreeIds = new();
    private static int idsMade;

    /// <summary>Makes tween ids now for <paramref name="count"/> pickups alive at once.</summary>
    public static void ReserveIds(int count)
    {
        FreeIds.EnsureCapacity(count);
        while (idsMade < count) FreeIds.Push(NewId());
    }

    private static string NewId() => OwnerPrefix + (idsMade++).ToString(CultureInfo.InvariantCulture);

    /// <summary>The steps its tweens call, made with the copy rather than at its start.</summary>
    public void MadeAhead()
    {
        end ??= EndPowerUp;
        check ??= PowerupUpdate;
    }

    protected override void Start()
    {
        tweenID = FreeIds.TryPop(out var id) ? id : NewId();
        Init();
    }

    protected override void OnDestroy()
    {
        if (tweenID.Length > 0)
        {
            Tween.Kill(tweenID);
            FreeIds.Push(tweenID);
            tweenID = string.Empty;
        }
        if (Transform != null) Transform.KillTweens();
    }

    /// <summary>Places the pickup above the play field, shows it falling with its marker, and starts its fall and its checks.</summary>
    public void Init()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        var x = px + Globals.DesignToWorld(RandomSource.Shared.Value * SpreadX - HalfSpreadX);
        var y = Globals.UPPERBOUNDARY + Globals.DesignToWorld(StartAboveTop);
        Transform.Position = new Vector3(x, y, 0f);
        if (powerUpSkeleton != null)
        {
            powerUpSkeleton.SetAnimation(0, Animation, true);
            powerUpSkeleton.Transform.SetScale(LookScale);
        }
        isPowerupCollect = false;
        if (effectSkeleton != null) effectSkeleton.GameObject.SetActive(false);
        if (powerUpSkeleton != null) powerUpSkeleton.GameObject.SetActive(true);
        MakeMarker(gm);
        x = ClampToSides(x);
        Transform.Position = new Vector3(x, y, 0f);
        end ??= EndPowerUp;
        check ??= PowerupUpdate;
        Transform.TweenMove(new Vector3(x, Globals.LOWERBOUNDARY - FallBelowWater, 0f), FallSeconds).SetId(tweenID).OnComplete(end);
        Tween.Sequence().AppendInterval(CheckInterval).AppendCallback(check).SetLoops(-1).SetId(tweenID);
    }

    /// <summary>An x beyond a side bound moves 200 design units inside it.</summary>
    public static float ClampToSides(float x)
    {
        if (x < Globals.LEFTBOUNDARY) return Globals.LEFTBOUNDARY + Globals.DesignToWorld(SideInset);
        if (x > Globals.RIGHTBOUNDARY) return Globals.RIGHTBOUNDARY - Globals.DesignToWorld(SideInset);
        return x;
    }

    private void MakeMarker(GameManager? gm)
    {
        var marker = GameManager.InstantiateTemplate(PingTemplate, madeAhead: true);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping == null)
        {
            Log.WarningOnce("Powerup.noping", "Powerup: there is no \"PlayerPing\" template; the power-up falls without a marker");
            return;
        }
        if (marker!.Transform.Parent == null && gm != null && gm.playerPingParent != null)
            marker.Transform.SetParent(gm.playerPingParent, false);
        ping.Init(Transform, true, PlayerPing.Type.Powerup);
    }

    /// <summary>The pickup check: when the pickup's box holds the aircraft, it bursts and the aircraft's power-ups grant one.</summary>
    public void PowerupUpdate()
    {
        if (boundsCollider != null) bounds = boundsCollider.Bounds;
        if (player == null || isPowerupCollect || boundsCollider == null) return;
        var p = player.Transform.Position;
        var min = bounds.Min;
        var max = bounds.Max;
        if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return;
        Collected();
        var powerUps = player.playerPowerUp;
        GrantedText = powerUps != null ? powerUps.Collected() : string.Empty;
    }

    /// <summary>The burst, once: the fall and the checks stop, the burst plays, and 0.75 s later the pickup goes.</summary>
    public void Collected()
    {
        if (isPowerupCollect) return;
        isPowerupCollect = true;
        Transform.KillTweens();
        Tween.Kill(tweenID);
        if (powerUpSkeleton != null) powerUpSkeleton.GameObject.SetActive(false);
        if (effectSkeleton != null) effectSkeleton.GameObject.SetActive(true);
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Menu, CollectedSound, 1f);
        if (effectSkeleton != null)
        {
            effectSkeleton.SetAnimation(0, Animation, false);
            if (Globals.zoomInForSec != 0f) effectSkeleton.TimeScale = ZoomBurstTimeScale;
            effectSkeleton.Transform.SetScale(BurstScale);
        }
        end ??= EndPowerUp;
        Tween.Sequence().AppendInterval(BurstSeconds).AppendCallback(end).SetId(tweenID);
    }

    /// <summary>Stops the pickup's moves and steps and destroys it.</summary>
    public void EndPowerUp()
    {
        Transform.KillTweens();
        Tween.Kill(tweenID);
        Destroy(GameObject);
    }
}

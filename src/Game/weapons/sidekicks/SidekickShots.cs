using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The shots the sidekicks fire: the player-side bullets they take from the typed pool and the player missiles.</summary>
public static class SidekickShots
{
    /// <summary>How far a sidekick's gun bullet travels (design units) and, at the guns' pace, in how many seconds.</summary>
    public const float GunRange = 5000f;
    public const float GunSeconds = 4f;

    /// <summary>The scale of a small sidekick bullet.</summary>
    public const float SmallBulletScale = 0.5f;

    /// <summary>Both sides' gate of a sidekick attack: sidekicks may shoot and the battle controls are not held.</summary>
    public static bool Allowed => Globals.allowSidekickShoot && !Globals.resetControls;

    /// <summary>A free player-side machine-gun bullet of the typed pool, still inactive; none when the battle has no such template.</summary>
    public static Bullet? TakeBullet()
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(DefaultObjectType.Bullet, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null) return null;
        b.SetBulletType(Bullet.BulletType.FrontMachineGun);
        return b;
    }

    /// <summary>
    /// Shows the bullet, moves it by the offset over the seconds (linear, no shrinking) and puts it in flight. Its
    /// lifetime is the flight's, so the pool's default does not end a longer flight; the pooled bullet keeps its own
    /// lifetime for the next shooter.
    /// </summary>
    public static void Launch(Sidekick shooter, Bullet b, float seconds, Vector2 offset)
    {
        shooter.ShotsFired++;
        b.GameObject.SetActive(true);
        var lifetime = b.duration;
        b.duration = seconds;
        b.PlayBulletAnim(seconds, offset, false, null, null, Ease.Linear);
        b.duration = lifetime;
        b.isInUse = true;
        var data = GameSharedData.Instance;
        if (data != null) data.playerBulletInUse.Add(b);
    }

    /// <summary>The first player missile of the pool that is not in use; none when all are.</summary>
    public static PlayerMissile? FreeMissile()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var pool = data.playerMissilePool;
        for (var i = 0; i < pool.Count; i++)
        {
            var m = pool[i];
            if (m != null && !m.isInUse) return m;
        }
        return null;
    }

    /// <summary>Puts a started missile in use with its damage at the point (z 0) and in flight.</summary>
    public static void Fly(Sidekick shooter, PlayerMissile missile, double damage, Vector3 at)
    {
        shooter.ShotsFired++;
        missile.isInUse = true;
        missile.damage = damage;
        missile.Transform.Position = new Vector3(at.X, at.Y, 0f);
        var data = GameSharedData.Instance;
        if (data != null) data.playerMissilesInUse.Add(missile);
    }

    /// <summary>The point of a gun: S + (T − S) × k, with S the sidekick's position, T the gun's and k the sidekick's local scale (z 0).</summary>
    public static Vector3 GunPoint(Transform sidekick, Vector3 gun)
    {
        var s = sidekick.Position;
        var k = sidekick.LocalScale;
        return new Vector3(s.X + (gun.X - s.X) * k.X, s.Y + (gun.Y - s.Y) * k.Y, 0f);
    }

    /// <summary>The displacement of a gun bullet along an angle (degrees): 5000 design units.</summary>
    public static Vector2 GunFlight(float angle) => Globals.DesignToWorld(GunRange) * Direction(angle);

    /// <summary>(cos, sin) of an angle in degrees.</summary>
    public static Vector2 Direction(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathx.Deg2Rad);
        return new Vector2(cos, sin);
    }

    /// <summary>The angle in degrees from the +x axis to a direction, a negative one raised by 360 (0 for none).</summary>
    public static float AngleOf(Vector2 v)
    {
        if (v == Vector2.Zero) return 0f;
        var a = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>v + 360 when v is below 0, else v.</summary>
    public static float Positive(float v) => v < 0f ? v + 360f : v;

    /// <summary>The sidekick's aim point: <see cref="Globals.nearestAliveEnemy"/>.</summary>
    public static Vector2 AimPoint => Globals.nearestAliveEnemy;

    /// <summary>Plays a named player sound at a volume when the battle has its audio.</summary>
    public static void PlaySound(string name, float volume)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, name, volume);
    }
}

using Game.Weapons;

namespace Game.Bosses;

// The held bullets of the formations' volleys, let go on their timers. Each timer's callback is a kept release:
// one that has run goes back to the free ones, so a volley makes no callbacks of its own once the first volleys
// have run.
public partial class BotController
{
    private enum ReleaseKind
    {
        // Shown with its fireball, sent flying, and turned along its flight (the star's slashes).
        Turned,
        // Shown with its fireball and sent flying (the wall's bullets).
        Straight,
        // The tank's fireball: the cannon's recoil first while the swarm lives, then the flight.
        Cannon,
    }

    private sealed class HeldRelease
    {
        private static readonly Stack<HeldRelease> Free = new();

        private BotController? owner;
        private Bullet? bullet;
        private ReleaseKind kind;
        private float seconds;
        private Vector2 by;

        private HeldRelease() => Run = Release;

        private Action Run { get; }

        /// <summary>The callback that lets <paramref name="bullet"/> go as <paramref name="kind"/> says.</summary>
        public static Action Take(BotController owner, Bullet bullet, ReleaseKind kind, float seconds, Vector2 by)
        {
            var r = Free.Count > 0 ? Free.Pop() : new HeldRelease();
            r.owner = owner;
            r.bullet = bullet;
            r.kind = kind;
            r.seconds = seconds;
            r.by = by;
            return r.Run;
        }

        private void Release()
        {
            var o = owner!;
            var b = bullet!;
            var k = kind;
            var s = seconds;
            var v = by;
            owner = null;
            bullet = null;
            Free.Push(this);
            if (k == ReleaseKind.Cannon)
            {
                if (!EngineObject.IsAlive(o)) return;
                o.TankSplash();
            }
            if (!EngineObject.IsAlive(b) || !b.isInUse) return;
            b.GameObject.SetActive(true);
            if (k != ReleaseKind.Cannon) ShowChild(b, FIREBALL_CHILD, true);
            Fly(b, s, v);
            if (k == ReleaseKind.Turned) b.Transform.ZRotation = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
        }
    }
}

using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// Operations the fight never calls, kept for scene data to bind: the explosive missile with its aim marker and
// blast, and two explosions.
public partial class TomasScratcher
{
    /// <summary>The explosive missile: aim spread, marker growth and time, launch delay, speed, flight rate (design units per second), marker fade.</summary>
    public const float MISSILE_SPREAD_DESIGN = 400f;
    public const float ORB_GROWTH = 5f;
    public const float ORB_GROW_SECONDS = 1f;
    public const float MISSILE_LAUNCH_DELAY = 0.2f;
    public const float EXPLOSIVE_MISSILE_SPEED = 20f;
    public const float MISSILE_RATE_DESIGN = 1000f;
    public const float ORB_FADE_SECONDS = 0.3f;
    public const float ORB_FADE_LEAD = 0.25f;

    /// <summary>Its blast: drop (design units), animation, growth and times, damage and reach (design units).</summary>
    public const float BLAST_DROP_DESIGN = 30f;
    public const string BLAST_ANIMATION = "rocketBlast";
    public const float BLAST_SCALE = 6f;
    public const float BLAST_GROW_SECONDS = 0.2f;
    public const float BLAST_HOLD_SECONDS = 0.1f;
    public const double BLAST_DAMAGE = 150;
    public const float BLAST_REACH_DESIGN = 600f;

    /// <summary>The side and animation explosions (design units, scales).</summary>
    public const float SIDE_EXPLOSION_DESIGN = 25f;
    public const float SIDE_EXPLOSION_SCALE = 2f;
    public const float ANIMATION_EXPLOSION_RISE_DESIGN = 200f;
    public const float ANIMATION_EXPLOSION_SCALE = 1.5f;
    public const float ANIMATION_EXPLOSION_SPREAD = 1.5f;

    /// <summary>
    /// A marker near the player that grows, and 0.2 s later a homing missile (that cannot be shot down and does not
    /// steer) flying straight to it; where it ends the blast goes off and hurts a hittable player within 600.
    /// </summary>
    public void ShootExplosiveMissile()
    {
        if (player == null) return;
        var random = RandomSource.Shared;
        var spread = Globals.DesignToWorld(MISSILE_SPREAD_DESIGN);
        var pp = player.Transform.Position;
        var aim = new Vector3(pp.X - spread + 2f * spread * random.Value, pp.Y - spread + 2f * spread * random.Value, 0f);
        GameObject? orb = null;
        if (orbTemplate != null)
        {
            orb = EngineObject.Instantiate(orbTemplate, orbTemplateParent);
            orb.SetActive(true);
            orb.Transform.Position = aim;
            var s = orb.Transform.LocalScale;
            orb.Transform.TweenScale(new Vector3(s.X + ORB_GROWTH, s.Y + ORB_GROWTH, s.Z), ORB_GROW_SECONDS).SetId(tweenId);
        }
        Later(MISSILE_LAUNCH_DELAY, () => LaunchExplosiveMissile(aim, orb));
    }

    private void LaunchExplosiveMissile(Vector3 aim, GameObject? orb)
    {
        var data = GameSharedData.Instance;
        var m = data != null ? EnemyMissile.TakeFromPool(data.enemyHomingMissilePool) : null;
        if (m == null)
        {
            if (orb != null) EngineObject.Destroy(orb);
            return;
        }
        var from = Transform.Position with { Z = 0f };
        m.Transform.Position = from;
        m.Transform.ZRotation = 180f - Globals.CalcAngle(aim, from);
        m.Init();
        m.StopHoming();
        m.isDestructable = false;
        m.SetSpeed(EXPLOSIVE_MISSILE_SPEED);
        m.SetDamage(BLAST_DAMAGE);
        m.scheduleUpdate = false;
        data!.enemyMissilesInUse.Add(m);
        var time = Vector3.Distance(aim, from) / Globals.DesignToWorld(MISSILE_RATE_DESIGN);
        m.Transform.TweenMove(aim, time).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!m.GameObject.ActiveInHierarchy) return;
            MissileBlast(m.Transform.Position);
            m.RemoveMissile();
        });
        if (orb == null) return;
        var sprite = orb.GetComponent<SpriteRenderer>();
        if (sprite != null) Tween.Fade(() => sprite.Color, c => sprite.Color = c, 0f, ORB_FADE_SECONDS).SetId(tweenId);
        var orbObject = orb;
        Later(MathF.Max(0f, time - ORB_FADE_LEAD), () => { if (IsAlive(orbObject)) EngineObject.Destroy(orbObject); });
    }

    // The blast where the missile ended, and its hit on a hittable player within reach.
    private void MissileBlast(Vector3 at)
    {
        var place = at with { Y = at.Y - Globals.DesignToWorld(BLAST_DROP_DESIGN), Z = 0f };
        if (blast != null)
        {
            blast.GameObject.SetActive(true);
            blast.Transform.Position = place;
            blast.SetAnimation(0, BLAST_ANIMATION, true);
            var t = blast.Transform;
            Tween.Sequence()
                .Append(t.TweenScale(BLAST_SCALE, BLAST_GROW_SECONDS))
                .AppendInterval(BLAST_HOLD_SECONDS)
                .Append(t.TweenScale(0f, BLAST_GROW_SECONDS))
                .SetId(tweenId);
        }
        if (player == null || !player.canHit) return;
        var pp = player.Transform.Position;
        if (Vector2.Distance(new Vector2(pp.X, pp.Y), new Vector2(at.X, at.Y)) < Globals.DesignToWorld(BLAST_REACH_DESIGN))
            player.GotHit(BLAST_DAMAGE, true);
    }

    /// <summary>An explosion beside the boss.</summary>
    public void CreateExplosion()
    {
        var p = Transform.Position;
        var o = Globals.DesignToWorld(SIDE_EXPLOSION_DESIGN);
        PhaseBoss.Explode(ExplosionType.ExplosionTypeAir2, new Vector3(p.X + o, p.Y + o, 0f), 1, SIDE_EXPLOSION_SCALE);
    }

    /// <summary>On an animation's "explosion" event, a ship explosion above the boss (nothing registers it).</summary>
    public void HandleExplosionSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name != EXPLOSION_EVENT) return;
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeShip, new Vector3(p.X, p.Y + Globals.DesignToWorld(ANIMATION_EXPLOSION_RISE_DESIGN), 0f), 1, ANIMATION_EXPLOSION_SCALE, ANIMATION_EXPLOSION_SPREAD);
    }
}

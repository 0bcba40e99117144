/*
 * Checks a bullet's life to the exact frame: launch, ending, splash, hit callback, reset and
 * return to the pool. Most tests call Fire, which takes a free bullet, launches it and returns a
 * Shot whose counters are raised by the bullet's own callbacks. The test then steps the battle
 * with Frames or Seconds, reads the bullet between steps and finishes with AssertPooled. The order
 * of events matters throughout: the hit callback comes while the bullet is still listed as in
 * flight, and the reset that unlists it comes later. Two further tests measure the memory
 * allocated by firing and by a first activation.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// Bullets of the real battle scene, fired from both list pools and the typed pool, flying frame by frame until
/// they end by their move, their lifetime or a hit, and coming back to their pools.
/// </summary>
[Collection("Game")]
public sealed class BulletSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    // Headless frames are 1/30 s: the splash of 0.133 s lasts four frames.
    private const int SplashFrames = 4;

    public BulletSimulationTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    public enum Source
    {
        PlayerPool,
        EnemyPool,
        TypedPool,
    }

    /// <summary>
    /// What stops the bullet first. Move and Lifetime come from whichever of the two durations is
    /// shorter; Hit is brought about by the test itself in mid-flight.
    /// </summary>
    public enum End
    {
        Move,
        Lifetime,
        Hit,
    }

    /// <summary>
    /// Record of one launch. Hits and Resets count callback calls, so a second ending or a double
    /// reset shows up as 2 instead of passing unnoticed.
    /// </summary>
    private sealed class Shot
    {
        public required Bullet Bullet;
        public required List<Bullet> InUse;
        public int Hits;
        public int Resets;
        /// <summary>
        /// Taken inside the hit callback, because by the time a test looks again the reset may
        /// already have removed the bullet from its list.
        /// </summary>
        public bool ListedAtHit;
    }

    // A shooter's take: the first free bullet of a list pool (or a free one of the typed pool), set up and launched.
    private static Shot Fire(Source source, float lifetime, float flight, Vector2 offset, bool scaleDown = false)
    {
        var data = Shared;
        Bullet bullet;
        List<Bullet> inUse;
        switch (source)
        {
            case Source.PlayerPool:
                bullet = data.playerBulletPool.First(b => !b.isInUse);
                inUse = data.playerBulletInUse;
                break;
            case Source.EnemyPool:
                bullet = data.enemyBulletPool.First(b => !b.isInUse);
                inUse = data.enemyBulletInUse;
                break;
            default:
                // Bullets of the typed pool are listed with the player's ones while they fly, so
                // only two in-use lists have to be watched for three sources.
                bullet = data.GetBulletTemplate(DefaultObjectType.Bullet)!.GetComponent<Bullet>()!;
                inUse = data.playerBulletInUse;
                break;
        }
        // Marked by hand: a list pool finds its free bullets by this flag alone, so without it the
        // next take could return the same bullet.
        bullet.isInUse = true;
        bullet.SetBulletType(Bullet.BulletType.FrontMachineGun);
        bullet.setDamage(10);
        bullet.duration = lifetime;
        // Starts away from the origin, so the zero position that AssertPooled expects can only
        // come from the reset. An offset of (6, 0) makes the flight end at x = 26.
        bullet.Transform.Position = new Vector3(20f, 2f, 0f);
        // Made before the launch because both callbacks capture it: the first one passed counts
        // resets, the second counts hits.
        var shot = new Shot { Bullet = bullet, InUse = inUse };
        bullet.PlayBulletAnim(flight, offset, scaleDown, _ => shot.Resets++, b =>
        {
            shot.Hits++;
            shot.ListedAtHit = shot.InUse.Contains(b);
        });
        inUse.Add(bullet);
        return shot;
    }

    /// <summary>
    /// Number of copies the typed pool holds, or 0 while no pool exists under the template's name.
    /// </summary>
    private static int TypedPoolSize() =>
        ObjectPoolManager.Instance.AllObjectPool.TryGetValue(Shared.templateConfig[0].template!.Name, out var pool) ? pool.copies.Count : 0;

    /// <summary>
    /// The state expected after a flight: inactive, free, unlisted, reset exactly once, with its
    /// squared radius back at 1 and its position at zero. It says nothing of Hits, since some
    /// endings reset a bullet without calling the hit callback.
    /// </summary>
    private static void AssertPooled(Shot shot)
    {
        var b = shot.Bullet;
        Assert.False(b.isInUse || b.GameObject.ActiveSelf);
        Assert.DoesNotContain(b, shot.InUse);
        Assert.Equal((1, 1f, Vector3.Zero), (shot.Resets, b.getRadiusEffectSquared(), b.Transform.Position));
    }

    [Theory]
    [InlineData(Source.PlayerPool, End.Move)]
    [InlineData(Source.PlayerPool, End.Lifetime)]
    [InlineData(Source.PlayerPool, End.Hit)]
    [InlineData(Source.EnemyPool, End.Move)]
    [InlineData(Source.EnemyPool, End.Lifetime)]
    [InlineData(Source.EnemyPool, End.Hit)]
    [InlineData(Source.TypedPool, End.Move)]
    [InlineData(Source.TypedPool, End.Lifetime)]
    public void A_bullet_ends_splashes_once_stays_listed_through_its_frame_and_is_back_in_its_pool(Source source, End end)
    {
        var data = Shared;
        // Asks the typed pool once before counting, so whatever the first request creates is
        // already part of the sizes compared at the end.
        _ = data.GetBulletTemplate(DefaultObjectType.Bullet);
        var sizes = (data.playerBulletPool.Count, data.enemyBulletPool.Count, TypedPoolSize());
        // The cause under test gets the short time: a lifetime of 0.2 s against a 2 s flight, or a
        // 0.3 s flight against a 3 s lifetime. A hit comes after 3 frames, or 0.1 s, before either
        // runs out.
        var (lifetime, flight) = end == End.Lifetime ? (0.2f, 2f) : (3f, 0.3f);
        var shot = Fire(source, lifetime, flight, new Vector2(6f, 0f));
        var b = shot.Bullet;
        var start = Time.FrameCount;

        if (end == End.Hit)
        {
            Frames(3);
            // The collision pass marks the hit and hands the bullet on: a player bullet splashes, an enemy one ends at once.
            b.hasHit = true;
            if (source == Source.EnemyPool) b.HasHit();
            else data.RemovePlayerBullet(b);
        }
        // A hit ends the bullet at a known frame. For the other endings the frame is found in the
        // loop, as the first one in which the sprite is hidden.
        int? endFrame = end == End.Hit ? Time.FrameCount : null;
        // The limit of 120 frames, 4 s, turns a bullet that never ends into a failed count below
        // instead of an endless loop. An enemy bullet's hit is already counted here, so the loop
        // is skipped.
        while (shot.Hits == 0 && Time.FrameCount - start < 120)
        {
            Frames();
            if (endFrame == null && !b.spriteRenderer!.Enabled) endFrame = Time.FrameCount;
            // Hits is tested again because the frame just run may have brought the callback and
            // the reset, after which the bullet is rightly inactive and unlisted.
            if (shot.Hits == 0 && endFrame != null)
            {
                // Ending: hidden, splashing, still in its list and in use, so the collision pass still sees it.
                Assert.True(b.GameObject.ActiveSelf && b.isInUse && shot.InUse.Contains(b));
                Assert.True(b.splashAnim!.GameObject.ActiveSelf);
            }
        }
        Assert.Equal(1, shot.Hits);
        Assert.True(shot.ListedAtHit);
        // At 30 frames a second the 0.2 s lifetime takes 6 frames and the 0.3 s flight takes 9.
        // The splash then adds its 4 frames before the hit callback.
        var expected = end == End.Lifetime ? 6 : 9;
        if (end != End.Hit) Assert.Equal((start + expected, SplashFrames), (endFrame!.Value, Time.FrameCount - endFrame.Value));
        else Assert.Equal(source == Source.EnemyPool ? 0 : SplashFrames, Time.FrameCount - endFrame!.Value);
        // The reset runs at the end of the frame of the hit: a hit handed on between frames waits for the next one.
        if (source == Source.EnemyPool && end == End.Hit)
        {
            Assert.True(b.GameObject.ActiveSelf && shot.Resets == 0 && shot.InUse.Contains(b));
            Frames();
        }
        AssertPooled(shot);
        Assert.False(b.splashAnim!.GameObject.ActiveSelf);
        Assert.True(b.spriteRenderer!.Enabled);
        // Equal sizes show that the bullet went back to the pool it came from and that none was
        // added or lost on the way.
        Assert.Equal(sizes, (data.playerBulletPool.Count, data.enemyBulletPool.Count, TypedPoolSize()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_non_removable_bullet_ended_by_its_lifetime_returns_to_its_pool_after_the_splash_and_a_hit_never_ends_it()
    {
        var shot = Fire(Source.PlayerPool, 0.2f, 2f, new Vector2(6f, 0f));
        shot.Bullet.isRemovable = false;
        // The hit must have no effect: three frames later the bullet is still active and visible.
        // Only its lifetime of 0.2 s ends it.
        shot.Bullet.HasHit();
        Frames(3);
        Assert.True(shot.Bullet.GameObject.ActiveSelf && shot.Bullet.spriteRenderer!.Enabled);
        Seconds(0.2f + Bullet.SplashSeconds);
        Frames();
        // This ending resets the bullet without calling the hit callback.
        Assert.Equal(0, shot.Hits);
        AssertPooled(shot);
        // The reset leaves this flag as it was set, so a bullet taken from the pool again may
        // still be non-removable.
        Assert.False(shot.Bullet.isRemovable);
    }

    [Fact]
    public void A_hit_during_the_splash_restarts_its_wait_and_the_bullet_resets_once()
    {
        var shot = Fire(Source.PlayerPool, 0.2f, 2f, new Vector2(6f, 0f));
        // Six frames use up the 0.2 s lifetime and two more reach the middle of the 4-frame
        // splash.
        Frames(6 + 2);
        Assert.False(shot.Bullet.spriteRenderer!.Enabled);
        shot.Bullet.hasHit = true;
        Shared.RemovePlayerBullet(shot.Bullet);
        // The first splash had 2 frames left. Three frames on there is still no hit callback, so
        // the wait must have begun again at the second hit; two more frames complete it.
        Frames(SplashFrames - 1);
        Assert.Equal(0, shot.Hits);
        Frames(2);
        Assert.Equal(1, shot.Hits);
        AssertPooled(shot);
    }

    [Fact]
    public void A_move_with_scale_down_shrinks_away_and_resets_without_a_splash()
    {
        var shot = Fire(Source.PlayerPool, 3f, 0.3f, new Vector2(6f, 0f), scaleDown: true);
        // The 0.3 s flight takes 9 frames and ends at 20 + 6 = 26. Shrinking starts only then,
        // with the sprite still visible, and the bullet is back in its pool by frame 14 without a
        // hit callback.
        Frames(9);
        Assert.Equal(26f, shot.Bullet.Transform.Position.X, 3);
        Frames(2);
        Assert.True(shot.Bullet.Transform.LocalScale.X < 1f && shot.Bullet.spriteRenderer!.Enabled);
        Assert.False(shot.Bullet.splashAnim!.GameObject.ActiveSelf);
        Frames(3);
        Assert.Equal(0, shot.Hits);
        AssertPooled(shot);
        Assert.Equal(Vector3.One, shot.Bullet.Transform.LocalScale);
    }

    [Fact]
    public void The_frame_stepped_move_arrives_when_its_time_runs_out_and_then_resets()
    {
        var b = Shared.enemyBulletPool.First(x => !x.isInUse);
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        var resets = 0;
        b.bulletActionComplete = _ => resets++;
        // Unlike PlayBulletAnim, this takes the destination and not an offset: from (10, 0) the
        // bullet arrives at (13, 3). It also marks the bullet as in use itself, which the check
        // below relies on.
        b.PlayBulletAnimation(0.5f, new Vector2(13f, 3f), false, null, null);
        Shared.enemyBulletInUse.Add(b);
        Assert.True(b.isInUse);
        // The first step runs at the start; after 13 more frames 14 of the 15 steps are done.
        Frames(13);
        // 0.5 s is 15 steps. With 14 done the bullet should be at (12.8, 2.8), and one more frame
        // brings it to (13, 3), still active until the reset.
        Assert.Equal(new Vector2(10f + 3f * 14f / 15f, 3f * 14f / 15f), Flat(b), new Vector2EqualityComparer(1e-3f));
        Frames();
        Assert.Equal(new Vector2(13f, 3f), Flat(b), new Vector2EqualityComparer(1e-3f));
        Assert.True(b.GameObject.ActiveSelf && b.isInUse);
        Frames(2);
        Assert.Equal(1, resets);
        Assert.False(b.isInUse || b.GameObject.ActiveSelf);
        Assert.DoesNotContain(b, Shared.enemyBulletInUse);
    }

    [Fact]
    public void A_proton_bullet_ends_one_frame_later_and_comes_back_as_a_machine_gun_bullet()
    {
        var shot = Fire(Source.PlayerPool, 3f, 2f, new Vector2(6f, 0f));
        var b = shot.Bullet;
        // These callbacks take the place of the ones given by Fire: with both sets active, the
        // counts below would come to 2.
        b.InitProtonBullet(_ => shot.Resets++, _ => shot.Hits++);
        Assert.Equal((50d, false, 0f), (b.getDamage(), b.getReactToWater(), b.spriteRenderer!.Color.A));
        Frames(3);
        // The bullet starts fully transparent and fades in, so after 3 frames its alpha must lie
        // strictly between the two ends.
        Assert.InRange(b.spriteRenderer.Color.A, 0.1f, 0.9f);
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        b.hasHit = true;
        Shared.RemovePlayerBullet(b);
        // The hit callback runs inside the removal call and the sprite is hidden at once, but the
        // bullet stays active and listed until the next frame.
        Assert.Equal((1, 0, false), (shot.Hits, shot.Resets, b.spriteRenderer.Enabled));
        Assert.True(b.GameObject.ActiveSelf && Shared.playerBulletInUse.Contains(b));
        // The destruction waits one frame; the reset follows at the end of that frame.
        Frames();
        AssertPooled(shot);
        Assert.Equal((Bullet.BulletType.FrontMachineGun, 1f), (b.Type, b.spriteRenderer.Color.A));
    }

    [Theory]
    [InlineData(Bullet.BulletType.EnemyBulletFireball, BulletChild.FireBall)]
    [InlineData(Bullet.BulletType.EnemyBulletFireballTrail, BulletChild.FireballParticle)]
    public void A_fireball_ends_showing_its_fireball_children_for_eight_tenths_of_a_second(Bullet.BulletType type, BulletChild kind)
    {
        var shot = Fire(Source.EnemyPool, 0.1f, 2f, new Vector2(-6f, 0f));
        shot.Bullet.SetBulletType(type);
        // The 0.1 s lifetime is over after 3 frames. The type was set after the launch, so the
        // ending goes by the type the bullet has when it ends.
        Frames(3);
        var children = shot.Bullet.bulletChildren.Where(c => c.childType == kind).Select(c => c.child!).ToList();
        // Needed because a check over an empty list passes, which would hide a kind with no
        // children.
        Assert.NotEmpty(children);
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        Assert.False(shot.Bullet.splashAnim!.GameObject.ActiveSelf);
        // Stops 0.1 s short of the full time, when no hit callback may have come yet; the next
        // 0.15 s go past it.
        Seconds(Bullet.FireballSplashSeconds - 0.1f);
        Assert.Equal(0, shot.Hits);
        Seconds(0.15f);
        Frames();
        Assert.Equal(1, shot.Hits);
        AssertPooled(shot);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Children_are_found_by_index_and_by_kind_in_every_pooled_copy()
    {
        var a = Shared.playerBulletPool[0];
        var b = Shared.enemyBulletPool[0];
        // An index past either end gives null instead of throwing.
        Assert.Null(a.GetBulletChild(a.childObject.Length));
        Assert.Null(a.GetBulletChild(-1));
        Assert.Same(a.splashAnim!.GameObject, a.GetBulletChild(0));
        Assert.True(a.GetBulletChild(0)!.Transform.Parent == a.Transform);
        Assert.NotSame(a.GetBulletChild(0), b.GetBulletChild(0));
        var sonic = a.bulletChildren.Single(c => c.childType == BulletChild.SonicBullet).child!;
        Assert.True(sonic.Transform.Parent == a.Transform);
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        a.SetBulletChild(BulletChild.SonicBullet);
        Assert.True(sonic.ActiveSelf);
        // Called for its effect as well as its result: the two checks after it read which of the
        // fireball's children it leaves switched on.
        Assert.Same(a.fireBall, a.GetRedFireballTrail());
        Assert.True(a.fireBall!.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(a.fireBall.Transform.GetChild(0).GameObject.ActiveSelf);
        a.ResetChildObjects();
        Assert.False(sonic.ActiveSelf);
        Assert.StartsWith("bullet", a.tweenId);
        // Both ids of a bullet end in the same suffix and differ only in their prefix, while
        // another bullet has another suffix.
        Assert.Equal("bulletS" + a.tweenId["bullet".Length..], a.schedulerId);
        Assert.NotEqual(a.tweenId, b.tweenId);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_battle_that_keeps_firing_bullets_allocates_nothing_once_warm()
    {
        // The frames are steady without new enemies: the enemy factory's spawns are switched off.
        Gm.eFactory!.SetEnabled(false);
        var data = Shared;
        var enemy = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(40f, 5f));
        var frame = 0;
        // Every frame: two shots that end by their move, one by its lifetime, one that hits, and a piercing one that
        // tests the enemy it overlaps.
        void Fire()
        {
            frame++;
            for (var i = 0; i < 5; i++)
            {
                var enemySide = i == 2;
                var pool = enemySide ? data.enemyBulletPool : data.playerBulletPool;
                // This firing code runs inside the measured part, so it must not allocate either:
                // the lambda captures nothing and the launch below passes null callbacks. It also
                // relies on finished bullets coming back in time, as Find gives null when none is
                // free.
                var b = pool.Find(static x => !x.isInUse)!;
                b.isInUse = true;
                b.SetBulletType(Bullet.BulletType.FrontMachineGun);
                // The enemy shot's 0.1 s lifetime runs out before its 1 s flight. The player shots
                // fly for 0.2 s, well within their 3 s lifetime.
                b.duration = enemySide ? 0.1f : 3f;
                b.Transform.Position = new Vector3(0f, i, 0f);
                b.PlayBulletAnim(enemySide ? 1f : 0.2f, new Vector2(4f, 0f), i == 1, null, null);
                (enemySide ? data.enemyBulletInUse : data.playerBulletInUse).Add(b);
                if (i == 3)
                {
                    b.hasHit = true;
                    data.RemovePlayerBullet(b);
                }
                if (i == 4)
                {
                    b.isDestroyAfterCollision = false;
                    b.PenetrationDetection(enemy);
                    if (frame % 7 == 0) b.PenetrationDetection(data.enemyList[0]);
                }
            }
        }
        // The warm-up runs past the aircraft's one-off health-bar refresh 5 s after it starts.
        for (var i = 0; i < 180; i++)
        {
            Fire();
            Frames();
        }
        // Each run fires for 60 frames, or 2 s, long enough for shots to end, reset and be taken
        // again within the measured part.
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Fire();
                Frames();
            }
        }).AssertClean();
        // Unchanged pool sizes show that the bullets were reused and the pools did not grow to
        // keep up.
        Assert.Equal((GameSceneBuilderSizes.Player, GameSceneBuilderSizes.Enemy), (data.playerBulletPool.Count, data.enemyBulletPool.Count));
        Assert.Empty(Errors);
    }

    // Pooled bullets wake on their first activation in play; what they need is made while they wait in the pool.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pooled_bullet_s_first_activation_allocates_nothing(bool playerPool)
    {
        var pool = playerPool ? Shared.playerBulletPool : Shared.enemyBulletPool;
        // Other takes start at the front of a pool, so the last bullets are the ones likely to be
        // still unused. One is for warming up and one for each possible run, as a bullet has only
        // one first activation.
        var fresh = pool.Where(static b => !b.isInUse && !b.GameObject.ActiveSelf).TakeLast(1 + AllocationRuns.Most).ToArray();
        // TakeLast returns fewer without complaint when the pool is short, and the runs would then
        // index past the end of the array.
        Assert.Equal(1 + AllocationRuns.Most, fresh.Length);
        // The first one wakes the code paths; each run then measures the first activation of another.
        fresh[0].GameObject.SetActive(true);
        var next = 1;
        AllocationRuns.Fresh(() =>
        {
            var b = fresh[next++];
            // Both readings sit right around the activation, so the strings built by the id checks
            // below are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.GameObject.SetActive(true);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.NotEqual(fresh[0].tweenId, b.tweenId);
            Assert.Equal("bullet" + b.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture), b.tweenId);
            Assert.Equal("bulletS" + b.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture), b.schedulerId);
            return allocated;
        }).AssertClean();
    }

    [Fact]
    public void A_bullet_without_a_sprite_still_flies_and_ends()
    {
        var shot = Fire(Source.PlayerPool, 3f, 0.3f, new Vector2(6f, 0f));
        shot.Bullet.SetSpriteFrame(null);
        Frames(5);
        // Five of the 9 flight frames have passed, so the bullet must have left x = 20 clearly
        // behind.
        Assert.True(shot.Bullet.Transform.Position.X > 21f);
        Seconds(0.3f + Bullet.SplashSeconds);
        AssertPooled(shot);
        // The reset gives the renderer the bullet's own sprite again, so the missing one does not
        // carry over to the next shot.
        Assert.Same(shot.Bullet.bulletSprite, shot.Bullet.spriteRenderer!.Sprite);
    }

    private static class GameSceneBuilderSizes
    {
        public const int Player = Scenes.PoolsScenePart.PlayerBulletPoolSize;
        public const int Enemy = Scenes.PoolsScenePart.EnemyBulletPoolSize;
    }

    private static Vector2 Flat(Bullet b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>
    /// Compares positions by distance, since stepped moves add up rounding errors that exact
    /// equality would reject.
    /// </summary>
    private sealed class Vector2EqualityComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearby ones would hash
        /// differently by content, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

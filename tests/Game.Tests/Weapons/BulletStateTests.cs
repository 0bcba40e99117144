/*
 * Checks a bullet's life between pool and flight: what a reset restores or leaves alone, how the
 * in-flight lists shrink, how piercing hits are spaced, and how a fireball moves. A test usually
 * takes a bullet with Flying, changes it, calls ResetBullet and then Frames, because the reset
 * finishes at the end of the frame, not in the call. The hit tests set the server time through
 * Premier and move a test clock, so PenetrationDetection answers from known times. The allocation
 * tests mostly share CrossesWithoutAllocating, which readies a bullet before it measures. The
 * constructor installs the shared clock and Dispose restores it.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Net;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The bullet's reset, the hit throttle of piercing bullets on the server clock, and the fireball drift.</summary>
[Collection("Game")]
public sealed class BulletStateTests : BattleTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Local time for the server clock. It moves when a test calls Advance, so the hit intervals
    /// don't depend on how fast the test runs.
    /// </summary>
    private readonly Game.Tests.Net.TestClock clock = new();

    public BulletStateTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
        // The test clock goes in before the Premier instance is reset, so what the tests then read
        // from Premier runs on this clock.
        NetClock.Current = clock;
        Premier.ResetInstance();
    }

    /// <summary>
    /// NetClock.Current and the Premier instance outlive this object. Left as they are, they would
    /// hand the next test class a clock that stands still and a server time set here.
    /// </summary>
    public override void Dispose()
    {
        NetClock.Current = NetClock.Real;
        Premier.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Launches a bullet by hand: the first free one of the player's pool is marked, switched on
    /// and listed as in flight. Marking it is what makes a second call return a different bullet.
    /// First throws when no bullet is free.
    /// </summary>
    private static Bullet Flying()
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    [Fact]
    public void The_reset_puts_back_what_the_pool_hands_out_and_keeps_what_shooters_set()
    {
        var b = Flying();
        var enemy = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        var row = new CatSkill.Types.Item { Id = 1001, AttackTime = 5000 };
        var other = Looks.GetSprite("bullet_enemy");
        Action<Bullet> hit = _ => { };
        var completions = 0;
        // From here to the tween, fields are moved away from the values expected after the reset,
        // so a field the reset forgets shows up in the table below. Those expected to be kept get
        // values of their own for the same reason.
        b.hasHit = b.isFlipped = b.canCollionWithNormalEnemyBullet = b.canCheckIsCriticalHit = true;
        b.isDestroyAfterCollision = false;
        b.isRemovable = false;
        b.isFireBallActive = true;
        b.moveFireballLeft = false;
        b.setReactToWater(false);
        b.setRadiusEffectSquared(4f);
        b.PushBack = 3f;
        b.skillData = row;
        b.SetSpriteFrame(other);
        b.SetOpacity(0.3f);
        b.spriteRenderer!.Enabled = false;
        b.SetSortingLayer("Foreground", 99);
        b.Transform.Position = new Vector3(4f, 5f, 0f);
        b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        b.Transform.ZRotation = 30f;
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        b.setDamage(42);
        b.duration = 0.5f;
        // Starts the delayed end while duration is 0.5. The 7 set right after it serves as the
        // kept value, and makes the old lifetime distinguishable from the new one in the last
        // check.
        b.ResetWithDelay();
        b.duration = 7f;
        b.canSplitNum = 2;
        b._intervalTime = 0.4f;
        b.onHit = hit;
        // Counts the completions, since the two resets below must report the end once and not
        // twice.
        b.bulletActionComplete = _ => completions++;
        b.raflectTrail!.SetActive(true);
        b.SetBulletChild(BulletChild.SonicBullet);
        b.GetBulletChild(0)!.SetActive(true);
        b.PenetrationDetection(enemy);
        // Holds on to the hit table itself, to check afterwards that the reset emptied this same
        // object instead of putting a new one in its place.
        var map = b.penetrationEnemy;
        Tween.Sequence().AppendInterval(5f).SetId(b.tweenId);

        // Two resets in one frame must act as one: completions is expected to be 1. Frames then
        // lets the end-of-frame part run before anything is read.
        b.ResetBullet();
        b.ResetBullet();
        Frames();

        // Values are boxed and compared with Equals, so the expected value must have the exact
        // type: 42d matches the damage, while an int 42 would not.
        var table = new (string Field, object? Actual, object? Expected)[]
        {
            ("completions", completions, 1),
            ("hasHit", b.hasHit, false),
            ("isInUse", b.isInUse, false),
            ("isFlipped", b.isFlipped, false),
            ("canCollionWithNormalEnemyBullet", b.canCollionWithNormalEnemyBullet, false),
            ("canCheckIsCriticalHit", b.canCheckIsCriticalHit, false),
            ("isDestroyAfterCollision", b.isDestroyAfterCollision, true),
            ("reactToWater", b.getReactToWater(), true),
            ("radius", (b.getRadiusEffect(), b.getRadiusEffectSquared()), (1f, 1f)),
            ("PushBack", b.PushBack, 0f),
            ("skillData", b.skillData, null),
            ("penetrationEnemy", (map.Count, ReferenceEquals(map, b.penetrationEnemy)), (0, true)),
            ("sprite", (b.spriteRenderer.Sprite, b.spriteRenderer.Enabled, b.spriteRenderer.Color.A), (b.bulletSprite, true, 1f)),
            ("sorting", (b.spriteRenderer.SortingLayerName, b.spriteRenderer.SortingOrder), (b.layerName, b.orderInLayer)),
            ("pose", (b.Transform.Position, b.Transform.LocalScale, b.Transform.ZRotation), (Vector3.Zero, Vector3.One, 0f)),
            ("active", b.GameObject.ActiveSelf, false),
            ("listed", Shared.playerBulletInUse.Contains(b), false),
            ("tweens", Tween.IsTweening(b.tweenId), false),
            ("children", (b.raflectTrail.ActiveSelf, b.GetBulletChild(0)!.ActiveSelf, b.bulletChildren.Any(c => c.child!.ActiveSelf)), (false, false, false)),
            // the mended fireball flags
            ("isFireBallActive", b.isFireBallActive, false),
            ("moveFireballLeft", b.moveFireballLeft, true),
            ("type", b.Type, Bullet.BulletType.FrontMachineGun),
            // kept
            ("damage", b.getDamage(), 42d),
            ("duration", b.duration, 7f),
            ("canSplitNum", b.canSplitNum, 2),
            ("isRemovable", b.isRemovable, false),
            ("_intervalTime", b._intervalTime, 0.4f),
            ("onHit", b.onHit, hit),
        };
        // Gathers the rows that differ into one assertion, so a failure names all wrong fields at
        // once and not just the first.
        Assert.Empty(table.Where(r => !Equals(r.Actual, r.Expected)).Select(r => $"{r.Field}: {r.Actual} (expected {r.Expected})"));

        // The lifetime was stopped with the reset: a relaunch lives its own lifetime, not the old one.
        b.GameObject.SetActive(true);
        // One second is longer than the 0.5 the old lifetime was started with and shorter than the
        // 7 now set. Had the old one survived the reset, it would have ended this flight by now.
        Seconds(1f);
        Assert.True(b.spriteRenderer.Enabled);
    }

    [Fact]
    public void The_frames_resets_leave_the_lists_in_flight_as_one_removal_each_would()
    {
        var player = Enumerable.Range(0, 6).Select(_ => Flying()).ToList();
        var enemy = Shared.enemyBulletPool.Where(x => !x.isInUse).Take(4).ToList();
        foreach (var e in enemy)
        {
            e.isInUse = true;
            e.GameObject.SetActive(true);
            Shared.enemyBulletInUse.Add(e);
        }
        // Listed among both: a reset takes it out of the player's bullets only. Listed twice: once per reset.
        Shared.enemyBulletInUse.Add(player[1]);
        Shared.playerBulletInUse.Add(player[4]);
        var relaunched = player[3];
        // A reset whose completion fires its bullet again: it is listed anew behind the others and stays.
        relaunched.bulletActionComplete = b =>
        {
            // Cleared first, so that the completion fires the bullet again once and a later reset
            // doesn't repeat it.
            b.bulletActionComplete = null;
            Shared.playerBulletInUse.Add(b);
        };
        // Copies taken before the resets. The expected lists are worked out from these, since the
        // live ones change underneath.
        var playerBefore = Shared.playerBulletInUse.ToList();
        var enemyBefore = Shared.enemyBulletInUse.ToList();
        foreach (var b in new[] { player[1], player[3], player[4], enemy[2], enemy[0] }) b.ResetBullet();
        Frames();

        var expectedPlayer = playerBefore.ToList();
        var expectedEnemy = enemyBefore.ToList();
        // Replays the resets one at a time: Remove takes out the first match, and the enemy list
        // is tried only when the player's list had none. From player entries 0 1 2 3 4 5 4, the
        // resets of 1, 3 and 4 leave 0 2 5 4, and the relaunched 3 goes to the end: 0 2 5 4 3. The
        // enemy list 0 1 2 3 plus player bullet 1 becomes 1 3 plus that bullet.
        foreach (var b in new[] { player[1], player[3], player[4], enemy[2], enemy[0] })
            if (!expectedPlayer.Remove(b)) expectedEnemy.Remove(b);
        expectedPlayer.Add(relaunched);
        Assert.Equal(expectedPlayer, Shared.playerBulletInUse);
        Assert.Equal(expectedEnemy, Shared.enemyBulletInUse);
        // Bullet 4 was listed twice and reset once, so one entry must remain.
        Assert.Contains(player[4], Shared.playerBulletInUse);
        Assert.Contains(player[1], Shared.enemyBulletInUse);
    }

    // Ways the bullet's children change between two of its ends; each leaves an object the child arrays hold switched
    // on besides the splash.
    public static TheoryData<string> ChildChanges => new() { "another child on", "a child moved out and on", "arrays replaced", "a child moved out and back" };

    /// <summary>
    /// Makes the named change and returns the object that has to be off after the next reset. Any
    /// name without a case of its own takes the default branch, the move out and back.
    /// </summary>
    private static GameObject ChangeChildren(Bullet b, string how)
    {
        var plasma = b.GetBulletChild(11)!;
        switch (how)
        {
            case "another child on":
                plasma.SetActive(true);
                return plasma;
            case "a child moved out and on":
                // Under another object the bullet's own transform no longer counts it.
                plasma.Transform.SetParent(Shared.Transform, false);
                plasma.SetActive(true);
                return plasma;
            case "arrays replaced":
                var outside = new GameObject("outside");
                // The new array still holds the splash, but its other entry is no child of the
                // bullet. A reset that walked the transform's children would miss it.
                b.childObject = [b.splashAnim!.GameObject, outside];
                return outside;
            default:
                plasma.Transform.SetParent(Shared.Transform, false);
                // Switched on while it is away and brought back afterwards, so the bullet has the
                // same children as before but one of them is now on.
                plasma.SetActive(true);
                plasma.Transform.SetParent(b.Transform, false);
                return plasma;
        }
    }

    // The reset switches off every child the arrays hold, the splash and any other, whatever changed in the children
    // since the bullet's last end.
    [Theory]
    [MemberData(nameof(ChildChanges))]
    public void A_reset_after_a_splash_switches_off_every_child_whatever_changed_since_the_last_one(string how)
    {
        var b = Flying();
        var splash = b.splashAnim!.GameObject;
        // A first full round of end and reset, so that the second round has a last end to differ
        // from.
        b.RemoveWithSplash();
        Assert.True(splash.ActiveSelf);
        b.ResetBullet();
        Frames();
        Assert.False(splash.ActiveSelf);

        // Launches the same bullet again by hand. Flying would take the first free one of the
        // pool, which may be another.
        b.isInUse = true;
        b.GameObject.SetActive(true);
        Shared.playerBulletInUse.Add(b);
        var changed = ChangeChildren(b, how);
        b.RemoveWithSplash();
        // Makes sure the changed child is on when the reset comes, whatever the end just before
        // did with it.
        changed.SetActive(true);
        b.ResetBullet();
        Frames();
        Assert.Equal((false, false), (splash.ActiveSelf, changed.ActiveSelf));
    }

    /// <summary>
    /// Reads the drawing list slot by slot into a new list, so each call shows the state at that
    /// moment.
    /// </summary>
    private static List<Renderer> Listed() => Enumerable.Range(0, RenderSlots.Count).Select(RenderSlots.RendererAt).ToList();

    [Fact]
    public void A_hit_bullets_sprite_is_off_the_drawing_list_in_its_pool_and_back_on_it_for_its_next_flight()
    {
        var b = Flying();
        Frames();
        var sprite = b.spriteRenderer!;
        Assert.Contains(sprite, Listed());
        b.HasHit();
        // Checked before any frame has run: the hit itself must take the sprite off the list,
        // without waiting for the end of the frame.
        Assert.DoesNotContain(sprite, Listed());
        Frames();

        // The renderer's own switch is on again while its object is off. That is why activating
        // the object alone, in the next step, is enough to have the sprite drawn.
        Assert.Equal((true, false, false), (sprite.Enabled, sprite.IsActiveAndEnabled, Listed().Contains(sprite)));
        b.GameObject.SetActive(true);
        Assert.Equal((true, true), (sprite.IsActiveAndEnabled, Listed().Contains(sprite)));
    }

    [Fact]
    public void A_menu_bullet_resets_at_the_end_of_the_frame_where_no_battle_data_exists()
    {
        var data = GameSharedData.Instance;
        // Takes the battle data away to stand for a menu. It is put back in the finally block,
        // because the instance is static and the clean-up after the test may need it.
        GameSharedData.Instance = null;
        try
        {
            // Built straight from the template, since Flying needs the pools of the battle data.
            var b = Templates.Instantiate(WeaponsTemplates.BulletKey)!.GetComponent<Bullet>()!;
            b.isMenuBullet = true;
            b.isInUse = true;
            b.Transform.Position = new Vector3(1f, 1f, 0f);
            b.ResetBullet();
            b.ResetBullet();
            // Still active after two calls, which shows that the reset waits for the end of the
            // frame.
            Assert.True(b.GameObject.ActiveSelf);
            Frames();
            Assert.False(b.GameObject.ActiveSelf || b.isInUse);
            Assert.Equal(Vector3.Zero, b.Transform.Position);
            // A further reset of a bullet that has already gone back must pass without logging an
            // error.
            b.ResetBullet();
            Assert.Empty(Errors);
        }
        finally
        {
            GameSharedData.Instance = data;
        }
    }

    /// <summary>
    /// Zero, a negative number and NaN all fall back to 0.1. NaN needs its own case because each
    /// ordered comparison with it is false, so a check written as "interval &lt;= 0" would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-2f, 0.1f)]
    [InlineData(float.NaN, 0.1f)]
    public void A_sky_fire_area_keeps_its_values_and_strikes_every_tenth_without_a_usable_interval(float interval, float expected)
    {
        var go = new GameObject("boom");
        var area = new SkyFireStruct(go, 12.5, 3f, 1.2f, interval);
        Assert.Equal((go, 12.5, 3f, 1.2f, expected, 0f, 0f), (area._go, area._damage, area._totleTime, area._skyFireRadius, area._injuryInterval, area._currentTime, area._damageCount));
    }

    /// <summary>
    /// The proton type turns into the front machine gun at the reset. The other rows, one of them
    /// an enemy type, must come out as they went in.
    /// </summary>
    [Theory]
    [InlineData(Bullet.BulletType.ProtonCanon, Bullet.BulletType.FrontMachineGun)]
    [InlineData(Bullet.BulletType.FrontPlasma, Bullet.BulletType.FrontPlasma)]
    [InlineData(Bullet.BulletType.EnemyBulletFireball, Bullet.BulletType.EnemyBulletFireball)]
    [InlineData(Bullet.BulletType.Skyfire_new01, Bullet.BulletType.Skyfire_new01)]
    public void Only_a_proton_bullet_changes_its_type_at_the_reset(Bullet.BulletType before, Bullet.BulletType after)
    {
        var b = Flying();
        b.SetBulletType(before);
        b.ResetBullet();
        Frames();
        Assert.Equal(after, b.Type);
    }

    [Fact]
    public void A_bullet_fresh_from_its_pool_has_the_radius_and_the_ending_that_every_reset_gives()
    {
        // Read without any launch or reset, so these are the values the bullet was made with. They
        // must match what a reset leaves, or a first flight would behave unlike later ones.
        var fresh = Shared.enemyBulletPool[^1];
        Assert.Equal((1f, 1f, true), (fresh.getRadiusEffect(), fresh.getRadiusEffectSquared(), fresh.isDestroyAfterCollision));
        Assert.Equal((true, 3f, true), (fresh.isRemovable, fresh.duration, fresh.moveFireballLeft));
    }

    /// <summary>
    /// With a row and a template interval of 0, the row's attack time sets the wait: 20000 gives
    /// two seconds, 5000 is over by the next whole second and 0 gives no wait. A template interval
    /// of 1 or 7, or no row at all, gives three seconds. A refused hit doesn't restart the wait:
    /// after a hit at 100, 102 is refused and 103 still counts. In the last row the time stays
    /// measured from 100, so 102 is too early and 103 is not.
    /// </summary>
    public static TheoryData<int, int, uint[], bool[]> Throttles => new()
    {
        // template interval, row attack time (-1: no row), server times of the tests, expected answers
        { 0, 0, [100, 100, 100], [true, true, true] },
        { 0, 5000, [100, 100, 101, 101, 102], [true, false, true, false, true] },
        { 1, 5000, [100, 102, 103, 105, 106], [true, false, true, false, true] },
        { 0, 20000, [100, 101, 102, 103, 104], [true, false, true, false, true] },
        { 7, -1, [100, 102, 103], [true, false, true] },
        { 0, -1, [100, 102, 103], [true, false, true] },
        // the clock moved back by a re-sync: no time has passed, and the next hit counts once the interval has
        { 1, -1, [100, 90, 99, 102, 103], [true, false, false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void A_piercing_bullet_hits_an_enemy_once_per_interval_of_the_server_clock(int templateInterval, int attackTime, uint[] times, bool[] expected)
    {
        var b = Flying();
        b.penetrationIntervalTime = templateInterval;
        if (attackTime >= 0) b.skillData = new CatSkill.Types.Item { AttackTime = attackTime };
        var enemy = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        // ToArray runs the calls right here and in order. Each answer depends on the hits before
        // it, so the sequence must be gone through once only.
        var answers = times.Select(t =>
        {
            Premier.Instance.SetServerTime(t);
            return b.PenetrationDetection(enemy);
        }).ToArray();
        Assert.Equal(expected, answers);
    }

    [Fact]
    public void Each_enemy_has_its_own_throttle_and_gone_enemies_count_nothing()
    {
        var b = Flying();
        var first = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        var second = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        Premier.Instance.SetServerTime(500);
        Assert.True(b.PenetrationDetection(first));
        Assert.False(b.PenetrationDetection(first));
        Assert.True(b.PenetrationDetection(second));
        // Neither a missing nor a destroyed enemy may count as hit or leave an entry, which is why
        // the table holds 2 at the end and not more.
        Assert.False(b.PenetrationDetection(null));
        var gone = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        EngineObject.DestroyImmediate(gone.GameObject);
        Assert.False(b.PenetrationDetection(gone));
        Assert.Equal(2, b.penetrationEnemy.Count);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_piercing_bullet_that_has_flown_before_goes_through_a_crowd_without_allocating()
    {
        var crowd = Enumerable.Range(0, 16).Select(_ => Gm.SpawnEnemy(Globals.BUG_BOT)!).ToArray();
        Premier.Instance.SetServerTime(500);
        CrossesWithoutAllocating(crowd, () =>
        {
            var b = Flying();
            // An earlier flight that touched one enemy, then back to the pool at the end of the frame, and out again.
            Assert.True(b.PenetrationDetection(crowd[0]));
            b.ResetBullet();
            // The table is emptied at the end of the frame. Without this step the first enemy
            // would still be throttled, as the server time doesn't move.
            Frames();
            Assert.Empty(b.penetrationEnemy);
            FlyAgain(b);
            return b;
        });
    }

    private static Enemy[] Crowd(int count) => Enumerable.Range(0, count).Select(_ => Gm.SpawnEnemy(Globals.BUG_BOT)!).ToArray();

    /// <summary>
    /// Sends a chosen bullet out again without listing it as in flight, which PenetrationDetection
    /// doesn't depend on.
    /// </summary>
    private static void FlyAgain(Bullet b)
    {
        b.isInUse = true;
        b.GameObject.SetActive(true);
    }

    // Every enemy of the crowd counts once, none again at once, and the bullet allocates nothing on the way. Each
    // run crosses with a bullet of its own, readied anew.
    private static void CrossesWithoutAllocating(Enemy[] crowd, Func<Bullet> ready) => AllocationRuns.Fresh(() =>
    {
        // Readied before the counter is read, so enemies, resets and warm-up calls don't count as
        // the bullet's allocations.
        var b = ready();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in crowd) Assert.True(b.PenetrationDetection(e));
        foreach (var e in crowd) Assert.False(b.PenetrationDetection(e));
        // Taken before the equality check below, whose own allocations would otherwise be added to
        // the result.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(crowd.Length, b.penetrationEnemy.Count);
        return allocated;
    }).AssertClean();

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_bullet_fresh_from_its_pool_counts_its_first_hits_without_allocating()
    {
        var crowd = Crowd(Bullet.PenetratedEnemiesKept);
        Premier.Instance.SetServerTime(500);
        CrossesWithoutAllocating(crowd, () =>
        {
            var b = Flying();
            // The crowd is no larger than PenetratedEnemiesKept, so starting from an empty table
            // this case measures the bullet's own room, without a swap.
            Assert.Empty(b.penetrationEnemy);
            // The first call of the throttle's code may compile it: a bullet that has hit once measures the rest.
            Assert.True(Flying().PenetrationDetection(crowd[0]));
            return b;
        });
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_bullet_crossing_a_larger_crowd_than_its_table_holds_takes_the_room_an_earlier_bullet_gave_back()
    {
        var crowd = Crowd(5 * Bullet.PenetratedEnemiesKept);
        Premier.Instance.SetServerTime(500);
        CrossesWithoutAllocating(crowd, () =>
        {
            var earlier = Flying();
            var later = Flying();
            // Each has flown before and has its own table; the earlier one then crosses the whole crowd and goes back.
            Assert.True(later.PenetrationDetection(crowd[0]));
            // Both resets are finished by the one Frames call below. Only then is the earlier
            // bullet's larger table free for the later one to take.
            later.ResetBullet();
            foreach (var e in crowd) Assert.True(earlier.PenetrationDetection(e));
            earlier.ResetBullet();
            Frames();
            FlyAgain(later);
            return later;
        });
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_bullet_outgrowing_a_spare_takes_one_given_back_with_room_enough_over_smaller_ones_given_back_later()
    {
        var crowd = Crowd(5 * Bullet.PenetratedEnemiesKept);
        Premier.Instance.SetServerTime(500);
        CrossesWithoutAllocating(crowd, () =>
        {
            var b = Flying();
            Assert.True(Flying().PenetrationDetection(crowd[0]));
            // A spare with room for the whole crowd, then two with room only for twice the bullet's own table: the
            // bullet's second swap must find the large one under the small ones, not grow a small one.
            PiercedTables.GiveBack(Table(2 * crowd.Length));
            PiercedTables.GiveBack(Table(2 * Bullet.PenetratedEnemiesKept));
            PiercedTables.GiveBack(Table(2 * Bullet.PenetratedEnemiesKept));
            return b;
        });
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Many_bullets_crossing_a_crowd_at_once_take_the_spares_the_battle_made_at_its_load()
    {
        var crowd = Crowd(100);
        Premier.Instance.SetServerTime(500);
        // One bullet crosses first, for the code's first calls, and gives its tables back.
        var first = Flying();
        foreach (var e in crowd) Assert.True(first.PenetrationDetection(e));
        first.ResetBullet();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty bullets each hold a table for 40 enemies and two for the whole crowd, all at the same time.
        for (var i = 0; i < 22; i++)
        {
            var b = Flying();
            var met = i < 20 ? 40 : crowd.Length;
            for (var k = 0; k < met; k++) Assert.True(b.PenetrationDetection(crowd[k]));
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A table made in play is over a kilobyte; the margin is for the runtime's own odd small allocation.
        Assert.True(allocated < 256, $"{allocated} B allocated");
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_piercing_bullet_whose_table_is_full_of_gone_enemies_meets_new_ones_without_allocating()
    {
        var crowd = Crowd(Bullet.PenetratedEnemiesKept + 1);
        Premier.Instance.SetServerTime(500);
        CrossesWithoutAllocating(crowd, () =>
        {
            var b = Flying();
            // A table filled by enemies that have all gone since.
            foreach (var e in Crowd(crowd.Length)) Assert.True(b.PenetrationDetection(e));
            // Keys are copied first, so the loop stays valid whatever the destruction does to the
            // table. The gone enemies are as many as the crowd, and the shared check expects
            // exactly the crowd's number of entries, so the gone ones must have been dropped.
            foreach (var e in b.penetrationEnemy.Keys.ToArray()) EngineObject.DestroyImmediate(e.GameObject);
            return b;
        });
    }

    [Fact]
    public void Forgetting_the_gone_enemies_keeps_the_throttle_of_those_still_there()
    {
        var b = Flying();
        var met = Crowd(Bullet.PenetratedEnemiesKept + 1);
        Premier.Instance.SetServerTime(500);
        foreach (var e in met) Assert.True(b.PenetrationDetection(e));
        var gone = met.Length / 2;
        foreach (var e in met.Take(gone)) EngineObject.DestroyImmediate(e.GameObject);
        var staying = met.Skip(gone).ToArray();
        // The next new enemy finds the table full: the gone ones are dropped, the ones still there keep their times.
        Assert.True(b.PenetrationDetection(Crowd(1)[0]));
        // The entries left are those still there plus the one new enemy. Had the gone ones stayed,
        // the count would be higher by their number.
        Assert.Equal(staying.Length + 1, b.penetrationEnemy.Count);
        Assert.All(staying, e => Assert.False(b.PenetrationDetection(e)));
        Assert.All(met.Take(gone), e => Assert.False(b.PenetrationDetection(e)));
        // Moves the server time on from 500 by the full interval, so the enemies still there may
        // be hit again. Their times had to survive the clearing for the refusals above to hold.
        clock.Advance(TimeSpan.FromSeconds(Bullet.PenetrationIntervalSeconds));
        Assert.All(staying, e => Assert.True(b.PenetrationDetection(e)));
    }

    /// <summary>
    /// Keys are compared by identity, so two enemies never share an entry through an Equals of
    /// their own. The room is a minimum: the dictionary may reserve more.
    /// </summary>
    private static Dictionary<Enemy, uint> Table(int room) => new(room, ReferenceEqualityComparer.Instance);

    [Fact]
    public void Hits_counted_before_a_bullet_outgrows_its_table_keep_their_throttle_and_the_reset_empties_it()
    {
        var crowd = Crowd(5 * Bullet.PenetratedEnemiesKept);
        var b = Flying();
        var own = b.penetrationEnemy;
        var first = crowd.Take(10).ToArray();
        Premier.Instance.SetServerTime(500);
        foreach (var e in first) Assert.True(b.PenetrationDetection(e));
        clock.Advance(TimeSpan.FromSeconds(2));
        // The table is outgrown during this loop, at a server time of 502. The ten entries made at
        // 500 have to move to the larger table with their times unchanged.
        foreach (var e in crowd.Skip(10)) Assert.True(b.PenetrationDetection(e));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Three seconds on for the first ten, one for the rest: only the first ten count again.
        var counted = crowd.Select(e => b.PenetrationDetection(e)).ToArray();
        Assert.Equal(crowd.Select((_, i) => i < first.Length).ToArray(), counted);
        Assert.Equal(crowd.Length, b.penetrationEnemy.Count);

        b.ResetBullet();
        Frames();
        // The bullet must be back on the table it started with, not on the larger one it took
        // during the flight.
        Assert.Same(own, b.penetrationEnemy);
        Assert.Empty(b.penetrationEnemy);
        FlyAgain(b);
        // The last enemy was hit one second ago, which the throttle would refuse. It counts
        // because the reset forgot it.
        Assert.True(b.PenetrationDetection(crowd[^1]));
        Assert.Single(b.penetrationEnemy);
    }

    // Flight after flight, with none pierced on some: each return to the pool empties the table of the flight before
    // and gives a spare back, so the enemies it held count again at once.
    [Theory]
    [InlineData(new[] { 0, 3, 0, 2 })]
    [InlineData(new[] { 2, Bullet.PenetratedEnemiesKept + 1, 0, 1 })]
    public void Every_return_to_the_pool_empties_the_hit_table_of_the_flight_before(int[] piercedPerFlight)
    {
        var crowd = Crowd(Bullet.PenetratedEnemiesKept + 1);
        var b = Flying();
        var own = b.penetrationEnemy;
        Premier.Instance.SetServerTime(500);
        foreach (var pierced in piercedPerFlight)
        {
            // Each flight starts again at the first enemy and the server time stays at 500, so a
            // later flight's hits count only if the table was emptied in between. In 0, 3, 0, 2
            // the first two enemies are hit in the second flight and again in the fourth.
            Assert.All(crowd.Take(pierced), e => Assert.True(b.PenetrationDetection(e)));
            b.ResetBullet();
            Frames();
            Assert.Same(own, b.penetrationEnemy);
            Assert.Empty(b.penetrationEnemy);
            FlyAgain(b);
        }
    }

    [Fact]
    public void The_server_clock_counts_whole_local_seconds_from_the_last_time_set()
    {
        Premier.Instance.SetServerTime(1000);
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(1000u, Premier.Instance.GetServerTime());
        // 0.5 and 2.45 make 2.95 seconds since the time was set, and the part of a second is cut
        // off, not rounded: 1002, not 1003.
        clock.Advance(TimeSpan.FromSeconds(2.45));
        Assert.Equal(1002u, Premier.Instance.GetServerTime());
        // Setting a time starts the count afresh, so the 2.95 seconds before it no longer matter.
        // One second past the largest uint wraps round to 0.
        Premier.Instance.SetServerTime(uint.MaxValue);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0u, Premier.Instance.GetServerTime());
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 20f)]
    [InlineData(true, 350f)]
    public void A_fireball_drifts_a_fixed_step_a_frame_and_weaves_with_its_turning_rotation(bool left, float rotation)
    {
        var b = Flying();
        b.isFireBallActive = true;
        b.moveFireballLeft = left;
        b.Transform.Position = new Vector3(30f, 2f, 0f);
        b.Transform.ZRotation = rotation;
        var trail = b.fireBall!.Transform;
        trail.ZRotation = 100f;
        var weave = 0f;
        // The sideways swing adds up the sine of the rotation before each frame's turn of 1.5
        // degrees: for a start of 20 these are 20, 21.5 and 23 degrees.
        for (var k = 0; k < 3; k++) weave += Globals.DesignToWorld(Bullet.FireballWeaveHeight) * MathF.Sin((rotation + 1.5f * k) * MathF.PI / 180f);
        // The target follows the rotation after the first turn. From 20 it is 540 - 21.5 = 518.5,
        // and from 350, past the half circle, it is 351.5 + 180 = 531.5.
        var trailTarget = rotation + 1.5f > 180f ? rotation + 1.5f + 180f : 540f - (rotation + 1.5f);

        Frames();
        // The trail turns with the bullet, then eases toward its target.
        var turned = 100f + Bullet.FireballTurnPerFrame;
        var eased = turned + (trailTarget - turned) * Time.DeltaTime * Bullet.FireballTrailEasing;
        // Checked after a single frame, because each later frame would ease from a new angle
        // toward a new target.
        Assert.Equal(eased % 360f, trail.ZRotation, 2);
        Assert.True(trail.GetChild(1).GameObject.ActiveSelf);
        Frames(2);

        // Two more frames make three in all. Left counts as negative, and the step doesn't depend
        // on the frame's duration.
        var dx = 3 * Globals.DesignToWorld(Bullet.FireballDriftX) * (left ? -1f : 1f);
        Assert.Equal(30f + dx, b.Transform.Position.X, 4);
        Assert.Equal(2f + weave, b.Transform.Position.Y, 4);
        // Three turns of 1.5 degrees: 20 becomes 24.5 and 350 becomes 354.5.
        Assert.Equal((rotation + 4.5f) % 360f, b.Transform.ZRotation, 3);
    }
}

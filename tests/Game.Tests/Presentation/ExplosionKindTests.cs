/*
 * Sends requests to the explosion spawner and checks which pooled pieces come out, when they show
 * and when they go free. Most tests open a Watch, call Spawner, step the battle a fixed number of
 * frames and read the recorded Pieces. The Watch comes before the request, because its constructor
 * starts the clock that the recorded times count from. The other tests read the pools in Shared,
 * the sound counts or the log directly. Frame counts turn into seconds at thirty to the second,
 * and the time checks leave a frame of slack.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>What one request of each explosion kind spawns in a running battle, when, and for how long.</summary>
[Collection("Game")]
public sealed class ExplosionKindTests(BuiltTables content) : EffectsTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The length of one stepped frame in seconds, and so the finest step in which a Watch can see
    /// a piece appear or go free.
    /// </summary>
    private const float Frame = 1f / 30f;
    private static readonly Vector3 Point = new(2f, 3f, 0f);

    /// <summary>
    /// One pool's share of a request: how many pieces, the animations they may show, when each is shown after the
    /// request (a wait ends on a later frame, so a start of 0 shows in the next frame) and how long it is held.
    /// A count of -1 means one to three.
    /// </summary>
    public sealed record Share(string Pool, int Count, string[] Animations, float[]? Starts = null, float Hold = 0f);

    /// <summary>
    /// The two name lists double as filters: a piece of the main pool showing an Air2 name belongs
    /// to a mission building's columns, since the building's own blasts show explosion3.
    /// </summary>
    private static readonly string[] Air1Names = ["explosion1", "explosion2"];
    private static readonly string[] Air2Names = ["explosion4", "explosion5"];

    /// <summary>
    /// Each row is a kind, the number asked for and the expected shares; an empty array means that
    /// nothing at all may come out. The number asked for does not reach all kinds: five of
    /// ExplosionTypePlayer still make one piece, and three of ExplosionTypeShip make three debris
    /// but one explosion. A share without Starts has its timing left unchecked, though its count,
    /// its animations and its return to the pool are still tested.
    /// </summary>
    public static TheoryData<ExplosionType, int, Share[]> Kinds => new()
    {
        { ExplosionType.ExplosionTypeAir1, 3, [new("main", 3, Air1Names, [0f, 0.2f, 0.4f], 1.5f)] },
        { ExplosionType.ExplosionTypeAir2, 3, [new("main", 3, Air2Names, [0f, 0.2f, 0.4f], 1.5f)] },
        { ExplosionType.ExplosionTypePlayer, 5, [new("main", 1, Air2Names, [0f], 1f)] },
        { ExplosionType.ExplosionTypeBuildingWithoutWater, 1, [new("water", 1, ["bg3"], [0f], 0.5f), new("main", 1, ["explosion3"], [0.15f], 3f)] },
        { ExplosionType.ExplosionTypeBuilding, 1, [new("water", 1, ["bg3"], [0f], 0.5f), new("main", 1, ["explosion3"], [0.15f], 3f)] },
        // The splash, the column of seven, two delayed blasts with their splashes and the eight of the side columns.
        { ExplosionType.ExplosionTypeBuildingMission, 1, [new("water", 3, ["bg3"]), new("main", 18, ["explosion3", "explosion4", "explosion5"]), new("debris", 15, [])] },
        {
            ExplosionType.ExplosionTypeBoss, 1,
            [
                new("main", 16, ["explosion1", "explosion2", "explosion6"], Enumerable.Range(0, 16).Select(i => 0.15f * i).ToArray(), 1.5f),
                new("special", 5, [Explosions.SpecialFlash], Enumerable.Range(0, 5).Select(i => 0.15f * i).ToArray(), 1.5f),
                new("debris", 8, []),
            ]
        },
        { ExplosionType.ExplosionTypeEnemyFall, 1, [new("main", 2, Air2Names, [0f, 0.4f], 1.5f), new("debris", 3, []), new("part", -1, [])] },
        { ExplosionType.ExplosionTypeShip, 3, [new("debris", 3, []), new("main", 1, ["explosion7"], [0f], 1.5f)] },
        { ExplosionType.ExplosionTypeAoe, 1, [new("main", 1, ["explosion8"], [0f], 1.5f)] },
        { ExplosionType.ExplosionTypeZulEnemy1, 3, [new("zul", 1, [], [0f], 1f)] },
        { ExplosionType.ExplosionTypeZulEnemy2, 1, [new("zul", 1, [], [0f], 1f)] },
        { ExplosionType.ExplosionTypeZulEnemy3, 2, [new("zul", 1, [], [0f], 1f)] },
        { ExplosionType.ExplosionTypeAboveWater, 3, [] },
        { ExplosionType.ExplosionTypeUnderWater, 3, [] },
        { ExplosionType.ExplosionTypeRandom, 3, [] },
        { ExplosionType.ZulExplosionAttack, 3, [] },
        { (ExplosionType)17, 3, [] },
        { ExplosionType.ExplosionTypeAir1, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_takes_its_pieces_from_its_pools_shows_them_staggered_and_gives_them_back(ExplosionType kind, int n, Share[] shares)
    {
        // The building rows expect the splash bg3, which depends on this background type, so it
        // has to be set before the request.
        Globals.g_bgType = 3;
        var watch = new Watch();
        Spawner.GenerateParticlesAt(kind, Point, false, n, 1f, 0.5f);
        if (shares.Length == 0)
        {
            // Nothing is made, nothing sounds and no routine starts.
            Assert.Equal(0, Spawner.RunningRoutines);
            // A second of frames gives a late piece the chance to turn up before the emptiness is
            // checked.
            watch.Run(30);
            Assert.Empty(watch.Pieces);
            Assert.Equal(0, ExplosionSoundsPlayed + Played(Explosions.SplashSound));
            return;
        }
        // 200 frames are about 6.7 s, enough for the longest timed row: the boss's last piece
        // starts at 15 x 0.15 = 2.25 s and is held 1.5 s, so it is free by about 3.8 s.
        watch.Run(200);
        var pools = new HashSet<string>();
        foreach (var share in shares)
        {
            pools.Add(share.Pool);
            var pieces = watch.Of(share.Pool).ToList();
            if (share.Count < 0) Assert.InRange(pieces.Count, 1, 3);
            else Assert.Equal(share.Count, pieces.Count);
            Assert.All(pieces, p => Assert.NotNull(p.FreedAt));
            if (share.Animations.Length > 0) Assert.All(pieces, p => Assert.Contains(p.Animation, share.Animations));
            if (share.Starts == null) continue;
            // The times are sorted so that the n-th showing can be held against the n-th start,
            // whichever piece of the pool had it. The count check above keeps the index inside
            // Starts.
            var shown = pieces.Select(p => p.ShownAt!.Value).Order().ToList();
            // A piece may show up to one frame after its due time. A start of 0 is first raised to
            // one frame, giving 0.032 to 0.068 s; a start of 0.2 gives 0.199 to 0.234 s.
            for (var i = 0; i < shown.Count; i++) Assert.InRange(shown[i], MathF.Max(share.Starts[i], Frame) - 0.001f, MathF.Max(share.Starts[i], Frame) + Frame + 0.001f);
            Assert.All(pieces, p => Assert.InRange(p.FreedAt!.Value - p.ShownAt!.Value, share.Hold - 0.001f, share.Hold + Frame + 0.001f));
        }
        // Catches pieces from a pool that the row does not name, which the loop over the shares
        // would not notice.
        Assert.DoesNotContain(watch.Pieces, p => !pools.Contains(p.Pool));
        // Every explosion piece sounds when it starts; every building blast adds one splash sound.
        var played = watch.Pieces.Count(p => p.Pool is "main" or "water" or "special" or "zul");
        // Debris and body parts are left out of the count, so a sound made by one of them would
        // break the equality.
        Assert.Equal(played, ExplosionSoundsPlayed);
        // A mission building counts three: its first blast and the two delayed ones, matching its
        // three water pieces in Kinds.
        var buildings = kind switch
        {
            ExplosionType.ExplosionTypeBuildingMission => 3,
            ExplosionType.ExplosionTypeBuilding or ExplosionType.ExplosionTypeBuildingWithoutWater => 1,
            _ => 0,
        };
        Assert.Equal(buildings, Played(Explosions.SplashSound));
    }

    /// <summary>
    /// In these rows 0 and 5 stand for themselves, while 8, 14 and 16 are halved to 4, 7 and 8.
    /// Type 7 gives 2 in either form; the second form matters for 14, which then gives 2 instead of
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(5, false, 5)]
    [InlineData(7, false, 2)]
    [InlineData(7, true, 2)]
    [InlineData(8, false, 4)]
    [InlineData(14, false, 7)]
    [InlineData(14, true, 2)]
    [InlineData(15, true, 2)]
    [InlineData(16, false, 8)]
    public void The_splash_number_follows_the_background_type(int backgroundType, bool secondForm, int splash) =>
        Assert.Equal(splash, Explosions.SplashNumber(backgroundType, secondForm));

    /// <summary>
    /// On background 14 the mission building differs from the other two kinds: it gets bg2, the
    /// number that SplashNumber answers for the second form, where they get bg7.
    /// </summary>
    [Theory]
    [InlineData(7, ExplosionType.ExplosionTypeBuildingWithoutWater, "bg2")]
    [InlineData(7, ExplosionType.ExplosionTypeBuilding, "bg2")]
    [InlineData(7, ExplosionType.ExplosionTypeBuildingMission, "bg2")]
    [InlineData(14, ExplosionType.ExplosionTypeBuildingWithoutWater, "bg7")]
    [InlineData(14, ExplosionType.ExplosionTypeBuilding, "bg7")]
    [InlineData(14, ExplosionType.ExplosionTypeBuildingMission, "bg2")]
    [InlineData(0, ExplosionType.ExplosionTypeBuilding, "bg0")]
    public void A_building_splashes_in_the_water_of_the_background(int backgroundType, ExplosionType kind, string splash)
    {
        Globals.g_bgType = backgroundType;
        var watch = new Watch();
        Spawner.GenerateParticlesAt(kind, Point, false, 1, 1f, 0f);
        // Three frames are 0.1 s: the splash has had time to show, but the building's main
        // explosion, due at 0.15 s, has not sounded yet. The count of one sound below depends on
        // that.
        watch.Run(3);
        var first = watch.Of("water").First();
        if (splash == "bg0")
        {
            // Held for its half second but never shown; its explosion sound still plays.
            Assert.Null(first.ShownAt);
            Assert.True(((Explosion)first.Item).IsInUse);
            Assert.Equal(1, ExplosionSoundsPlayed);
            // Together with the three frames before, this makes 15 frames or 0.5 s, when the piece
            // is still held; two more frames take it past its end. The piece is looked up again
            // each time because a Watch replaces its records, so the one in first keeps its old
            // FreedAt.
            watch.Run(12);
            Assert.Null(watch.Of("water").First().FreedAt);
            watch.Run(2);
            Assert.NotNull(watch.Of("water").First().FreedAt);
            Assert.Null(watch.Of("water").First().ShownAt);
            return;
        }
        Assert.Equal(splash, first.Animation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    public void A_boss_explosion_spreads_over_150_design_units_whatever_spread_is_asked(float spread)
    {
        var watch = new Watch();
        Spawner.GenerateParticlesAt(ExplosionType.ExplosionTypeBoss, Point, false, 1, 1f, spread);
        // Looking without stepping a frame shows that the 16 pieces are taken and placed within
        // the request itself, although their showings are spread over more than two seconds.
        watch.Sample();
        var reach = Globals.DesignToWorld(150f) + 0.0001f;
        var main = watch.Of("main").ToList();
        Assert.Equal(16, main.Count);
        Assert.All(main, p => Assert.InRange(p.Position.X - Point.X, -reach, reach));
        Assert.All(main, p => Assert.InRange(p.Position.Y - Point.Y, -reach, reach));
        // The allowed band is twice reach wide, so the outermost pieces must lie more than half of
        // it apart. Pieces bunched on the point, as a spread of 0 would give, fail here.
        Assert.True(main.Max(p => p.Position.X) - main.Min(p => p.Position.X) > reach, "the pieces cover the spread");
        // The flashes sit exactly on the point.
        Assert.All(watch.Of("special"), p => Assert.Equal(Point, p.Position));
    }

    /// <summary>
    /// Taking the whole main pool beforehand makes the blast's own request for a piece fail. What
    /// remains is one splash and the column's waiting requests, which end without a piece; the
    /// delayed blasts with their splashes and the debris do not follow.
    /// </summary>
    [Fact]
    public void With_every_main_explosion_in_use_a_mission_building_still_sounds_splashes_and_starts_its_column()
    {
        foreach (var e in Shared.explosionsList) e.IsInUse = true;
        var watch = new Watch();
        Spawner.GenerateParticlesAt(ExplosionType.ExplosionTypeBuildingMission, Point, false, 1, 1f, 0f);
        Assert.Equal(1, Played(Explosions.SplashSound));
        // The splash's play routine and the seven requests of the column.
        Assert.Equal(1 + Explosions.MissionColumnRequests, Spawner.RunningRoutines);
        watch.Run(60);
        Assert.Single(watch.Of("water"));
        Assert.Empty(watch.Of("debris"));
        Assert.Equal(0, Spawner.RunningRoutines);
    }

    [Fact]
    public void Two_mission_buildings_a_tenth_apart_keep_their_own_side_columns()
    {
        var first = new Vector3(-6f, 1f, 0f);
        var second = new Vector3(6f, 1f, 0f);
        var watch = new Watch();
        Spawner.GenerateParticlesAt(ExplosionType.ExplosionTypeBuildingMission, first, false, 1, 1f, 0f);
        // Three frames put the second building 0.1 s behind the first, while the first one's
        // sequence is still running. State shared between the two would then send side columns to
        // the wrong building.
        watch.Run(3);
        Spawner.GenerateParticlesAt(ExplosionType.ExplosionTypeBuildingMission, second, false, 1, 1f, 0f);
        watch.Run(90);
        var side = Globals.DesignToWorld(500f);
        var air = watch.Of("main").Where(p => Air2Names.Contains(p.Animation)).ToList();
        foreach (var x in new[] { first.X, second.X })
        {
            // Matching on X within 0.001 sorts the pieces into columns: one on the building and
            // one DW(500) to either side. The total below then rules out a piece at any other X;
            // with seven in the centre and four a side it is 2 x 15 = 30.
            Assert.Equal(Explosions.MissionColumnRequests, air.Count(p => MathF.Abs(p.Position.X - x) < 0.001f));
            Assert.Equal(Explosions.MissionSideColumnRequests, air.Count(p => MathF.Abs(p.Position.X - (x - side)) < 0.001f));
            Assert.Equal(Explosions.MissionSideColumnRequests, air.Count(p => MathF.Abs(p.Position.X - (x + side)) < 0.001f));
        }
        Assert.Equal(2 * (Explosions.MissionColumnRequests + 2 * Explosions.MissionSideColumnRequests), air.Count);
        // The side columns start DW(60) x DW(3) above the water line, the centre column three times DW(60).
        var lower = Globals.LOWERBOUNDARY;
        Assert.Equal(lower + Globals.DesignToWorld(60f) * Globals.DesignToWorld(3f), air.Where(p => p.Position.X < first.X - 1f).Min(p => p.Position.Y), 4);
        Assert.Equal(lower + Globals.DesignToWorld(60f) * 3f, air.Where(p => MathF.Abs(p.Position.X - first.X) < 0.001f).Min(p => p.Position.Y), 4);
    }

    [Fact]
    public void A_lowered_splash_and_a_held_damaging_explosion_get_their_defaults_back_on_reset()
    {
        // The test counts on the spawner handing out the first water piece, which the IsInUse
        // check after the request confirms.
        var splash = Shared.waterExplosionsList[0];
        var order = splash.defaultOrderInLayer;
        Assert.Equal(order, splash.explosionRenderer!.SortingOrder);
        Spawner.GenerateParticlesAt(ExplosionType.ExplosionTypeBuilding, Point, false, 1, 1f, 0f);
        Assert.True(splash.IsInUse);
        Assert.Equal(order - 1, splash.explosionRenderer.SortingOrder);
        Assert.Equal(0.8f, splash.skeletonAnimation!.TimeScale);
        // The splash is held for 0.5 s, so 0.6 s leaves time for it to be reset and hidden.
        Seconds(0.6f);
        Assert.False(splash.IsInUse || splash.GameObject.ActiveSelf);
        Assert.Equal(order, splash.explosionRenderer.SortingOrder);
        Assert.Equal(1f, splash.skeletonAnimation.TimeScale);
        Assert.Equal((Vector3.Zero, Vector3.One), (splash.Transform.Position, splash.Transform.LocalScale));

        var attack = Shared.zulExplosionsAttackList[0];
        // Both values are moved off their defaults first, so that Reset has something to undo. An
        // attack explosion goes back to a time scale of 0, unlike the splash, which goes back to
        // 1.
        attack.skeletonAnimation!.TimeScale = 1f;
        attack.explosionRenderer!.SortingOrder = 99;
        attack.Reset();
        Assert.Equal(0f, attack.skeletonAnimation.TimeScale);
        Assert.Equal(attack.defaultOrderInLayer, attack.explosionRenderer.SortingOrder);
    }

    [Fact]
    public void A_missing_animation_is_reported_once_and_its_piece_still_goes_back()
    {
        var e = Shared.explosionsList[0];
        Spawner.PlayExplosion(e, "explosion99", 0f, 0.2f, ExplosionType.ExplosionTypeAir1);
        // A second piece asks for the same missing name, so a report made per request would show
        // up as two log lines.
        Spawner.PlayExplosion(Shared.explosionsList[1], "explosion99", 0f, 0.2f, ExplosionType.ExplosionTypeAir1);
        Seconds(0.4f);
        Assert.False(e.IsInUse || Shared.explosionsList[1].IsInUse);
        Assert.Single(Logs, l => l.Text.Contains("explosion99"));
    }

    [Fact]
    public void Debris_bursts_throw_their_count_one_interval_apart_and_none_for_no_count()
    {
        var watch = new Watch();
        Spawner.CreateDebris(0, 600, 7f, 0f, Vector2.Zero);
        Assert.Equal(0, Spawner.RunningRoutines);
        // The first piece waits a full interval too, so three pieces come at 0.2, 0.4 and 0.6 s
        // and not at 0. Twenty frames, about 0.67 s, take in the last of them.
        Spawner.CreateDebris(3, 600, 7f, 0.2f, new Vector2(1f, 2f));
        watch.Run(20);
        var pieces = watch.Of("debris").ToList();
        Assert.Equal(3, pieces.Count);
        Assert.Equal([0.2f, 0.4f, 0.6f], pieces.Select(p => MathF.Round(p.TakenAt, 2)));
        Assert.All(pieces, p => Assert.Equal(new Vector3(1f, 2f, 0f), p.Position));
    }
}

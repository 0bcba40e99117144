using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The rear gun on the real battle scene, sent by the sample outer game with the test bed's rear-gun loadouts:
/// it fires on its own once a second, charges the special, and the special key releases it.
/// </summary>
[Collection("Game")]
public sealed class RearGunSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;
    private ScriptedInput script = null!;

    private void EnterBattle(int mission)
    {
        script = ScriptedInput.Install();
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('BattleManager')");
        Lua($"BattleManager.EnterBattle({mission})");
        Frames(2);
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        LeaveOverlay();
    }

    private static SecondaryWeapon Rear => Gm.player!.secondaryWeapon!;

    [Fact]
    public void The_proton_mission_fills_its_ring_a_ball_a_second_and_the_special_key_clears_the_shots_once_charged()
    {
        EnterBattle(3501);
        // In a test-bed mission a filler bot's detonation (3 × the mission number + 5) would end the player, and the
        // factory's kills would complete the mission (which stops the rear gun): neither may end the charge.
        Gm.player!.Stats.maxHealth.Value = Gm.player.Stats.health = 1e7;
        Gm.eFactory?.SetEnabled(false);
        var rear = Rear;
        Assert.Equal((304, 7, 3, true), (LuaBattleBridge.Instance.SecondEquipmentID, rear.gunType, rear.protonBulletSlots.Length, rear.equipped));
        Assert.NotNull(rear.bulletSprites[0]);
        var counts = new List<int>();
        for (var s = 0; s < 4; s++)
        {
            Seconds(1f);
            counts.Add(rear.protonBulletSlots.Count(p => p.isOccupied));
        }
        // Balls that hit come back a round later; while none is lost, one more each second until the ring is full.
        Assert.Equal(3, counts[^1]);
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second <= Math.Min(3, p.First + 1)));
        var balls = rear.protonBulletSlots.Select(p => p.bullet).ToList();
        Frames();
        var c = Gm.player!.Transform.Position;
        Assert.All(balls, b => Assert.Equal(2f, Vector3.Distance(b!.Transform.Position, new Vector3(c.X, c.Y, 0f)), 2));
        Assert.Same(rear.bulletSprites[0], balls[0]!.GetSpriteRendererComponent()!.Sprite);

        // The charge passes 100 (the player's rear-gun cool-down times CalcLevel 2 per round), then V releases it
        // (with auto-shoot mode off: in it the HUD would release the full charge by itself).
        Globals.autoShootMode = false;
        // The balls leave the ring only by hitting: a target that cannot die stays on the ring's path beside the player.
        var target = Game.Tests.Battle.StandingTarget.Spawn();
        target.stats.maxHealth.Value = target.stats.health = 1e12;
        for (var i = 0; i < 60 * 30 && rear.rearGunTimerVal < 100f; i++)
        {
            var at = Gm.player.Transform.Position;
            target.Transform.Position = new Vector3(at.X + 2f, at.Y, 0f);
            Frames();
        }
        Assert.True(rear.rearGunTimerVal >= 100f);
        Assert.Equal(rear.rearGunTimerVal, Gm.player.playerHud!.specialBarValue);
        script.KeyDown(Key.V);
        Frames();
        script.KeyUp(Key.V);
        Assert.True(rear.specialAbilityActive);
        Assert.Equal(0f, rear.rearGunTimerVal);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void The_flame_mission_fires_its_rear_gun_once_a_second_from_the_aircraft()
    {
        EnterBattle(3502);
        var rear = Rear;
        Assert.Equal((6, 1), (rear.gunType, rear._protonNum));
        var seen = new HashSet<Bullet>();
        var rounds = new List<int>();
        for (var f = 0; f < 150; f++)
        {
            Frames();
            foreach (var b in Shared.playerBulletInUse)
            {
                if (b.Type != Bullet.BulletType.RearFlameThrower || !seen.Add(b)) continue;
                rounds.Add(Time.FrameCount);
                var p = Gm.player!.Transform.Position;
                Assert.InRange(Vector3.Distance(b.Transform.Position, new Vector3(p.X, p.Y, b.Transform.Position.Z)), 0f, 2f);
                Assert.False(b.isRemovable);
            }
            seen.RemoveWhere(b => !Shared.playerBulletInUse.Contains(b));
        }
        // Start-up happened before the overlay was left; in 5 s come four or five rounds, 30 frames apart.
        Assert.InRange(rounds.Count, 4, 5);
        Assert.All(rounds.Zip(rounds.Skip(1)), p => Assert.InRange(p.Second - p.First, 29, 31));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    // A rear-gun battle that only runs on: the aircraft cannot fall, no enemies come, a full charge waits for its key.
    private SecondaryWeapon EnterSteadyBattle(int mission)
    {
        EnterBattle(mission);
        Gm.player!.Stats.maxHealth.Value = Gm.player.Stats.health = 1e7;
        Gm.eFactory?.SetEnabled(false);
        Globals.autoShootMode = false;
        return Rear;
    }

    // The bytes the calls of a round allocate over a few windows of rounds a second apart (the frames between
    // uncounted), the least of them: a round's own making shows in every window.
    private static long LeastPerRounds(Action round, int rounds = 3, int windows = 4)
    {
        var least = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            long bytes = 0;
            for (var i = 0; i < rounds; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                round();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Frames(30);
            }
            // The first window warms the round's code and its sounds up.
            if (w > 0) least = Math.Min(least, bytes);
        }
        return least;
    }

    // The burst skeleton's queue is emptied between rounds: an inactive burst plays nothing, so the "idle" each round
    // queues would pile up, each a new entry; the round itself (its shot, its sound, the burst's showing) makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_flame_round_with_its_burst_allocates_nothing_once_warm()
    {
        var rear = EnterSteadyBattle(3502);
        var burst = rear.flameThrowerEffectAnimation!;
        var shown = 0;
        Assert.Equal(0, LeastPerRounds(() =>
        {
            burst.AnimationState!.ClearTracks();
            rear.rearGunTimerVal = 0f;
            rear.InitRearWeapons();
            if (burst.GameObject.ActiveSelf) shown++;
        }));
        // Every round showed the burst.
        Assert.Equal(12, shown);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    // The back-fire special shows four bursts and fires its volleys after: once the first release has made the
    // bursts, a release makes nothing, and each shows its bursts for their 0.75 s as the first did.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_back_fire_release_shows_its_bursts_again_without_allocating()
    {
        var rear = EnterSteadyBattle(3503);
        int Shown() => Enumerable.Range(0, rear.Transform.ChildCount).Select(rear.Transform.GetChild)
            .Count(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<AnimatedSkeleton>() != null);
        // The four bursts are made with the rear gun, put away.
        var template = rear.coinsPowerupTemplate!.Name;
        Assert.Equal(4, Enumerable.Range(0, rear.Transform.ChildCount).Select(rear.Transform.GetChild)
            .Count(c => !c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith(template, StringComparison.Ordinal)));
        var shown = new List<(int Now, int Late, int Gone)>();
        var least = long.MaxValue;
        for (var w = 0; w < 4; w++)
        {
            for (var f = 0; f < 30 * 20 && rear.specialAbilityActive; f++) Frames();
            Assert.False(rear.specialAbilityActive);
            var before = Shown();
            rear.rearGunTimerVal = 100f;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            rear.ActivateSpecialAbility();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The first release makes the bursts.
            if (w > 0) least = Math.Min(least, bytes);
            var now = Shown() - before;
            Frames(21);
            var late = Shown() - before;
            Frames(3);
            shown.Add((now, late, Shown() - before));
        }
        Assert.Equal(0, least);
        // Each release: four bursts at once, still there 0.7 s on, gone at 0.8 s.
        Assert.All(shown, s => Assert.Equal((4, 4, 0), s));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void The_back_fire_mission_fires_its_volley_once_a_second_and_its_burst_when_released()
    {
        EnterBattle(3503);
        var rear = Rear;
        Assert.Equal((8, 4, 8), (rear.gunType, rear._protonNum, rear.backFireLevel));
        Seconds(3f);
        Assert.True(Shared.playerBulletInUse.Count(b => b.isFlipped) >= 4);
        rear.rearGunTimerVal = 100f;
        script.KeyDown(Key.V);
        Frames();
        script.KeyUp(Key.V);
        Assert.True(rear.specialAbilityActive);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }
}

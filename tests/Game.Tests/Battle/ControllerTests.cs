using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Startup;
using Google.Protobuf;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>The controller's camera shake, its spawning by name, its destruction and the cost of a running battle's frames.</summary>
[Collection("Game")]
public sealed class ControllerTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void The_battle_makes_room_for_a_thousand_tweens_and_a_thousand_sequences()
    {
        Tween.SetCapacity(5, 5);
        GoToBattle(1);
        Assert.Equal((1000, 1000), (Tween.Capacity, Tween.SequenceCapacity));
    }

    [Fact]
    public void Without_the_shake_constant_the_camera_stays_still_with_one_error_and_the_battle_goes_on()
    {
        // The stage's tables without the constant row 128.
        var original = HotResManager.PbSource;
        HotResManager.PbSource = name =>
        {
            var bytes = original(name);
            if (!name.StartsWith("ConstValue", StringComparison.Ordinal)) return bytes;
            var table = ConstValue.Parser.ParseFrom(bytes);
            var row = table.Items.Single(r => r.Id == ConstValueScheme.CameraShakeChanceId);
            table.Items.Remove(row);
            return table.ToByteArray();
        };
        GoToBattle(1);
        LeaveOverlay();
        var camera = Gm.cameraMovement!;
        var start = camera.shakesStarted;
        for (var i = 0; i < 50; i++) Gm.ShakeCamera(0.2f, 3);
        Frames(3);
        Assert.Equal(start, camera.shakesStarted);
        Assert.Single(Errors, e => e.Contains("there is no constant 128", StringComparison.Ordinal));
        Assert.True(Globals.gameplayStarted);
    }

    [Fact]
    public void Screen_half_width_measures_from_the_player_to_the_left_view_edge()
    {
        GoToBattle(1, "");
        LeaveOverlay();
        var camera = Gm.cameraMovement!.GetCamera()!;
        var player = Gm.player!.Transform.Position;
        var left = camera.ScreenPointToRay(new Vector3(1f, 1f, 0f));
        var edge = left.Origin + left.Direction * (-left.Origin.Z / left.Direction.Z);
        Assert.Equal(MathF.Abs(edge.X - player.X), Globals.GetScreenHalfWidth(), 3);
        Assert.True(Globals.GetScreenHalfWidth() > 0f);
        GameManager.instance = null;
        Assert.Equal(0f, Globals.GetScreenHalfWidth());
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Steady_battle_frames_allocate_nothing()
    {
        using var effects = Presentation.EffectsContent.Installed();
        GoToBattle(1, "2001|2002");
        LeaveOverlay();
        // The frames are steady without new enemies: the enemy factory's spawns are switched off.
        Gm.eFactory!.SetEnabled(false);
        var data = Shared;
        var explosions = data.explosions!;
        var skill = new CatSkill.Types.Item { Type = 7, DamageRadius = 20000 };
        var frame = 0;
        // A battle that keeps firing while the player flies on, the camera follows it, zooms in now and then and
        // shakes, and both water strips ripple: every frame a few bullets fly, hit and go back to their pool;
        // explosions of every kind go off in turn with their debris, and skill explosions show their hit effects.
        void Fire()
        {
            Gm.player!.Transform.Position += new Vector3(0.05f, 0f, 0f);
            if (++frame % 20 == 0) Globals.zoomInForSec = 0.3f;
            var at = Gm.player!.Transform.Position + new Vector3(3f, 1f, 0f);
            if (frame % 4 == 0) explosions.GenerateParticlesAt((ExplosionType)(1 + frame / 4 % 15), at, true, 2, 1f, 0.5f);
            if (frame % 7 == 0) explosions.CreateDebris(2, 400, 5f, 0.1f, new Vector2(at.X, at.Y));
            if (frame % 10 == 0) explosions.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, at, 1f, 0f, 10, skill);
            for (var i = 0; i < 4; i++)
            {
                var b = data.playerBulletPool.Find(x => !x.isInUse)!;
                b.GameObject.SetActive(true);
                b.isInUse = true;
                b.hasHit = true;
                data.playerBulletInUse.Add(b);
                data.RemovePlayerBullet(b);
            }
            Gm.ShakeCamera(0.1f, 2);
            Gm.HitWater(new Vector3(1f, 0f, 0f), 0.5f);
        }
        // The warm-up runs past the aircraft's one-off health-bar refresh 5 s after it starts, past two lifetimes
        // of the debris, past the sidekicks' first circling run (after a rest of 5 to 10 s), whose first steps
        // grow the tween pool, and past the first twenty seconds of the gun kitty's and the rocketeer's fire (their
        // bullets fly 4 s, their missiles 20 s), so every pool has grown to what the firing needs.
        for (var i = 0; i < 690; i++)
        {
            Fire();
            Frames();
        }
        var rigBefore = Gm.cameraMovement!.Transform.Position;
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Fire();
                Frames();
            }
        }).AssertClean();
        Assert.True(Gm.cameraMovement.Transform.Position.X > rigBefore.X + 2f);
        Assert.Equal(2, Gm.waters.Length);
        Assert.All(Gm.waters, w => Assert.Contains(w.springs, s => s.height != w.targetHeight));
    }

    [Theory]
    [InlineData(1, 3000, 250, 350)]
    [InlineData(0, 3000, 1000, 1000)]
    public void Camera_shakes_outside_the_first_launch_battle_happen_with_the_configured_chance(int stage, int chance, int min, int max)
    {
        GoToBattle(stage);
        Assert.Equal(chance, ConstValueScheme.Instance.GetItem(ConstValueScheme.CameraShakeChanceId).Value);
        var camera = Gm.cameraMovement!;
        var start = camera.shakesStarted;
        for (var i = 0; i < 1000; i++) Gm.ShakeCamera(0.2f, 3);
        Assert.InRange(camera.shakesStarted - start, min, max);
    }

    [Fact]
    public void Spawning_by_name_takes_the_first_entry_of_a_name_and_initialises_as_asked()
    {
        GoToBattle(1);
        LeaveOverlay();
        var first = Gm.enemyData[0];
        Gm.enemyData = [first, new GameManager.EnemyData { name = first.name, enemy = Gm.enemyData[1].enemy }, new GameManager.EnemyData { name = "EMPTY" }];

        var plain = Gm.SpawnEnemy(first.name)!;
        Assert.Equal(first.enemy!.Name, plain.Name);
        Assert.True(plain.initialized);
        Assert.Contains(plain, Shared.enemyList);
        Assert.Contains(plain, Shared.allBattleScript);

        var placed = Gm.SpawnEnemy(first.name, new Vector2(3f, -1f))!;
        Assert.Equal(new Vector2(3f, -1f), new Vector2(placed.Transform.Position.X, placed.Transform.Position.Y));

        var raw = Gm.SpawnEnemy(first.name, null, true)!;
        Assert.False(raw.initialized);
        Assert.DoesNotContain(raw, Shared.enemyList);

        Assert.Null(Gm.SpawnEnemy("EMPTY"));
        Assert.Null(Gm.SpawnEnemy("bugbot"));
        Assert.Null(GameManager.InstantiateTemplate("powerup"));
        var powerup = GameManager.InstantiateTemplate(GameManager.PowerupTemplate)!;
        Assert.Same(Gm.templates[0].parentTransform, powerup.Transform.Parent);
        Assert.Null(Gm.SpawnSidekick(6));
        Assert.Contains(Errors, e => e.Contains("SpawnSidekick(6)"));
    }

    [Fact]
    public void Automatic_fire_starts_only_in_auto_mode_with_energy_left()
    {
        GoToBattle(1);
        LeaveOverlay();
        var player = Gm.player!;
        Gm.StartAutoShoot();
        Assert.False(player.IsShooting);
        Globals.autoShootMode = true;
        player.Stats.energy = 0;
        Gm.StartAutoShoot();
        Assert.False(player.IsShooting);
        player.Stats.energy = 0.5;
        Gm.StartAutoShoot();
        Assert.True(player.IsShooting);
        Gm.EndAutoShoot();
        Assert.False(player.IsShooting);
    }

    [Fact]
    public void Leaving_the_battle_kills_every_tween_of_the_program_and_puts_a_pending_time_scale_back()
    {
        var killed = 0;
        GameManager.AllTweensKilled += Count;
        try
        {
            GoToBattle(1);
            LeaveOverlay();
            var survivor = new GameObject("survivor");
            EngineObject.DontDestroyOnLoad(survivor);
            var other = Tween.Sequence().AppendInterval(30f).AppendCallback(() => { }).SetId("someone else's");
            Gm.timeManager!.SetResetWithDelay(0.1f, 0.2f, 10f);
            Seconds(0.2f);
            Assert.Equal(0.2f, Time.TimeScale, 4);

            SceneManager.LoadScene(Scenes.GameSceneBuilder.SceneName);
            Frames(1);
            Assert.False(other.IsActive);
            Assert.False(Tween.IsTweening("someone else's"));
            Assert.Equal(Globals.game_speed, Time.TimeScale);
            Assert.Equal(1, killed);
            Assert.True(survivor != null);
        }
        finally
        {
            GameManager.AllTweensKilled -= Count;
        }

        void Count() => killed++;
    }
}

using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// Battle skills cast by the outer game through the bridge in a running battle of mission 1, with the collision
/// pass on (the main gun held, so only the skills hurt): the reflect ring, the boomerangs and the hammers hit the
/// enemies spawned for them, which take the damage, are reported per skill type and die through the kill step.
/// </summary>
[Collection("Game")]
public sealed class SkillSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const string Caster = OuterGame + """

        Sounds = {}
        function SoundManager.HostPlaySound(id) Sounds[#Sounds + 1] = id end
        function CastSkill(id) LuaBattleBridge.Instance:LuaControlPlayerCallSkill(id) end
        function SoundCount(id)
          local n = 0
          for _, s in ipairs(Sounds) do if s == id then n = n + 1 end end
          return n
        end
        """;

    public SkillSimulationTests(BuiltTables content)
        : base(content, Caster)
    {
        GoToBattle(1);
        LeaveOverlay();
        // The gun holds its fire: what the enemies take comes from the skills.
        Globals.autoShootMode = false;
        Gm.player!.EndShooting();
        // The battle's record sends no attack; the skills' damage formula builds on it.
        Gm.player.Stats.attack = 100;
        Frames();
    }

    private static double Reported(int type) => LuaBattleBridge.Instance.SkillTypeToDamageMap.GetValueOrDefault(type);

    private static int SoundCount(int id) => Convert.ToInt32(Lua($"return SoundCount({id})")[0]);

    // An enemy that stays where it is put, of the base enemy's size, with a health bar so that hits count.
    private static Enemy Target(Vector2 at, double health)
    {
        Enemy e = Game.Tests.Battle.StandingTarget.Spawn(at);
        e.Enabled = false;
        e.enemyCollisionRadius = 1.65f;
        e.Transform.Position = new Vector3(at, 0f);
        e.stats.maxHealth.Value = health;
        e.stats.health = health;
        return e;
    }

    private static Vector2 Around(float degrees, float distance)
    {
        var p = Gm.player!.Transform.Position;
        var r = degrees * MathF.PI / 180f;
        return new Vector2(p.X + distance * MathF.Cos(r), p.Y + distance * MathF.Sin(r));
    }

    private static List<Enemy> Survivors(IEnumerable<Enemy> enemies) => enemies.Where(e => e != null && !e.isDestroyed).ToList();

    [Fact]
    public void The_reflect_ring_cast_through_the_bridge_kills_an_enemy_on_each_of_its_headings()
    {
        var facing = BattleSkillManager.Instance.playerSkeleton!.ZRotation;
        // Close by: the ring turns back above the bottom of the view + 15.5 world units, which the test camera's view
        // leaves below the player, so the bullets bounce about the aircraft.
        var enemies = Enumerable.Range(0, 6).Select(j => Target(Around(facing + 60f * j, 1.5f), 5)).ToList();
        var kills = Gm.killsThisRun;
        Lua("CastSkill(3001)");
        Seconds(1f);
        Assert.Empty(Survivors(enemies));
        Assert.Equal(kills + 6, Gm.killsThisRun);
        Assert.True(Reported(BattleSkillManager.ReflectRingType) >= 6 * 5);
        Assert.Equal(1, SoundCount(6029));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Boomerangs_fly_at_the_nearest_enemy_kill_it_and_stop_their_throw()
    {
        var enemy = Target(Around(20f, 6f), 5);
        Frames(2);
        Lua("CastSkill(3101)");
        Seconds(1.5f);
        Assert.True(enemy == null || enemy.isDestroyed);
        Assert.True(Reported(BattleSkillManager.BoomerangType) >= 5);
        Assert.Equal(2, SoundCount(6012));
        Assert.True(SoundCount(6026) >= 1);
        Assert.Empty(BattleSkillManager.Instance.allBoomerangBullet!);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Hammers_fall_through_the_nearest_enemy_and_the_storm_strikes_after_them()
    {
        var near = Target(Around(0f, 5f), 20);
        var far = Target(Around(0f, 60f), 1e9);
        // The pass publishes its target only while the automatic fire runs; the hammers read it at their cast.
        Globals.nearestEnemy = near;
        var kills = Gm.killsThisRun;
        Lua("CastSkill(3801)");
        Seconds(2f);
        Assert.True(near == null || near.isDestroyed);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.True(Reported(BattleSkillManager.HammerType) >= 20);
        Assert.Equal(1, SoundCount(6018));
        // The storm's bolts come 1 s after their strikes, which start up to 3 s after the hammers' flight.
        Seconds(4.5f);
        Assert.Equal(30, SoundCount(6025));
        Assert.Empty(Errors);
        Assert.True(far != null);
    }
}

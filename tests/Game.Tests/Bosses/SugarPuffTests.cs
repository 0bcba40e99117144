/*
 * Checks SugarPuff's bomb cycle, the ways a bomb can end, the shield phase and contact damage.
 * NewBoss stops the scheduled steps, so bombs come only from the tests' own Shoot calls until the
 * third phase starts the shooting step again. Bursts are recognised by their traces: entries in
 * the sound recorder, growth of the enemy bullet list, the boss's health and its dash object.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Tests.Player;

namespace Game.Tests.Bosses;

/// <summary>SugarPuff's bombs and their burst, the blast on the boss, the shield phase at 45 % and the contact rule.</summary>
[Collection("Game")]
public sealed class SugarPuffTests : PhaseBossTestBase, IClassFixture<BuiltTables>
{
    private readonly SoundRecorder sounds = new();

    public SugarPuffTests(BuiltTables content)
        : base(content)
    {
        // The recorder stands in for the audio device, so started sounds can be counted by name.
        // The burst clip is 400 silent samples at 8000 per second, or 0.05 s.
        Audio.SetDevice(sounds);
        AudioClips.Register(AudioClip.Create(SugarPuff.BURST_SOUND, new float[400], 1, 8000));
    }

    private SugarPuff NewBoss()
    {
        var boss = Spawn<SugarPuff>(Globals.SUGARPUFF);
        // Without this the scheduled shooting would add bombs of its own and upset the exact bomb
        // counts.
        boss.CancelInvoke();
        Gm.player!.canHit = false;
        return boss;
    }

    private int BurstSounds => sounds.Started.Count(s => s == SugarPuff.BURST_SOUND);

    [Fact]
    public void Every_eighth_bomb_can_be_shot_down_with_the_burst_as_its_end_and_the_others_never()
    {
        var boss = NewBoss();
        var destructible = new List<int>();
        for (var n = 1; n <= 24; n++)
        {
            boss.Shoot();
            var bomb = boss.newBomb!;
            Assert.Equal(n, boss.bombCount);
            if (bomb.isDestructable) destructible.Add(n);
            // A bomb has an end function exactly when it can be shot down, and the sprite follows
            // the same split.
            Assert.Equal(bomb.isDestructable, bomb.endFunc != null);
            Assert.Equal(bomb.isDestructable ? bomb.defaultSprite : boss.bombSprite, bomb.missileSprite!.Sprite);
            // Each bomb is taken out before the next shot, and the frame lets its removal finish.
            bomb.hasHit = true;
            bomb.RemoveMissile();
            Frames();
        }
        Assert.Equal([8, 16, 24], destructible);
    }

    // A destructible bomb (the eighth) put at a point, then cleared by the all-enemy damage.
    private Bomb EighthBombAt(SugarPuff boss, Vector3 at)
    {
        // Bombs one to seven are removed at once; only the eighth stays in flight.
        for (var n = 0; n < 8; n++)
        {
            boss.Shoot();
            if (n < 7)
            {
                boss.newBomb!.hasHit = true;
                boss.newBomb.RemoveMissile();
                Frames();
            }
        }
        var bomb = boss.newBomb!;
        Assert.True(bomb.isDestructable);
        // With its update off the bomb stays at the given point, so the place of the burst is
        // known.
        bomb.scheduleUpdate = false;
        bomb.Transform.Position = at;
        return bomb;
    }

    [Theory]
    // high above the water beside the boss: the area explosion, the blast (100 off, dash shown) and one sound;
    // near the water far from it: also the seven-bullet fan and a second sound, no blast
    [InlineData(false, 0, 1, true)]
    [InlineData(true, 7, 2, false)]
    public void A_destructible_bomb_cleared_by_the_all_enemy_damage_bursts_where_it_is(bool nearWater, int fan, int burstSounds, bool blast)
    {
        var boss = NewBoss();
        var p = boss.Transform.Position;
        // The first point is 30 units to the side and half a unit above the lower boundary. The
        // second is about 1.4 units from the boss, close enough for the blast to reach it.
        var at = nearWater ? new Vector3(p.X + 30f, Globals.LOWERBOUNDARY + 0.5f, 0f) : new Vector3(p.X + 1f, p.Y - 1f, 0f);
        var bomb = EighthBombAt(boss, at);
        var health = boss.stats.health;
        var bullets = Shared.enemyBulletInUse.Count;
        Gm.physicsManager!.DoAllEnemyDamage(0f);
        Seconds(0.3f);
        Assert.False(bomb.isInUse);
        Assert.Equal(fan, Shared.enemyBulletInUse.Count - bullets);
        Assert.Equal(burstSounds, BurstSounds);
        Assert.Equal(blast, boss.dash!.ActiveSelf);
        Assert.Equal(blast ? health - SugarPuff.BLAST_DAMAGE : health, boss.stats.health);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_destructible_bomb_shot_down_by_the_player_bursts_not()
    {
        var boss = NewBoss();
        var p = boss.Transform.Position;
        // The same spot as in the near-water case above, where a burst gives seven bullets and two
        // sounds. Finding neither here shows that the player's shot ends the bomb without a burst.
        var bomb = EighthBombAt(boss, new Vector3(p.X + 30f, Globals.LOWERBOUNDARY + 0.5f, 0f));
        Seconds(0.3f);
        // The manager has to be enabled for the bullet to be tested against the bomb.
        Gm.physicsManager!.Enabled = true;
        // The bullet is taken from the pool by hand: it must be marked, activated, placed, given
        // damage and added to the in-use list before it counts as a flying shot.
        var b = Shared.playerBulletPool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = bomb.Transform.Position;
        b.setDamage(1);
        Shared.playerBulletInUse.Add(b);
        var bullets = Shared.enemyBulletInUse.Count;
        Frames(3);
        Assert.False(bomb.isInUse);
        Assert.Equal(0, BurstSounds);
        Assert.Equal(bullets, Shared.enemyBulletInUse.Count);
    }

    [Fact]
    public void Reaching_exactly_45_percent_starts_the_shield_once_and_nothing_hurts_it_until_the_third_phase()
    {
        var boss = NewBoss();
        var max = boss.stats.maxHealth.Value;
        var threshold = max * SugarPuff.PHASE_HEALTH;
        // Ten above the mark and a hit of ten land exactly on it, which shows that the comparison
        // includes equality.
        boss.stats.health = threshold + 10;
        Assert.False(boss.TakeHit(10));
        Assert.Equal(threshold, boss.stats.health);
        Assert.Equal(SugarPuff.STATES.STATE2, boss._currentState);
        Assert.True(boss._bmode);
        Assert.False(boss.IsInvoking(SugarPuff.SHOOT_STEP));
        // Ten times the maximum health changes nothing while the shield is up, and Shoot drops no
        // bomb.
        Assert.False(boss.TakeHit(max * 10));
        Assert.Equal(threshold, boss.stats.health);
        boss.Shoot();
        Assert.Equal(0, boss.bombCount);

        // A blast beside it shows the dash and costs nothing.
        var probe = new GameObject("blast");
        probe.Transform.Position = boss.Transform.Position + new Vector3(2f, 0f, 0f);
        boss.HandleBlast(probe.Transform);
        Assert.True(boss.dash!.ActiveSelf);
        Assert.Equal(threshold, boss.stats.health);

        var y = boss.Transform.Position.Y;
        // By now the ten homing missiles are out, the rise is complete and the normal update is
        // still off. The next wait brings the total to 16 s, past the end of the shield phase.
        Seconds(4.5f);
        Assert.Equal(10, Shared.enemyMissilesInUse.OfType<HomingMissile>().Count(m => !m.isDestructable));
        Assert.Equal(y + SugarPuff.RISE, boss.Transform.Position.Y, 3);
        Assert.False(boss.scheduleUpdate);
        Seconds(11.5f);
        Assert.Equal(SugarPuff.STATES.STATE3, boss._currentState);
        Assert.True(boss.scheduleUpdate);
        Assert.Equal(boss.originalSpeed + SugarPuff.STATE3_SPEED_GAIN, boss.stats.speed);
        Assert.True(boss.IsInvoking(SugarPuff.SHOOT_STEP));
        // Half the threshold meets the shield condition again, so the state staying at STATE3
        // shows that it starts only once. The last hit proves that the boss can be killed again.
        boss.stats.health = threshold / 2;
        Assert.False(boss.TakeHit(1));
        Assert.Equal(SugarPuff.STATES.STATE3, boss._currentState);
        Assert.True(boss.TakeHit(max));
    }

    [Fact]
    public void Contact_costs_the_player_every_frame_of_overlap()
    {
        var boss = NewBoss();
        // Keeps the boss in place, so the overlap is the same in every round.
        boss.scheduleUpdate = false;
        var player = Gm.player!;
        player.canHit = true;
        var b = boss.Transform.Position;
        player.Transform.Position = b + new Vector3(1.2f, 0f, 0f);
        var health = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // Health is read before each contact and once after the loop: six readings, five
            // drops. A grace period after a hit would show up as two equal neighbours.
            health.Add(player.Stats.health);
            boss.CheckContact();
            Frames();
        }
        health.Add(player.Stats.health);
        for (var i = 1; i < health.Count; i++) Assert.True(health[i] < health[i - 1], $"frame {i}: {health[i]} after {health[i - 1]}");
        // 1.2 world units apart is a squared distance of 1.44, below the plain sum of radii 3.75; 2 apart (4) is not.
        player.Transform.Position = b + new Vector3(2f, 0f, 0f);
        var now = player.Stats.health;
        boss.CheckContact();
        Assert.Equal(now, player.Stats.health);
    }
}

/*
 * Runs the beam, the thunder beam and the lightning strike frame by frame and compares the
 * player's health, the bone scales and angles, and the looped sounds with worked figures. The
 * helpers build each weapon from its template, and `Hold` puts the player back before each frame
 * so that its place is known when the weapon acts. A thunder beam owns a plain beam and drives its
 * rotation, length and switching, so its tests rest on the beam's rules. Beams are set up and
 * scaled before they are switched on, and the sound flag comes before the switch because switching
 * depends on it. Time scale, hit permission, attack time and current event are shared state that
 * some tests change.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The enemies' beam, thunder beam and lightning strike on the battle of mission 1, made from their templates: the
/// beam's damage per second and its shortening to the player, its looped sound, the thunder beam's fan and sweep and
/// its spark, the strike's reach, its per-frame hits and its warning fade on every strike; and what each does with a
/// missing skeleton, bone or hit box.
/// </summary>
[Collection("Game")]
public sealed class EnemyBeamPartsTests : CraftTestBase, IClassFixture<BuiltTables>
{
    public EnemyBeamPartsTests(BuiltTables content)
        : base(content)
    {
        // Every hit costs what it asks for (at least 1), and nothing heals between hits.
        var stats = Gm.player!.Stats;
        stats.damageReductionPoint = 0;
        stats.damageReduction = 0;
        stats.regen = 0;
    }

    private static double Health => Gm.player!.Stats.health;

    /// <summary>
    /// The player's drawn skeleton, projected on the play field. Beams are aimed at it and their
    /// shortening is measured to it, rather than to the player's own transform.
    /// </summary>
    private static Vector2 Skin => Flat(Gm.player!.skeletonAnimationTran!.Position);

    /// <summary>A beam made as an owner makes it: set up, 20 long and 1 wide, sounding, then off; its origin at the point, pointing right.</summary>
    private static Laser Beam(Vector2 at, double damage = 7.5, bool shrink = false)
    {
        var beam = Templates.Instantiate(EnemiesTemplates.EnemyLaserKey)!.GetComponent<Laser>()!;
        beam.Transform.Position = new Vector3(at, 0f);
        beam.Init();
        beam.setDamage = damage;
        beam.SetLaserScale(20f, 1f);
        // Sound has to be allowed before the switch below: without it `SetIsActive` records the
        // state and leaves the object as it was, so the beam would not really be off.
        beam.setAllowSound = true;
        beam.SetAllowShrink(shrink);
        beam.SetIsActive(false);
        return beam;
    }

    // A beam on a skeleton of another name, copied from a template of its own as owners copy theirs.
    private static Laser BeamOf(string skeleton)
    {
        // The skeleton's name is set on the template before copying, so the copy already carries
        // it when `Init` is called. The key includes the name, which keeps the two templates made
        // this way apart.
        var template = Templates.Create("BeamOf" + skeleton);
        EnemiesTemplates.AddEnemyLaser(template).laser!.DataName = skeleton;
        return EngineObject.Instantiate(template).GetComponent<Laser>()!;
    }

    /// <summary>
    /// Arms a thunder beam that switches itself on half a second later. The attack time goes into a
    /// static field, so a later call changes it for the beams already made.
    /// </summary>
    private static ThunderAttack Thunder(float attackTime = 3f)
    {
        var thunder = Templates.Instantiate(EnemiesTemplates.ThunderAttackKey)!.GetComponent<ThunderAttack>()!;
        thunder.CreateWithTime(attackTime);
        return thunder;
    }

    private static LightningAttack Strike() =>
        Templates.Instantiate(EnemiesTemplates.LightningAttackKey)!.GetComponent<LightningAttack>()!;

    /// <summary>
    /// Counts the loop sources now playing a clip of this name, passing over empty slots. A sound
    /// started twice would count as two.
    /// </summary>
    private static int LoopsPlaying(string sound) =>
        AudioManager.instance!.loopAudioSource.Count(s => s != null && s.IsPlaying && s.Clip?.Name == sound);

    // Holds the player still for a number of frames.
    private static void Hold(float x, float y, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The player is placed before the frame rather than after it, so anything that moved
            // it in the last frame is undone before the weapons look for it.
            PutPlayer(x, y);
            Frames();
        }
    }

    // 7.5 a second at 1/30 s asks 0.25 a frame, which the player's hit raises to 1; 60 a second asks 2.
    [Theory]
    [InlineData("hit", 7.5, 10)]
    [InlineData("hit", 60.0, 20)]
    [InlineData("battle forbids hits", 7.5, 0)]
    [InlineData("player cannot be hit", 7.5, 0)]
    [InlineData("paused", 60.0, 0)]
    public void A_beam_on_the_player_deals_its_damage_per_second_at_least_one_health_a_frame(string condition, double damage, int lost)
    {
        // The beam starts 6 units left of the skeleton and is 20 long, so the player is well
        // inside it.
        PutPlayer(0f, 3f);
        var beam = Beam(Skin - new Vector2(6f, 0f), damage);
        beam.SetIsActive(true);
        // One frame with the beam on passes before health is read, so the ten counted frames are
        // all full ones.
        Hold(0f, 3f, 1);
        switch (condition)
        {
            case "battle forbids hits": Globals.allowPlayerHit = false; break;
            case "player cannot be hit": Gm.player!.canHit = false; break;
            // A paused frame has no length and must cost nothing, even though a hit is otherwise
            // raised to 1.
            case "paused": Time.TimeScale = 0f; break;
        }
        var health = Health;
        Hold(0f, 3f, 10);
        // Time has to run again before the last check, or a paused beam would pass it without
        // proving anything.
        Time.TimeScale = 1f;
        Assert.Equal(lost, health - Health, 3);
        // Out of the beam nothing more is lost.
        Gm.player!.canHit = true;
        Globals.allowPlayerHit = true;
        health = Health;
        // Three units up is far outside a beam 1 unit wide.
        Hold(0f, 6f, 5);
        Assert.Equal(health, Health);
    }

    /// <summary>
    /// At a distance of 6 the cut length is 1.5 × 6 - 0.8 = 8.2 instead of 20. The beam still
    /// reaches past the player, which is why the player stays inside it and the length doesn't
    /// flicker between frames.
    /// </summary>
    [Fact]
    public void A_shrinking_beam_is_cut_at_one_and_a_half_times_the_distance_less_0_8_and_has_its_full_length_in_the_first_frame_the_player_is_out()
    {
        PutPlayer(0f, 3f);
        var beam = Beam(Skin - new Vector2(6f, 0f), shrink: true);
        beam.SetIsActive(true);
        Assert.Equal(new Vector2(20f, 1f), beam.GetLaserScale());
        Hold(0f, 3f, 1);
        var d = Vector2.Distance(Flat(beam.GetLaser()!.Transform.Position), Skin);
        Assert.Equal(6f, d, 3);
        Assert.Equal(1.5f * d - 0.8f, beam.GetLaserScale().X, 3);
        // Still inside the shortened beam: it stays cut.
        Hold(0f, 3f, 5);
        Assert.Equal(1.5f * d - 0.8f, beam.GetLaserScale().X, 3);
        Assert.Equal(0, beam._shrinkCount);
        Hold(0f, 5f, 1);
        Assert.Equal(new Vector2(20f, 1f), beam.GetLaserScale());
        // The cut changes the bone's scale and not the size the owner asked for, which is kept
        // here and used to restore the length.
        Assert.Equal(new Vector2(20f, 1f), beam._scaleSizes);
    }

    /// <summary>
    /// The second call must find the beam already on; if it started the loop again, one switch-off
    /// could leave a sound running.
    /// </summary>
    [Fact]
    public void Switching_a_beam_on_twice_plays_one_looped_sound_and_a_beam_without_sound_only_records_its_state()
    {
        var beam = Beam(new Vector2(-6f, 3f));
        Assert.False(beam.GameObject.ActiveSelf);
        Assert.False(beam.scheduleUpdate);
        beam.SetIsActive(true);
        beam.SetIsActive(true);
        Frames();
        Assert.Equal(1, LoopsPlaying(Laser.SOUND_LOOP));
        Assert.True(beam.GameObject.ActiveSelf && beam.scheduleUpdate && beam.isActive);
        Assert.Equal(Laser.IDLE_ANIMATION, beam.GetLaser()!.GetCurrent(0)!.Animation.Name);
        beam.SetIsActive(false);
        Frames();
        Assert.Equal(0, LoopsPlaying(Laser.SOUND_LOOP));
        Assert.False(beam.GameObject.ActiveSelf || beam.scheduleUpdate);

        // From here the sound flag is off, and switching on changes `isActive` alone: the object
        // stays hidden and its step unscheduled.
        beam.setAllowSound = false;
        beam.SetIsActive(true);
        Frames();
        Assert.True(beam.isActive);
        Assert.False(beam.GameObject.ActiveSelf || beam.scheduleUpdate);
        Assert.Equal(0, LoopsPlaying(Laser.SOUND_LOOP));
    }

    /// <summary>
    /// Three broken beams in turn: no skeleton, one bone missing, no hit box. Each must carry on
    /// without an exception, and whatever is logged must stay below error level, as the last line
    /// checks.
    /// </summary>
    [Fact]
    public void A_beam_without_its_skeleton_logs_NULL_and_stays_off_a_missing_bone_is_logged_once_and_a_missing_hit_box_hits_nothing()
    {
        PutPlayer(0f, 3f);
        // A skeleton the library lacks.
        var broken = BeamOf("noSuchBeam");
        broken.Transform.Position = new Vector3(Skin - new Vector2(3f, 0f), 0f);
        broken.Init();
        broken.setAllowSound = true;
        broken.SetLaserScale(20f, 1f);
        broken.SetIsActive(false);
        broken.SetIsActive(true);
        Assert.Contains(Logs, l => l.Text == Laser.NO_STATE_LINE);
        Assert.False(broken.GameObject.ActiveSelf || broken.scheduleUpdate);
        // Without a skeleton there is no bone to hold the size, so the 20 by 1 set above is lost
        // and zero is returned.
        Assert.Equal(Vector2.Zero, broken.GetLaserScale());

        // A skeleton without the second impact glow.
        SkeletonLibrary.LoadJson("""
            { "name": "beamWithoutGlow", "bones": [ { "name": "root" }, { "name": "laser", "parent": "root" }, { "name": "laserImpact", "parent": "root" } ],
              "animations": { "idle": { "duration": 0.2 } } }
            """, "beamWithoutGlow.json");
        var partial = BeamOf("beamWithoutGlow");
        partial.Init();
        partial.SetLaserScale(10f, 2f);
        // The second size looks for the missing bone again and must not log it again. The bones
        // that exist still take the size: the beam 12 by 3, the impact glow 3 both ways.
        partial.SetLaserScale(12f, 3f);
        Assert.Equal(new Vector2(12f, 3f), partial.GetLaserScale());
        Assert.Equal((3f, 3f), (partial.GetImpactBone()!.ScaleX, partial.GetImpactBone()!.ScaleY));
        Assert.Single(Logs, l => l.Text.Contains("no bone \"laserImpact2\""));

        // A hit box slot that shows nothing: no hit, and a shortened beam gets its length back.
        var blind = Beam(Skin - new Vector2(3f, 0f), shrink: true);
        // The follower is pointed at a slot with no box before the beam is switched on, so no
        // frame runs with a working hit area.
        blind.boundingBoxfollower!.SlotName = "nothing";
        blind.SetIsActive(true);
        // Stands for a beam that was cut earlier. With no hit found, the next frames must bring it
        // back to 20.
        blind.GetLaserBone()!.ScaleX = 5f;
        var health = Health;
        Hold(0f, 3f, 5);
        Assert.Equal(health, Health);
        Assert.Equal(20f, blind.GetLaserScale().X);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The parts are checked as `CreateWithTime` leaves them, then turned and placed, and at last
    /// run past the half second. No frame runs before that, so the frame counts below start at the
    /// creation.
    /// </summary>
    [Fact]
    public void A_thunder_beam_is_armed_invisible_switches_on_after_half_a_second_and_fans_out_by_45_degrees_an_index()
    {
        var thunder = Thunder(3f);
        var laser = thunder.GetLaser()!;
        Assert.Equal(3f, ThunderAttack.attackTime);
        Assert.Equal(7.5, laser._damage);
        // The beam's own picture is fully transparent; what is seen is the lightning sprite
        // attached to it.
        Assert.Equal(new Color(0f, 0f, 1f, 0f), laser.GetLaser()!.Color);
        Assert.Equal(new Vector2(40f, 0.75f), laser.GetLaserScale());
        Assert.Equal((0f, 0f), (laser.GetImpactBone()!.ScaleX, laser.GetImpactBone()!.ScaleY));
        Assert.Equal(0.75f, laser.GetLaser()!.FindBone(Laser.BONE_IMPACT2)!.ScaleX);
        Assert.True(laser._allowSound && laser._allowShrink);
        Assert.False(laser.GameObject.ActiveSelf);
        Assert.Same(laser.Transform, thunder.lightning!.Transform.Parent);
        Assert.Equal(4f, thunder.lightning.Transform.LocalScale.X);
        Assert.Equal(new Color(125f, 249f, 255f, 1f), thunder.lightning.GetComponent<SpriteRenderer>()!.Color);
        Assert.False(thunder.endEffect!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.75f), thunder.endEffect.Transform.LocalScale);
        Assert.Equal(ThunderAttack.END_EFFECT_ANIMATION, thunder.endEffect.GetCurrent(0)!.Animation.Name);
        Assert.Equal(ThunderAttack.TWEEN_PREFIX + thunder.GetInstanceID(), thunder.tweenId);
        Assert.Equal(ThunderAttack.SCHEDULER_PREFIX + thunder.GetInstanceID(), thunder.schedulerId);

        // Index 2 adds 90 degrees to the 90 asked for, a fan angle of 180. The beam's bone gets
        // 360 - 180 = 180 and the lightning 180 + 90 = 270.
        thunder._lightningNumber = 2;
        thunder.SetLaserRotation(90f);
        thunder.SetLaserPosition(3f, 4f);
        Assert.Equal(180f, laser.GetLaserBone()!.Rotation, 3);
        Assert.Equal(180f, laser.GetImpactBone()!.Rotation, 3);
        Assert.Equal(270f, thunder.lightning.Transform.ZRotation, 3);
        Assert.Equal(new Vector3(3f, 4f, 0f), laser.Transform.Position);

        // The player stands 4 units above the line of the beam, so the beam isn't shortened and
        // the lightning's length can be checked against the full 40.
        PutPlayer(-20f, 8f);
        // Fourteen frames are 0.467 s, just short of the delay; two more make 0.533 s, just past
        // it.
        Frames(14);
        Assert.False(laser.GameObject.ActiveSelf);
        Frames(2);
        Assert.True(laser.GameObject.ActiveSelf && laser.scheduleUpdate);
        Assert.Equal(1, LoopsPlaying(Laser.SOUND_LOOP));
        // The lightning is half as long as the beam's length scale.
        Assert.Equal(20f, thunder.lightning.Transform.LocalScale.Y, 3);
        // Another thunder beam shares the attack time.
        Thunder(5f);
        // The first beam's time of 3 is replaced as well, because the field is static.
        Assert.Equal(5f, ThunderAttack.attackTime);
    }

    // The beam's rotation runs clockwise in its skeleton and the lightning is turned 90° from the fan angle; both
    // meet: at every place of a fan the lightning is drawn along the beam and inside its hit area.
    [Fact]
    public void At_every_place_of_a_fan_the_lightning_lies_along_the_beam_and_inside_its_hit_area()
    {
        // The player is kept clear of all eight directions, since a hit would shorten the beam and
        // with it the area tested below.
        PutPlayer(-30f, 10f);
        var thunder = Thunder();
        thunder.SetLaserPosition(0f, 4f);
        // Longer than the half second of delay, so the beam is on and its hit area exists.
        Seconds(0.6f);
        var laser = thunder.GetLaser()!;
        for (var n = 0; n < 8; n++)
        {
            thunder._lightningNumber = n;
            thunder.SetLaserRotation(90f);
            // One frame lets the hit area follow the bone to its new angle before it is tested.
            Hold(-30f, 10f, 1);
            var origin = thunder.lightning!.Transform.Position;
            // The sprite is drawn from its origin toward its own negative Y, so that direction,
            // taken to world space, shows where the lightning points.
            var along = thunder.lightning.Transform.TransformPoint(new Vector3(0f, -1f, 0f)) - origin;
            var drawn = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
            var beam = laser.GetLaser()!.GetBoneWorldRotation(Laser.BONE_LASER);
            Assert.Equal(0f, Delta(drawn, beam), 2);
            Assert.Equal(0f, Delta(drawn, 90f + 45f * n), 2);
            // A point 10 units along the drawn lightning; normalizing first takes the sprite's
            // scale out of the distance.
            var point = origin + Vector3.Normalize(along) * 10f;
            Assert.True(laser.boundingBoxfollower!.CurrentCollider!.OverlapPoint(Flat(point)), $"index {n}");
        }
    }

    /// <summary>
    /// The sweep begins with the beam at 0.5 s. Its first half lasts 3 / 2 = 1.5 s and turns 0 to
    /// 40 by 2 s; the second half starts at 80 and comes back to 40 by 3.5 s.
    /// </summary>
    [Fact]
    public void A_sweep_of_three_seconds_by_40_degrees_reaches_40_at_two_seconds_jumps_to_80_and_is_back_at_40_by_three_and_a_half_then_off()
    {
        PutPlayer(-20f, 8f);
        var thunder = Thunder();
        thunder.SetLaserRotation(0f);
        var bone = thunder.GetLaser()!.GetLaserBone()!;
        // Angle 0 is stored in the bone as 360, so 360 is taken off each reading below to get the
        // angle swept.
        Assert.Equal(360f, bone.Rotation, 3);
        thunder.RotateLightning(3f, 40f);
        var angles = new List<float>();
        var lightning = new List<float>();
        for (var i = 0; i < 30 * 4; i++)
        {
            Hold(-20f, 8f, 1);
            angles.Add(bone.Rotation - 360f);
            lightning.Add(thunder.lightning!.Transform.ZRotation);
        }
        // Frame i is at (i + 1) / 30 s.
        Assert.Equal(0f, angles[13], 3);
        Assert.InRange(angles[44], 1f, 39f);
        Assert.Equal(40f, angles[59], 2);
        // Index 60 is the first frame after the jump, so it lies a little under 80, already on its
        // way back.
        Assert.InRange(angles[60], 75f, 80f);
        Assert.True(angles.Max() <= 80.001f);
        Assert.Equal(40f, angles[104], 2);
        Assert.Equal(40f, angles[^1], 2);
        // The lightning follows the sweep: 90° less the beam's rotation.
        Assert.Equal(((90f - 400f) % 360f + 360f) % 360f, lightning[104], 2);
        // The extra half second recorded after the sweep shows the beam off, with the angle
        // resting at 40.
        Assert.False(thunder.GetLaser()!.isActive);
        Assert.False(thunder.GetLaser()!.GameObject.ActiveSelf);
        Assert.False(thunder.endEffect!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With the beam 8 units left of the skeleton the cut length is 1.5 × 8 - 0.8 = 11.2, and the
    /// lightning takes half of it, 5.6.
    /// </summary>
    [Fact]
    public void A_thunder_beam_on_the_player_shortens_to_it_sparks_there_and_stops_sparking_once_the_player_is_out()
    {
        PutPlayer(0f, 3f);
        var thunder = Thunder();
        var skin = Skin;
        thunder.SetLaserPosition(skin.X - 8f, skin.Y);
        thunder.SetLaserRotation(0f);
        var spark = AudioManager.instance!.GetSoundEffect(ThunderAttack.SOUND_SPARK)!;
        // Sixteen frames pass the half second of delay, so the three frames counted next all have
        // the beam on.
        Hold(0f, 3f, 16);
        Assert.True(thunder.GetLaser()!.scheduleUpdate);
        var health = Health;
        Hold(0f, 3f, 3);
        Assert.Equal(1.5f * 8f - 0.8f, thunder.GetLaser()!.GetLaserScale().X, 2);
        Assert.Equal(0.5f * (1.5f * 8f - 0.8f), thunder.lightning!.Transform.LocalScale.Y, 2);
        Assert.True(thunder.endEffect!.GameObject.ActiveSelf);
        // The spark sits at the player's transform, unlike the length, which is measured to the
        // skeleton.
        Assert.Equal(Gm.player!.Transform.Position, thunder.endEffect.Transform.Position);
        Assert.Same(AudioManager.instance.explosionsAudioSource, spark.source);
        // The thunder beam asks 7.5 / 30 = 0.25 a frame, raised to 1, so three frames cost 3.
        Assert.Equal(3, health - Health, 6);
        Hold(0f, 7f, 2);
        Assert.Equal(40f, thunder.GetLaser()!.GetLaserScale().X);
        Assert.False(thunder.endEffect.GameObject.ActiveSelf);
        thunder.GetLaser()!.SetIsActive(false);
        // The spark is shown by hand with the beam off, to check that the thunder beam's own step
        // hides it and not only the loss of contact.
        thunder.endEffect.GameObject.SetActive(true);
        Frames();
        Assert.False(thunder.endEffect.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The sweep would run from 0.5 s to 2.5 s. Destroying the beam at 0.8 s leaves its timers and
    /// tweens pending, and the 3 s that follow cover the times at which they fall due; none may log
    /// an error.
    /// </summary>
    [Fact]
    public void A_sweep_that_outlives_its_thunder_beam_does_nothing()
    {
        var thunder = Thunder();
        thunder.RotateLightning(2f, 30f);
        Seconds(0.8f);
        EngineObject.Destroy(thunder.GameObject);
        Seconds(3f);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    // The bolt's reach is exclusive: 120 design units away is not hit, 119 is, on either side.
    [Theory]
    [InlineData(0f, 15)]
    [InlineData(119f, 15)]
    [InlineData(-119f, 15)]
    [InlineData(120f, 0)]
    [InlineData(-120f, 0)]
    public void A_strike_hits_a_player_strictly_within_120_design_units_across_on_every_frame_of_its_half_second(float offset, int hits)
    {
        var strike = Strike();
        strike.PlayLightningAnim();
        // Hits are forbidden here and the strike still takes health, unlike the plain beam, which
        // respects this flag.
        Globals.allowPlayerHit = false;
        // The place is copied now because the strike sets `mainPosX` back to 0 when it ends, and
        // the loop runs on after that.
        var x = strike.mainPosX;
        var health = Health;
        var frames = 0;
        // Three seconds cover the 2 s of warning and the 0.5 s of striking. At 30 frames a second
        // the strike lasts 15 frames, and each hit costs 1.
        for (var i = 0; i < 30 * 3; i++)
        {
            PutPlayer(x + offset / 103.632965f, 3f);
            Frames();
            if (strike.allowDmg) frames++;
        }
        Assert.Equal(15, frames);
        Assert.Equal(hits, health - Health, 6);
    }

    [Fact]
    public void In_the_bot_swarm_event_each_of_the_fifteen_hits_costs_15()
    {
        // The event is named before the strike is made and played, so it holds for the whole
        // strike.
        GameData.instance!.fileHandler!.currentEvent = LightningAttack.STRONG_EVENT;
        var strike = Strike();
        strike.PlayLightningAnim();
        var health = Health;
        for (var i = 0; i < 30 * 3; i++)
        {
            // After the strike `mainPosX` is 0 and the player is put there, which does no harm to
            // the count because the damage is over by then.
            PutPlayer(strike.mainPosX, 3f);
            Frames();
        }
        Assert.Equal(15 * 15, health - Health, 6);
    }

    /// <summary>
    /// Times are taken on both sides of the two changes: 2.05 s is just after the bolt replaces the
    /// warning at 2 s, and 2.55 s just after the strike ends at 2.5 s. The second round shows that
    /// nothing left over from the first upsets the next.
    /// </summary>
    [Fact]
    public void A_strike_warns_halfway_up_the_field_strikes_after_its_delay_and_fades_its_warning_again_on_the_next_strike()
    {
        PutPlayer(0f, 3f);
        var strike = Strike();
        Assert.False(strike.GameObject.ActiveSelf);
        var alert = strike.alert!;
        // The column's colour before any strike. Each round must start from it again, or the
        // second warning would begin already faded to its final colour.
        var own = alert.Color;
        for (var round = 0; round < 2; round++)
        {
            var px = Gm.player!.Transform.Position.X;
            strike.PlayLightningAnim();
            Assert.True(strike.GameObject.ActiveSelf && strike.scheduleUpdate && !strike.allowDmg);
            // The strike lands at a random place up to 1000 design units, about 9.65 world units,
            // to either side of the player.
            Assert.InRange(strike.mainPosX, px - 1000f / 103.632965f, px + 1000f / 103.632965f);
            Assert.Equal(new Vector3(strike.mainPosX, (Globals.LOWERBOUNDARY + Globals.UPPERBOUNDARY) / 2f, 0f), alert.Transform.Position);
            Assert.Equal(20f, alert.Transform.LocalScale.Y);
            Assert.Equal(own, alert.Color);
            // The bolt is already moved to its column but stays hidden while the warning runs.
            Assert.False(strike.lightning!.GameObject.ActiveSelf);
            Assert.Equal(strike.mainPosX, strike.lightning.Transform.Position.X);
            Seconds(1f);
            // Halfway through the warning the column is between its own colour and the warning colour.
            Assert.InRange(alert.Color.A, own.A + 0.05f, strike.lightningColor.A - 0.05f);
            Seconds(1.05f);
            Assert.False(alert.GameObject.ActiveSelf);
            Assert.True(strike.lightning.GameObject.ActiveSelf && strike.allowDmg);
            Assert.Equal(LightningAttack.BOLT_ANIMATION, strike.lightning.GetCurrent(0)!.Animation.Name);
            Seconds(0.5f);
            Assert.False(strike.GameObject.ActiveSelf || strike.allowDmg || strike.scheduleUpdate);
            Assert.Equal(0f, strike.mainPosX);
        }
    }

    /// <summary>
    /// The second start comes 1 s into the first warning, so the two sets of timers end about 2.5 s
    /// and 3.5 s after the first start. Waiting until 5 s lets both run out before the hidden state
    /// is checked.
    /// </summary>
    [Fact]
    public void A_strike_started_again_while_it_runs_gets_a_second_set_of_timers_and_ends_hidden()
    {
        var strike = Strike();
        strike.PlayLightningAnim();
        Seconds(1f);
        strike.PlayLightningAnim();
        Seconds(4f);
        Assert.False(strike.GameObject.ActiveSelf || strike.allowDmg || strike.scheduleUpdate);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Signed difference of two angles, from -180 up to but not including 180, so that angles
    /// either side of 0 compare as close: 359 and 1 give 358, then 898 % 360 = 178, then -2. Adding
    /// 540 keeps the second remainder from going negative.
    /// </summary>
    private static float Delta(float a, float b) => ((a - b) % 360f + 540f) % 360f - 180f;
}

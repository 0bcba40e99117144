/*
 * Runs a battle skill activation as a hand-written state machine that can be used again. Begin
 * loads a skill id, then each MoveNext does the work of the current step and leaves the next one
 * set. The first step looks up the skill's row, checks it and hands it to the family method for
 * its type. Most families do their work in that one call, while an early ice ball and the hammers
 * take further frames. A cast that fires or fails its checks waits one last frame, then pushes
 * itself on the manager's stack.
 */
using System.Collections;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

// One activation of a skill as a routine body. The manager keeps the ended ones and hands them to later
// activations, so an activation makes no routine body of its own.
public sealed partial class BattleSkillManager
{
    // Activations that have ended, ready for the next.
    private readonly Stack<SkillCast> freeCasts = new();

    // The activation's steps, as the frames of its routine see them.
    private enum CastStep
    {
        /// <summary>
        /// Each value names what the next MoveNext will do, not what has just been done.
        /// </summary>
        Start,
        LastFrame,
        IceBall,
        Hammers,
        Ended,
    }

    private sealed class SkillCast(BattleSkillManager skills) : IEnumerator
    {
        private int skillID;
        /// <summary>
        /// A cast that has not been begun yields nothing: MoveNext returns false until Begin sets
        /// Start.
        /// </summary>
        private CastStep step = CastStep.Ended;
        private CatSkill.Types.Item? row;
        private int bulletNum;
        private PlayerController? player;
        /// <summary>
        /// The server time read when the ball was asked for; a ball that waits a frame is still
        /// launched with this time.
        /// </summary>
        private uint iceBallAt;
        private IEnumerator? hammers;

        public object? Current { get; private set; }

        public void Begin(int id)
        {
            skillID = id;
            step = CastStep.Start;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case CastStep.Start:
                    return Start();
                case CastStep.LastFrame:
                    return End();
                case CastStep.IceBall:
                    skills.IceBall(row!, bulletNum, player!, iceBallAt);
                    return LastFrame();
                case CastStep.Hammers:
                    return NextHammer();
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        private bool Start()
        {
            var m = skills;
            // Stopped skills end the cast at once, uncounted and without the last wait.
            if (m.skillsStopped) return End();
            m.Activations++;
            if (!CatSkillScheme.Instance.TryGetItem(skillID, out var r))
            {
                Log.Error($"BattleSkillManager.AutoRunSkill: skill {Invariant(skillID)} is not in the CatSkill table; nothing is fired");
                return LastFrame();
            }
            if (r.Type < ReflectRingType || r.Type > LaserRayType2)
            {
                Log.Error($"BattleSkillManager.AutoRunSkill: skill {Invariant(skillID)} is of type {Invariant(r.Type)}, which is no battle skill; nothing is fired");
                return LastFrame();
            }
            var p = BattlePlayer;
            if (p == null || m.playerSkeleton == null)
            {
                Log.WarningOnce("BattleSkillManager.nogun", $"BattleSkillManager.AutoRunSkill: no gun has set the battle skills up (outside a mission, or before the gun's start); skill {Invariant(skillID)} fires nothing");
                return LastFrame();
            }
            m.realSkillSpeed = p.Stats.bulletSpeedAddRate * r.AttackSpeed;
            // DamageCoe counts ten-thousandths, so 15000 gives 1.5. Both values sit on the
            // manager, so the next activation to start replaces them.
            m.bulletMultiplierFromPlist = r.DamageCoe / 10000f;
            var n = r.AttackCount + p.Stats.addBulletNum;
            switch (r.Type)
            {
                case ReflectRingType:
                    if (r.NextLv == 0) m.ReflectVolley(r, n, p);
                    else m.ReflectRing(r, n, p);
                    break;
                case BoomerangType:
                    m.BoomerangThrow(r, p);
                    break;
                case MultiCanonType:
                    m.MultiCanonBurst(r, n, p);
                    break;
                case FireWheelType:
                    m.FireWheelShield(r, n, p);
                    break;
                case IceBallType:
                    // The difference is taken signed, so a last ball stamped later than t gives a
                    // negative number instead of wrapping round. With MinCD 2500 the limit is 2:
                    // one second after the last ball waits, two seconds flies now.
                    var t = ServerClock.GetServerTime();
                    // A ball sooner than MinCD div 1000 seconds after the last waits one frame and flies all the same.
                    if ((long)t - (long)m.iceBallTime < r.MinCD / 1000)
                    {
                        (row, bulletNum, player, iceBallAt) = (r, n, p, t);
                        step = CastStep.IceBall;
                        Current = null;
                        return true;
                    }
                    m.IceBall(r, n, p, t);
                    break;
                case HammerType:
                    // The first hammer step runs in this same call, not a frame later.
                    hammers = m.Hammers(r, n, p);
                    step = CastStep.Hammers;
                    return NextHammer();
                case PulseChainType:
                    m.PulseChain(r, p);
                    break;
                case MissileType:
                    m.StartSkill_Missile(r);
                    break;
                case WhiteCatType:
                    m.WhiteCats(n, p);
                    break;
                case WhiteCatBType:
                    m.WhiteCatB(r, p);
                    break;
                case LaserRayType:
                case LaserRayType2:
                    // The ray runs on in its own kept bodies after this cast has ended, and takes
                    // its beam count from the row alone, without the player's added bullets.
                    m.StartSkill_LaserRay(r);
                    break;
            }
            return LastFrame();
        }

        private bool NextHammer()
        {
            if (hammers!.MoveNext())
            {
                // Passes on whatever wait the hammers asked for, so they set their own pace.
                Current = hammers.Current;
                return true;
            }
            hammers = null;
            return LastFrame();
        }

        // The frame after the family's work: the routine's last wait.
        private bool LastFrame()
        {
            // Dropped here so that a cast resting on the stack keeps no row or player alive.
            row = null;
            player = null;
            step = CastStep.LastFrame;
            Current = null;
            return true;
        }

        // Ended: the object waits for the next activation.
        private bool End()
        {
            if (step == CastStep.Ended) return false;
            step = CastStep.Ended;
            Current = null;
            // The push comes last, since from here on the cast may be begun again for another
            // skill.
            skills.freeCasts.Push(this);
            return false;
        }
    }
}

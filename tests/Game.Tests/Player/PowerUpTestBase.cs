using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Mission 1 of the sample content with the overlay left, the enemy factory and the collision pass off and no
/// enemy left in the live list: the aircraft's power-ups on their own. Damages come from the progress record
/// (player level 5, attack 40: the laser deals 10 a frame).
/// </summary>
public abstract class PowerUpTestBase(BuiltTables content) : BattleTestBase(content)
{
    public const int Attack = 40;
    public const int Level = 5;

    protected static PlayerController Aircraft => Gm.player!;

    protected static PlayerPowerUp PowerUps => Aircraft.playerPowerUp!;

    protected static FileHandler Progress => GameData.instance!.fileHandler!;

    protected static float Design(float d) => Globals.DesignToWorld(d);

    protected void StartQuietBattle()
    {
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        StopCollisionPass();
        Globals.allowSidekickShoot = false;
        Frames();
        foreach (var e in Shared.enemyList.ToList()) e.GameObject.SetActive(false);
        Shared.enemyList.Clear();
        Progress.PlayerAttack = Attack;
        Progress.playerLevel = Level;
        Hold(new Vector2(0f, 4f), 0f);
    }

    /// <summary>Puts the aircraft at a place with a heading, still.</summary>
    protected static void Hold(Vector2 at, float heading)
    {
        Aircraft.Transform.Position = new Vector3(at, 0f);
        Aircraft.playerMovement!.SetAcceleration(Vector2.Zero);
        Aircraft.playerMovement.SetPlayerRotation(heading);
    }

    /// <summary>A standing target centred <paramref name="design"/> design units ahead of the aircraft along its heading.</summary>
    protected static StandingTarget TargetAhead(float design, double health = 1e6)
    {
        var p = Aircraft.Transform.Position;
        var r = Aircraft.RotationInDegrees * MathF.PI / 180f;
        var d = Design(design);
        var t = StandingTarget.Spawn(new Vector2(p.X + MathF.Cos(r) * d, p.Y + MathF.Sin(r) * d));
        t.stats!.health = health;
        t.stats.maxHealth.Value = Math.Max(health, 1);
        return t;
    }
}

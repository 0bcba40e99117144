using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>
/// The player side's part of the battle scene: the player's aircraft with its dash flash, the collision pass,
/// the input controller and the death controls (inactive until the end of the first-launch battle).
/// </summary>
public static class PlayerScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(PlayerController Player, PhysicsManager Physics, InputController Input, PlayerDeathControls DeathControls);

    /// <summary>The aircraft's start values before the Lua layer's attributes arrive.</summary>
    public const int StartHealth = 1000;
    public const int StartEnergy = 100;

    /// <summary>Where the aircraft starts.</summary>
    public static readonly Vector3 StartPosition = new(-2f, 1f, 0f);

    /// <summary>The dash flash's scale before it plays.</summary>
    public const float DashFlashScale = 0.1f;

    /// <summary>Builds the aircraft, the collision pass, the input controller and the death controls, in that order.</summary>
    public static Parts Build()
    {
        var player = BuildPlayer();
        var physics = new GameObject("PhysicsManager").AddComponent<PhysicsManager>();
        var input = new GameObject("InputController").AddComponent<InputController>();
        var deathControls = SceneKit.Inactive("PlayerDeathControls").AddComponent<PlayerDeathControls>();
        return new Parts(player, physics, input, deathControls);
    }

    private static PlayerController BuildPlayer()
    {
        var go = SceneKit.Inactive("Player");
        go.Transform.Position = StartPosition;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite("player_cat");
        sprite.SortingLayerName = "Player";
        var player = go.AddComponent<PlayerController>();
        player.playerSprite = sprite;
        player.playerMovement = go.AddComponent<PlayerMovement>();
        player.Stats.maxHealth.Value = StartHealth;
        player.Stats.health = StartHealth;
        player.Stats.energy = StartEnergy;
        player.Stats.maxEnergy = StartEnergy;
        var dash = SceneKit.Inactive("DashSmall", go.Transform);
        var dashSprite = dash.AddComponent<SpriteRenderer>();
        dashSprite.Sprite = Looks.GetSprite("glow");
        dashSprite.SortingLayerName = "Player";
        dashSprite.SortingOrder = 1;
        dash.Transform.LocalScale = new Vector3(DashFlashScale, DashFlashScale, 1f);
        player.dashSmall = dash;
        go.SetActive(true);
        return player;
    }
}

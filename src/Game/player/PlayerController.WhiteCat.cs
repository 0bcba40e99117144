using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

// The white-cat companions: the set-ups that switch an aircraft into a companion (a white cat in a formation slot,
// or companion B) and the companion's own step, which flies it to its place beside the player and turns it toward
// the target of its shots.
public partial class PlayerController
{
    /// <summary>The white cats' gun row, and companion B's rows counted from this plus its skill level.</summary>
    public const int WhiteCatGunRow = 1010;
    public const int WhiteCatBGunRowBase = 4110;

    /// <summary>Companion B's formation slot.</summary>
    public const int WhiteCatBListIndex = -1;

    /// <summary>The reach within which a companion turns to its target after either set-up (world units).</summary>
    public const float WhiteCatReach = 10f;

    /// <summary>The formation's spacing along and across the player's flight (design units).</summary>
    public const float WhiteCatSpacing = 120f;
    public const float WhiteCatRowHeight = 90f;

    /// <summary>How far ahead a resting companion settles, and companion B's height over the player (world units).</summary>
    public const float WhiteCatLead = 3f;
    public const float WhiteCatBHeight = 1f;

    /// <summary>The share of the way to its place a companion covers per second of frame time.</summary>
    public const float WhiteCatFollowRate = 1.5f;

    /// <summary>Companion B trails this many spacings behind while white cats fly too, else this many.</summary>
    public const float WhiteCatBTrailWithList = 3f;
    public const float WhiteCatBTrailAlone = 2f;

    /// <summary>Makes this aircraft a white cat in formation slot <paramref name="index"/>.</summary>
    public void SetWhiteCatData(int index)
    {
        HideCompanionParts();
        if (CatSkillScheme.Instance.TryGetItem(WhiteCatGunRow, out var row))
        {
            if (weapon != null) weapon.csvRow_CatSkill = row;
        }
        else Log.Error($"PlayerController.SetWhiteCatData: CatSkill row {WhiteCatGunRow} is missing; the white cat's gun keeps its row");
        _whiteCatmaxDistance = WhiteCatReach;
        if (weapon != null) weapon.Init();
        isWhiteCatType = true;
        ListIndex = index;
        if (lowHealthSmoke != null) lowHealthSmoke.GameObject.SetActive(false);
        Globals.numberOfWhiteCat++;
        curWhiteCatIndex = Globals.numberOfWhiteCat;
        StartAtPlayer();
    }

    /// <summary>Makes this aircraft companion B with skill level <paramref name="level"/>.</summary>
    public void SetWhiteCatDataB(int level)
    {
        HideCompanionParts();
        if (lowHealthSmoke != null) lowHealthSmoke.GameObject.SetActive(false);
        SetWhiteCatBRow(level, nameof(SetWhiteCatDataB));
        if (weapon != null) weapon.Init();
        isWhiteCatType = true;
        _whiteCatmaxDistance = WhiteCatReach;
        ListIndex = WhiteCatBListIndex;
        StartAtPlayer();
    }

    /// <summary>
    /// Companion B's gun takes the row of the new skill level. The gun is not set up again, so the numbers it derived
    /// from the old row stay until its next set-up.
    /// </summary>
    public void UpdateWhiteCatDataBSkill(int level) => SetWhiteCatBRow(level, nameof(UpdateWhiteCatDataBSkill));

    private void SetWhiteCatBRow(int level, string caller)
    {
        var id = WhiteCatBGunRowBase + level;
        if (!CatSkillScheme.Instance.TryGetItem(id, out var row))
        {
            Log.Error($"PlayerController.{caller}: CatSkill row {id.ToString(CultureInfo.InvariantCulture)} (level {level.ToString(CultureInfo.InvariantCulture)}) is missing; companion B's gun keeps its row");
            return;
        }
        if (weapon != null) weapon.csvRow_CatSkill = row;
    }

    // The small bars (whole) go; the companion shows no health or energy.
    private void HideCompanionParts()
    {
        if (healthBarRect != null && healthBarRect.Parent != null) healthBarRect.Parent.GameObject.SetActive(false);
        if (energyBarRect != null && energyBarRect.Parent != null) energyBarRect.Parent.GameObject.SetActive(false);
    }

    private void StartAtPlayer()
    {
        var p = BattlePlayerPosition();
        TempMovementValueX = p.X;
        _targetPositon = p;
    }

    private Vector3 BattlePlayerPosition()
    {
        var gm = GameManager.instance;
        return gm != null && gm.player != null ? gm.player.Transform.Position : Transform.Position;
    }

    /// <summary>One frame of a companion: its place beside the player, the move toward it and the turn to its target.</summary>
    public void WhiteCatUpdate()
    {
        var gm = GameManager.instance;
        var leader = gm != null ? gm.player : null;
        if (leader == null || leader == this) return;
        var skills = BattleSkillManager.TryGetInstance;
        var hasList = skills != null && skills.whiteCatList != null;
        (_targetPositon, TempMovementValueX) = WhiteCatTarget(ListIndex, curWhiteCatIndex, leader.Transform.Position,
            PlayerInputX(leader), TempMovementValueX, hasList, _targetPositon);
        Transform.Position = WhiteCatStep(Transform.Position, _targetPositon, Time.DeltaTime);
        TurnToShootTarget();
    }

    /// <summary>The move of one frame: the share frame time × 1.5 (at most all) of the way to the place.</summary>
    public static Vector3 WhiteCatStep(Vector3 position, Vector3 target, float deltaTime) =>
        position + (target - position) * Math.Clamp(deltaTime * WhiteCatFollowRate, 0f, 1f);

    /// <summary>
    /// The place a companion flies to and the new trailing x: companion B (slot −1) and slot 0 trail behind the
    /// moving player and settle 3 units ahead of where they last trailed when it stops; slots 1 to 4 fly 3 units
    /// ahead at two heights above and below it; slots 5 and up 3 units ahead at their own height. z stays.
    /// </summary>
    public static (Vector3 Target, float TempX) WhiteCatTarget(int listIndex, int whiteCatNumber, Vector3 player, float inputX,
        float tempX, bool hasWhiteCatList, Vector3 current)
    {
        var u = Globals.DesignToWorld(WhiteCatSpacing);
        var w = Globals.DesignToWorld(WhiteCatRowHeight);
        float x, y;
        switch (listIndex)
        {
            case WhiteCatBListIndex:
            {
                var k = hasWhiteCatList ? WhiteCatBTrailWithList : WhiteCatBTrailAlone;
                x = Trail(inputX, player.X, k * u, ref tempX);
                y = player.Y + WhiteCatBHeight;
                break;
            }
            case 0:
                x = Trail(inputX, player.X, u * whiteCatNumber * 2f, ref tempX);
                y = player.Y;
                break;
            case 1: x = player.X + WhiteCatLead; y = player.Y + 2f * w; break;
            case 2: x = player.X + WhiteCatLead; y = player.Y - 2f * w; break;
            case 3: x = player.X + WhiteCatLead; y = player.Y + 4f * w; break;
            case 4: x = player.X + WhiteCatLead; y = player.Y - 4f * w; break;
            default: x = player.X + WhiteCatLead; y = current.Y; break;
        }
        return (new Vector3(x, y, current.Z), tempX);
    }

    // Behind the player against its horizontal input (the trailing x is kept), or 3 ahead of the kept x at rest.
    private static float Trail(float inputX, float playerX, float gap, ref float tempX)
    {
        if (inputX > 0f) return tempX = playerX - gap;
        if (inputX < 0f) return tempX = playerX + gap;
        return tempX + WhiteCatLead;
    }

    // The horizontal input of the player, as its aircraft steers.
    private static float PlayerInputX(PlayerController leader) => leader.playerMovement?.SteeringInput().X ?? 0f;

    // Within reach, the heading points at the target (degrees from +x, 0..360).
    private void TurnToShootTarget()
    {
        if (shootTarget == null) return;
        var to = shootTarget.Position - Transform.Position;
        _distance = new Vector2(to.X, to.Y).Length();
        if (!(_distance < _whiteCatmaxDistance)) return;
        var angle = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
        if (angle < 0f) angle += 360f;
        if (playerMovement != null) playerMovement.SetPlayerRotation(angle);
    }
}

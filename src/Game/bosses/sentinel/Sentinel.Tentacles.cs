using Game.Presentation;

namespace Game.Bosses;

// The Sentinel's tentacles: their lash on the player, and the beam probes that wear them down.
public partial class Sentinel
{
    /// <summary>Each tentacle's health and what one probe takes from it.</summary>
    public const float TENTACLE_HEALTH = 333f;
    public const float TENTACLE_WEAR = 10f;

    /// <summary>Probe reach around the boss (design units): the face's squared-distance threshold, the tentacles' distance.</summary>
    public const float FACE_REACH_DESIGN = 160f;
    public const float TENTACLE_REACH_DESIGN = 200f;

    /// <summary>The skeleton slots of tentacle n (1 to 6).</summary>
    public const string TENTACLE_SLOT = "tentacle";
    public const string TENTACLE_HOLDER_TOP_SLOT = "tentHolderTop";
    public const string TENTACLE_HOLDER_SLOT = "tentHolder";

    /// <summary>A lost tentacle: its explosions, their shift per tentacle (design units) and scale; the camera shake (design units).</summary>
    public const int TENTACLE_EXPLOSIONS = 5;
    public const float TENTACLE_EXPLOSION_SHIFT_DESIGN = 100f;
    public const float TENTACLE_EXPLOSION_SCALE = 1.3f;
    public const float TENTACLE_SHAKE_DESIGN = 80f;
    public const int TENTACLE_SHAKES = 12;

    // In the lash's window, every tentacle with health left whose box holds the player hurts it, every frame.
    private void LashPlayer()
    {
        if (player == null || !player.canHit) return;
        var at = player.Transform.Position;
        var point = new Vector2(at.X, at.Y);
        for (var i = 0; i < NUMBER_OF_TENTICLES; i++)
        {
            if (!(hpTentArray[i] > 0f)) continue;
            var box = i < attackBoundingBox.Length ? attackBoundingBox[i] : null;
            if (box == null)
            {
                Log.WarningOnce("Sentinel.nobox." + i, $"Sentinel {Name}: tentacle {i + 1} has no damage box; it cannot hurt");
                continue;
            }
            if (box.ContainsPoint(point)) player.GotHit(stats.bulletDamage, false);
        }
    }

    /// <summary>
    /// The beams' point test. With tentacles left (state <see cref="SentinelStates.Normal"/>) a probe within 200
    /// design units takes 10 from the first tentacle with health, whatever its damage; a tentacle worn to nothing is
    /// emptied from the skeleton with explosions and a shake, and the sixth refills the boss's health and moves the
    /// fight on. Otherwise the probe must lie near the boss inside the face's current box.
    /// </summary>
    public override bool CheckCollision(Vector2 point)
    {
        var b = Transform.Position;
        var boss = new Vector2(b.X, b.Y);
        if (enemyState != SentinelStates.Normal || tentDestroyed >= NUMBER_OF_TENTICLES)
        {
            if (!(Vector2.DistanceSquared(point, boss) < Globals.DesignToWorld(FACE_REACH_DESIGN))) return false;
            var face = faceBoundingBox != null ? faceBoundingBox.CurrentCollider : null;
            return face != null && face.Bounds.Contains(new Vector3(point, 0f));
        }
        if (!(Vector2.Distance(point, boss) < Globals.DesignToWorld(TENTACLE_REACH_DESIGN))) return false;
        for (var i = 0; i < NUMBER_OF_TENTICLES; i++)
        {
            if (!(hpTentArray[i] > 0f)) continue;
            hpTentArray[i] -= TENTACLE_WEAR;
            if (hpTentArray[i] > 0f) return true;
            LoseTentacle(i, point);
            return true;
        }
        return false;
    }

    private void LoseTentacle(int i, Vector2 point)
    {
        var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ClearSlot(TENTACLE_SLOT + n);
        ClearSlot(TENTACLE_HOLDER_TOP_SLOT + n);
        ClearSlot(TENTACLE_HOLDER_SLOT + n);
        var at = new Vector3(point.X - Globals.DesignToWorld(TENTACLE_EXPLOSION_SHIFT_DESIGN) * i, point.Y, 0f);
        for (var k = 0; k < TENTACLE_EXPLOSIONS; k++) PhaseBoss.Explode(ExplosionType.ExplosionTypeAir2, at, 1, TENTACLE_EXPLOSION_SCALE);
        tentDestroyed++;
        if (tentDestroyed > NUMBER_OF_TENTICLES - 1)
        {
            KillSteps();
            stats.health = stats.maxHealth.Value;
            if (healthBar != null) healthBar.SetDisplayHealth(1f);
            ChangeStates();
        }
        GameManager.instance?.ShakeCamera(Globals.DesignToWorld(TENTACLE_SHAKE_DESIGN), TENTACLE_SHAKES);
    }

    private void ClearSlot(string slot)
    {
        if (enemySprite == null || enemySprite.FindSlot(slot) == null)
        {
            Log.WarningOnce("Sentinel.noslot." + slot, $"Sentinel {Name}: the skeleton has no slot \"{slot}\"; nothing is emptied there");
            return;
        }
        enemySprite.SetAttachment(slot, null);
    }
}

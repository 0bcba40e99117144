using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The battle controller's camera shake: outside the first-launch battle a shake happens with the chance of the
/// constant 128 per ten thousand, read once per battle; the first-launch battle always shakes.
/// </summary>
public sealed class BattleCameraShake
{
    private readonly GameManager gm;

    // The chance, read once: null until read, -1 when the table lacks it.
    private int? chance;

    public BattleCameraShake(GameManager gm) => this.gm = gm;

    /// <summary>Shakes the controller's camera rig, when the roll allows it.</summary>
    public void Shake(float intensity, int numberOfShakes)
    {
        if (!gm.IsFirstLaunchBattle)
        {
            var roll = RandomSource.Shared.Range(0, 10000);
            if (Chance() < roll) return;
        }
        if (gm.cameraMovement != null) gm.cameraMovement.ShakeCamera(intensity, numberOfShakes);
    }

    private int Chance()
    {
        if (chance.HasValue) return chance.Value;
        if (ConstValueScheme.Instance.TryGetItem(ConstValueScheme.CameraShakeChanceId, out var row)) chance = row.Value;
        else
        {
            Log.Error($"GameManager: there is no constant {ConstValueScheme.CameraShakeChanceId} (the camera-shake chance); the battle's camera does not shake");
            chance = -1;
        }
        return chance.Value;
    }
}

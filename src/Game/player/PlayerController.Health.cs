using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

// The health displays, the regeneration once a second and the death.
public partial class PlayerController
{
    /// <summary>The Lua function told the player's health after every refresh.</summary>
    public const string LuaUpdatePlayerHealth = "BattleManager.UpdatePlayerHealth";

    /// <summary>Below this share of health (in percent) the aircraft smokes.</summary>
    public const float LowHealthPercent = 35f;

    /// <summary>The hit number: where it appears over the aircraft and how it rises and fades.</summary>
    public static readonly Vector3 HitTextOffset = new(0f, 1.4f, 0f);
    public const float HitTextRiseTime = 0.5f;
    public const float HitTextRiseMin = 4f;
    public const float HitTextRiseMax = 6f;
    public const float HitTextDrift = 4f;
    public const float HitTextHold = 1f;
    public const float HitTextFadeTime = 0.5f;

    /// <summary>The death: the player explosion's count, scale and spread (design units).</summary>
    public const int DeathExplosions = 5;
    public const float DeathExplosionScale = 2.5f;
    public const float DeathExplosionSpread = 150f;

    /// <summary>Refreshes every health display: the smoke at low health, the HUD and the small bar with its report.</summary>
    public void UpdateHealthBar(bool flash)
    {
        if (playerHud == null || isWhiteCatType) return;
        var stats = Stats;
        var p = (float)(stats.health / stats.maxHealth.Value) * 100f;
        if (lowHealthSmoke != null)
        {
            if (p > 0f && p < LowHealthPercent)
            {
                if (!lowHealthSmoke.IsEmitting) lowHealthSmoke.Play();
            }
            else if (lowHealthSmoke.IsEmitting) lowHealthSmoke.Stop();
        }
        playerHud.UpdateHealthBar(p);
        SetHealthBar(p);
    }

    // Sizes the small health bar, stores negative health as 0 and reports "health/max" to the Lua layer.
    private void SetHealthBar(float percentage)
    {
        var f = BarFraction(percentage);
        if (!float.IsNaN(f) && healthBarRect != null) healthBarRect.LocalScale = new Vector3(f, 1f, 0f);
        var stats = Stats;
        stats.health = Math.Max(stats.health, 0);
        // Once the result screen is up the outer game hears no more of the battle's health.
        if (LuaBattleBridge.Instance.GameOverMovileIsShow) return;
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            Log.WarningOnce("player-health-nolua", $"PlayerController: there is no Lua state; {LuaUpdatePlayerHealth} is not called");
            return;
        }
        try
        {
            if (WriteHealthText(healthText, stats.health, stats.maxHealth.Value) is var length and > 0)
                lua.RunLuaFunction(LuaUpdatePlayerHealth, f, new LuaBytes(healthText, length));
            else
                lua.RunLuaFunction(LuaUpdatePlayerHealth, f, stats.health.ToString("f0", CultureInfo.InvariantCulture) + "/" + stats.maxHealth.Value.ToString("f0", CultureInfo.InvariantCulture));
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerController: {LuaUpdatePlayerHealth} failed: {e.Message}");
        }
    }

    // The report's "health/max" is written here, so a report makes no string (a very long number takes a string).
    private readonly byte[] healthText = new byte[64];

    // "health/max", both rounded to whole numbers, as UTF-8; its length, or 0 when it does not fit.
    private static int WriteHealthText(Span<byte> into, double health, double max)
    {
        if (!health.TryFormat(into, out var a, "f0", CultureInfo.InvariantCulture) || a >= into.Length) return 0;
        into[a] = (byte)'/';
        return max.TryFormat(into[(a + 1)..], out var b, "f0", CultureInfo.InvariantCulture) ? a + 1 + b : 0;
    }

    /// <summary>A rising number over the aircraft: red below 1, green with a "+" from 1 on.</summary>
    public void DisplayHitText(int value)
    {
        if (Mode != PLAYERMODE.PLAYER_MODE_FLYING || value == 0) return;
        if (hitTextGO == null)
        {
            Log.WarningOnce("player-hittext", "PlayerController: the aircraft has no hit-number template; no numbers show");
            return;
        }
        var go = Instantiate(hitTextGO, Transform, false);
        var text = go.GetComponent<WorldText>();
        if (text == null)
        {
            Log.WarningOnce("player-hittext-text", "PlayerController: the hit-number template has no world text; no numbers show");
            Destroy(go);
            return;
        }
        var t = go.Transform;
        t.LocalPosition = HitTextOffset;
        go.SetActive(true);
        text.Color = value < 1 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f);
        var number = value.ToString(CultureInfo.InvariantCulture);
        text.Text = value >= 1 ? "+" + number : number;
        var random = RandomSource.Shared;
        var y = random.Range(HitTextRiseMin, HitTextRiseMax);
        var x = random.Range(-HitTextDrift, HitTextDrift);
        Tween.Sequence()
            .Append(t.TweenLocalMoveBy(new Vector3(x, y, 0f), HitTextRiseTime).SetEase(Ease.InSine))
            .AppendInterval(HitTextHold)
            .Append(Tween.Fade(text, static w => w.Color, static (w, c) => w.Color = c, 0f, HitTextFadeTime).SetEase(Ease.InSine))
            .AppendCallback(() => Destroy(go));
    }

    /// <summary>One step of the regeneration once a second; the number shown is the whole regeneration, even when capped.</summary>
    public void RegenerateHealth()
    {
        if (!Globals.canRegenerateHealth || Globals.allowShoot || Mode != PLAYERMODE.PLAYER_MODE_FLYING) return;
        var stats = Stats;
        var max = stats.maxHealth.Value;
        if (!(stats.health < max) || isWhiteCatType) return;
        stats.health = Math.Min(max, stats.health + stats.regen);
        UpdateHealthBar(false);
        DisplayHitText(TruncateToInt(stats.regen));
    }

    private static int TruncateToInt(double v)
    {
        if (double.IsNaN(v)) return 0;
        return (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);
    }

    /// <summary>Does nothing.</summary>
    public void DisableHealthBar()
    {
    }

    /// <summary>
    /// The aircraft's death: the sound "playerDeath", the controls held, the death state (entered once), the player
    /// explosion and the gun attachments removed.
    /// </summary>
    public virtual void ChangePlayerDeath()
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, "playerDeath", 1f);
        Globals.resetControls = true;
        SetState<PlayerDeath>();
        var data = GameSharedData.Instance;
        var body = skeletonAnimationTran != null ? skeletonAnimationTran : Transform;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypePlayer, body.Position, false, DeathExplosions,
                DeathExplosionScale, Globals.DesignToWorld(DeathExplosionSpread));
        if (weapon != null) weapon.RemoveAttachments();
        if (secondaryWeapon != null) secondaryWeapon.RemoveAttachments();
    }
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons.ViewModel;

/// <summary>
/// One firing of a player laser weapon: the muzzle light and glow shown while it fires, its beams, the source that
/// ends everything it started, and its number. The guns keep the running shooters in lists and find them by number.
/// </summary>
public sealed class LaserShooter
{
    /// <summary>The sound played when the muzzle light comes up.</summary>
    public const string LaserStartSound = "laserStart";
    public const float LaserStartVolume = 0.75f;

    /// <summary>Seconds of game time the muzzle light shows before the first beam.</summary>
    public const float LightGlowSeconds = 0.75f;

    /// <summary>The start piece's y scale at level 1 and what each further level adds.</summary>
    public const float BeginScaleBase = 1.25f;
    public const float BeginScalePerLevel = 0.45f;

    /// <summary>How far along the beam the start piece sits from the aircraft.</summary>
    public const float BeginOffset = 0.1f;

    /// <summary>How far beyond its target a sector beam's impact piece is first placed.</summary>
    public const float SectorImpactBeyond = 100f;

    /// <summary>Directions over distances not above this are taken as zero.</summary>
    public const float MinDirectionLength = 0.00001f;

    /// <summary>The next number to hand out: 0 when the program starts, never reset by a battle.</summary>
    public static long LastLaserSkillNo;

    static LaserShooter() => ResetRegistry.Register(nameof(LaserShooter), static () => LastLaserSkillNo = 0);

    /// <summary>The shooter's number, taken when it is created (and again when a kept one fires anew).</summary>
    public long LaserSkillNo { get; private set; } = NextLaserSkillNo();

    /// <summary>The muzzle light (carries a <see cref="LaserStartGlow"/>).</summary>
    public GameObject? LaserLight { get; set; }

    /// <summary>The muzzle particle effect.</summary>
    public GameObject? LaserGlow { get; set; }

    /// <summary>The beams of this shooter, in creation order.</summary>
    public List<Laser> Lasers { get; } = new();

    /// <summary>Cancelling it ends the shooter's start-up wait and every beam bound to it.</summary>
    public CancellationTokenSource LaserCancel { get; set; } = new();

    /// <summary>Hands out <see cref="LastLaserSkillNo"/> and raises it by 1.</summary>
    public static long NextLaserSkillNo() => LastLaserSkillNo++;

    /// <summary>Takes the next number, as a new shooter would: for a kept shooter that fires again.</summary>
    internal void Renumber() => LaserSkillNo = NextLaserSkillNo();

    /// <summary>
    /// Puts the muzzle light and glow under the aircraft, plays the start sound and completes after 0.75 s of game
    /// time; the wait ends with a cancellation when <see cref="LaserCancel"/> is cancelled or the gun goes.
    /// </summary>
    public async Task CreateLightGlow(Weapon weapon, int bulletScale)
    {
        ShowLightGlow(weapon, bulletScale);
        using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(LaserCancel.Token, weapon.DestroyCancellationToken))
            await Frames.Delay(LightGlowSeconds, waiting.Token);
        var gm = GameManager.instance;
        if (gm != null) gm.ToggleDarkEffect(true);
    }

    /// <summary>The start of <see cref="CreateLightGlow"/>: the muzzle light and glow under the aircraft and the start sound.</summary>
    public void ShowLightGlow(Weapon weapon, int bulletScale)
    {
        KeptCopy? light = null, glow = null;
        ShowLightGlow(weapon, bulletScale, ref light, ref glow, keeps: false);
    }

    /// <summary>
    /// The same, the light and glow from kept copies: a kept copy of the gun's template put away is taken back as a
    /// new copy would stand, otherwise a new copy is made and kept in its place.
    /// </summary>
    public void ShowLightGlow(Weapon weapon, int bulletScale, ref KeptCopy? light, ref KeptCopy? glow) =>
        ShowLightGlow(weapon, bulletScale, ref light, ref glow, keeps: true);

    private void ShowLightGlow(Weapon weapon, int bulletScale, ref KeptCopy? light, ref KeptCopy? glow, bool keeps)
    {
        var aircraft = weapon.player != null ? weapon.player.Transform : weapon.Transform;
        if (weapon.laserStartGlowTemplate != null) LaserLight = Copy(weapon.laserStartGlowTemplate, aircraft, ref light, keeps);
        if (weapon.laserStartParticleTemplate != null)
        {
            LaserGlow = Copy(weapon.laserStartParticleTemplate, aircraft, ref glow, keeps);
            var scale = Weapon.IsMission ? Globals.PerTenThousand(bulletScale) : 1f;
            LaserGlow.Transform.LocalScale *= scale;
            LaserGlow.SetActive(true);
        }
        StartAnimate();
        Sounds.Player?.PlaySound(AudioType.Player, LaserStartSound, LaserStartVolume);
    }

    /// <summary>Shows the muzzle light (growing) and starts the glow's particles.</summary>
    public void StartAnimate()
    {
        if (LaserLight != null)
        {
            LaserLight.SetActive(true);
            var glow = LaserLight.GetComponent<LaserStartGlow>();
            if (glow != null) glow.AnimateGlow(true);
        }
        if (LaserGlow != null)
        {
            var particles = LaserGlow.GetComponent<ParticleSystem>();
            if (particles != null) particles.Play();
        }
    }

    /// <summary>Stops the glow's particles and shrinks and hides the muzzle light.</summary>
    public void StopAnimate()
    {
        if (LaserGlow != null)
        {
            var particles = LaserGlow.GetComponent<ParticleSystem>();
            if (particles != null) particles.Stop();
        }
        if (LaserLight != null)
        {
            var glow = LaserLight.GetComponent<LaserStartGlow>();
            if (glow != null) glow.AnimateGlow(false);
            LaserLight.SetActive(false);
        }
    }

    /// <summary>A hidden beam from the aircraft towards <paramref name="pEnd"/>, its pieces under the aircraft; appended to <see cref="Lasers"/>.</summary>
    public Laser EjectLaser(Weapon weapon, Vector2 pEnd, int skillLevel) => EjectLaser(weapon, pEnd, skillLevel, null);

    /// <summary>
    /// The same, with the pieces of <paramref name="kept"/> (a beam of these templates switched off, whose pieces
    /// live) standing as fresh copies would: under the aircraft after its other children, at the templates' local
    /// placing; without it, new pieces in a new record.
    /// </summary>
    public Laser EjectLaser(Weapon weapon, Vector2 pEnd, int skillLevel, Laser? kept)
    {
        var aircraft = Aircraft(weapon);
        var laser = kept ?? new Laser();
        laser.LaserBegin = Take(kept?.LaserBegin, weapon.laserImpactTemplate, aircraft, "LaserBegin");
        laser.LaserMiddle = Take(kept?.LaserMiddle, weapon.laserTemplate, aircraft, "Laser");
        laser.LaserEnd = Take(kept?.LaserEnd, weapon.laserImpactTemplate, aircraft, "LaserEnd");
        Place(laser, aircraft.Position, new Vector3(pEnd.X, pEnd.Y, 0f), skillLevel);
        var body = laser.LaserMiddle.GetComponent<SpriteRenderer>();
        if (body != null) body.DrawMode = SpriteDrawMode.Sliced;
        laser.SetActive(false);
        Lasers.Add(laser);
        return laser;
    }

    /// <summary>
    /// A hidden sector beam towards <paramref name="pEnd"/>: its pieces under the aircraft's parent (they stay where they
    /// were made), the impact piece first 100 units beyond the target; appended to <see cref="Lasers"/>. None, with an
    /// error naming the template, when the sector template lacks its mesh filter or its <see cref="SectorImage"/>.
    /// </summary>
    public Laser? EjectSectorLaser(Weapon weapon, Vector2 pEnd, int skillLevel)
    {
        var template = weapon.SectorLaserTemplate;
        if (template == null || template.GetComponent<MeshFilter>() == null || template.GetComponent<SectorImage>() == null)
        {
            Log.Error($"LaserShooter.EjectSectorLaser: the sector beam template \"{(template != null ? template.Name : "none")}\" has no mesh filter or no SectorImage; no beam is made");
            return null;
        }
        var aircraft = Aircraft(weapon);
        var parent = aircraft.Parent;
        var laser = new SectorLaser();
        laser.LaserBegin = Make(weapon.laserImpactTemplate, parent, "LaserBegin");
        laser.LaserMiddle = Make(template, parent, "SectorLaser");
        laser.LaserEnd = Make(weapon.laserImpactTemplate, parent, "LaserEnd");
        var d = Place(laser, aircraft.Position, new Vector3(pEnd.X, pEnd.Y, 0f), skillLevel);
        laser.LaserEnd!.Transform.Position = new Vector3(pEnd.X + SectorImpactBeyond * d.X, pEnd.Y + SectorImpactBeyond * d.Y, 0f);
        laser.SetActive(false);
        Lasers.Add(laser);
        return laser;
    }

    /// <summary>Hides the muzzle glow, destroys the light and the glow, and destroys and forgets every beam.</summary>
    public void Destroy()
    {
        StopAnimate();
        if (LaserLight != null) EngineObject.Destroy(LaserLight);
        if (LaserGlow != null) EngineObject.Destroy(LaserGlow);
        LaserLight = null;
        LaserGlow = null;
        foreach (var laser in Lasers) laser.Destroy();
        Lasers.Clear();
    }

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>, zero when they are 0.00001 or less apart.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var v = to - from;
        var length = v.Length();
        return length > MinDirectionLength ? v / length : Vector3.Zero;
    }

    // A new copy of the template, or the kept one taken back standing as a new copy would (its light's grow and its
    // particles as they start).
    private static GameObject Copy(GameObject template, Transform parent, ref KeptCopy? kept, bool keeps)
    {
        if (!keeps) return EngineObject.Instantiate(template, parent, false);
        if (kept != null && kept.Template == template && !kept.Copy.ActiveSelf && kept.Alive())
        {
            var copy = kept.TakeAnew(parent);
            var glow = copy.GetComponent<LaserStartGlow>();
            var glowTemplate = template.GetComponent<LaserStartGlow>();
            if (glow != null && glowTemplate != null) glow.currentScale = glowTemplate.currentScale;
            var particles = copy.GetComponent<ParticleSystem>();
            var particlesTemplate = template.GetComponent<ParticleSystem>();
            if (particles != null && particlesTemplate != null) particles.StartAsNew(particlesTemplate.Seed);
            kept.SwitchOn();
            return copy;
        }
        kept?.Discard();
        kept = KeptCopy.Make(template, parent);
        return kept.Copy;
    }

    private static Transform Aircraft(Weapon weapon) => weapon.player != null ? weapon.player.Transform : weapon.Transform;

    // The shared placing of a beam's three pieces; answers the beam's direction.
    private static Vector3 Place(Laser laser, Vector3 p, Vector3 end, int skillLevel)
    {
        var d = Direction(p, end);
        var begin = laser.LaserBegin!.Transform;
        begin.Position = p + BeginOffset * d;
        begin.Right = d;
        begin.LocalScale = new Vector3(1f, BeginScaleBase + BeginScalePerLevel * (skillLevel - 1), 1f);
        var middle = laser.LaserMiddle!.Transform;
        middle.Position = p;
        middle.Right = d;
        var impact = laser.LaserEnd!.Transform;
        impact.Position = end;
        impact.LocalEulerAngles = new Vector3(180f, 0f, 180f);
        return d;
    }

    // A kept piece placed as a new copy of the template would be, or a new one.
    private static GameObject Take(GameObject? kept, GameObject? template, Transform parent, string name)
    {
        if (kept == null || template == null) return Make(template, parent, name);
        var t = kept.Transform;
        t.SetParent(parent, false);
        t.SetAsLastSibling();
        t.CopyPoseFrom(template.Transform);
        return kept;
    }

    // A piece from its template, or an empty object when the gun has no such template.
    private static GameObject Make(GameObject? template, Transform? parent, string name)
    {
        if (template != null) return EngineObject.Instantiate(template, parent, false);
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }
}

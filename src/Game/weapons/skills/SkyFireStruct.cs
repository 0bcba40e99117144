using Engine;

namespace Game.Weapons;

/// <summary>
/// A timed damage area tied to an object: every enemy in the radius around the object takes the damage at each
/// strike, one strike per interval, for the area's life. The area owns its object and removes it when it ends;
/// the collision pass runs the areas of the battle's sky-fire list once a frame.
/// </summary>
public class SkyFireStruct
{
    /// <summary>Seconds between strikes of an area made without a usable interval.</summary>
    public const float DefaultInjuryInterval = 0.1f;

    public GameObject? _go;
    public double _damage;
    public float _totleTime;
    public float _skyFireRadius;
    public float _injuryInterval;
    public float _currentTime;
    public float _damageCount;

    /// <summary>An area around <paramref name="go"/>; an interval that is not above 0 becomes 0.1 s.</summary>
    public SkyFireStruct(GameObject? go, double damage, float totleTime, float radius, float injuryInterval) =>
        Set(go, damage, totleTime, radius, injuryInterval);

    /// <summary>Sets the area up anew, as the constructor does.</summary>
    public void Set(GameObject? go, double damage, float totleTime, float radius, float injuryInterval)
    {
        _go = go;
        _damage = damage;
        _totleTime = totleTime;
        _skyFireRadius = radius;
        _injuryInterval = injuryInterval > 0f ? injuryInterval : DefaultInjuryInterval;
        _currentTime = 0f;
        _damageCount = 0f;
    }
}

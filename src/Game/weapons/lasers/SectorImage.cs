using Engine;

namespace Game.Weapons;

/// <summary>The two textures of the sector beam's body, by whether the skill is at its top level.</summary>
public class SectorImage : Behaviour
{
    /// <summary>The texture names below the top level and at it.</summary>
    public const string LowIcon = "laser2031";
    public const string HightIcon = "laser2036";

    public string lowLaserIcon = LowIcon;
    public string hightLaserIcon = HightIcon;

    public Texture? lowTexture;
    public Texture? hightTexture;

    /// <summary>The textures by name; filled by <see cref="Init"/>.</summary>
    public Dictionary<string, Texture?> imageList = new(StringComparer.Ordinal);

    /// <summary>Adds the two textures under their names, unless present; a second call changes nothing.</summary>
    public void Init()
    {
        imageList.TryAdd(lowLaserIcon, lowTexture);
        imageList.TryAdd(hightLaserIcon, hightTexture);
    }

    /// <summary>The top level's texture when <paramref name="nextLevel"/> is 0, else the lower one; none when missing.</summary>
    public Texture? GetLaserIcon(int nextLevel)
    {
        var key = nextLevel != 0 ? lowLaserIcon : hightLaserIcon;
        return imageList.TryGetValue(key, out var texture) ? texture : null;
    }
}

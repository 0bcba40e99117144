using Engine;

namespace Game.Presentation;

/// <summary>A frame animation through a list of textures on a material, one texture per <see cref="frameDelay"/>.</summary>
public class MaterialSpriteAnimation : Behaviour
{
    public Material? material;
    public Texture?[] textures = [];

    /// <summary>Seconds per frame; 0 takes the time of the first frame.</summary>
    public float frameDelay;

    public float frameTimer;
    public int currentFrame;

    protected override void Start()
    {
        if (frameDelay == 0f) frameDelay = Time.DeltaTime;
        frameTimer = 0f;
        currentFrame = 0;
        if (material != null && textures.Length > 0) material.SetTexture(Material.MainTexName, textures[0]);
    }

    protected override void Update()
    {
        frameTimer += Time.DeltaTime;
        if (frameTimer < frameDelay) return;
        frameTimer = 0f;
        currentFrame++;
        if (currentFrame >= textures.Length) currentFrame = 0;
        if (material != null && textures.Length > 0) material.SetTexture(Material.MainTexName, textures[currentFrame]);
    }
}

using System.Globalization;
using Engine;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>
/// Flips the UI image of its object through the numbered sprites of an atlas: <see cref="prefixName"/> followed by
/// 1, 2, 3 … at <see cref="framePerSecond"/>, back to 1 after the last one found. It starts over at frame 1
/// whenever it is enabled. The atlas is read by name when the component wakes, or handed over with
/// <see cref="SetAtlas"/>; without an atlas, an image or a prefix it shows nothing.
/// </summary>
public sealed class SpriteAnimationComp : Behaviour
{
    public const int DefaultFramesPerSecond = 12;

    /// <summary>The atlas read when the component wakes.</summary>
    public string atlasName = string.Empty;

    /// <summary>The sprite names are this followed by the frame number in decimal.</summary>
    public string prefixName = string.Empty;

    public int framePerSecond = DefaultFramesPerSecond;

    /// <summary>The UI image drawn into.</summary>
    public Image? m_image;

    public Atlas? m_atlas;

    /// <summary>Seconds per frame (0 advances one frame every frame).</summary>
    public float m_fFrameTime;

    /// <summary>Time gathered towards the next frame.</summary>
    public float m_fFrameStackTime;

    /// <summary>The frame number shown next.</summary>
    public int m_nCurIndex = 1;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(prefixName))
        {
            Log.Warning("SpriteAnimationComp.Start 未填必要信息 " + Name);
            return;
        }
        m_atlas = HotResManager.ReadAtlas(atlasName);
        if (m_atlas == null)
        {
            Log.Warning("SpriteAnimationComp.Start 找不到对应图集 " + Name + " " + atlasName);
            return;
        }
        m_image = GetComponent<Image>();
        if (m_image == null) Log.Warning("SpriteAnimationComp.Start 找不到图像组件 " + Name);
    }

    protected override void OnEnable() => Restart();

    protected override void LateUpdate() => StepFrame();

    /// <summary>Back to frame 1 with the frame time of <see cref="framePerSecond"/>, then one frame step at once.</summary>
    public void Restart()
    {
        m_nCurIndex = 1;
        m_fFrameTime = framePerSecond < 1 ? 0f : 1f / framePerSecond;
        m_fFrameStackTime = 0f;
        StepFrame();
    }

    /// <summary>
    /// Gathers the frame's time step and, once a frame's time is reached, shows the next sprite. Time beyond one
    /// frame is kept, unless it is itself longer than a frame: a slow frame never plays several sprites at once.
    /// </summary>
    public void StepFrame()
    {
        if (m_atlas == null || m_image == null || string.IsNullOrEmpty(prefixName)) return;
        m_fFrameStackTime += Time.DeltaTime;
        if (m_fFrameStackTime < m_fFrameTime) return;
        var rest = m_fFrameStackTime - m_fFrameTime;
        m_fFrameStackTime = rest > m_fFrameTime ? 0f : rest;
        var sprite = Find(m_nCurIndex);
        if (sprite == null)
        {
            // Past the last frame: round to the first; an atlas without a first frame shows nothing.
            if (m_nCurIndex == 1) return;
            m_nCurIndex = 1;
            sprite = Find(1);
        }
        m_nCurIndex++;
        if (sprite != null) m_image.Sprite = sprite;
    }

    public void SetAtlas(Atlas? atlas) => m_atlas = atlas;

    private Sprite? Find(int index)
    {
        var name = prefixName + index.ToString(CultureInfo.InvariantCulture);
        return m_atlas!.Contains(name) ? m_atlas.GetSprite(name) : null;
    }
}

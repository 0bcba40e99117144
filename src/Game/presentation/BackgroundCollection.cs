using Engine;

namespace Game.Presentation;

/// <summary>The battle's background types, the value of <see cref="BackgroundController.backgroundType"/>.</summary>
public enum BackgroundType
{
    None = 0,
    Day = 1,
    Rain = 2,
    Dusk = 3,
    Snow = 4,
    Twilight = 5,
    Volcano = 6,
    Night = 7,
    Darkness = 8,
    DarkClouds = 9,
    Waterfall = 10,
    UnderWater = 11,
    AtlantisDay = 12,
    AtlantisUnderwater = 13,
    FTUE = 14,
}

/// <summary>A prop or cloud template with its scale and height ranges; a template may serve both rows.</summary>
public struct Prop
{
    public GameObject? template;
    public float minScale;
    public float maxScale;
    public float farScale;
    public float minNearY;
    public float minFarY;
    public float maxNearY;
    public float maxFarY;
    public bool isFarProp;
    public bool isNearProp;
}

/// <summary>One template of a prop layer and its base scale.</summary>
public struct BackgroundProp
{
    public GameObject? template;
    public float scale;
}

/// <summary>A row of props at one height and depth, alternating between two sorting orders.</summary>
public struct BackgroundPropLayer
{
    public int orderInLayerA;
    public int orderInLayerB;
    public int numberOfProps;
    public float layerYPosition;
    public float layerZPosition;
    public BackgroundProp[] layerProps;
}

/// <summary>A placed piece and its sprite.</summary>
public struct PropObj
{
    public GameObject? prop;
    public SpriteRenderer? spriteRenderer;
}

/// <summary>The look of one background type: what the controller arranges and recycles.</summary>
public sealed class BackgroundCollection
{
    /// <summary>The collection's name in the content (for log lines).</summary>
    public string name = string.Empty;

    public Prop[] props = [];
    public Prop[] clouds = [];
    public BackgroundPropLayer[] backgroundPropLayers = [];
    public GameObject? bgSkyTemplate;
    public GameObject? topCloudTemplate;
    public GameObject? godrayTemplate;
    public GameObject? horizonTemplate;
    public GameObject? lightningTemplate;
    public GameObject? moonTemplate;
    public GameObject? bg2Template;
    public GameObject? smokeTemplate;
    public GameObject? catheadTemplate;
    public GameObject? waterTopTemplate;
    public GameObject? blueNormalTemplate;
    public GameObject? darkEffectTemplate;
    public Sprite? waterTopSprite;
    public Color propColor = Color.White;
    public Color cloudColor = Color.White;
    public Color farCloudColor = Color.White;
    public float minZ;
    public float maxZ;
    public float xDistanceFromCam;
    public float yNearPropPosition;
    public float yFarPropPosition;
    public float zFarPosition;
    public float skyZPosition;
    public int numberOfNearProps;
    public int numberOfFarProps;
    public int numberOfNearClouds;
    public int numberOfFarClouds;
    public int numberOfGodrays;
    public bool allowTopCloud;
    public bool allowSmoke;
}

/// <summary>The buttons of a background picker: a background type to open, and a gun choice that does nothing.</summary>
public class BackgroundSelection : Behaviour
{
    /// <summary>Sets the background type the next battle copies at its set-up.</summary>
    public void OpenBackground(int index) => BackgroundController.backgroundType = index;

    /// <summary>Does nothing.</summary>
    public void OpenGUN(int index)
    {
    }
}

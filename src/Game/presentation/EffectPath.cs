using Game.Startup;

namespace Game.Presentation;

/// <summary>
/// The model paths of the hit effects of the Zul_ skill explosion. The model reader turns each into the bundle
/// "model_bullet" and the asset named after the file.
/// </summary>
public static class EffectPath
{
    /// <summary>The folder the model templates live in.</summary>
    public const string TemplateFolder = "Templates";

    /// <summary>The hit effect of the skill's top level.</summary>
    public const string JS_huan_Nv01_skill01_hit = "model/" + TemplateFolder + "/Bullet/" + nameof(JS_huan_Nv01_skill01_hit) + HotResManager.TemplateSuffix;

    /// <summary>The hit effect of the skill's lower levels.</summary>
    public const string JS_jian_Nv01_skill3 = "model/" + TemplateFolder + "/Bullet/" + nameof(JS_jian_Nv01_skill3) + HotResManager.TemplateSuffix;
}

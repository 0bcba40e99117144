namespace Engine.Tests.Rendering;

/// <summary>
/// A fact that draws with the system fonts: skipped, with the apt line that installs them, on a machine that has
/// no font for Latin or (unless <see cref="Chinese"/> is false) for Chinese. CI installs both and runs it.
/// </summary>
public sealed class SystemFontsFactAttribute : FactAttribute
{
    private static readonly Lazy<List<string>> Missing = new(FontLibrary.MissingFontPackages);

    /// <summary>Whether the test needs a font with Chinese characters as well as a Latin one.</summary>
    public bool Chinese { get; set; } = true;

    public override string? Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            var missing = Missing.Value.Where(p => Chinese || p != FontLibrary.ChinesePackage).ToList();
            return missing.Count == 0
                ? null
                : $"no system font for {(missing.Contains(FontLibrary.LatinPackage) ? "Latin" : "Chinese")} text: apt-get install {string.Join(' ', missing)}";
        }
        set => base.Skip = value;
    }
}

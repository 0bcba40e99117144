namespace Game.Startup;

// The sound bundles' names, split as a sound read splits a name, made at a battle's load from the bundle list: a
// sound's first play in the battle then finds its name, its bundle and its asset without making them.
public static partial class HotResManager
{
    private const string ClipBundlePrefix = "sound_";

    // Asset name (the sound's name in lower case) to its bundle's name.
    private static readonly Dictionary<string, string> SoundBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> SoundBundlesByChars =
        SoundBundles.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Takes in the sound bundles the bundle list holds now (a battle's load).</summary>
    public static void PrepareSoundNames()
    {
        SoundBundles.Clear();
        foreach (var bundle in items_.Keys)
        {
            if (bundle.Length <= ClipBundlePrefix.Length || !bundle.StartsWith(ClipBundlePrefix, StringComparison.Ordinal)) continue;
            var asset = bundle[ClipBundlePrefix.Length..];
            // Only a name a read could ask for: the read lowers the name before it adds the prefix.
            if (string.Equals(asset, asset.ToLowerInvariant(), StringComparison.Ordinal)) SoundBundles[asset] = bundle;
        }
    }

    /// <summary>The kept sound name spelt by <paramref name="chars"/>, or null when no prepared sound has it.</summary>
    internal static string? KnownSoundName(ReadOnlySpan<char> chars) =>
        SoundBundlesByChars.TryGetValue(chars, out var name, out _) ? name : null;

    /// <summary>
    /// Whether a sound read of the name <paramref name="chars"/> spells, not a prepared sound's, finds no bundle of
    /// that name in the list (the read then gives nothing); false for an empty name, which the read reports.
    /// </summary>
    internal static bool SoundBundleUnlisted(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty || chars.Length > SoundBundleNameMost - ClipBundlePrefix.Length) return false;
        Span<char> bundle = stackalloc char[SoundBundleNameMost];
        ClipBundlePrefix.CopyTo(bundle);
        var lowered = chars.ToLowerInvariant(bundle[ClipBundlePrefix.Length..]);
        if (lowered != chars.Length) return false;
        return !items_.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(bundle[..(ClipBundlePrefix.Length + lowered)]);
    }

    private const int SoundBundleNameMost = 256;

    // The bundle of a prepared sound: a name found is in lower case already, so its asset is the name itself.
    private static string? PreparedSoundBundle(string fileName) => SoundBundles.GetValueOrDefault(fileName);
}

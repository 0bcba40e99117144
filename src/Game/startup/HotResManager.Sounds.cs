using System.Buffers.Binary;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// Sound clips: one bundle per clip, "sound_&lt;name&gt;" (the name lower-cased), holding the entry
/// "&lt;name&gt;.wav" (or ".ogg"). The decoder makes an <see cref="AudioClip"/> whose length is known from the
/// headers; a WAV file whose data is cut short, or bytes that are no sound at all, give no clip and one error
/// line naming the entry.
/// </summary>
public static partial class HotResManager
{
    private static AudioClip? DecodeSound(string name, byte[] bytes)
    {
        if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F' && TruncatedWav(bytes, out var declared, out var held))
        {
            Log.Error($"sound {name}: the WAV file is cut short: its data chunk declares {declared} bytes and holds {held}");
            return null;
        }
        return AudioClip.FromBytes(name, bytes);
    }

    // The data chunk of a RIFF file, and whether fewer bytes follow it than it declares.
    private static bool TruncatedWav(byte[] data, out long declared, out long held)
    {
        declared = held = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                declared = size;
                held = data.Length - body;
                // A streaming size (all bits set) says nothing about the length.
                return size != uint.MaxValue && held < size;
            }
            var next = body + size + (size & 1);
            if (next > data.Length) return false;
            pos = (int)next;
        }
        return false;
    }

    /// <summary>
    /// Lets clips asked for by name (<see cref="AudioClips.Get"/>) come from the sound bundles when no clip of
    /// that name is registered. A resolver already installed is kept.
    /// </summary>
    public static void InstallSoundResolver()
    {
        AudioClips.Resolver ??= static name => ReadSound(name);
    }

    // ---------------- before the hand-over ----------------

    private static readonly Func<string, AudioClip?> PackagedResolver = static name => ReadPackagedSound(name);
    private static readonly List<string> packagedClipNames = new();
    private static Dictionary<string, string>? packagedNameMap;

    /// <summary>True while named clips come straight from the packaged folder (the scenes before the hand-over).</summary>
    public static bool PackagedSoundsInstalled => ReferenceEquals(AudioClips.Resolver, PackagedResolver);

    /// <summary>
    /// Lets clips asked for by name come from the sound bundles of the packaged folder, which is on disk from the
    /// start: the scenes before the hand-over (the first launch's tutorial battle) have their music and sounds
    /// although the registry of the update is not read yet. Does nothing while another resolver is installed.
    /// </summary>
    public static void InstallPackagedSoundResolver()
    {
        if (AudioClips.Resolver != null) return;
        AudioClips.Resolver = PackagedResolver;
    }

    /// <summary>
    /// At the hand-over: named clips stop coming from the packaged folder and the clips it gave are let go, so
    /// the sound bundles of the update answer from then on. Returns how many clips were let go.
    /// </summary>
    public static int EndPackagedSounds()
    {
        if (!PackagedSoundsInstalled) return 0;
        AudioClips.Resolver = null;
        var dropped = 0;
        foreach (var name in packagedClipNames)
            if (AudioClips.Unregister(name)) dropped++;
        packagedClipNames.Clear();
        packagedNameMap = null;
        return dropped;
    }

    /// <summary>
    /// A clip read from its sound bundle in the packaged folder (through the packaged file-name map), or null when
    /// the package has none of that name. The bundle is closed again; the clip keeps its bytes.
    /// </summary>
    public static AudioClip? ReadPackagedSound(string? name)
    {
        if (string.IsNullOrEmpty(name) || NamesFor(AssetKind.Sound, name) is not var (abname, asset)) return null;
        var map = packagedNameMap ??= ReadPackagedNameMap();
        var stored = map.TryGetValue(abname, out var mapped) ? mapped : abname;
        Bundle? bundle;
        if (GameGlobal.needMix)
        {
            var bytes = PackagedFileCipher.Decode(PackagedFile.ReadNow(stored, out _), false);
            bundle = bytes is { Length: > 0 } ? Bundle.LoadFromMemory(bytes) : null;
        }
        else
        {
            var path = PackagedFile.PathOf(stored);
            bundle = path != null && File.Exists(path) ? Bundle.LoadFromFile(path) : null;
        }
        if (bundle == null) return null;
        try
        {
            var clip = bundle.Contains(asset) ? bundle.Load<AudioClip>(asset) : null;
            if (clip != null) packagedClipNames.Add(name);
            return clip;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    // The packaged file-name map, read on its own: the boot reads it into the registry later.
    private static Dictionary<string, string> ReadPackagedNameMap()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var bytes = PackagedFileCipher.Decode(PackagedFile.ReadNow(GameGlobal.needMix ? GameGlobal.abFilePath : PackageFormat.FileNameMap, out _), true);
        if (bytes != null) Bootstrap.ApplyFileNameMap(Bootstrap.DecodeUtf8(bytes), map);
        return map;
    }

    private static void ResetPackagedSounds()
    {
        if (PackagedSoundsInstalled) AudioClips.Resolver = null;
        packagedClipNames.Clear();
        packagedNameMap = null;
    }
}

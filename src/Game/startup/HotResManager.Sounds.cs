using System.Buffers.Binary;
using Engine;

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
}

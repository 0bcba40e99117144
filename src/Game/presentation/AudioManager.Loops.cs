using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>Looping sounds: the loop sources, who holds each, and what happens when every one is busy.</summary>
public partial class AudioManager
{
    // Parallel to loopAudioSource: the owned loop that plays on each source (null for a sound played by name or
    // none) and when each last started, to find the oldest.
    private readonly List<SoundLoop?> loopOwners = new();
    private readonly List<long> loopStarts = new();
    private long loopStartCount;
    private bool loopsFullWarned;

    /// <summary>
    /// Starts <paramref name="loop"/> on a loop source (its sound from the sound table, looping; the volume is the
    /// source's). When every loop source is busy it takes the oldest one playing the same sound, else the oldest
    /// loop source; the music sources are never taken. Nothing plays for a name the table lacks or while sound
    /// effects are off. True when it plays.
    /// </summary>
    public bool StartLoop(SoundLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var entry = Find(loop.Name);
        if (entry == null)
        {
            Log.Warning("Sound : " + loop.Name + " not found.");
            return false;
        }
        if (!Globals.AllowMusic) return false;
        return PlayLoop(entry, loop) != null;
    }

    /// <summary>Stops <paramref name="loop"/>'s sound when its source still belongs to it.</summary>
    public void StopLoop(SoundLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var source = loop.Source;
        loop.Source = null;
        if (source == null) return;
        var i = loopAudioSource.IndexOf(source);
        if (i < 0 || i >= loopOwners.Count || !ReferenceEquals(loopOwners[i], loop)) return;
        loopOwners[i] = null;
        source.Stop();
    }

    /// <summary>How many loop sources play now.</summary>
    public int PlayingLoopCount
    {
        get
        {
            var n = 0;
            foreach (var s in loopAudioSource)
                if (s != null && s.IsPlaying) n++;
            return n;
        }
    }

    // Plays the entry looping for its owner (null: played by name, so the entry keeps the source for a stop by name).
    private AudioSource? PlayLoop(SoundEffect entry, SoundLoop? owner)
    {
        var clip = FirstClip(entry);
        SyncLoopBooks();
        var i = owner?.Source is { } held ? loopAudioSource.IndexOf(held) : -1;
        if (i < 0 || !ReferenceEquals(loopOwners[i], owner)) i = TakeLoopSource(entry.name, clip);
        if (i < 0) return null;
        var source = loopAudioSource[i];
        HandOver(source, owner == null ? entry : null);
        var before = loopOwners[i];
        if (before != null && !ReferenceEquals(before, owner)) before.Source = null;
        loopOwners[i] = owner;
        loopStarts[i] = ++loopStartCount;
        if (owner != null) owner.Source = source;
        else entry.source = source;
        source.Clip = clip;
        source.Play();
        return source;
    }

    // The index of a loop source for a new loop: a free one, a new one below the cap, else a busy one taken over.
    private int TakeLoopSource(string name, AudioClip clip)
    {
        var source = SetSourceType(AudioType.Loop);
        SyncLoopBooks();
        if (source != null) return loopAudioSource.IndexOf(source);
        if (loopAudioSource.Count == 0 || loopAudioSource[0] == null) return -1;
        var same = -1;
        var any = -1;
        for (var i = 0; i < loopAudioSource.Count; i++)
        {
            var s = loopAudioSource[i];
            if (s == null) continue;
            if (any < 0 || loopStarts[i] < loopStarts[any]) any = i;
            if (ReferenceEquals(s.Clip, clip) && (same < 0 || loopStarts[i] < loopStarts[same])) same = i;
        }
        if (!loopsFullWarned)
        {
            loopsFullWarned = true;
            Log.Warning(same >= 0
                ? $"AudioManager: all {MaxLoopSources} loop sources are playing; \"{name}\" takes the oldest voice playing it"
                : $"AudioManager: all {MaxLoopSources} loop sources are playing; \"{name}\" takes the oldest loop voice");
        }
        var taken = same >= 0 ? same : any;
        if (taken >= 0) loopAudioSource[taken].Stop();
        return taken;
    }

    // The books follow the sources the scene gave and the ones added since.
    private void SyncLoopBooks()
    {
        while (loopOwners.Count < loopAudioSource.Count)
        {
            loopOwners.Add(null);
            loopStarts.Add(0);
        }
        if (loopOwners.Count > loopAudioSource.Count)
        {
            loopOwners.RemoveRange(loopAudioSource.Count, loopOwners.Count - loopAudioSource.Count);
            loopStarts.RemoveRange(loopAudioSource.Count, loopStarts.Count - loopAudioSource.Count);
        }
    }

    // A loop source given to a new sound no longer belongs to the sound that played on it before (nor, with no
    // next entry, to any sound played by name).
    private void HandOver(AudioSource source, SoundEffect? next)
    {
        foreach (var entry in soundEffects)
            if (entry != null && entry != next && ReferenceEquals(entry.source, source)) entry.source = null;
    }

    // Each battle (each scene) says once that the loop sources ran out.
    private void NewBattleWarnings(Scene current, Scene next) => loopsFullWarned = false;
}

using Engine;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>Plays named animator states and sounds on an object of a Lua-built screen or scene.</summary>
public sealed class AniComp : Behaviour
{
    /// <summary>The animators found by <see cref="UpdateAnimator"/>; none until then. A destroyed entry becomes none.</summary>
    public Animator?[]? animators;

    /// <summary>The last animation asked for.</summary>
    public string strLastAni = string.Empty;

    /// <summary>Reused by <see cref="GetCurAniName"/>.</summary>
    public List<AnimatorClipInfo> aniClipCache = new(1);

    /// <summary>Collects every animator of the object and its children, inactive ones included.</summary>
    public void UpdateAnimator() => animators = GetComponentsInChildren<Animator>(true);

    /// <summary>
    /// Plays state <paramref name="aniName"/> of layer 0 from its start on every collected animator that is active
    /// and has the state, or, before any were collected, on the first active animator. Names shorter than two
    /// characters are ignored; on an inactive object the name is only remembered.
    /// </summary>
    public void PlayAnimation(string? aniName)
    {
        if (aniName == null || aniName.Length < 2) return;
        strLastAni = aniName;
        if (!GameObject.ActiveSelf) return;
        if (animators is { Length: > 0 })
        {
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                if (a == null)
                {
                    animators[i] = null;
                    continue;
                }
                if (a.GameObject.ActiveInHierarchy && a.HasController && a.HasState(0, aniName)) a.Play(aniName, 0, 0f);
            }
            return;
        }
        var first = GetComponentInChildren<Animator>();
        if (first != null && first.HasState(0, aniName)) first.Play(aniName, 0, 0f);
    }

    /// <summary>The clip now playing on layer 0 of the first collected animator, else the last name asked for.</summary>
    public string GetCurAniName()
    {
        var first = FirstAnimator();
        if (first == null) return strLastAni;
        return first.GetCurrentClips(0, aniClipCache) > 0 ? aniClipCache[0].ClipName : strLastAni;
    }

    /// <summary>The clip now playing on layer 0 of the first collected animator, or none.</summary>
    public AnimatorClipInfo? GetCurAniClip()
    {
        var first = FirstAnimator();
        if (first == null || first.GetCurrentClips(0, aniClipCache) == 0) return null;
        return aniClipCache[0];
    }

    public string GetLastAni() => strLastAni;

    /// <summary>
    /// Plays the sound file <paramref name="strSoundFile"/> once on the object's audio source (added when missing),
    /// at full volume from its start, after <paramref name="delay"/> seconds when that is above 0. A sound the
    /// resource reader lacks plays nothing.
    /// </summary>
    public void PlaySound(string strSoundFile, float delay)
    {
        var source = GetComponent<AudioSource>();
        if (source == null) source = AddComponent<AudioSource>();
        var clip = HotResManager.ReadSound(strSoundFile);
        if (clip == null) return;
        source.Clip = clip;
        source.Time = 0f;
        source.Volume = 1f;
        source.Spread = 360f;
        source.Loop = false;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
    }

    private Animator? FirstAnimator()
    {
        if (animators is not { Length: > 0 }) return null;
        var first = animators[0];
        return first != null ? first : null;
    }
}

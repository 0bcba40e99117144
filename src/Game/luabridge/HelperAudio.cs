using System.Globalization;
using Engine;
using Game.Foundation;
using R3;

namespace Game.LuaBridge;

public static partial class Helper
{
    /// <summary>The Lua function that plays a sound of the sound table by id.</summary>
    public const string HostPlaySoundFunction = "SoundManager.HostPlaySound";

    /// <summary>Cancels the running sound repeater; replaced by every <see cref="StartSingleAudio"/>.</summary>
    internal static CancellationTokenSource? cts_SingleAudio;

    // The repeater's owner lives in the scene that started it, so a scene change ends the repetition.
    private static GameObject? singleAudioOwner;

    /// <summary>
    /// Plays sound <paramref name="soundID"/> through the Lua layer: once at once, or, with <paramref name="loop"/>,
    /// every <paramref name="interval"/> milliseconds of unscaled time from one period after the start, skipping the
    /// ticks while the battle is paused. One repeater at a time: a start ends the previous one, and so does the end
    /// of the scene it was started in. A loop needs a period of at least 1 ms; a shorter one plays the sound once.
    /// </summary>
    public static void StartSingleAudio(int soundID, int interval, bool loop)
    {
        StopSingleAudio();
        cts_SingleAudio = new CancellationTokenSource();
        if (!loop)
        {
            PlaySingleAudio(soundID);
            return;
        }
        if (interval < 1)
        {
            Engine.Log.Warning($"Helper.StartSingleAudio({soundID.ToString(CultureInfo.InvariantCulture)}, {interval.ToString(CultureInfo.InvariantCulture)}, true): a repeat needs a period of at least 1 ms; the sound plays once");
            PlaySingleAudio(soundID);
            return;
        }
        singleAudioOwner = new GameObject("SingleAudioRepeater");
        var owner = singleAudioOwner.AddComponent<EmptyComponent>();
        var token = cts_SingleAudio.Token;
        var subscription = GameObservable.Interval(interval / 1000f, owner, unscaled: true).Subscribe(_ =>
        {
            if (token.IsCancellationRequested || !(Time.DeltaTime > 0f)) return;
            if (!PlaySingleAudio(soundID)) StopSingleAudio();
        });
        token.Register(subscription.Dispose);
    }

    /// <summary>Ends the running sound repeater, if any.</summary>
    public static void StopSingleAudio()
    {
        if (cts_SingleAudio != null && !cts_SingleAudio.IsCancellationRequested) cts_SingleAudio.Cancel();
        if (singleAudioOwner != null) EngineObject.Destroy(singleAudioOwner);
        singleAudioOwner = null;
    }

    // False when the Lua function failed; the error is logged.
    private static bool PlaySingleAudio(int soundID)
    {
        try
        {
            LuaManager.Instance.RunLuaFunction(HostPlaySoundFunction, soundID);
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Helper.StartSingleAudio: {HostPlaySoundFunction}({soundID.ToString(CultureInfo.InvariantCulture)}) failed, the repetition ends: {e.Message}");
            return false;
        }
    }
}

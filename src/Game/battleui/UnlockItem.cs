/*
 * Plays one timed unlock reveal and reports its dismissal through an event. Show activates the
 * object and calls Init, which fills the texts, picks the picture and starts independent tweens
 * for lock, picture, lights, texts and sounds; the last of them sets allowTouch, which Update
 * waits for. UnlockManager listens for the event and starts the next reveal. The internal static
 * helpers take their targets and tween ids as arguments and keep no state, so another screen can
 * run the same effects on its own objects.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// One reveal of the unlock screens: the lock pops in and opens, the lights turn, the picture and the texts of
/// the unlock map's entry appear; after <see cref="TouchGate"/> seconds Escape, Return or a click dismisses it,
/// which fades the overlay in and sends "UnlockComplete".
/// </summary>
public class UnlockItem : Behaviour
{
    public const string UnlockCompleteEvent = "UnlockComplete";
    public const string DashType = "DASH";
    public const string IdleAnimation = "idle", UnlockAnimation = "unlock", LightsAnimation = "levelUp3";
    public const string FirstSound = "sidekickUnlock", SecondSound = "boss_unlock";
    public const float LockPopAt = 0.5f, LockPopSeconds = 0.15f, PictureAt = 2f, PulseScale = 1.05f, PulseSeconds = 1f;
    public const float LightsSpeed = 0.5f, LightsScale = 2.5f, LightsSeconds = 1f, FadeSeconds = 0.5f;
    /// <summary>
    /// All times count from Init. The gate opens 0.25 s after the picture appears at PictureAt and
    /// after both sounds, so a reveal cannot be dismissed before its picture is up.
    /// </summary>
    public const float FirstSoundAt = 0.15f, SecondSoundAt = 0.75f, TouchGate = 2.25f;

    public string type = string.Empty;
    public Image? unlockImage;
    public Sprite[] itemSprites = [];
    public SkeletonBehaviour? lockImage;
    public SkeletonBehaviour? lightsEffect;
    public Text? heading;
    public Text? description;
    public Image? overLay;
    public bool allowTouch;
    public string imageString = string.Empty;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;
    public PList? MainMap;

    /// <summary>
    /// The instance id makes both ids unique to this reveal, so killing its tweens leaves those of
    /// the other reveals alone. The delayed callbacks started by Init carry schedulerId; the visual
    /// tweens carry tweenId.
    /// </summary>
    protected override void Awake()
    {
        tweenId = "UI" + GetInstanceID();
        schedulerId = "UIS" + GetInstanceID();
    }

    /// <summary>
    /// The picture's pulse loops without end, so it has to be killed here or it would outlive the
    /// object it scales.
    /// </summary>
    protected override void OnDestroy()
    {
        Tween.Kill(tweenId);
        Tween.Kill(schedulerId);
    }

    /// <summary>
    /// Activates the object before Init, because the tweens started there are tagged with the ids
    /// that Awake sets. The kind is the entry's key in the map.
    /// </summary>
    public void Show(string kind, PList? map)
    {
        type = kind ?? string.Empty;
        MainMap = map;
        GameObject.SetActive(true);
        Init();
    }

    public void Init()
    {
        // Comes before the picture search below, which reads the imageString set here.
        SetTexts();
        allowTouch = false;
        StartLock(lockImage, tweenId);
        if (unlockImage != null)
        {
            var wanted = imageString.Split('.')[0];
            // Drops everything from the first dot, so "a.png" looks for "a". If several sprites
            // share the name, the last one wins; if none matches, the current picture is kept.
            var match = itemSprites.LastOrDefault(s => s != null && s.Name == wanted);
            if (match != null) unlockImage.Sprite = match;
            else Log.Warning($"UnlockItem: no picture \"{wanted}\" for \"{type}\"; the picture stays");
        }
        StartPicture(unlockImage, schedulerId, tweenId);
        StartLights(lightsEffect, tweenId);
        FadeTextsIn(heading, description, tweenId);
        Tween.Sequence().AppendInterval(FirstSoundAt).AppendCallback(() => MenuSound(FirstSound, 1f)).SetId(schedulerId);
        Tween.Sequence().AppendInterval(SecondSoundAt).AppendCallback(() => MenuSound(SecondSound, 1f)).SetId(schedulerId);
        Tween.Sequence().AppendInterval(TouchGate).AppendCallback(() => allowTouch = true).SetId(schedulerId);
    }

    /// <summary>
    /// Without a mission or an unlock map it returns early and leaves the texts and imageString as
    /// they were. With a map but no usable entry it logs and blanks them. The dash takes its
    /// description from the menu table, so its entry needs only "heading" and "imageName".
    /// </summary>
    private void SetTexts()
    {
        var mission = GameData.instance?.GetMissions(UnlockManager.CurrentMission);
        if (mission == null || !mission.ContainsKey(UnlockManager.UnlockKey)) return;
        var entry = MainMap != null && MainMap.TryGetValue(type, out var v) ? v as PList : null;
        if (entry == null) Log.Error($"UnlockItem: the unlock entry \"{type}\" is not a dictionary; its texts stay empty");
        imageString = Entry(entry, "imageName");
        Log.Info("UnlockItem: " + imageString);
        if (heading != null) heading.Content = Entry(entry, "heading");
        if (description != null)
            description.Content = type == DashType ? DashPrompt.MenuText(UnlockManager.MenuName, "dashDescriptioniOS") : Entry(entry, "description");
    }

    /// <summary>
    /// A null entry gives an empty text silently, since SetTexts has already logged it; a missing
    /// key is logged here.
    /// </summary>
    private string Entry(PList? entry, string key)
    {
        if (entry == null) return string.Empty;
        var text = entry.GetText(key);
        if (text == null) Log.Error($"UnlockItem: the unlock entry \"{type}\" has no \"{key}\"; it stays empty");
        return text ?? string.Empty;
    }

    protected override void Update()
    {
        if (!allowTouch || !DismissPressed()) return;
        // One dismiss per reveal: further presses wait for the next reveal.
        allowTouch = false;
        // The event is sent only after the 0.5 s fade has covered the reveal, so the next one
        // starts behind a full overlay. With no overlay it is sent at once.
        if (overLay != null) Tween.Sequence().Append(overLay.TweenFade(1f, FadeSeconds)).AppendCallback(() => Observer.DispatchCustomEvent(UnlockCompleteEvent)).SetId(tweenId);
        else Observer.DispatchCustomEvent(UnlockCompleteEvent);
    }

    // ---- shared by the sidekick screen ----

    internal static bool DismissPressed() =>
        Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Return) || Input.GetMouseButtonUp(0);

    /// <summary>
    /// Hides the lock by zero scale, pops it in from 0.5 s to 0.65 s, then plays the unlock
    /// animation once in place of the looping idle.
    /// </summary>
    internal static void StartLock(SkeletonBehaviour? lockImage, string id)
    {
        if (lockImage == null) return;
        lockImage.Transform.LocalScale = Vector3.Zero;
        lockImage.SetAnimation(0, IdleAnimation, true);
        Tween.Sequence().AppendInterval(LockPopAt).Append(lockImage.Transform.TweenScale(1f, LockPopSeconds))
            .AppendCallback(() => lockImage.SetAnimation(0, UnlockAnimation, false)).SetId(id);
    }

    /// <summary>
    /// Keeps the picture inactive for 2 s, then shows it and calls the optional callback; with a
    /// null picture the callback does not run. The pulse starts at once, under its own id, and
    /// repeats a 2 s cycle of growing and shrinking.
    /// </summary>
    internal static void StartPicture(Image? picture, string schedulerId, string tweenId, Action? shown = null)
    {
        if (picture == null) return;
        picture.GameObject.SetActive(false);
        Tween.Sequence().AppendInterval(PictureAt).AppendCallback(() =>
        {
            picture.GameObject.SetActive(true);
            shown?.Invoke();
        }).SetId(schedulerId);
        Tween.Sequence().Append(picture.Transform.TweenScale(PulseScale, PulseSeconds).SetEase(Ease.InOutSine))
            .Append(picture.Transform.TweenScale(1f, PulseSeconds).SetEase(Ease.InOutSine)).SetLoops(-1).SetId(tweenId);
    }

    /// <summary>
    /// Resets the scale to 1 first, so a repeated reveal grows from 1 to 2.5 again instead of
    /// starting at the size the last one reached.
    /// </summary>
    internal static void StartLights(SkeletonBehaviour? lights, string id)
    {
        if (lights == null) return;
        lights.TimeScale = LightsSpeed;
        lights.Transform.LocalScale = Vector3.One;
        lights.SetAnimation(0, LightsAnimation, true);
        lights.Transform.TweenScale(LightsScale, LightsSeconds).SetId(id);
    }

    /// <summary>
    /// Only raises alpha, so the texts must start transparent in their final colour for the fade to
    /// be seen.
    /// </summary>
    internal static void FadeTextsIn(Text? heading, Text? description, string id)
    {
        heading?.TweenFade(1f, FadeSeconds).SetId(id);
        description?.TweenFade(1f, FadeSeconds).SetId(id);
    }

    internal static void MenuSound(string name, float volume) => AudioManager.instance?.PlaySound(AudioType.Menu, name, volume);
}

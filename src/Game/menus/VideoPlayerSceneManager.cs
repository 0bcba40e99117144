using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The controller of "VideoScene": plays one story clip full screen, then loads the next scene. Before the
/// tutorial (current mission 0, intro not complete) it plays clip 0 and leads into "GameScene"; after it (intro
/// complete) clip 1 and leads into the login scene "GameStart". The end of the clip, Escape and the skip button
/// all end the scene the same way, and the next scene is requested once whatever fires.
/// </summary>
public class VideoPlayerSceneManager : Behaviour
{
    public const string GameStartSceneName = "GameStart";
    public const string GameSceneName = "GameScene";

    static VideoPlayerSceneManager() => ResetRegistry.Register(nameof(VideoPlayerSceneManager), static () => videoIndex = -1);

    /// <summary>The clip a scene entered with another mission than 0 would play; nothing sets it.</summary>
    public static int videoIndex = -1;

    public VideoPlayer? videoPlayer;

    /// <summary>Covers the picture until the video plays.</summary>
    public GameObject? blackScreen;

    /// <summary>Index 0: the intro clip; index 1: the clip after the tutorial.</summary>
    public VideoClip?[] videoClips = [];

    /// <summary>The rectangle of the video's background picture, sized to the screen.</summary>
    public RectTransform? VideoBG_TRF;

    private bool ended;

    /// <summary>Whether the next scene has been requested.</summary>
    public bool HasEnded => ended;

    protected override void Awake()
    {
        StopMusic();
        Log.Info("VideoPlayerSceneManager awake");
        var mission = GameData.instance != null && GameData.instance.fileHandler != null ? GameData.instance.fileHandler.currentMission : 0;
        VideoClip? clip;
        if (mission != 0)
        {
            Log.Info("设置玩-1clip,判断是否为空");
            if (videoIndex < 0 || videoIndex >= videoClips.Length)
            {
                // No flow enters the scene with another mission; there is no clip to read, so the scene ends at once.
                Log.Warning($"VideoPlayerSceneManager: current mission {mission} has no clip (index {videoIndex} of {videoClips.Length}); the scene ends");
                EndVideo();
                return;
            }
            clip = videoClips[videoIndex];
        }
        else
        {
            int index;
            if (Globals.introComplete)
            {
                index = 1;
                Log.Info("设置1");
            }
            else
            {
                index = 0;
                Log.Info("设置0");
            }
            clip = index < videoClips.Length ? videoClips[index] : null;
            Log.Info(clip == null ? "True" : "False");
        }
        Log.Info("设置玩背景大小");
        if (VideoBG_TRF != null) VideoBG_TRF.SizeDelta = new System.Numerics.Vector2(Screen.Width, Screen.Height);
        if (videoPlayer != null)
        {
            videoPlayer.Clip = clip;
            videoPlayer.SendFrameReadyEvents = true;
            videoPlayer.EndReached += OnVideoComplete;
            if (clip != null) videoPlayer.Play();
        }
        if (blackScreen != null) blackScreen.SetActive(false);
        Log.Info("运行了播放");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) EndVideo();
    }

    /// <summary>The clip reached its end.</summary>
    public void OnVideoComplete(VideoPlayer player)
    {
        player.EndReached -= OnVideoComplete;
        EndVideo();
    }

    /// <summary>The action of the scene's skip button.</summary>
    public void SkipVideo() => EndVideo();

    /// <summary>Stops the music and loads the next scene; later triggers before it is up do nothing.</summary>
    public void EndVideo()
    {
        if (ended) return;
        ended = true;
        Log.Info("播放结束了");
        StopMusic();
        if (Globals.introComplete)
        {
            Log.Info("去登陆场景");
            SceneManager.LoadScene(GameStartSceneName);
        }
        else
        {
            Log.Info("去战斗场景");
            SceneManager.LoadScene(GameSceneName);
        }
    }

    /// <summary>Not subscribed by the scene: hides the cover and turns the frame notifications off.</summary>
    public void OnFirstFrameReady(VideoPlayer player, long frame)
    {
        if (blackScreen != null) blackScreen.SetActive(false);
        player.SendFrameReadyEvents = false;
    }

    private static void StopMusic()
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.StopMusic();
    }
}

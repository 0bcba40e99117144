using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Bosses;

/// <summary>
/// A bubble emitter that follows an object: every 0.3 s it shows one of its hidden bubbles at the followed object,
/// which turns, rises and shrinks away, then hides again. With every bubble shown it makes nothing until one ends.
/// </summary>
public class BubbleCreator : Behaviour
{
    /// <summary>Seconds between two bubbles.</summary>
    public const float SpawnInterval = 0.3f;

    public Transform? bubbleContainer;

    /// <summary>The bubbles it shows in turn (set in the scene).</summary>
    public GameObject?[] bubbles = [];

    public float scaleMultiplier = 1f;
    public float durationMultiplier = 1f;
    public float distanceMultiplier = 1f;

    /// <summary>Where new bubbles appear.</summary>
    public Transform? followObj;

    /// <summary>The id of the spawning sequence; emitters that keep the default stop together.</summary>
    public string schedulerId = "ScheduleBubble";

    /// <summary>Added to a bubble's name to make the id of its sequences.</summary>
    public string tweenid = "Bubble";

    public void SetFollowObject(Transform? obj) => followObj = obj;

    /// <summary>Starts making a bubble every 0.3 s, for ever.</summary>
    public void SpawnBubble() =>
        Tween.Sequence().AppendCallback(CreateBubble).AppendInterval(SpawnInterval).SetLoops(-1).SetId(schedulerId);

    /// <summary>Stops every spawning sequence of the emitters' id.</summary>
    public void CancelSpawn() => Tween.Kill(schedulerId);

    /// <summary>Shows the first hidden bubble at the followed object and sends it up, turning and shrinking.</summary>
    public void CreateBubble()
    {
        GameObject? bubble = null;
        for (var i = 0; i < bubbles.Length; i++)
        {
            if (bubbles[i] == null || bubbles[i]!.ActiveSelf) continue;
            bubble = bubbles[i];
            break;
        }
        if (bubble == null) return;
        var random = RandomSource.Shared;
        var t = bubble.Transform;
        t.LocalScale = Vector3.One;
        if (followObj != null) t.Position = followObj.Position;
        bubble.SetActive(true);
        if (t.ChildCount > 0)
            t.GetChild(0).LocalPosition = new Vector3(Globals.DesignToWorld(-0.75f * random.Value * scaleMultiplier - 0.5f), Globals.DesignToWorld(0.25f), 0f);
        t.ZRotation = random.Value * 360f;
        t.Position += new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.2f, 0.2f), 0f);
        var id = bubble.Name + tweenid;
        Tween.Sequence().Append(t.TweenRotateZ(30f + 30f * random.Value, 1f)).SetLoops(-1).SetId(id);
        Tween.Sequence().Append(t.TweenMoveBy(new Vector3(0f, 4f * distanceMultiplier, 0f), 5f * durationMultiplier)).SetId(id);
        Tween.Sequence()
            .Append(t.TweenScale(0f, 4.5f + 2f * random.Value * durationMultiplier))
            .AppendCallback(() =>
            {
                Tween.Kill(id);
                bubble.SetActive(false);
            })
            .SetId(id);
    }
}

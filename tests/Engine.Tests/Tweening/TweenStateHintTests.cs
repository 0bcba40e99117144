namespace Engine.Tests.Tweening;

/// <summary>The numbers that name where a tween's frame-pass state lies, kept by callers to ask for it ahead of use.</summary>
[Collection("Engine")]
public sealed class TweenStateHintTests : TweenTestBase
{
    [Fact]
    public void A_live_tween_names_a_state_of_its_own_an_empty_handle_none_and_asking_for_any_number_changes_nothing()
    {
        var value = 0f;
        var move = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        var wait = Tween.Sequence().AppendInterval(2f).AppendCallback(() => { });
        var a = CacheHint.TweenStateOf(in move);
        var b = CacheHint.TweenStateOf(in wait);
        Assert.True(a >= 0 && b >= 0 && a != b, $"states {a} and {b}");
        Assert.Equal(-1, CacheHint.TweenStateOf(default(TweenHandle)));
        Assert.Equal(-1, CacheHint.TweenStateOf(default(TweenSequence)));
        foreach (var state in new[] { a, b, -1, int.MinValue, int.MaxValue, a + 1_000_000 }) CacheHint.FetchTweenState(state);
        Steps(15);
        Near(0.5f, value);
        Assert.True(wait.IsPlaying);
        // The number stays with the tween while it lives.
        Assert.Equal(a, CacheHint.TweenStateOf(in move));
    }
}

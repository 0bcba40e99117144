/*
 * Checks the small helpers the game builds on: number texts for sprite fonts, the object pool,
 * transform and component shortcuts, timed waits and the cancellation registry. The number tests
 * only need a fixed culture, so their class swaps the thread's culture and puts it back. The
 * helper tests touch engine and game statics, so theirs resets everything before and after each
 * test. The test framework makes a new instance for every case, which lets constructor and Dispose
 * bracket each one.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using X;
using Game.Foundation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class SpriteFontNumberTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    /// <summary>
    /// The expected texts use a comma for groups and a point for decimals, which another culture
    /// would change.
    /// </summary>
    public SpriteFontNumberTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = saved;

    /// <summary>
    /// Builds the expected markup, one sprite tag for each name in order, so Tags("4", "2") is the
    /// tag for 4 followed by the tag for 2.
    /// </summary>
    private static string Tags(params string[] names) => string.Concat(names.Select(n => $"<sprite name=\"{n}\">"));

    /// <summary>
    /// Each unit starts exactly at its boundary: 999 stays plain and 1000 becomes 1K. 999,999 keeps
    /// its digits as 999.999K, but 999,999,999 rounds up into 1B. The negative row gets no unit,
    /// only grouping.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(999_999L, "999.999K")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(1_234_567L, "1.234567M")]
    [InlineData(999_999_999L, "1B")]
    [InlineData(1_000_000_000L, "1B")]
    [InlineData(-5000L, "-5,000")]
    public void KMB_texts_at_the_unit_boundaries(long n, string expected)
    {
        Assert.Equal(expected, n.ToStringASSpriteFontKMB());
        // The int overload must agree with the long one. The range check keeps a value too large
        // for int from wrapping in the cast.
        if (n is >= int.MinValue and <= int.MaxValue) Assert.Equal(expected, ((int)n).ToStringASSpriteFontKMB());
    }

    /// <summary>
    /// This variant has no K step, so 999,999 stays a grouped number and the first unit appears at
    /// one million.
    /// </summary>
    [Theory]
    [InlineData(999_999L, "999,999")]
    [InlineData(1_000_000L, "1M")]
    [InlineData(999_999_999L, "1B")]
    [InlineData(2_500_000_000L, "2.5B")]
    public void MB_texts(long n, string expected)
    {
        Assert.Equal(expected, n.ToStringASSpriteFontMB());
    }

    [Fact]
    public void Sprite_font_writes_each_grouped_digit_as_a_tag()
    {
        // The group separator is written as a tag of its own, like a digit.
        Assert.Equal(Tags("1", ",", "2", "3", "4", ",", "5", "6", "7"), 1234567L.ToStringASSpriteFont());
        Assert.Equal(Tags("4", "2"), 42.ToStringASSpriteFont());
        // A float is rounded to a whole number first: 42.6 shows as 43.
        Assert.Equal(Tags("4", "3"), 42.6f.ToStringASSpriteFont());
    }

    /// <summary>
    /// With a unit, the text keeps three significant digits and the comma glyph serves as the
    /// decimal mark: 1,234,567 is 1.23M, written 1 , 2 3 M. 999,499 rounds to 999K, while 999,999
    /// would round to 1000K and so moves up to 1M. Below a thousand and for the negative row there
    /// is no unit, and there the comma groups digits.
    /// </summary>
    [Theory]
    [InlineData(1_234_567L, new[] { "1", ",", "2", "3", "M" })]
    [InlineData(12_345L, new[] { "1", "2", ",", "3", "K" })]
    [InlineData(999L, new[] { "9", "9", "9" })]
    [InlineData(999_499L, new[] { "9", "9", "9", "K" })]
    [InlineData(999_999L, new[] { "1", "M" })]
    [InlineData(999_999_999L, new[] { "1", "B" })]
    [InlineData(-1_234L, new[] { "-", "1", ",", "2", "3", "4" })]
    public void Common_font_KMB_uses_three_digits_and_moves_up_instead_of_an_exponent(long n, string[] tags)
    {
        Assert.Equal(Tags(tags), n.ToStringASCommonFontKMB());
    }
}

[Collection("Game")]
public sealed class ObjectHelperTests : IDisposable
{
    /// <summary>
    /// Pools, templates and tokens live in static state, so each test starts from a reset and
    /// leaves one behind.
    /// </summary>
    public ObjectHelperTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    [Fact]
    public void Template_pool_makes_twenty_inactive_copies_and_grows_by_one()
    {
        var template = Templates.Create("Coin");
        var manager = ObjectPoolManager.Instance;

        var taken = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            var copy = manager.GetItemFromPooler(template)!;
            Assert.False(copy.ActiveSelf);
            // Being active is what marks a copy as taken. Without this line the next take would
            // return the same copy again.
            copy.SetActive(true);
            taken.Add(copy);
        }
        var pool = manager.AllObjectPool["Coin"];
        Assert.Equal(20, pool.copies.Count);
        Assert.Equal(20, taken.Distinct().Count());
        Assert.Same(manager.Transform, pool.Transform.Parent);

        // All twenty copies are active by now, so the pool has to make one more, and only one.
        var extra = manager.GetItemFromPooler(template)!;
        Assert.Equal(21, pool.copies.Count);
        Assert.DoesNotContain(extra, taken);
        // The extra copy is activated too, so that the one switched off next is the only free copy
        // in the pool.
        extra.SetActive(true);

        // Deactivating is how a copy goes back; the next take finds it and the pool does not grow.
        taken[7].SetActive(false);
        Assert.Same(taken[7], manager.GetItemFromPooler(template));
        Assert.Equal(21, pool.copies.Count);
    }

    [Fact]
    public void A_prepared_pool_is_the_one_the_first_take_would_make_and_preparing_again_changes_nothing()
    {
        var template = Templates.Create("Coin");
        Templates.Register("diaoluo/Test", Templates.Create("DropTest"));
        var manager = ObjectPoolManager.Instance;

        manager.Prepare(template);
        manager.Prepare(template);
        manager.Prepare("diaoluo/Test");
        // A path with no registered template and a null template are both ignored: neither throws
        // nor leaves an empty pool, as the key list below shows.
        manager.Prepare("diaoluo/Missing");
        manager.Prepare((GameObject?)null);

        // A pool made by path is keyed by that path and not by its template's name, DropTest. The
        // keys are sorted so that the check does not rest on their order in the table.
        Assert.Equal(["Coin", "diaoluo/Test"], manager.AllObjectPool.Keys.Order(StringComparer.Ordinal));
        var pool = manager.AllObjectPool["Coin"];
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "Coin" + i), pool.copies.Select(c => c.Name));
        Assert.All(pool.copies, c => Assert.False(c.ActiveSelf));
        // A prepared pool already holds its copies, so the first take hands out copy 0 and the
        // count stays at 20.
        Assert.Same(pool.copies[0], manager.GetItemFromPooler(template));
        Assert.Same(manager.AllObjectPool["diaoluo/Test"].copies[0], manager.GetItemFromPooler("diaoluo/Test"));
        Assert.Equal(20, pool.copies.Count);
        Assert.Equal(2, manager.AllObjectPool.Count);
    }

    [Fact]
    public void Templates_of_one_name_share_a_pool_and_active_templates_stay_active()
    {
        var sceneTemplate = new GameObject("Bullet");
        var other = Templates.Create("Bullet");
        var manager = ObjectPoolManager.Instance;

        // The pool is found by the template's name alone. The first copy is never activated, so
        // the second take, through another template called Bullet, finds the same pool and the
        // same free copy.
        var first = manager.GetItemFromPooler(sceneTemplate)!;
        var second = manager.GetItemFromPooler(other)!;

        Assert.Single(manager.AllObjectPool);
        Assert.Same(first, second);
        Assert.False(first.ActiveSelf);
        // Copies come out inactive even when the source is a live object, and the source itself
        // must not be switched off on the way.
        Assert.True(sceneTemplate.ActiveSelf);
        Assert.StartsWith("Bullet", first.Name);
        Assert.Null(manager.GetItemFromPooler((GameObject)null!));
    }

    [Fact]
    public void Transform_helpers_keep_the_other_coordinates()
    {
        var parent = new GameObject("parent");
        // The parent's scale of 2 separates world from local coordinates: world x = 10 must become
        // local x = 5, with y and z untouched.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        child.Transform.SetWorldPositionX(10f);
        Assert.Equal(new Vector3(5f, 2f, 3f), child.Transform.LocalPosition);
        child.Transform.SetLocalPosition(7f, 8f);
        Assert.Equal(new Vector3(7f, 8f, 3f), child.Transform.LocalPosition);
        child.Transform.SetY(-1f);
        Assert.Equal(new Vector3(7f, -1f, 3f), child.Transform.LocalPosition);

        child.Transform.SetRotation(-90f);
        // Rotations read back within 0 to 360, so -90 comes back as 270.
        Assert.Equal(270f, child.Transform.GetRotation(), 3);
        child.Transform.SetScale(3f);
        // The uniform scale sets all three axes to 3; this call then changes y alone.
        child.Transform.SetScaleY(-1f);
        Assert.Equal(new Vector3(3f, -1f, 3f), child.Transform.LocalScale);
        Assert.Equal(new Vector2(2f, 3f), ExtentionMethods.GetMidPoint(new Vector2(1f, 1f), new Vector2(3f, 5f)));
    }

    [Fact]
    public void Component_checks()
    {
        var go = new GameObject("player");
        Assert.False(go.HasComponent<EmptyComponent>());
        var added = Extension.GetOrAddComponent<EmptyComponent>(go);
        Assert.Same(added, Extension.GetOrAddComponent<EmptyComponent>(go));
        Assert.True(go.HasComponent<EmptyComponent>());
        // Immediate destruction takes effect within the call, so the next check needs no frame in
        // between.
        EngineObject.DestroyImmediate(added);
        Assert.False(go.HasComponent<EmptyComponent>());
    }

    [Fact]
    public void WithTimerCancel_completes_on_game_time_or_on_the_task()
    {
        var never = new TaskCompletionSource();
        // Half a second is 15 frames of 1/30 s: after 10 frames the wait is still open, after 20
        // it has ended although the task never does.
        var timed = never.Task.WithTimerCancel(0.5f);
        FoundationReset.Frames(10);
        Assert.False(timed.IsCompleted);
        FoundationReset.Frames(10);
        Assert.True(timed.IsCompletedSuccessfully);

        var cancelled = new TaskCompletionSource();
        // The timer is far too long to matter here, so only the cancelled task can end the wait.
        // The wait itself still counts as successful, and a caller awaiting it sees no
        // cancellation exception.
        var quiet = cancelled.Task.WithTimerCancel(100f);
        cancelled.SetCanceled();
        FoundationReset.Frames(1);
        Assert.True(quiet.IsCompletedSuccessfully);

        // With time stopped only the task can end the wait.
        Time.TimeScale = 0f;
        // At normal speed 0.1 s would pass in a few frames; thirty frames with time stopped add
        // nothing.
        var paused = new TaskCompletionSource().Task.WithTimerCancel(0.1f);
        FoundationReset.Frames(30);
        Assert.False(paused.IsCompleted);
    }

    [Fact]
    public void Cancellation_registry_names_tokens_in_order()
    {
        var utils = Utils.GetInstance();
        Assert.Same(utils, Utils.GetInstance());
        // The registry is a shared instance, so names are checked relative to the count found here
        // and not from 1.
        var start = utils.tokenCount;
        var names = new[] { utils.RegisterCancellationToken(), utils.RegisterCancellationToken(), utils.RegisterCancellationToken() };
        Assert.Equal(new[] { $"token{start + 1}", $"token{start + 2}", $"token{start + 3}" }, names);

        utils.CancelTask(names[1]);
        // Cancelling a second time is harmless, and the tokens registered beside it stay live.
        utils.CancelTask(names[1]);
        Assert.True(utils.GetCancellationToken(names[1]).IsCancellationRequested);
        Assert.False(utils.GetCancellationToken(names[0]).IsCancellationRequested);
        // An unknown name throws when its token is looked up, but cancelling one, as below, is
        // silently ignored.
        Assert.Throws<KeyNotFoundException>(() => utils.GetCancellationToken("token0"));
        utils.CancelTask("nope");
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The bullet's reset skips work it can tell has nothing to do. A bullet reset that way is compared, field by field
/// and object by object, with one that took the same flight and end and was reset the long way; and the tweens that
/// carry a bullet's ids still end with its reset however the ids left it.
/// </summary>
[Collection("Game")]
public sealed class BulletResetShortcutTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BulletResetShortcutTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    internal static Bullet Flying()
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        Shared.playerBulletInUse.Add(b);
        // Counted as having hit: the collision pass leaves it alone, so both bullets meet the same frames.
        b.hasHit = true;
        return b;
    }

    public enum End
    {
        MoveEnds,
        ScaleDown,
        Hit,
        Splash,
        Lifetime,
        Asked,
    }

    [Theory]
    [InlineData(End.MoveEnds)]
    [InlineData(End.ScaleDown)]
    [InlineData(End.Hit)]
    [InlineData(End.Splash)]
    [InlineData(End.Lifetime)]
    [InlineData(End.Asked)]
    public void A_bullet_whose_ids_never_left_it_resets_to_what_the_long_way_leaves(End end)
    {
        var poolBefore = Shared.playerBulletPool.ToList();
        var shortcut = Flying();
        var longWay = Flying();
        // Ids read out of the bullet make its reset look them up, as every reset did.
        _ = longWay.tweenId;
        _ = longWay.schedulerId;
        var pair = new[] { shortcut, longWay };
        foreach (var b in pair)
        {
            // Pool bullets are drawn in the order they were made; these two are drawn alike.
            b.orderInLayer = 3;
            b.Transform.Position = new Vector3(1f, 2f, 0f);
            b.duration = end == End.Lifetime ? 0.2f : 5f;
            b.PlayBulletAnim(0.5f, new Vector2(3f, 0f), end == End.ScaleDown, null, null);
        }
        Frames(2);
        foreach (var b in pair)
        {
            Unsettle(b);
            switch (end)
            {
                case End.Hit:
                    b.HasHit();
                    break;
                case End.Splash:
                    b.RemoveWithSplash();
                    break;
                case End.Asked:
                    b.ResetBullet();
                    break;
            }
        }
        Seconds(1.5f);

        Assert.All(pair, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(Snapshot(longWay), Snapshot(shortcut));
        Assert.Equal(poolBefore, Shared.playerBulletPool);
    }

    // What shooters and hits change on a bullet in flight, for the reset to put back.
    private static void Unsettle(Bullet b)
    {
        b.isFlipped = b.canCollionWithNormalEnemyBullet = b.canCheckIsCriticalHit = true;
        b.setReactToWater(false);
        b.setRadiusEffectSquared(4f);
        b.PushBack = 3f;
        b.SetOpacity(0.3f);
        b.SetSortingLayer("Foreground", 99);
        b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        b.Transform.ZRotation = 30f;
        b.raflectTrail!.SetActive(true);
        b.SetBulletChild(BulletChild.SonicBullet);
        b.GetBulletChild(2)!.SetActive(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_takes_the_controller_from_the_animator_a_lookup_finds_and_from_no_other(bool firstGone)
    {
        var b = Flying();
        var controller = b.splashAnim!.Controller;
        var first = b.GameObject.AddComponent<Animator>();
        var second = b.GameObject.AddComponent<Animator>();
        first.Controller = second.Controller = controller;
        if (firstGone) EngineObject.DestroyImmediate(first);
        var found = b.GetComponent<Animator>()!;
        var other = ReferenceEquals(found, first) ? second : first;

        b.ResetBullet();
        Frames();

        Assert.Equal((false, null), (b.GameObject.ActiveSelf, found.Controller));
        Assert.Same(controller, other.Controller);
    }

    public enum Way
    {
        ReadTweenId,
        ReadSchedulerId,
        SetFromOutside,
        ReadFromCopyBeforeItsOwn,
    }

    [Theory]
    [InlineData(Way.ReadTweenId)]
    [InlineData(Way.ReadSchedulerId)]
    [InlineData(Way.SetFromOutside)]
    [InlineData(Way.ReadFromCopyBeforeItsOwn)]
    public void A_tween_carrying_a_bullets_id_ends_with_its_reset_however_the_id_left_it(Way way)
    {
        var b = Flying();
        string id;
        switch (way)
        {
            case Way.ReadTweenId:
                id = b.tweenId;
                break;
            case Way.ReadSchedulerId:
                id = b.schedulerId;
                break;
            case Way.SetFromOutside:
                id = "shot" + b.GetInstanceID().ToString(CultureInfo.InvariantCulture);
                b.tweenId = id;
                break;
            default:
                // A copy of a switched-off bullet holds the original's ids until it is first switched on.
                b.GameObject.SetActive(false);
                var copy = EngineObject.Instantiate(b.GameObject).GetComponent<Bullet>()!;
                id = copy.tweenId;
                b.GameObject.SetActive(true);
                Assert.NotEqual(id, copy.GetInstanceID().ToString(CultureInfo.InvariantCulture));
                break;
        }
        Tween.Sequence().AppendInterval(5f).SetId(id);
        Assert.True(Tween.IsTweening(id));

        b.ResetBullet();
        Frames();

        Assert.False(Tween.IsTweening(id));
    }

    // Fields that name this very bullet or record whether its names have left it, and a look-ahead hint for the
    // resets (which changes nothing the bullet does).
    private static readonly HashSet<string> OwnNames = ["tweenName", "schedulerName", "namedFor", "idsHandedOut", "splashSpriteHint", "replayRun"];

    internal static string Snapshot(Bullet b)
    {
        var root = b.Transform;
        var lines = new List<string>();
        foreach (var f in typeof(Bullet).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (OwnNames.Contains(f.Name)) continue;
            // The stamp of the children list the last look at the child arrays was made for names this very bullet's
            // list: what is compared is whether the look stands for the list as it is.
            if (f.Name == "childrenLookedAt")
            {
                var stamp = (long)f.GetValue(b)!;
                lines.Add($"children looked at as they are {stamp != 0 && stamp == root.ChildListStamp}");
                continue;
            }
            lines.Add($"{f.Name} = {Show(f.GetValue(b), b, 0)}");
        }
        lines.Add($"enabled {b.Enabled}, running {b.IsActiveAndEnabled}");
        var listed = Enumerable.Range(0, RenderSlots.Count).Select(RenderSlots.RendererAt).ToHashSet();
        foreach (var (path, go) in Hierarchy(root, ""))
        {
            var t = go.Transform;
            lines.Add($"{path}: self {go.ActiveSelf}, in hierarchy {go.ActiveInHierarchy}, pose {Show(t.LocalPosition, b, 0)} {Show(t.LocalScale, b, 0)} {Show(t.LocalRotation, b, 0)}");
            foreach (var c in go.Components)
            {
                var line = $"  {c.GetType().Name}";
                if (c is Behaviour behaviour) line += $" enabled {behaviour.Enabled}, running {behaviour.IsActiveAndEnabled}";
                if (c is Renderer r) line += $", drawn {listed.Contains(r)}";
                if (c is SpriteRenderer s)
                    line += $", sprite {Show(s.Sprite, b, 0)}, colour {Show(s.Color, b, 0)}, sorting {s.SortingLayerName} {s.SortingOrder}";
                if (c is Animator a)
                {
                    var state = a.GetCurrentStateInfo(0);
                    line += $", state {state.Name} at {Show(state.NormalizedTime, b, 0)}, controller {Show(a.Controller, b, 0)}";
                }
                lines.Add(line);
            }
        }
        lines.Add($"in flight: player {Shared.playerBulletInUse.Contains(b)}, enemy {Shared.enemyBulletInUse.Contains(b)}, made meanwhile {Shared.tempPlayerBulletInUse.Contains(b)}");
        lines.Add($"tweens on its transform {Tween.IsTweeningTarget(b.Transform)}, on its sprite {b.spriteRenderer != null && Tween.IsTweeningTarget(b.spriteRenderer)}");
        return string.Join("\n", lines);
    }

    private static IEnumerable<(string Path, GameObject Go)> Hierarchy(Transform t, string path)
    {
        yield return (path + t.GameObject.Name, t.GameObject);
        for (var i = 0; i < t.ChildCount; i++)
            foreach (var below in Hierarchy(t.GetChild(i), path + t.GameObject.Name + "/"))
                yield return below;
    }

    // Where an object of the bullet's own sits in its hierarchy; null for objects outside it.
    private static string? PlaceInBullet(GameObject go, Bullet b)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, b.Transform))
            {
                names.Add(t.GameObject.Name);
                names.Reverse();
                return string.Join("/", names);
            }
            names.Add(t.GameObject.Name + "#" + t.GetSiblingIndex());
        }
        return null;
    }

    // A value as text: the bullet's own objects by their place in it, shared ones by identity, values by content.
    private static string Show(object? value, Bullet b, int depth)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return '"' + s + '"';
            case float f:
                return f.ToString("R", CultureInfo.InvariantCulture);
            case double d:
                return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable when value.GetType().IsPrimitive || value.GetType().IsEnum:
                return Convert.ToString(value, CultureInfo.InvariantCulture)!;
            case bool flag:
                return flag ? "true" : "false";
            case Delegate del:
                return del.Method.Name + " on " + (ReferenceEquals(del.Target, b) ? "the bullet" : Show(del.Target, b, depth + 1));
            case GameObject go:
                return PlaceInBullet(go, b) is { } at ? "own object " + at : "object #" + RuntimeHelpers.GetHashCode(go);
            case Component c:
                return ReferenceEquals(c, b) ? "the bullet"
                    : PlaceInBullet(c.GameObject, b) is { } place ? $"own {c.GetType().Name} on {place}" : $"{c.GetType().Name} #{RuntimeHelpers.GetHashCode(c)}";
            case Array array:
                return "[" + string.Join(", ", array.Cast<object?>().Select(x => Show(x, b, depth + 1))) + "]";
            case ICollection collection:
                return $"{value.GetType().Name} of {collection.Count}";
        }
        var type = value.GetType();
        // Shared objects (pictures, controllers, skill rows, records of a pool) are the same object for both bullets.
        if (!type.IsValueType || depth > 3) return type.Name + " #" + RuntimeHelpers.GetHashCode(value);
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return type.Name + " {" + string.Join(", ", fields.Select(f => f.Name + " " + Show(f.GetValue(value), b, depth + 1))) + "}";
    }
}

using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

// What one request of each kind spawns. Notation of the steps: r is a fresh draw in 0..1 at each use; a jitter
// puts a piece within ±spread/2 of the point on x and y; L is the water line; DW turns design units into world units.
public partial class Explosions
{
    /// <summary>Pieces of a boss explosion and of its flashes, and the spread (design units) they cover whatever spread is asked.</summary>
    public const int BossPieces = 16;
    public const int BossFlashes = 5;
    public const float BossSpread = 300f;

    /// <summary>Delayed requests of the mission building's centre column and of each side column.</summary>
    public const int MissionColumnRequests = 7;
    public const int MissionSideColumnRequests = 4;
    public const int MissionDebrisBursts = 5;

    /// <summary>Seconds a piece waits per place in its set, by kind.</summary>
    public const float AirStagger = 0.2f;
    public const float BossStagger = 0.15f;
    public const float FallStagger = 0.4f;
    public const float ColumnStagger = 0.15f;

    /// <summary>
    /// Spawns the explosion set of <paramref name="expType"/> at <paramref name="point"/> (world units), scaled by
    /// <paramref name="scale"/>, with <paramref name="numberOfExplosions"/> pieces for the kinds that count them and
    /// pieces within ±<paramref name="varDistance"/>/2 of the point for the kinds that spread them.
    /// <paramref name="rubble"/> is only passed on to follow-up requests. A pool with no free entry ends the request
    /// there: what is already started plays on, the rest of the set is not made.
    /// </summary>
    public void GenerateParticlesAt(ExplosionType expType, Vector3 point, bool rubble, int numberOfExplosions, float scale, float varDistance) =>
        Spawn(new Request { Type = expType, Point = point, Rubble = rubble, Count = numberOfExplosions, Scale = scale, Spread = varDistance });

    /// <summary>
    /// The splash number of a background type: the type itself up to 7, else half of it (rounded down), and 2 for 7;
    /// the second form also turns a 7 into 2.
    /// </summary>
    public static int SplashNumber(int backgroundType, bool secondForm)
    {
        var k = backgroundType <= 7 ? backgroundType : backgroundType / 2;
        if (backgroundType == 7) k = 2;
        if (secondForm && k == 7) k = 2;
        return k;
    }

    /// <summary>The splash animation of the current background ("bg" and its splash number).</summary>
    public static string SplashAnimation(bool secondForm)
    {
        var k = SplashNumber(Globals.g_bgType, secondForm);
        return k >= 0 && k < SplashAnimations.Length ? SplashAnimations[k] : "bg" + k;
    }

    private void Spawn(in Request q)
    {
        var data = SharedData();
        if (data == null) return;
        switch (q.Type)
        {
            case ExplosionType.ExplosionTypeAboveWater:
            case ExplosionType.ExplosionTypeUnderWater:
            case ExplosionType.ExplosionTypeRandom:
            case ExplosionType.ZulExplosionAttack:
                return;
            case ExplosionType.ExplosionTypeAir1:
                Air1(data, q);
                return;
            case ExplosionType.ExplosionTypeAir2:
                Air2(data, q);
                return;
            case ExplosionType.ExplosionTypePlayer:
                PlayerKind(data, q);
                return;
            case ExplosionType.ExplosionTypeBuildingWithoutWater:
                BuildingWithoutWater(data, q);
                return;
            case ExplosionType.ExplosionTypeBuilding:
                Building(data, q);
                return;
            case ExplosionType.ExplosionTypeBuildingMission:
                BuildingMission(data, q);
                return;
            case ExplosionType.ExplosionTypeBoss:
                Boss(data, q);
                return;
            case ExplosionType.ExplosionTypeEnemyFall:
                EnemyFall(data, q);
                return;
            case ExplosionType.ExplosionTypeShip:
                Ship(data, q);
                return;
            case ExplosionType.ExplosionTypeAoe:
                Aoe(data, q);
                return;
            case ExplosionType.ExplosionTypeZulEnemy1:
                Zul(data, q, DefaultObjectType.ExplosionTypeZulEnemy1);
                return;
            case ExplosionType.ExplosionTypeZulEnemy2:
                Zul(data, q, DefaultObjectType.ExplosionTypeZulEnemy2);
                return;
            case ExplosionType.ExplosionTypeZulEnemy3:
                Zul(data, q, DefaultObjectType.ExplosionTypeZulEnemy3);
                return;
            default:
                Log.WarningOnce("Explosions.kind", $"Explosions: there is no explosion kind {(int)q.Type}; nothing is spawned");
                return;
        }
    }

    private static float R => RandomSource.Shared.Value;

    private static float DW(float d) => Globals.DesignToWorld(d);

    // A whole number drawn from first to last, both included.
    private static int Draw(int first, int last) => RandomSource.Shared.Range(first, last + 1);

    private static Vector3 Jitter(Vector3 point, float spread, float z) =>
        new(point.X + R * spread - spread / 2f, point.Y + R * spread - spread / 2f, z);

    private static void Turn(Transform t) => t.ZRotation = R * 360f;

    private static void ScaleXY(Transform t, float s) => t.LocalScale = new Vector3(s, s, t.LocalScale.Z);

    private static void ScaleUniform(Transform t, float s) => t.LocalScale = new Vector3(s, s, s);

    private static void SetTimeScale(Explosion e, float timeScale)
    {
        if (e.skeletonAnimation != null) e.skeletonAnimation.TimeScale = timeScale;
    }

    private void Play(Explosion e, string animation, float startDelay, float endDelay, in Request q) =>
        PlayExplosion(e, animation, startDelay, endDelay, q.Type);

    private void Air1(GameSharedData data, in Request q)
    {
        for (var i = 0; i < q.Count; i++)
        {
            var e = FirstFree(data.explosionsList);
            if (e == null) return;
            var t = e.Transform;
            ScaleXY(t, R * 0.5f + q.Scale);
            SetTimeScale(e, 1f);
            Turn(t);
            t.Position = Jitter(q.Point, q.Spread, 0f);
            Play(e, ExplosionAnimations[Draw(1, 2)], AirStagger * i, 1.5f, q);
        }
    }

    private void Air2(GameSharedData data, in Request q)
    {
        for (var i = 0; i < q.Count; i++)
        {
            var e = FirstFree(data.explosionsList);
            if (e == null) return;
            var t = e.Transform;
            ScaleXY(t, R + 0.5f * q.Scale);
            Turn(t);
            t.Position = Jitter(q.Point, q.Spread, 0f);
            Play(e, ExplosionAnimations[Draw(4, 5)], AirStagger * i, 1.5f, q);
        }
    }

    // One piece whatever the count.
    private void PlayerKind(GameSharedData data, in Request q)
    {
        var e = FirstFree(data.explosionsList);
        if (e == null) return;
        e.GameObject.SetActive(false);
        var t = e.Transform;
        ScaleUniform(t, q.Scale);
        SetTimeScale(e, 1f);
        Turn(t);
        t.Position = Jitter(q.Point, q.Spread, t.Position.Z);
        Play(e, ExplosionAnimations[Draw(4, 5)], 0f, 1f, q);
    }

    private void BuildingWithoutWater(GameSharedData data, in Request q)
    {
        PlaySplashSound();
        var (x, s, lower) = (q.Point.X, q.Scale, Globals.LOWERBOUNDARY);
        var splash = FirstFree(data.waterExplosionsList);
        if (splash == null) return;
        SetTimeScale(splash, 0.8f);
        ScaleXY(splash.Transform, 5f * s);
        splash.Transform.Position = new Vector3(x + DW(10f), DW(-5f) + lower - DW(100f) * s, 0f);
        Play(splash, SplashAnimation(false), 0f, 0.5f, q);
        var blast = FirstFree(data.explosionsList);
        if (blast == null) return;
        ScaleXY(blast.Transform, 3.5f * s);
        SetTimeScale(blast, 0.6f);
        blast.Transform.Position = new Vector3(x, lower + DW(60f) * s, 0f);
        Play(blast, ExplosionAnimations[3], 0.15f, 3f, q);
    }

    private void Building(GameSharedData data, in Request q)
    {
        PlaySplashSound();
        var (x, s, lower) = (q.Point.X, q.Scale, Globals.LOWERBOUNDARY);
        var splash = FirstFree(data.waterExplosionsList);
        if (splash == null) return;
        SetTimeScale(splash, 0.8f);
        ScaleXY(splash.Transform, 7f * s);
        if (splash.explosionRenderer != null) splash.explosionRenderer.SortingOrder = splash.defaultOrderInLayer - 1;
        splash.Transform.Position = new Vector3(x + 0.1f, lower - 0.5f - 0.7f * s, 0f);
        Play(splash, SplashAnimation(false), 0f, 0.5f, q);
        var blast = FirstFree(data.explosionsList);
        if (blast == null) return;
        ScaleXY(blast.Transform, 5f * s);
        SetTimeScale(blast, 0.75f);
        blast.Transform.Position = new Vector3(x, lower + 0.6f * s, 0f);
        Play(blast, ExplosionAnimations[3], 0.15f, 3f, q);
    }

    private void BuildingMission(GameSharedData data, in Request q)
    {
        PlaySplashSound();
        var (x, s, lower) = (q.Point.X, q.Scale, Globals.LOWERBOUNDARY);
        var splash = FirstFree(data.waterExplosionsList);
        if (splash == null) return;
        SetTimeScale(splash, 0.8f);
        ScaleXY(splash.Transform, 14f * s);
        splash.Transform.Position = new Vector3(x + DW(10f), DW(-5f) + lower - DW(70f) * s, 0f);
        Play(splash, SplashAnimation(true), 0f, 0.5f, q);
        for (var i = 0; i < MissionColumnRequests; i++)
            Delayed(ColumnStagger * i, Air2At(new Vector3(x, lower + DW(60f) * s * 3f + DW(200f) * i * s, 0f), q));
        var blast = FirstFree(data.explosionsList);
        if (blast == null) return;
        ScaleXY(blast.Transform, 5f * s);
        SetTimeScale(blast, 0.75f);
        blast.Transform.Position = new Vector3(x, lower + DW(60f) * s, 0f);
        Play(blast, ExplosionAnimations[3], 0.15f, 3f, q);
        // The side columns follow the first of the two delayed blasts, with this request's own arguments.
        var first = Delayed(0.4f, WithoutWater(q, 1.35f * s));
        first.SideColumns = true;
        first.Owner = q;
        Delayed(0.55f, WithoutWater(q, s < 1f ? s * 2f : s * 1.5f));
        for (var i = 0; i < MissionDebrisBursts; i++) CreateDebris(3, 600, 7f, 0.1f * i, new Vector2(q.Point.X, q.Point.Y));
    }

    // Four delayed air explosions on the left of the building, then four on the right; the heights multiply by DW(3).
    private void SideColumns(in Request owner)
    {
        var (x, s, lower) = (owner.Point.X, owner.Scale, Globals.LOWERBOUNDARY);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < MissionSideColumnRequests; i++)
                Delayed(ColumnStagger * i, Air2At(new Vector3(x + side * DW(500f) * s, lower + DW(60f) * s * DW(3f) + DW(200f) * i * s, 0f), owner));
        }
    }

    private static Request Air2At(Vector3 point, in Request q) =>
        new() { Type = ExplosionType.ExplosionTypeAir2, Point = point, Rubble = q.Rubble, Count = q.Count, Scale = 5f * q.Scale, Spread = q.Spread };

    private static Request WithoutWater(in Request q, float scale) =>
        new() { Type = ExplosionType.ExplosionTypeBuildingWithoutWater, Point = q.Point, Rubble = q.Rubble, Count = q.Count, Scale = scale, Spread = q.Spread };

    private void Boss(GameSharedData data, in Request q)
    {
        var spread = DW(BossSpread);
        for (var i = 0; i < BossPieces; i++)
        {
            var e = FirstFree(data.explosionsList);
            if (e == null) return;
            var t = e.Transform;
            ScaleUniform(t, R + 2.5f * q.Scale);
            SetTimeScale(e, 1f);
            t.Position = Jitter(q.Point, spread, t.Position.Z);
            Turn(t);
            var pick = R;
            var animation = pick < 0.33f ? ExplosionAnimations[2] : pick < 0.66f ? ExplosionAnimations[1] : ExplosionAnimations[6];
            Play(e, animation, BossStagger * i, 1.5f, q);
        }
        for (var j = 0; j < BossFlashes; j++)
        {
            var flash = FirstFree(data.specialExplosionsList);
            if (flash == null) return;
            flash.Transform.Position = q.Point;
            ScaleUniform(flash.Transform, R * 3f + 5f);
            Play(flash, SpecialFlash, BossStagger * j, 1.5f, q);
        }
        CreateDebris(8, 600, 7f, 0.2f, new Vector2(q.Point.X, q.Point.Y));
    }

    private void EnemyFall(GameSharedData data, in Request q)
    {
        for (var i = 0; i < 2; i++)
        {
            var e = FirstFree(data.explosionsList);
            if (e == null) return;
            var t = e.Transform;
            ScaleUniform(t, R + 2f * q.Scale);
            Turn(t);
            SetTimeScale(e, 1f);
            t.Position = Jitter(q.Point, q.Spread, t.Position.Z);
            Play(e, ExplosionAnimations[Draw(4, 5)], FallStagger * i, 1.5f, q);
        }
        CreateDebris(3, 400, 5f, 0f, new Vector2(q.Point.X, q.Point.Y));
        // Burning parts: before each a number from 1 to 3 is drawn; a part is made while fewer than that are made.
        var made = 0;
        while (made < Draw(1, 3))
        {
            var part = TakeDebris(data);
            if (part == null) return;
            part.CreateWithData(400, 4f, false, true);
            part.Transform.Position = q.Point;
            made++;
        }
    }

    private void Ship(GameSharedData data, in Request q)
    {
        for (var i = 0; i < q.Count; i++)
        {
            var puff = TakeDebris(data);
            if (puff == null) return;
            puff.CreateWithData(600, 6f, true, false);
            puff.Transform.Position = new Vector3(q.Point.X, q.Point.Y + 0.5f, 0f);
        }
        var e = FirstFree(data.explosionsList);
        if (e == null) return;
        ScaleUniform(e.Transform, R + 2f * q.Scale);
        SetTimeScale(e, 1f);
        e.Transform.Position = q.Point;
        Play(e, ExplosionAnimations[7], 0f, 1.5f, q);
    }

    private void Aoe(GameSharedData data, in Request q)
    {
        var e = FirstFree(data.explosionsList);
        if (e == null) return;
        SetTimeScale(e, 1f);
        e.Transform.Position = Jitter(q.Point, q.Spread, 0f);
        e.Transform.TweenScale(new Vector3(q.Scale, q.Scale, 0f), 0.25f);
        Play(e, ExplosionAnimations[8], 0f, 1.5f, q);
    }

    // The template pool hands out hidden instances, so a second piece meets the first one's instance while it waits
    // its start and ends the request.
    private void Zul(GameSharedData data, in Request q, DefaultObjectType kind)
    {
        for (var i = 0; i < q.Count; i++)
        {
            var go = data.GetTemplateByType(kind);
            if (go == null) return;
            var z = go.GetComponent<Zul_Explosion>();
            if (z == null)
            {
                Log.WarningOnce("Explosions.zul." + kind, $"Explosions: the {kind} template has no Zul_Explosion; nothing is spawned");
                return;
            }
            if (z.IsInUse) return;
            go.SetActive(false);
            var t = z.Transform;
            ScaleUniform(t, q.Scale);
            Turn(t);
            t.Position = Jitter(q.Point, q.Spread, t.Position.Z);
            PlayZulExplosion(z, ExplosionAnimations[Draw(4, 5)], AirStagger * i, 1f, q.Type);
        }
    }
}

/*
 * Drives the preview plane's guns through timed volleys and checks the number, place, damage,
 * scale and sound of the shots. A test stores gun levels in Preferences, opens the equipment
 * screen through the base class, then stops the fire that opening has started, so that its own
 * StartShooting or Shoot call sets time zero. Bullets come from one pool on the preview, and
 * Flying and InUse read that pool in list order. The last two tests cover a pool that is too small
 * and the ways into the screen.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Menus;

/// <summary>The preview plane's demonstration fire and the way into the equipment screen, on the real "Shop" scene.</summary>
[Collection("Game")]
public sealed class EquipmentShopFireTests(BuiltTables content) : EquipmentShopTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void The_machine_gun_at_level_0_only_sounds_and_at_5_fires_five_shots_with_four_flashes()
    {
        OpenEquipment(0, levels: ("WARMACHINE", 0));
        Preview.StopShooting();
        var sounds = Played("warMachine");
        Preview.StartShooting();
        Seconds(0.5f);
        // At level 0 half a second brings three sounds while no bullet leaves the pool.
        Assert.Equal(sounds + 3, Played("warMachine"));
        Assert.Equal(0, InUse);

        Preferences.SetInt("WARMACHINE", 5);
        Preview.StopShooting();
        Frames();
        Preview.UpdateFrontGunLevel();
        Preview.StartShooting();
        // The volley is read with no frame in between, so StartShooting itself must fire the first
        // shots.
        var shots = Flying(Bullet.BulletType.FrontMachineGun).ToList();
        Assert.Equal(5, shots.Count);
        Assert.Equal(4, Preview.bulletFlash.Count(f => f.ActiveSelf));
        // The fifth shot starts level with the plane's own X, while the first starts half a unit
        // ahead of the mg1 bone.
        Assert.Equal(Preview.Transform.Position.X, shots[4].Transform.Position.X, 3);
        var mg1 = Preview.BonePosition("mg1");
        Assert.Equal(mg1.X + 0.5f, shots[0].Transform.Position.X, 3);
        Assert.All(shots, s => Assert.True(s.isMenuBullet));
        Frames(5);
        Assert.Equal(0, Preview.bulletFlash.Count(f => f.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(5, 5)]
    public void The_multi_cannon_fires_three_at_level_1_and_five_otherwise_reaching_550_plus_100_a_level(int level, int count)
    {
        // Category1 holds the index of the equipped front gun, and 1 is the multi cannon.
        OpenEquipment(0, levels: [("LOOSECANNON", level), ("Category1", 1)]);
        Preview.StopShooting();
        Frames();
        Preview.SelectFrontGun(1);
        Preview.ResetFrontGun();
        Preview.StartShooting();
        var shots = Flying(Bullet.BulletType.FrontMultiCanon).ToList();
        Assert.Equal(count, shots.Count);
        var muzzle = Preview.BonePosition("LOOSECANNON");
        // 0.61 s is long enough for the shots to arrive at their full reach. At level 1 that is
        // 550 + 100 = 650 design units; the second shot flies 15 degrees downwards and so ends
        // about 168 units below the muzzle.
        Seconds(0.61f);
        var reach = Globals.DesignToWorld(550f + 100f * level);
        Assert.Equal(muzzle.X + reach, shots[0].Transform.Position.X, 2);
        var r = -15f * MathF.PI / 180f;
        Assert.Equal(muzzle.Y + reach * MathF.Sin(r), shots[1].Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0, new[] { 10.0, -1, -1, -1, -1 }, new[] { 1.5f, 1.5f, 1.5f, 1.5f, 1.5f })]
    [InlineData(1, new[] { 10.0, 5, 5 }, new[] { 1.5f, 0.75f, 0.75f })]
    [InlineData(2, new[] { 10.0, 5, 5, 10.0 / 3, 10.0 / 3 }, new[] { 1.5f, 0.75f, 0.75f, 0.45f, 0.45f })]
    [InlineData(3, new[] { 22.0, 9.5, 10, 10.0 / 3, 10.0 / 3 }, new[] { 2.25f, 1.5f, 1.5f, 0.45f, 0.45f })]
    [InlineData(4, new[] { 22.0, 17, 17, 5, 5 }, new[] { 2.25f, 2.25f, 2.25f, 1.95f, 0.975f })]
    [InlineData(5, new[] { 27.0, 17, 17, 10, 10 }, new[] { 4.5f, 2.25f, 2.25f, 2.25f, 2.25f })]
    public void The_multi_cannon_damage_and_scale_table(int level, double[] damage, float[] scale)
    {
        FileHandler.PlayerLevel = 4; // D = 4 x 0.5 + 8 = 10
        OpenEquipment(0, levels: [("LOOSECANNON", level), ("Category1", 1)]);
        Preview.StopShooting();
        Frames();
        // Marks every pooled bullet with -1, so a shot whose damage is not set when fired can be
        // told apart. The level 0 row expects this: one shot of 10 and four still at -1.
        foreach (var b in Preview.bulletPoolList) b.setDamage(-1);
        Preview.SelectFrontGun(1);
        Preview.ResetFrontGun();
        Preview.Shoot();
        var shots = Flying(Bullet.BulletType.FrontMultiCanon).ToList();
        // Set back before the asserts, so a failing one does not leave level 4 in this static
        // value for later tests.
        FileHandler.PlayerLevel = 1;
        Assert.Equal(damage.Length, shots.Count);
        // Row entry i belongs to the i-th bullet in use in pool order. At level 2, with D = 10,
        // that gives one full shot, two of 5 and two of a third of D.
        for (var i = 0; i < shots.Count; i++)
        {
            Assert.Equal(damage[i], shots[i].getDamage(), 3);
            Assert.Equal(scale[i], shots[i].Transform.LocalScale.X, 3);
        }
    }

    [Theory]
    [InlineData(4, "rocketeerShoot", Bullet.BulletType.FrontRocket)]
    [InlineData(3, "deatomizerSound", Bullet.BulletType.FrontPlasma)]
    public void Rocket_and_plasma_fire_one_shot_every_one_and_a_half_seconds(int gun, string sound, Bullet.BulletType type)
    {
        OpenEquipment(0, levels: [("ROCKET", 1), ("DEATOMIZER", 1), ("Category1", gun)]);
        Preview.StopShooting();
        Frames();
        Preview.SelectFrontGun(gun);
        Preview.ResetFrontGun();
        var sounds = Played(sound);
        Preview.StartShooting();
        // One shot is out at once. By 1.4 s it is back in the pool with no second sound, and by
        // 1.6 s the next has been fired, which brackets the period of 1.5 s.
        Assert.Single(Flying(type));
        Seconds(1.4f);
        Assert.Empty(Flying(type));
        Assert.Equal(sounds + 1, Played(sound));
        Seconds(0.2f);
        Assert.Single(Flying(type));
        Assert.Equal(sounds + 2, Played(sound));
    }

    [Fact]
    public void The_proton_orbit_turns_270_degrees_a_second_at_level_0_and_fills_one_slot_a_second_from_2_s()
    {
        OpenEquipment(0, levels: [("PROTONSHIELD", 0), ("Category2", 1)]);
        Preview.StopShooting();
        Frames();
        Preview.SelectRearGun(1);
        Preview.ResetRearGun();
        Preview.UpdateRearGunLevel();
        Preview.StartShooting();
        var occupied = () => Preview.protonBulletSlots.Count(s => s.isOccupied);
        // The slots fill one by one: none at 1.9 s, one at 2.9 s, two at 3.9 s, three at 4.9 s,
        // and no more after that because there are three.
        Seconds(1.9f);
        Assert.Equal(0, occupied());
        var a = Preview.protonBulletSlots[1].angle;
        Frames(30);
        Assert.Equal(1, occupied());
        // 30 frames are one second, and the angle runs downwards. Repeat wraps the result into one
        // turn: from 120 it goes to -150, which reads 210.
        Assert.Equal(Mathx.Repeat(a - 270f, 360f), Preview.protonBulletSlots[1].angle, 1);
        Assert.Equal(120f, Mathx.Repeat(Preview.protonBulletSlots[1].angle - Preview.protonBulletSlots[0].angle, 360f), 2);
        Seconds(1f);
        Assert.Equal(2, occupied());
        Seconds(1f);
        Assert.Equal(3, occupied());
        Seconds(1f);
        Assert.Equal(3, occupied());
        Assert.Equal(3, Flying(Bullet.BulletType.ProtonCanon).Count());
        var slot = Preview.protonBulletSlots[0];
        // The angle is taken before the step, because the bullet is expected where the slot stood
        // then and the slot's angle has moved on afterwards.
        var r = slot.angle * MathF.PI / 180f;
        Frames();
        Assert.Equal(Preview.Transform.Position.X + Globals.DesignToWorld(250f) * MathF.Cos(r), slot.bullet!.Transform.Position.X, 2);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Firing_allocates_nothing_and_leaving_returns_every_shot_at_once()
    {
        OpenEquipment(0, levels: [("WARMACHINE", 5), ("BACKFIRE", 1), ("Category2", 2)]);
        Preview.StopShooting();
        Frames();
        Preview.SelectRearGun(2);
        Preview.ResetRearGun();
        Preview.StartShooting();
        // Warm-up: the pool's shots have all flown once, the back fire (at 2 s and 3 s) among them.
        Seconds(3.5f);
        Assert.Equal(2, Played("backFireSound"));
        // The test's recorder keeps a record of every voice, so the sounds stay off while the bytes are counted.
        Globals.AllowMusic = false;
        // A bullet makes its two completion actions on its first flight; by now every bullet the cycle needs has flown.
        Seconds(3f);
        // 90 frames are three seconds, enough for the machine gun and the back fire to go through
        // their cycles while allocations are counted.
        AllocationRuns.Of(() => Frames(90)).AssertClean();
        Globals.AllowMusic = true;

        // Leaving the screen in the middle of a volley returns every shot at once.
        Assert.True(InUse > 0);
        var sidekickScreen = Controller.mainScreens[1];
        Controller.ChangeScreen(sidekickScreen);
        Seconds(0.4f);
        Assert.Equal(0, InUse);
        Assert.False(Preview.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pool_of_two_bullets_fires_what_it_has_and_the_next_volley_takes_the_returned_ones()
    {
        // The scene is loaded directly, not through OpenEquipment, because maxBullets must be
        // lowered before the equipment screen opens and fills the pool.
        SceneManager.LoadScene(ShopSceneBuilder.SceneName);
        Frames(2);
        Preferences.SetInt("WARMACHINE", 5);
        Controller.player!.maxBullets = 2;
        Controller.ChangeScreen(Controller.mainScreens[0]);
        Seconds(0.4f);
        Assert.Equal(2, Preview.bulletPoolList.Count);
        // A level 5 volley wants five bullets and gets the two there are. A second later two are
        // in use again and no error has been logged, so running short is an accepted state.
        Assert.Equal(2, InUse);
        Seconds(1f);
        Assert.Equal(2, InUse);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_headquarters_request_opens_the_equipment_screen_once_and_a_load_by_the_Lua_layer_opens_the_sidekick_screen()
    {
        // The request must be set before the scene loads, since the choice of the first screen
        // depends on it.
        MainMenuController.startScreen = MainScreenType.Shop;
        OpenShop(completed: 3, lastVisit: 3);
        var screens = Controller.mainScreens;
        Assert.Same(screens[0], Controller.currentScreen);
        Assert.Equal((1f, 0f), (Alpha(screens[0]), Alpha(screens[1])));
        Assert.True(Preview.GameObject.ActiveSelf);
        // Opening the equipment screen starts the demonstration fire without a further call.
        Assert.True(InUse > 0);
        var beside = Panel.besidePlaneSkeletons[Panel.selectedSidekick]!;
        Assert.True(beside.GameObject.ActiveSelf);
        Assert.Contains("SoundManager.HostPlayMusic: 7012", Infos);

        // The request is spent: the Lua layer's next load opens the sidekick screen.
        Lua("SceneManager.LoadScene('Shop')");
        Frames(2);
        Assert.Same(Controller.mainScreens[1], Controller.currentScreen);
        Assert.Equal(0f, Alpha(Controller.mainScreens[0]));
        Assert.False(Controller.player!.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }
}

/*
 * Checks how version lists turn into the records the start-up works from. A remote list is parsed,
 * verified and then applied by a Bootstrap to the shared HotResManager tables; a packaged list is
 * found through the file name map; a persistent list is saved and loaded again. Pack activation
 * bits are checked against the preferences that keep them. The tables are static, so the tests
 * rely on the reset the base class does around each of them.
 */
using System.Text;
using Engine;
using Game.Startup;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class VersionListTests : StartupTestBase
{
    private static byte[] Xml(string text) => Encoding.UTF8.GetBytes(text);

    private static RemoteVersionList Parse(string xml)
    {
        var list = RemoteVersionList.Parse(Xml(xml), out var error);
        // The parser's own error text becomes the failure message when no list comes back.
        Assert.True(list != null, error);
        return list!;
    }

    /// <summary>
    /// Zero, a negative number, plain text and a missing attribute all fall back to 1; only 1.5 is
    /// taken as written.
    /// </summary>
    [Theory]
    [InlineData("downshowsize=\"0\"", 1.0)]
    [InlineData("downshowsize=\"-2\"", 1.0)]
    [InlineData("downshowsize=\"many\"", 1.0)]
    [InlineData("", 1.0)]
    [InlineData("downshowsize=\"1.5\"", 1.5)]
    public void TheDisplayFactorIsOneUnlessAPositiveNumber(string attribute, double expected) =>
        Assert.Equal(expected, Parse($"<root {attribute}/>").DownShowRate);

    [Fact]
    public void ARemoteListBecomesRecordsOnlyOnceVerified()
    {
        // The selfpackname entry overrides the root: its version 9 replaces bigVer 2 and its url
        // replaces the apk address, while ver 4 stays the small version. The channel entry named
        // other changes nothing.
        var list = Parse("""
            <root url="http://a/" url3="http://c/" needspace="5000000000" needram="7" ver="4" bigVer="2" apk="http://old.apk">
              <!-- a comment between entries -->
              <e type="channel" name="selfpackname" ver="9" url="http://new.apk"/>
              <e type="channel" name="other" ver="99" url="x"/>
              <e type="ui" name="ui_login" ver="3" pack="0" zip="2" size="900" zipsize="300" md5="aa" md5zip="bb" lday="5"/>
              <e type="ui" name="ui_login" ver="8" pack="4"/>
              <e type="lua" name="lua" ver="1"/>
              <e type="bad" name="bad_size" ver="1" size="12kb"/>
              <e type="bad" name="../x" ver="1"/>
              <e type="bad" name="/etc/x" ver="1"/>
              <e type="bad" name="a/../../b" ver="1"/>
              <e type="bad" name="a//b" ver="1"/>
              <e type="bad" name="" ver="1"/>
              <e type="img" name="image/bg" ver="2" pack="3"/>
            </root>
            """);
        Assert.Equal(["http://a/", "http://c/"], list.Urls);
        Assert.Equal(5_000_000_000L, list.NeedSpace);
        Assert.Equal((9, 4, "http://new.apk"), (list.MainVersion, list.SmallVersion, list.PackUrl));
        // One entry falls to its size "12kb" and five to their names: "../x", "/etc/x",
        // "a/../../b", "a//b" and the empty one. The repeated ui_login is not counted as rejected.
        Assert.Equal(6, list.RejectedEntries);
        // The five entries refused for their names share one line and a count.
        Assert.Equal(2, LogTexts(LogLevel.Error).Count(t => t.StartsWith("remote version list: entry", StringComparison.Ordinal)));
        Assert.Contains("4 more entries failed the same way as: remote version list: entry \"../x\" left out: its name is not a plain relative file name", LogTexts(LogLevel.Error));

        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        // Applying is refused both before any Verify call and after one whose check returned
        // false, and the refused call leaves the item table empty.
        Assert.False(boot.ApplyRemoteVersionList(list));
        Assert.Empty(HotResManager.items_);
        Assert.False(list.Verify(_ => false));
        Assert.False(boot.ApplyRemoteVersionList(list));

        Assert.True(list.Verify(bytes => bytes.Length > 0));
        Assert.True(boot.ApplyRemoteVersionList(list));
        Assert.Equal(["ui_login", "lua", "image/bg"], HotResManager.items_.Keys);
        var login = HotResManager.items_["ui_login"];
        // The first ui_login entry wins, so the version is 3 and not 8. Its size of 900 is not
        // kept: for this zipped entry the record's size is the zipsize, 300.
        Assert.Equal((3, 0, 2, 300L, 300L, "aa", "bb", "ui"), (login.ver, login.pack, login.zipType, login.size, login.zipsize, login.md5, login.md5zip, login.type));
        Assert.Equal(string.Empty, HotResManager.items_["lua"].md5);
        Assert.Equal(5_000_000_000L, Bootstrap.nGameNeedSpace);
        Assert.Equal(["http://a/", "http://c/"], HotResManager.url_);
        // The addresses url and url3 close up into indexes 0 and 1, so index 2 has none and yields
        // an empty string.
        Assert.Equal(string.Empty, HotResManager.GetDownloadUrl(2));
        // The repeated entry's pack is activated too, and lasts in the preferences.
        Assert.True(HotResManager.IsUsePack(4));
        Assert.True(HotResManager.IsUsePack(3));
        Assert.False(HotResManager.IsUsePack(2));
    }

    /// <summary>
    /// The last case is well-formed XML with the right root, yet its document type declaration
    /// alone gets it refused.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<other/>")]
    [InlineData("<root><unclosed></root>")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"x\">]><root/>")]
    public void AnUnusableDocumentIsRefused(string text)
    {
        Assert.Null(RemoteVersionList.Parse(Xml(text), out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(29, false)]
    [InlineData(31, false)]
    public void PackBitsLiveThirtyToAPreference(int pack, bool activeOnAFreshInstall)
    {
        Assert.Equal(activeOnAFreshInstall, HotResManager.IsUsePack(pack));
        // Pack n is bit n % 30 of preference n / 30: pack 29 sets the top bit of number 0, and
        // pack 30 sets bit 0 of number 1, which reads as 1.
        HotResManager.SetUsePack(29);
        HotResManager.SetUsePack(30);
        Assert.Equal(1 << 29, Preferences.GetInt("HotResPackActivited0"));
        Assert.Equal(1, Preferences.GetInt("HotResPackActivited1"));
        // Answers are cached, so the cache must be emptied before a directly written preference is
        // seen. The new value holds only bit 1, which is pack 31, and so switches pack 30 off.
        HotResManager.usePackCache.Clear();
        Preferences.SetInt("HotResPackActivited1", 1 << 1);
        Assert.True(HotResManager.IsUsePack(31));
        Assert.False(HotResManager.IsUsePack(30));
    }

    [Fact]
    public void TheFileNameMapTakesLinesWithExactlyOneComma()
    {
        // Trailing carriage returns are dropped, "nocomma" and "x,y,z" are skipped, and the first
        // mapping of ui_login stays when a later line repeats it.
        Bootstrap.ApplyFileNameMap("ui_login,a1\r\nnocomma\nx,y,z\r\r\nlua,b2\nui_login,again");
        Assert.Equal(new Dictionary<string, string> { ["ui_login"] = "a1", ["lua"] = "b2" }, HotResManager.abcodes_);
        Assert.Equal("b2", HotResManager.DecodeStreamingAssetsFileName("lua"));
        // A name without a mapping comes back unchanged.
        Assert.Equal("pb", HotResManager.DecodeStreamingAssetsFileName("pb"));
    }

    [Fact]
    public void ThePackagedListIsReadThroughTheMapAndPackOneNeverComesFromThePackage()
    {
        GameGlobal.needMix = true;
        File.WriteAllBytes(Path.Combine(Packaged, "abcode.txt"), PackagedFileCipher.Encode(Xml("versionName,stored_vl\n"), true));
        // The list is stored only under its mapped name, so LoadABCode has to finish before the
        // list can be found.
        File.WriteAllBytes(Path.Combine(Packaged, "stored_vl"), PackagedFileCipher.Encode(Xml("""
            <root bigVer="3" apk="http://p" ver="1">
              <e type="channel" name="selfpackname" ver="3"/>
              <e type="ui" name="ui_login" ver="5" pack="0"/>
              <e type="ui" name="ui_shop" ver="9" pack="1"/>
              <e type="ui" name="ui_bad" ver="x" pack="0"/>
            </root>
            """), true));
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var tips = new List<string>();
        boot.TipsShown += tips.Add;
        var done = false;
        IEnumerator<object?> Run()
        {
            yield return boot.LoadABCode("abcode.txt");
            yield return boot.LoadPackagedVersionList(GameGlobal.versionFileName);
            done = true;
        }
        boot.StartRoutine(Run());
        StepUntil(() => done);

        Assert.Equal(["本地版本信息文件加载成功，开始比较版本信息"], tips);
        Assert.Equal((3, "http://p", (int?)3), (boot.packagedList!.BigVersion, boot.packagedList.Apk, boot.packagedList.SelfPackVersion));
        // The pack 1 entry is kept with version 0 in place of its 9, and ui_bad is left out
        // because its version is not a number.
        Assert.Equal(new Dictionary<string, int> { ["ui_login"] = 5, ["ui_shop"] = 0 }, boot.items_streamingassets_);
        Assert.Equal("V.1.0.0", Bootstrap.curVerStr);
    }

    [Fact]
    public void ThePersistentListRecordsUpdatesInPlaceAndReadsBack()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var item = new HotResManager.Item { name = "ui_login", ver = 2, md5 = "m1", pack = 0 };
        boot.SaveVersion("ui_login", item);
        // Saving before a load has made the document only logs an error.
        Assert.Contains("persistentDataPath/version.xml failed to open", LogTexts(LogLevel.Error));

        boot.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        Assert.Equal("<root />", boot.doc_!.ToString());
        boot.SaveVersion("ui_login", item);
        boot.SaveVersion("lua", new HotResManager.Item { name = "lua", ver = 7, pack = 1, zipStatus = HotResManager.eZipStatus.eZipStatus_Wait });
        item.ver = 3;
        item.zipStatus = HotResManager.eZipStatus.eZipStatus_Finish;
        // The same name updates its element where it stands, so ui_login stays ahead of lua
        // instead of moving to the end.
        boot.SaveVersion("ui_login", item);
        Assert.Equal(["ui_login", "lua"], boot.doc_.Root!.Elements("file").Select(e => (string)e.Attribute("name")!));
        Assert.True(boot.SavePersistentVersionList());

        var again = new GameObject("boot2").AddComponent<Bootstrap>();
        again.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        Assert.Equal(new Dictionary<string, int> { ["ui_login"] = 3, ["lua"] = 7 }, again.items_persistantdatapath_);
        // Only the finished zip status is stored as 1; the waiting one reads back as 0.
        Assert.Equal(new Dictionary<string, int> { ["ui_login"] = 1, ["lua"] = 0 }, again.items_persistantdatapath_ziptype);
        var text = File.ReadAllText(Path.Combine(Persistent, GameGlobal.versionFileName));
        Assert.Contains("<file name=\"ui_login\" ver=\"3\" md5=\"m1\" pack=\"0\" zipDone=\"1\" />", text);
        Assert.False(File.Exists(Path.Combine(Persistent, GameGlobal.versionFileName + ".part")));

        // A broken file must not leave the earlier load's records behind: the tables are emptied
        // and an empty root takes the document's place.
        File.WriteAllText(Path.Combine(Persistent, GameGlobal.versionFileName), "<root><file name=\"x\" ver=\"oops\"/><broken");
        again.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        Assert.Empty(again.items_persistantdatapath_);
        Assert.Equal("<root />", again.doc_!.ToString());
    }
}

/*
 * Checks Helper's hashes, packed integers, text functions, logging, settings, device queries and
 * start-up hooks, either directly or through Eval where the conversion to and from Lua matters.
 * Many of these members depend on static state in Helper, GameGlobal, AppPaths, Application or
 * Preferences, so the tests set that state before the call. Several restore it in a finally block,
 * which keeps a failed assertion from changing the outcome of later tests. The phone test swaps
 * the activity field of the Java host for JavaObjects made by PhoneActivity, BatteryIntent and
 * MemoryManager, which answer with the numbers of the test case.
 */
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaBridge;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because they
/// change static settings and share one static Lua bridge.
/// </summary>
[Collection("Game")]
public sealed class HelperTests : LuaTestBase
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes(string text, string expected)
    {
        Assert.Equal(expected, Helper.getMD5Str(text));
        // The Eval on the right runs only if InvokeLuaFunction returns null. It pastes the text
        // between single quotes, so a new case must not contain a quote or a backslash.
        Assert.Equal(expected, Lua.InvokeLuaFunction<string, string>("Helper.getMD5Str", text) ?? Eval($"return Helper.getMD5Str('{text}')"));
    }

    /// <summary>
    /// The text and the key are both taken as UTF-8, which the last row shows with characters of
    /// three bytes each. A SHA-1 result has 20 bytes, hence 28 Base64 characters ending in one
    /// equals sign.
    /// </summary>
    [Theory]
    [InlineData("what do ya want for nothing?", "Jefe", "7/zfauXrL6LSdBbV8YTfnCWafHk=")]
    [InlineData("", "", "+9sdGxiqbAgyS31ktx+3Y3BpDh0=")]
    [InlineData("签名内容", "密钥", "ZNkDwJnK8/d5zMkHUY7AKJwmoIM=")]
    public void HmacSha1IsBase64OfTheUtf8Bytes(string text, string key, string expected) =>
        Assert.Equal(expected, Helper.HmacSha1Sign(text, key));

    [Fact]
    public void HmacSha1TakesKeysLongerThanABlockAndNeverLogsTheKeyOrText()
    {
        // SHA-1 works on blocks of 64 bytes, and HMAC replaces a longer key by its hash. The key
        // of 100 bytes takes that path.
        Assert.Equal("JgMPaGodVl4CR2fmLJYKZDSFVEI=", Eval($"return Helper.HmacSha1Sign('abc', '{new string('k', 100)}')"));
        // In these two calls one argument is nil and the other contains the word "secret", so the
        // check on the logs would catch either the text or the key being written while the error
        // is reported.
        Assert.Throws<NLua.Exceptions.LuaScriptException>(() => Eval("return Helper.HmacSha1Sign('secret text', nil)"));
        Assert.Throws<NLua.Exceptions.LuaScriptException>(() => Eval("return Helper.HmacSha1Sign(nil, 'secret key')"));
        Assert.DoesNotContain(Logs, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// An index past the end wraps round: byte 5 is byte 1 (0x33), word 3 is word 1 (0x1234), bit
    /// 33 is bit 1 and bit 32 is bit 0. A value to be set is cut to its field, so 0x1AB stores 0xAB
    /// and 511 stores 255. Reading from -1 gives 255 or 65535, so the sign is not carried into the
    /// result. The set column is 0 where the member takes no value.
    /// </summary>
    [Theory]
    [InlineData("GetDivideInt", 0x11223344, 5, 0, 0x33)]
    [InlineData("GetDivideInt", -1, 3, 0, 255)]
    [InlineData("SetDivideInt", 0, 3, 511, unchecked((int)0xFF000000))]
    [InlineData("SetDivideInt", 0x11223344, 0, 0x1AB, 0x112233AB)]
    [InlineData("GetDivideWord", -1, 0, 0, 65535)]
    [InlineData("GetDivideWord", 0x12345678, 3, 0, 0x1234)]
    [InlineData("SetDivideWord", 0x12345678, 1, 0x1ABCD, unchecked((int)0xABCD5678))]
    [InlineData("GetBit", -1, 33, 0, 1)]
    [InlineData("GetBit", 4, 1, 0, 0)]
    [InlineData("SetBit", 0, 31, 0, int.MinValue)]
    [InlineData("ResetBit", -1, 32, 0, -2)]
    public void BitHelpersMaskTheirIndex(string member, int value, int index, int set, int expected)
    {
        // The last arm takes any name not listed above it as ResetBit, so a new member in the data
        // needs its own arm or it would silently test the wrong method.
        var actual = member switch
        {
            "GetDivideInt" => Helper.GetDivideInt(value, index),
            "SetDivideInt" => Helper.SetDivideInt(value, index, set),
            "GetDivideWord" => Helper.GetDivideWord(value, index),
            "SetDivideWord" => Helper.SetDivideWord(value, index, set),
            "GetBit" => Helper.GetBit(value, index),
            "SetBit" => Helper.SetBit(value, index),
            _ => Helper.ResetBit(value, index),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void TextHelpersCountSixteenBitUnits()
    {
        // An index outside the text, or a null text, gives an empty text and no error. Index 3 is
        // the first one past the end of "abc".
        Assert.Equal("", Helper.GetStringChar("abc", 3));
        Assert.Equal("", Helper.GetStringChar("abc", -1));
        Assert.Equal("", Helper.GetStringChar(null, 0));
        // StringRemove keeps what stands before the index and drops the rest, while
        // StringRemoveCount takes out only the given number of units: two from index 1 turn
        // "abcdef" into "adef".
        Assert.Equal("ab", Helper.StringRemove("abcdef", 2));
        Assert.Equal("adef", Helper.StringRemoveCount("abcdef", 1, 2));
        Assert.Equal("xabc", Helper.StringInsert("abc", "x", 0));
        Assert.Equal("abcx", Helper.StringInsert("abc", "x", 3));
        // Unlike GetStringChar, a start beyond the length of the text is an exception here.
        Assert.Throws<ArgumentOutOfRangeException>(() => Helper.StringRemove("abc", 4));

        // Through Lua: texts arrive as UTF-16, so a character outside the basic plane is two units.
        Assert.Equal(4L, Eval("return Helper.GetStringLength('中文😀')"));
        Assert.Equal("文", Eval("return Helper.GetStringChar('中文😀', 1)"));
        // pcall turns the error for nil into false plus a message, and the outer parentheses keep
        // only the first of the two values.
        Assert.Equal(false, Eval("return (pcall(Helper.GetStringLength, nil))"));
    }

    /// <summary>
    /// The nearest float to 1.001 lies a little above it, so the second pair differs by slightly
    /// more than a thousandth. These rows therefore do not settle what a difference of exactly a
    /// thousandth gives.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0009f, true)]
    [InlineData(1.0f, 1.001f, false)]
    [InlineData(-2.5f, -2.5f, true)]
    public void FloatsWithinAThousandthAreEqual(float a, float b, bool equal) => Assert.Equal(equal, Helper.IsFloatEqual(a, b));

    /// <summary>
    /// The extension stays in the name, a path without a slash is returned whole, and a path that
    /// ends in a slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.unity3d", "c.unity3d")]
    [InlineData("plain", "plain")]
    [InlineData("folder/", "")]
    public void BundleNameIsThePartAfterTheLastSlash(string path, string name) => Assert.Equal(name, Helper.GetAssetBundleName(path));

    /// <summary>
    /// Both conditions must hold for silence: either one alone, as in the first two rows, still
    /// lets the lines through.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    public void LogMembersFallSilentWhileScramblingAndAZoneChannelAreOn(bool needMix, int zoneChannel, bool writes)
    {
        GameGlobal.needMix = needMix;
        Helper.ZoneChannel = zoneChannel;
        // One snippet covers three levels. The number is formatted as 2.5 and a nil message is
        // written as "Null", so neither needs a check in the script.
        Eval("Helper.Log('plain line') Helper.LogWarningFormat('{0} and {1}', 2.5, 'x') Helper.LogError(nil)");
        Assert.Equal(writes, Logged(LogLevel.Info, "plain line"));
        Assert.Equal(writes, Logged(LogLevel.Warning, "2.5 and x"));
        Assert.Equal(writes, Logged(LogLevel.Error, "Null"));
    }

    [Fact]
    public void ABadFormatIsWrittenAsItIs()
    {
        // The format asks for a fourth argument and gets one, which string.Format rejects with an
        // exception. Helper falls back to the raw format, so a mistake in a log call does not stop
        // the script that made it.
        Helper.LogFormat("{3} missing", 1);
        Assert.True(Logged(LogLevel.Info, "{3} missing"));
    }

    [Fact]
    public void OpenUrlOpensOnlyWebAddresses()
    {
        var opened = new List<Uri>();
        var launcher = Application.UrlLauncher;
        // Records the addresses instead of opening a browser. The launcher is static, so the
        // finally block puts the old one back.
        Application.UrlLauncher = uri =>
        {
            opened.Add(uri);
            return true;
        };
        try
        {
            Eval("Helper.OpenURL('file:///etc/passwd') Helper.OpenURL('javascript:alert(1)') Helper.OpenURL('https://example.org/a?b=1')");
        }
        finally
        {
            Application.UrlLauncher = launcher;
        }
        // Exactly one address may reach the launcher: the file and javascript ones are dropped
        // before it is called, and the file address does not get the "opened" log line either.
        Assert.Equal(["https://example.org/a?b=1"], opened.Select(u => u.AbsoluteUri));
        Assert.True(Logged(LogLevel.Info, "打开网页 url=https://example.org/a?b=1"));
        Assert.False(Logged(LogLevel.Info, "file:///etc/passwd"));
    }

    [Fact]
    public void TheOlderChannelFileReplacesThreeSettings()
    {
        var channel = GameGlobal.channelStr;
        var cdn = GameGlobal.cdnUrl;
        var list = GameGlobal.versionFileName;
        var packaged = AppPaths.PackagedFolder;
        try
        {
            // ReadChannelFile looks in the packaged folder, so pointing that at the test's folder
            // makes it find the file written below.
            AppPaths.PackagedFolder = Folder;
            var file = Path.Combine(Folder, GameGlobal.channelFileName);
            // Two fields are too few: an error is logged and the settings keep their values. The
            // second file has four, of which the first three become channel, address and version
            // list name, and the fourth is ignored.
            File.WriteAllText(file, "Sarvo;http://127.0.0.1/");
            Helper.ReadChannelFile();
            Assert.True(Logged(LogLevel.Error, "Invalid dllVersion file format."));
            Assert.Equal(channel, GameGlobal.channelStr);

            File.WriteAllText(file, "Lunor;http://127.0.0.1/hot/;versions;extra");
            Helper.ReadChannelFile();
            Assert.Equal(("Lunor", "http://127.0.0.1/hot/", "versions"), (GameGlobal.channelStr, GameGlobal.cdnUrl, GameGlobal.versionFileName));
        }
        finally
        {
            (GameGlobal.channelStr, GameGlobal.cdnUrl, GameGlobal.versionFileName) = (channel, cdn, list);
            AppPaths.PackagedFolder = packaged;
        }
    }

    [Fact]
    public void SettingsAndDeviceValuesAnswer()
    {
        Helper.nGameNeedRam = 1234;
        // Lua integers come back as long, hence 1234L. The largest long passes through unchanged,
        // which it could not do as a floating-point number.
        Assert.Equal(1234L, Eval("return Helper.GetGameNeedRam()"));
        Assert.Equal(long.MaxValue, Eval("return Helper.GetMaxLong()"));
        Assert.Equal("V.1.1.1", Eval("return Helper.GetBigVer()"));
        Assert.InRange(Helper.GetNetType(), 0, 3);
        // Off the phone both device queries answer 100, whatever the desktop reads.
        Assert.Equal(100.0, Eval("return Helper.GetBatteryLevel()"));
        Assert.Equal(100L, Eval("return Helper.GetMemeroyAvailable()"));
        Assert.Equal(Application.Identifier, Helper.GetPackageName());

        // The store starts without an id, so the first call has to make one, 32 lower-case hex
        // digits without hyphens, and save it under "UUID". The second call must return the saved
        // id and not make another.
        var store = new MemoryPreferencesStore();
        Preferences.UseStore(store);
        var id = Helper.GetInstallationUUID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, store.GetString("UUID", ""));
        Assert.Equal(id, Helper.GetInstallationUUID());
    }

    /// <summary>The host activity of the phone path, with a battery intent and an activity manager as given.</summary>
    private static void PhoneActivity(JavaObject? intent, JavaObject? manager, bool failing = false) =>
        JavaBridge.DefineStaticField(DesktopJavaHost.PlayerClass, DesktopJavaHost.ActivityField, new JavaObject("activity")
            .Define("registerReceiver", _ => failing ? throw new JavaBridgeException("no receiver") : intent)
            .Define("getSystemService", a => failing ? throw new JavaBridgeException("no service") : a[0] as string == "activity" ? manager : null));

    /// <summary>
    /// Like the Android method, getIntExtra answers a name it does not know with the default passed
    /// as its second argument.
    /// </summary>
    private static JavaObject BatteryIntent(int level, int scale) =>
        new JavaObject("android.content.Intent").Define("getIntExtra", a => (a[0] as string) switch { "level" => level, "scale" => scale, _ => a[1] });

    /// <summary>
    /// getMemoryInfo returns nothing; it fills in the object it is given. The amount is therefore
    /// set on the argument, where Helper reads it afterwards.
    /// </summary>
    private static JavaObject MemoryManager(long available) =>
        new JavaObject("android.app.ActivityManager").Define("getMemoryInfo", a =>
        {
            ((JavaObject)a[0]!).Set("availMem", available);
            return null;
        });

    /// <summary>
    /// The battery is level / scale in percent: 30 of 200 gives 15. A negative level or scale means
    /// the reading is unusable and gives 50. Memory is in whole mebibytes, rounded down: 3 &lt;&lt;
    /// 30 bytes are 3072, and 1 &lt;&lt; 19 bytes, half a mebibyte, are 0.
    /// </summary>
    [Theory]
    [InlineData(30, 200, 3L << 30, 15f, 3072)]
    [InlineData(-1, 100, 100L << 20, 50f, 100)]
    [InlineData(80, -1, 1L << 19, 50f, 0)]
    public void On_the_phone_the_device_queries_read_the_battery_intent_and_the_memory_info(int level, int scale, long bytes, float battery, int mib)
    {
        var onPhone = Helper.OnPhone;
        // Without this the queries would answer 100 before they touch the Java side.
        Helper.OnPhone = static () => true;
        try
        {
            PhoneActivity(BatteryIntent(level, scale), MemoryManager(bytes));
            Assert.Equal(battery, Helper.GetBatteryLevel(), 3);
            Assert.Equal(mib, Helper.GetMemeroyAvailable());

            // No intent or manager, a failing host, or no activity at all: 100 for both.
            PhoneActivity(null, null);
            Assert.Equal((100f, 100), (Helper.GetBatteryLevel(), Helper.GetMemeroyAvailable()));
            // The intent and the manager are usable here, so the first row would give 15 and 3072
            // if the thrown exceptions were not caught and turned into 100.
            PhoneActivity(BatteryIntent(level, scale), MemoryManager(bytes), failing: true);
            Assert.Equal((100f, 100), (Helper.GetBatteryLevel(), Helper.GetMemeroyAvailable()));
            JavaBridge.DefineStaticField(DesktopJavaHost.PlayerClass, DesktopJavaHost.ActivityField, null);
            Assert.Equal((100f, 100), (Helper.GetBatteryLevel(), Helper.GetMemeroyAvailable()));
        }
        finally
        {
            Helper.OnPhone = onPhone;
        }
    }

    [Fact]
    public void DeletingTheGuideStepsRemovesTheTutorialKeysOnly()
    {
        var store = new MemoryPreferencesStore();
        Preferences.UseStore(store);
        // Some keys that must stay differ from deleted ones only in their number: newGuide4 goes
        // and newGuide3 stays, GuideCount7 goes and GuideCount13 stays. Matching by prefix alone
        // would fail here.
        foreach (var key in new[] { "newGuide4", "Result12", "GuideCount7", "newGuide3", "GuideCount13", "Step" }) store.SetInt(key, 1);
        Eval("Helper.DeleteAllGuideStep()");
        // Ordinal order puts capitals before small letters, which is why newGuide3 comes last in
        // the expected list.
        Assert.Equal(["GuideCount13", "Step", "newGuide3"], new[] { "newGuide4", "Result12", "GuideCount7", "newGuide3", "GuideCount13", "Step" }.Where(store.HasKey).Order(StringComparer.Ordinal));
        Assert.True(Logged(LogLevel.Info, "删除所有本地引导数据"));
    }

    [Fact]
    public void ReportStepNeedsTheBootObject()
    {
        // This has to come before mainLogicObj is assigned, since the missing boot object is what
        // raises the exception.
        Assert.Throws<InvalidOperationException>(() => Helper.ReportStep(3, "x"));
        var reports = new List<(GameObject, int, string)>();
        var toggles = 0;
        Helper.mainLogicObj = new GameObject("Boot");
        Helper.StepReportHandler = (go, step, desc) => reports.Add((go, step, desc));
        Helper.TestLogToggle = () => toggles++;
        try
        {
            Eval("Helper.ReportStep(3, 'lua ok') Helper.OpenTestLog()");
        }
        finally
        {
            // The handlers are static and hold this test's list and counter, so they are cleared
            // even when the Lua call fails.
            Helper.StepReportHandler = null;
            Helper.TestLogToggle = null;
        }
        Assert.Equal([(Helper.mainLogicObj, 3, "lua ok")], reports);
        Assert.Equal(1, toggles);
        Assert.Equal(0, Time.TargetFrameRate);
    }
}

/*
 * Exercises the startup settings held in the static GameGlobal, the cipher for packaged files and
 * the device queries that depend on the channel. Channel tests feed JSON text to ApplyChannelFile,
 * directly or through the Bootstrap routine that reads it from disk, then read back the settings
 * and the addresses built from them. The cipher tests encode a buffer and decode it under the
 * needMix switch. Because these settings are process-wide, the classes share one xUnit collection,
 * which keeps them from running in parallel.
 */
using System.Text;
using Engine;
using Game.Startup;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ChannelAndCipherTests : StartupTestBase
{
    /// <summary>
    /// Has two slots, and both must be replaced or the text is not valid JSON. %C% takes a raw JSON
    /// value, quotes included, and %S% takes further members with their leading comma, or nothing.
    /// Neither subChannelStr nor versionListKey is in the template, and it is still accepted, so
    /// those two keys are optional.
    /// </summary>
    private const string Full = """{"channelStr":"Lunor","cdnUrl":"http://cdn.test/base","versionFileName":"vl","isOpenConsole":%C%,"dllVersionFileName":"dv","curPackageName":"com.x.y"%S%}""";

    /// <summary>
    /// The number 1 and the text "1" both count as on. Other texts, even "true" or an empty one,
    /// mean off and are not errors, since ApplyChannelFile still returns true.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", true)]
    [InlineData("1", true)]
    [InlineData("\"0\"", false)]
    [InlineData("\"true\"", false)]
    [InlineData("\"\"", false)]
    public void OnlyTheTextOneSwitchesTheConsoleOn(string value, bool expected)
    {
        Assert.True(GameGlobal.ApplyChannelFile(Full.Replace("%C%", value).Replace("%S%", "")));
        Assert.Equal(expected, GameGlobal.openConsole);
    }

    [Fact]
    public void TheChannelFileReplacesItsSettingsAndTheUrlsFollow()
    {
        Assert.True(GameGlobal.ApplyChannelFile(Full.Replace("%C%", "1").Replace("%S%", "")));
        Assert.Equal(7, GameGlobal.Channel);
        // The template names no sub-channel, which leaves the text empty and the derived ID at 0.
        // The second apply at the end of this test supplies one and gets 2.
        Assert.Equal(string.Empty, GameGlobal.subChannelStr);
        Assert.Equal(0, GameGlobal.LunorChannelID);
        Assert.Equal("com.x.y", GameGlobal.curPackageName);
        Assert.Equal("dv", GameGlobal.dllVersionFileName);
        // No separator is put between the base and the list name.
        Assert.Equal("http://cdn.test/basevl", GameGlobal.url_ver_);
        // The time stamp is the local time in ticks, so two lists asked for at different times are two addresses.
        var clock = new SetClock(new DateTimeOffset(2024, 6, 11, 12, 0, 0, TimeSpan.Zero));
        GameGlobal.Clock = clock;
        var a = GameGlobal.url_ver2_;
        // One millisecond is 10,000 ticks, enough to make the second address differ. The check on
        // the first address subtracts it again to get back the time at which that address was
        // built.
        clock.Now += TimeSpan.FromMilliseconds(1);
        var b = GameGlobal.url_ver2_;
        Assert.EndsWith("?t=" + clock.Now.AddMilliseconds(-1).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), a);
        Assert.NotEqual(a, b);
        // Cuts both addresses at the time stamp to show that nothing else in them depends on the
        // clock.
        Assert.Equal(a[..a.IndexOf("?t=", StringComparison.Ordinal)], b[..b.IndexOf("?t=", StringComparison.Ordinal)]);
        Assert.EndsWith("/tavik/hot/android/vl", a[..a.IndexOf("?t=", StringComparison.Ordinal)]);

        Assert.True(GameGlobal.ApplyChannelFile(Full.Replace("%C%", "1").Replace("%S%", ",\"subChannelStr\":\"TouTiao\"")));
        Assert.Equal(2, GameGlobal.LunorChannelID);
    }

    /// <summary>
    /// Crosses 8 keys with 6 values, giving 48 cases. The last value is an escaped lone surrogate:
    /// correct JSON string syntax, but not valid text. Bare numbers are left out, as 1 is a legal
    /// value for isOpenConsole.
    /// </summary>
    public static TheoryData<string, string> WrongKinds()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in new[] { "channelStr", "cdnUrl", "versionFileName", "isOpenConsole", "dllVersionFileName", "curPackageName", "subChannelStr", "versionListKey" })
            foreach (var value in new[] { "[\"x\"]", "{\"a\":1}", "true", "false", "null", "\"\\uD800\"" })
                data.Add(key, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AValueOfTheWrongKindKeepsItsDefaultAndTheOtherKeysApply(string key, string value)
    {
        var values = new Dictionary<string, string>
        {
            ["channelStr"] = "\"Lunor\"", ["cdnUrl"] = "\"http://cdn.test/\"", ["versionFileName"] = "\"vl\"", ["isOpenConsole"] = "\"0\"",
            ["dllVersionFileName"] = "\"dv\"", ["curPackageName"] = "\"com.x.y\"", ["subChannelStr"] = "\"TapTap\"", ["versionListKey"] = "\"k\"",
        };
        // Spoils exactly one key of an otherwise complete and valid set, so any other setting that
        // stays at its default is a failure.
        values[key] = value;
        var json = "{" + string.Join(",", values.Select(kv => $"\"{kv.Key}\":{kv.Value}")) + "}";

        Assert.False(GameGlobal.ApplyChannelFile(json));
        // An array given as a value must not end up as raw JSON text inside the address.
        Assert.DoesNotContain("[", GameGlobal.url_ver_);

        // Copies the settings before Reset overwrites them. The defaults are then read from the
        // reset state, so this test need not repeat them as literals.
        var now = new Dictionary<string, string>
        {
            ["channelStr"] = GameGlobal.channelStr, ["cdnUrl"] = GameGlobal.cdnUrl, ["versionFileName"] = GameGlobal.versionFileName,
            ["isOpenConsole"] = GameGlobal.openConsole ? "on" : "off", ["dllVersionFileName"] = GameGlobal.dllVersionFileName,
            ["curPackageName"] = GameGlobal.curPackageName, ["subChannelStr"] = GameGlobal.subChannelStr, ["versionListKey"] = GameGlobal.versionListKey,
        };
        GameGlobal.Reset();
        var defaults = new Dictionary<string, string>
        {
            ["channelStr"] = GameGlobal.channelStr, ["cdnUrl"] = GameGlobal.cdnUrl, ["versionFileName"] = GameGlobal.versionFileName,
            ["isOpenConsole"] = GameGlobal.openConsole ? "on" : "off", ["dllVersionFileName"] = GameGlobal.dllVersionFileName,
            ["curPackageName"] = GameGlobal.curPackageName, ["subChannelStr"] = GameGlobal.subChannelStr, ["versionListKey"] = GameGlobal.versionListKey,
        };
        var applied = new Dictionary<string, string>
        {
            ["channelStr"] = "Lunor", ["cdnUrl"] = "http://cdn.test/", ["versionFileName"] = "vl", ["isOpenConsole"] = "off",
            ["dllVersionFileName"] = "dv", ["curPackageName"] = "com.x.y", ["subChannelStr"] = "TapTap", ["versionListKey"] = "k",
        };
        // The spoiled key must equal its default and the other seven their file values. For the
        // console the two differ, since the default is on and the file says "0".
        foreach (var k in now.Keys) Assert.Equal(k == key ? defaults[k] : applied[k], now[k]);
        Assert.Single(LogTexts(LogLevel.Error), t => t.StartsWith($"CurChannel: the key \"{key}\" holds", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingKeyStopsReadingAndKeepsTheLaterDefaults()
    {
        // versionFileName is absent. The two keys read before it are kept, while isOpenConsole,
        // though present, is never reached and stays on. A missing required key thus ends the
        // reading, unlike a value of the wrong kind, which is skipped.
        Assert.False(GameGlobal.ApplyChannelFile("""{"channelStr":"Sarvo","cdnUrl":"http://c/","isOpenConsole":"0"}"""));
        Assert.Equal(6, GameGlobal.Channel);
        Assert.Equal("http://c/", GameGlobal.cdnUrl);
        Assert.Equal("versionName", GameGlobal.versionFileName);
        Assert.True(GameGlobal.openConsole);
        Assert.False(GameGlobal.ApplyChannelFile("[1,2]"));
        Assert.False(GameGlobal.ApplyChannelFile("not json"));
        // Counts one error for each of the three rejected inputs: the missing key, the array root
        // and the text that is not JSON.
        Assert.Equal(3, LogTexts(LogLevel.Error).Count(t => t.StartsWith("CurChannel:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBootComponentReadsThePackagedChannelFileOrKeepsTheDefaults()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var done = false;
        // Wraps the boot routine so that a flag is set once it has finished, which gives StepUntil
        // something to wait for.
        IEnumerator<object?> Run()
        {
            yield return boot.ReadChannelFile();
            done = true;
        }
        boot.StartRoutine(Run());
        StepUntil(() => done);
        Assert.Contains("Failed to read culchannel file from StreamingAssets.", LogTexts(LogLevel.Error));
        Assert.Equal("None", GameGlobal.channelStr);

        File.WriteAllText(Path.Combine(Packaged, "CurChannel"), Full.Replace("%C%", "0").Replace("%S%", ""));
        // Without this reset the second wait would end at once on the flag left by the first run.
        done = false;
        boot.StartRoutine(Run());
        StepUntil(() => done);
        Assert.Equal("Lunor", GameGlobal.channelStr);
        Assert.False(GameGlobal.openConsole);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheUnscramblerUndoesThePackagingStepInBothModes(bool isText)
    {
        // Mixes markup, multi-byte characters and a control character, so the round trip covers
        // byte values on both sides of 0x7F.
        var plain = Encoding.UTF8.GetBytes("<root ver=\"3\"><file name=\"ui_login\" ver=\"2\" pack=\"0\"/></root> 资源版本 ~\u007f\u00ff");
        var scrambled = PackagedFileCipher.Encode(plain, isText);
        Assert.NotEqual(plain, scrambled);

        GameGlobal.needMix = false;
        // With mixing off the very same array comes back, so a caller that changes the result also
        // changes its input.
        Assert.Same(scrambled, PackagedFileCipher.Decode(scrambled, isText));
        GameGlobal.needMix = true;
        Assert.Equal(plain, PackagedFileCipher.Decode(scrambled, isText));
        Assert.Null(PackagedFileCipher.Decode(null, isText));
    }

    [Fact]
    public void BinaryScramblingShiftsEachByteByTheKeyWithWrapAround()
    {
        var key = GameGlobal.abFileKey;
        Assert.Equal(GameGlobal.AbFileKeyLength, key.Length);
        // The bytes run from 250 to 255 and then wrap to 0 through 33, so the sums with the key
        // are tried at both ends of the byte range.
        var plain = Enumerable.Range(0, 40).Select(i => (byte)(250 + i)).ToArray();
        var scrambled = PackagedFileCipher.Encode(plain, false);
        for (var i = 0; i < plain.Length; i++) Assert.Equal((byte)(plain[i] + key[i % key.Length]), scrambled[i]);
        // The setting hands out copies: changing one does not change the key.
        key[0] ^= 0xFF;
        Assert.NotEqual(key[0], GameGlobal.abFileKey[0]);
    }
}

[Collection("Game")]
public sealed class SdkDeviceTests : StartupTestBase
{
    /// <summary>
    /// Both conditions are needed: a publisher channel and a processor name containing x86 in
    /// either letter case. The first row fails on the channel, the last on the processor.
    /// </summary>
    [Theory]
    [InlineData("None", "x86_64 test cpu", false)]
    [InlineData("Sarvo", "x86_64 test cpu", true)]
    [InlineData("Lunor", "X86 emulated", true)]
    [InlineData("Lunor", "ARMv8 test cpu", false)]
    public void OnlyThePublisherChannelsAskWhetherTheDeviceIsAnEmulator(string channel, string processor, bool emulator)
    {
        GameGlobal.channelStr = channel;
        DeviceInfo.ProcessorTypeOverride = processor;
        try
        {
            Assert.Equal(emulator, Game.Net.SDK.isEmulator());
            Assert.Equal(emulator, Bootstrap.IsEmulator());
        }
        finally
        {
            // The override is static and would otherwise leak into later tests, even when an
            // assertion above throws.
            DeviceInfo.ProcessorTypeOverride = null;
        }
    }

    [Fact]
    public void ChannelZeroIsOnWifiAndFreeStorageIsA64BitCount()
    {
        Assert.Equal("WIFI", Game.Net.SDK.getNetWorkType());
        // The answer is the real count of the persistent folder's drive, not a value capped at 2 GiB.
        Assert.Equal(DeviceInfo.FreeStorageBytes(Persistent), Game.Net.SDK.getAvailableInternalMemorySize(), 64L << 20);
    }
}

/// <summary>A clock that shows the time it is set to, in UTC.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>
    /// With UTC as the local zone, local ticks equal the ticks of Now on any machine, which the
    /// time stamp check relies on.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>
    /// TimeProvider derives its local time from this method and LocalTimeZone, so overriding the
    /// two is enough to control it.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

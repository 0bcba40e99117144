using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Game.Startup;
using KeraLua;
using NativeFunction = KeraLua.LuaFunction;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// The bridge's own functions for the scripts' frequent calls, in the global table <c>Bridge</c>. They read their
/// arguments straight off the Lua stack, so a call allocates nothing, where a call through the binding layer boxes
/// its arguments and its result (a sound asked for on every hit would otherwise cost a few hundred bytes a time).
/// <list type="bullet">
/// <item><c>Bridge.IsAlive(value)</c>: true for a live engine object or any other game object; false for a
/// destroyed engine object, nil and plain Lua values.</item>
/// <item><c>Bridge.PlayOneShot(source, clip[, volume])</c>: the audio source plays the clip once at that volume
/// scale (1 when left out); a nil clip is the source's own case (nothing plays, with its warning).</item>
/// <item><c>Bridge.Log(text)</c>: the line <c>Helper.Log</c> writes, allocating only its text; a value that is not a
/// string is written as <c>Helper.Log</c> writes it.</item>
/// </list>
/// A wrong argument does nothing, with one warning per function; nothing a call meets escapes into Lua.
/// <para>
/// Two class members the scripts call through the binding layer are answered by functions of the bridge's own:
/// <c>HotResManager.ReadSound(name)</c> (a sound's first play reads its clip) and <c>Log.Warning(text)</c> (a sound
/// the bundles lack, an unknown sound id). They do what the members do, read their argument as the binding layer
/// reads it and raise a wrong argument or a failure in Lua as it does, but a call costs no argument list and no
/// lookup, and a warning nobody gets is not made.
/// </para>
/// </summary>
internal static partial class LuaNativeCalls
{
    public const string TableName = "Bridge";

    // Kept in static fields so the native side can always call them.
    private static readonly NativeFunction IsAliveFunction = IsAlive;
    private static readonly NativeFunction PlayOneShotFunction = PlayOneShot;
    private static readonly NativeFunction LogFunction = WriteLog;
    private static readonly NativeFunction WarningFunction = WriteWarning;
    private static readonly NativeFunction ReadSoundFunction = ReadSound;

    /// <summary>Sets the global table of the functions in <paramref name="state"/>.</summary>
    public static void Register(NativeState state)
    {
        state.NewTable();
        state.PushCFunction(IsAliveFunction);
        state.SetField(-2, "IsAlive");
        state.PushCFunction(PlayOneShotFunction);
        state.SetField(-2, "PlayOneShot");
        state.PushCFunction(LogFunction);
        state.SetField(-2, "Log");
        state.SetGlobal(TableName);
    }

    private static int IsAlive(IntPtr pointer)
    {
        var state = StateOf(pointer);
        var alive = false;
        try
        {
            var value = ObjectAt(state, 1);
            alive = value is EngineObject o ? EngineObject.IsAlive(o) : value != null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Bridge.IsAlive");
        }
        state.PushBoolean(alive);
        return 1;
    }

    private static int PlayOneShot(IntPtr pointer)
    {
        var state = StateOf(pointer);
        try
        {
            var volumeType = state.Type(3);
            var clipType = state.Type(2);
            var source = ObjectAt(state, 1) as AudioSource;
            var clip = ObjectAt(state, 2) as AudioClip;
            var fits = source != null
                && (clip != null || clipType is LuaType.Nil or LuaType.None)
                && volumeType is LuaType.Number or LuaType.Nil or LuaType.None;
            if (!fits)
            {
                Log.WarningOnce("Bridge.PlayOneShot.arguments", "Bridge.PlayOneShot: the arguments must be an audio source, a clip and a volume; nothing plays");
                return 0;
            }
            source!.PlayOneShot(clip, volumeType == LuaType.Number ? (float)state.ToNumber(3) : 1f);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Bridge.PlayOneShot");
        }
        return 0;
    }

    private static int WriteLog(IntPtr pointer)
    {
        var state = StateOf(pointer);
        try
        {
            // A line nobody would get is not made.
            if (Helper.LogsSilenced || !Log.Heard(LogLevel.Info)) return 0;
            var lua = LuaManager.Instance.LuaState_;
            var type = state.Type(1);
            if (type == LuaType.String) Helper.Log(TextAt(state, 1));
            else Helper.Log(type is LuaType.None or LuaType.Nil || lua == null ? null : PopFromMain(lua, state, 1));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Bridge.Log");
        }
        return 0;
    }

    private static int WriteWarning(IntPtr pointer)
    {
        var state = StateOf(pointer);
        string message;
        try
        {
            var type = state.Type(1);
            if (type is LuaType.String or LuaType.Number or LuaType.Nil or LuaType.None)
            {
                // A line nobody would get is not made.
                if (Log.Heard(LogLevel.Warning)) Log.Warning(type is LuaType.String or LuaType.Number ? TextAt(state, 1) : null!);
                return 0;
            }
            message = "Log.Warning: the text must be a string";
        }
        catch (Exception e)
        {
            message = $"{e.GetType().Name}: {e.Message}";
        }
        return Raise(state, message);
    }

    private static int ReadSound(IntPtr pointer)
    {
        var state = StateOf(pointer);
        string message;
        try
        {
            var lua = LuaManager.Instance.LuaState_;
            if (lua == null) return 0;
            var type = state.Type(1);
            if (type is LuaType.String or LuaType.Number or LuaType.Nil or LuaType.None)
            {
                var unlisted = false;
                var name = type is LuaType.String ? SoundNameAt(state, 1, out unlisted) : type is LuaType.Number ? NameAt(state, 1) : null;
                // No listed bundle can hold it: the read would find nothing, so neither its name nor its bundle's is made.
                if (unlisted)
                {
                    state.PushNil();
                    return 1;
                }
                PushTo(lua, state, HotResManager.ReadSound(name));
                return 1;
            }
            message = "HotResManager.ReadSound: the name must be a string";
        }
        catch (Exception e)
        {
            message = $"{e.GetType().Name}: {e.Message}";
        }
        return Raise(state, message);
    }

    // Raised once the handler has ended, as the binding layer raises its own errors.
    private static int Raise(NativeState state, string message)
    {
        state.PushString(message);
        return state.Error();
    }

    /// <summary>
    /// For a class member answered by a function of the bridge's own (the class at index 1, the member's name at
    /// index 2, as the class's index metamethod gets them), pushes that function and answers true; else pushes
    /// nothing and answers false.
    /// </summary>
    internal static unsafe bool PushClassMember(IntPtr pointer)
    {
        var state = StateOf(pointer);
        if (state.Type(2) != LuaType.String || ObjectAt(state, 1) is not NLua.ProxyType proxy) return false;
        var bytes = lua_tolstring(state.Handle, 2, out var length);
        if (bytes == IntPtr.Zero) return false;
        var name = new ReadOnlySpan<byte>((byte*)bytes, checked((int)length));
        var type = proxy.UnderlyingSystemType;
        NativeFunction? function = null;
        if (type == typeof(HotResManager) && name.SequenceEqual("ReadSound"u8)) function = ReadSoundFunction;
        else if (type == typeof(Log) && name.SequenceEqual("Warning"u8)) function = WarningFunction;
        if (function == null) return false;
        state.PushCFunction(function);
        return true;
    }

    // The string at the index, decoded straight from the state's own bytes as the binding layer decodes them.
    private static unsafe string NameAt(NativeState state, int index)
    {
        var bytes = lua_tolstring(state.Handle, index, out var length);
        if (bytes == IntPtr.Zero) return state.ToString(index, false);
        return state.Encoding.GetString(new ReadOnlySpan<byte>((byte*)bytes, checked((int)length)));
    }

    // A sound's name: the one the battle's load kept when the bytes spell a prepared sound's, else decoded as above;
    // null and unlisted when no bundle of the list is the one a read of that name opens.
    private static unsafe string? SoundNameAt(NativeState state, int index, out bool unlisted)
    {
        unlisted = false;
        var bytes = lua_tolstring(state.Handle, index, out var length);
        if (bytes == IntPtr.Zero || length > (UIntPtr)SoundNameMost) return NameAt(state, index);
        var read = new ReadOnlySpan<byte>((byte*)bytes, (int)length);
        var encoding = state.Encoding;
        Span<char> chars = stackalloc char[SoundNameMost];
        if (encoding.GetMaxCharCount(read.Length) > chars.Length) return NameAt(state, index);
        var n = encoding.GetChars(read, chars);
        if (HotResManager.KnownSoundName(chars[..n]) is { } known) return known;
        unlisted = HotResManager.SoundBundleUnlisted(chars[..n]);
        return unlisted ? null : encoding.GetString(read);
    }

    private const int SoundNameMost = 128;

    // Pushes the value onto the state the call came from, as the binding layer pushes it onto the main state.
    private static void PushTo(NLua.Lua lua, NativeState state, object? value)
    {
        var main = lua.State;
        lua.Push(value);
        if (!ReferenceEquals(state, main)) main.XMove(state, 1);
    }

    // The last line decoded, and the bytes it came from: a line logged again as it was is not made again.
    private const int KeptBytesMost = 256;
    private static readonly byte[] keptBytes = new byte[KeptBytesMost];
    private static int keptLength;
    private static string? keptText;
    private static System.Text.Encoding? keptEncoding;

    // The string at the index, decoded straight from the state's own bytes as the binding layer decodes them
    // (its reading copies the bytes into a new array first).
    private static unsafe string TextAt(NativeState state, int index)
    {
        var bytes = lua_tolstring(state.Handle, index, out var length);
        if (bytes == IntPtr.Zero) return state.ToString(index, false);
        var read = new ReadOnlySpan<byte>((byte*)bytes, checked((int)length));
        var encoding = state.Encoding;
        if (keptText != null && ReferenceEquals(encoding, keptEncoding) && read.SequenceEqual(keptBytes.AsSpan(0, keptLength))) return keptText;
        var text = encoding.GetString(read);
        if (read.Length <= KeptBytesMost)
        {
            read.CopyTo(keptBytes);
            keptLength = read.Length;
            keptText = text;
            keptEncoding = encoding;
        }
        return text;
    }

    [LibraryImport("lua54")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial IntPtr lua_tolstring(IntPtr state, int index, out UIntPtr length);

    /// <summary>Pushes the string these bytes spell, as pushing it as a string does.</summary>
    internal static unsafe void PushBytes(NativeState state, ReadOnlySpan<byte> text)
    {
        fixed (byte* bytes = text) lua_pushlstring(state.Handle, bytes, (UIntPtr)text.Length);
    }

    [LibraryImport("lua54")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe partial IntPtr lua_pushlstring(IntPtr state, byte* text, UIntPtr length);

    // The main state as the manager holds it (wrapping the pointer again would allocate); a coroutine's own.
    private static NativeState StateOf(IntPtr pointer)
    {
        var main = LuaManager.Instance.LuaState_?.State;
        return main != null && main.Handle == pointer ? main : NativeState.FromIntPtr(pointer);
    }

    // The game object passed at the index; null for anything else.
    private static object? ObjectAt(NativeState state, int index)
    {
        if (state.Type(index) != LuaType.UserData) return null;
        var lua = LuaManager.Instance.LuaState_;
        if (lua == null) return null;
        return ReaderOf(lua)(state, index);
    }

    private static NLua.Lua? readerOwner;
    private static Func<NativeState, int, object?>? reader;

    // The binding layer's own reader of the object behind a userdata at an index (of any of the state's threads),
    // which allocates nothing. Its public reading (Pop) copies the values into a new array on every call; that is
    // the stand-in when the binding layer's inner reader is not found.
    private static Func<NativeState, int, object?> ReaderOf(NLua.Lua lua)
    {
        if (reader != null && ReferenceEquals(readerOwner, lua)) return reader;
        reader = InnerReader(lua) ?? PublicReader(lua);
        readerOwner = lua;
        return reader;
    }

    // Apart, as a lambda that captures the state would be made on every call of the method it sits in.
    private static Func<NativeState, int, object?> PublicReader(NLua.Lua lua) => (state, index) => PopFromMain(lua, state, index);

    internal static Func<NativeState, int, object?>? InnerReader(NLua.Lua lua)
    {
        const BindingFlags inner = BindingFlags.Instance | BindingFlags.NonPublic;
        var translator = typeof(NLua.Lua).GetField("_translator", inner)?.GetValue(lua);
        var method = translator?.GetType().GetMethod("GetRawNetObject", inner, [typeof(NativeState), typeof(int)]);
        if (translator == null || method == null || method.ReturnType != typeof(object)) return null;
        return method.CreateDelegate<Func<NativeState, int, object?>>(translator);
    }

    private static object? PopFromMain(NLua.Lua lua, NativeState state, int index)
    {
        var main = lua.State;
        state.PushCopy(index);
        if (!ReferenceEquals(state, main)) state.XMove(main, 1);
        return lua.Pop();
    }
}

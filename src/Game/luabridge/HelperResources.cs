using Engine;
using Game.Startup;
using KeraLua;

namespace Game.LuaBridge;

/// <summary>Resource reads, byte buffers for the scripts and the unscrambler of packaged files.</summary>
public static partial class Helper
{
    /// <summary>An asset of the "res" bundle by its path under the resource directory, or none (not offered to the scripts).</summary>
    public static T? LoadResource<T>(string? pathName) where T : class => HotResManager.ReadResource<T>(pathName);

    /// <summary>
    /// The bytes as a Lua string of exactly those bytes (the binding layer would otherwise hand the scripts an
    /// opaque array). Nil, with a warning, for no bytes or when there is no Lua state.
    /// </summary>
    public static object? GetLuaByteBuffer(object? bytes)
    {
        const string member = nameof(GetLuaByteBuffer);
        if (!LuaArgs.Object<byte[]>(bytes, member, nameof(bytes), out var buffer)) return null;
        var lua = LuaManager.Instance.LuaState_;
        if (lua == null)
        {
            Engine.Log.Warning($"Helper.{member}: there is no Lua state; the answer is nil");
            return null;
        }
        var state = lua.State;
        if (!state.CheckStack(1))
        {
            Engine.Log.Warning($"Helper.{member}: the Lua stack is full; the answer is nil");
            return null;
        }
        // A registry reference to the string: the binding layer pushes the referenced value itself, and lets the
        // reference go when the handle is collected.
        state.PushBuffer(buffer);
        return new NLua.LuaUserData(state.Ref(LuaRegistry.Index), lua);
    }

    /// <summary>
    /// The body of a finished web request, unscrambled with <paramref name="key"/> when packaged files are scrambled
    /// (<see cref="GameGlobal.needMix"/>): text mode shifts 16-bit characters, binary mode bytes. None for no request,
    /// one that has not finished or failed, or one without a body; a scrambled body needs a key of at least one byte.
    /// </summary>
    public static byte[]? DecodeWWWFile(object? request, object? key, object? isText)
    {
        const string member = nameof(DecodeWWWFile);
        if (!LuaArgs.Object<WebRequest>(request, member, nameof(request), out var web)) return null;
        if (!web.IsDone || !web.IsSuccess) return null;
        var body = web.Data;
        if (body == null) return null;
        if (!GameGlobal.needMix) return body;
        if (!LuaArgs.Bytes(key, member, nameof(key), out var keyBytes) || !LuaArgs.Flag(isText, member, nameof(isText), out var text)) return null;
        if (keyBytes.Length == 0)
        {
            Engine.Log.Warning($"Helper.{member}: the key is empty; the answer is none");
            return null;
        }
        return PackagedFileCipher.Decode(body, keyBytes, text);
    }
}

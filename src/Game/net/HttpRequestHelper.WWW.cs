using System.Collections;
using Engine;
using Game.LuaBridge;
using Game.Startup;
using NLua;

namespace Game.Net;

/// <summary>The web-request path: engine web requests run as routines of the start-up component.</summary>
public static partial class HttpRequestHelper
{
    /// <summary>A GET of <paramref name="url"/>; the outcome goes to "WWWTableTemp" and <paramref name="callback"/>.</summary>
    public static void AddWWWBasic(string url, LuaFunction? callback)
    {
        CheckUrl(url, nameof(AddWWWBasic));
        StartWWW(nameof(AddWWWBasic), () => WebRequest.Get(url), callback);
    }

    public static void SendWWW(string url, WebForm? form, LuaFunction? func) => SendWWW(url, form, func, 0);

    /// <summary>
    /// A request of the method <see cref="GetMethodName"/> gives for <paramref name="nType"/> (a form POST when it is
    /// omitted); the outcome goes to "WWWTableTemp" and <paramref name="func"/>.
    /// </summary>
    public static void SendWWW(string url, WebForm? form, LuaFunction? func, int nType)
    {
        CheckUrl(url, nameof(SendWWW));
        var make = Maker(nameof(SendWWW), url, form, nType, static request =>
        {
            if (request.Method == "POST") request.SetRequestHeader("Content-Type", WebForm.ContentType);
        });
        StartWWW(nameof(SendWWW), make, func);
    }

    public static void SendWWWHead(string url, WebForm? form, LuaFunction? func) => SendWWWHead(url, form, func, 0);

    /// <summary>As <see cref="SendWWW(string, WebForm, LuaFunction, int)"/>, with every header of <see cref="AuthDic"/> on the request instead of the form's type.</summary>
    public static void SendWWWHead(string url, WebForm? form, LuaFunction? func, int nType)
    {
        CheckUrl(url, nameof(SendWWWHead));
        var headers = AuthDic.ToList();
        var make = Maker(nameof(SendWWWHead), url, form, nType, request =>
        {
            foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        });
        StartWWW(nameof(SendWWWHead), make, func);
    }

    /// <summary>Adds a header for <see cref="SendWWWHead(string, WebForm, LuaFunction)"/>; a name already there raises an error and changes nothing.</summary>
    public static void AddHead(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (AuthDic.ContainsKey(key)) throw new ArgumentException($"HttpRequestHelper.AddHead: the header \"{key}\" is set already");
        AuthDic.Add(key, value ?? string.Empty);
    }

    public static void ClearHead() => AuthDic.Clear();

    /// <summary>The method of a code: 1 "GET", 2 "HEAD", 3 "PUT", any other "POST".</summary>
    internal static string GetMethodName(int nType) => nType switch
    {
        1 => "GET",
        2 => "HEAD",
        3 => "PUT",
        _ => "POST",
    };

    // GET and HEAD both send a GET without a body; POST sends the form, PUT its encoded bytes.
    private static Func<WebRequest> Maker(string member, string url, WebForm? form, int nType, Action<WebRequest> headers)
    {
        var method = GetMethodName(nType);
        if (method is "POST" or "PUT" && form == null)
            throw new ArgumentException($"HttpRequestHelper.{member}: a {method} needs a form");
        return () =>
        {
            var request = method switch
            {
                "POST" => WebRequest.Post(url, form!),
                "PUT" => WebRequest.Put(url, form!.Data),
                _ => WebRequest.Get(url),
            };
            headers(request);
            return request;
        };
    }

    private static void StartWWW(string member, Func<WebRequest> make, LuaFunction? func)
    {
        var boot = Bootstrap.Current;
        if (boot == null || !EngineObject.IsAlive(boot))
        {
            Log.Error($"HttpRequestHelper.{member}: there is no start-up component to run the request on; nothing is sent");
            return;
        }
        var callback = LuaManager.Instance.Hold(func, $"HttpRequestHelper.{member} callback");
        boot.StartRoutine(WWWRoutine(member, make, callback));
    }

    private static IEnumerator WWWRoutine(string member, Func<WebRequest> make, LuaFunctionHandle? callback)
    {
        var lua = LuaManager.Instance.LuaState_;
        var table = lua == null ? null : ResultTable(lua);
        if (lua == null || table == null)
        {
            if (lua != null) Log.Error(TableFailedText);
            callback?.Release();
            yield break;
        }
        var request = make();
        try
        {
            request.Timeout = Math.Max(1, (int)Math.Ceiling(RequestTimeout.TotalSeconds));
            request.Send();
            yield return request;
            FinishWWW(member, lua, table, request, callback);
        }
        finally
        {
            callback?.Release();
            request.Dispose();
        }
    }

    private static void FinishWWW(string member, NLua.Lua lua, LuaTable table, WebRequest request, LuaFunctionHandle? callback)
    {
        if (!ReferenceEquals(LuaManager.Instance.LuaState_, lua)) return;
        try
        {
            table["isDone"] = request.IsSuccess;
            if (request.IsSuccess)
            {
                var text = request.Text;
                table["text"] = string.IsNullOrWhiteSpace(text) ? string.Empty : text;
                table["error"] = string.Empty;
            }
            else
            {
                table["text"] = FailedTextPrefix + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
                table["error"] = request.Error ?? string.Empty;
            }
            callback?.Call(table);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"HttpRequestHelper.{member}");
        }
        finally
        {
            table.Dispose();
        }
    }
}

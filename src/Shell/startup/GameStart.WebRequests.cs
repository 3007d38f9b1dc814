using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;

namespace Shell.Startup;

/// <summary>Plain and proxied web requests for Lua, and the region check.</summary>
public partial class GameStart
{
    public const int WEB_REQUEST_TIMEOUT = 10;
    public const int PROXY_REQUEST_TIMEOUT = 30;
    const int ProxyKeyHead = 16;

    /// <summary>Endpoint of the region service (scheme and host, a setting); empty: no region service, the check fails.</summary>
    public static string REGION_SERVICE_ENDPOINT = "";
    /// <summary>API key of the region service (a setting of the build; never logged).</summary>
    public static string REGION_SERVICE_KEY = "";
    public const string REGION_SERVICE_PATH = "/ws/location/v1/ip";

    /// <summary>Frame-stepped plain request: GET url?param, or a form POST of param.</summary>
    public static IEnumerator WebRequest(bool isGet, string url, string param, Action<float, ulong>? loading, RefString error, RefString respond)
    {
        var request = isGet
            ? Engine.WebRequest.Get(url + "?" + param)
            : Engine.WebRequest.Post(url, FormBody(param));
        request.TimeoutSeconds = WEB_REQUEST_TIMEOUT;
        return Run(request, loading, error, respond, text =>
        {
            Logger.Warning("WebRequest.Respond: " + text);
            return text;
        });
    }

    /// <summary>
    /// Frame-stepped request through the examination proxy: the JSON request, RC4-enciphered under a
    /// fresh key that travels around it, Base64 and form-encoded as the body of a POST.
    /// </summary>
    public static IEnumerator WebRequestByProxy(bool isGet, string? proxyUrl, string url, string param, string? key,
        Action<float, ulong>? loading, RefString error, RefString respond)
    {
        if (string.IsNullOrEmpty(proxyUrl))
        {
            error.info = "no examination proxy configured";
            Logger.Error(error.info);
            return Empty();
        }
        key ??= Crypto.GetRandomKey();
        var request = Engine.WebRequest.Post(proxyUrl, FormBody(ProxyBody(isGet, url, param, key)));
        request.TimeoutSeconds = PROXY_REQUEST_TIMEOUT;
        return Run(request, loading, error, respond, text =>
        {
            Logger.Warning("respond1: " + text);
            string plain = Crypto.Decrypt_RC4(key, Crypto.DecodeBase64(text));
            // The deciphered reply is what the proxy hides: only its size goes to the log.
            Logger.Warning("respond2: " + plain.Length.ToString(CultureInfo.InvariantCulture) + " characters");
            return plain;
        });
    }

    static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>The Base64 body of a proxied request: key head, RC4 of the JSON request under the whole key, key tail.</summary>
    internal static string ProxyBody(bool isGet, string url, string param, string key)
    {
        var plain = isGet
            ? new List<object?> { "proxy", "get", url + "?" + param, "" }
            : new List<object?> { "proxy", "post", url, param };
        byte[] cipher = Crypto.Encrypt_RC4(key, Json.Serialize(plain));
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        int head = Math.Min(ProxyKeyHead, keyBytes.Length);
        var body = new byte[keyBytes.Length + cipher.Length];
        keyBytes.AsSpan(0, head).CopyTo(body);
        cipher.CopyTo(body, head);
        keyBytes.AsSpan(head).CopyTo(body.AsSpan(head + cipher.Length));
        return Crypto.EncodeBase64(body);
    }

    /// <summary>The whole text form-encoded as UTF-8, with no field name.</summary>
    internal static byte[] FormBody(string text) => Encoding.UTF8.GetBytes(WebUtility.UrlEncode(text) ?? "");

    static IEnumerator Run(Engine.WebRequest request, Action<float, ulong>? loading, RefString error, RefString respond, Func<string, string> reply)
    {
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                if (string.IsNullOrEmpty(request.Error)) loading?.Invoke(request.Progress, request.DownloadedBytes);
                yield return null;
            }
            if (string.IsNullOrEmpty(request.Error))
            {
                try
                {
                    respond.info = reply(request.Text ?? "");
                    yield break;
                }
                catch (FormatException e)
                {
                    error.info = "reply is not Base64: " + e.Message;
                }
            }
            else
            {
                error.info = request.Error;
            }
            Logger.Error(error.info);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The URL of the examination proxy in the local configuration; null without one.</summary>
    public static string? GetExamProxyURL() => GetExamProxyURLFromConfig();

    /// <summary>A proxied request for Lua: the callback always gets (error, reply) once the request has ended.</summary>
    public IEnumerator LuaWebRequestByProxy(bool isGet, string url, string param, Action<string?, string?>? callback)
    {
        Logger.Warning("LuaWebRequestByProxy isGet:" + (isGet ? "True" : "False") + " " + url);
        var error = new RefString();
        var respond = new RefString();
        yield return StartTask(WebRequestByProxy(isGet, GetExamProxyURL(), url, param, null, null, error, respond));
        if (error.HasError) Logger.Warning("LuaWebRequestByProxy Error " + error.info);
        callback?.Invoke(error.HasError ? error.info : null, error.HasError ? null : respond.info);
    }

    public void LuaAPI_WebRequestByProxy(bool isGet, string url, string param, Action<string?, string?>? callback) =>
        StartTask(LuaWebRequestByProxy(isGet, url, param, callback));

    /// <summary>The region check: sets <see cref="IS_IN_USA"/> when the region service places the device in the United States.</summary>
    public IEnumerator CheckInUSA(RefString error)
    {
        string query = string.Format(CultureInfo.InvariantCulture, "key={0}", REGION_SERVICE_KEY);
        var respond = new RefString();
        if (string.IsNullOrEmpty(REGION_SERVICE_ENDPOINT))
            error.info = "no region service configured";
        else
        {
            string url = REGION_SERVICE_ENDPOINT.TrimEnd('/') + REGION_SERVICE_PATH;
            yield return StartTask(IS_IN_EXAMINE
                ? WebRequestByProxy(true, GetExamProxyURL(), url, query, null, null, error, respond)
                : WebRequest(true, url, query, null, error, respond));
        }
        IS_IN_USA = false;
        if (error.HasError)
        {
            Logger.Log("CheckInUSA Download Error " + error.info);
            yield break;
        }
        IS_IN_USA = IsUsaReply(respond.info);
    }

    /// <summary>True when the region reply has status 0 and a nation naming the United States; any other shape is false.</summary>
    internal static bool IsUsaReply(string? text)
    {
        object? parsed;
        try { parsed = Json.Deserialize(text); }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException) { return false; }
        if (parsed is not IDictionary<string, object?> reply || !reply.TryGetValue("status", out var status) || status is not long code)
            return false;
        if (code != 0)
        {
            Logger.Log("CheckInUSA status Error " + code.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        return reply.TryGetValue("result", out var r) && r is IDictionary<string, object?> result
            && result.TryGetValue("ad_info", out var a) && a is IDictionary<string, object?> adInfo
            && adInfo.TryGetValue("nation", out var n) && n is string nation
            && nation.Contains("美国", StringComparison.Ordinal);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Shell.Foundation;

/// <summary>Text maps and lists, typed values, packers, and string, path, file and time helpers.</summary>
public static partial class Utils
{
    public const char KEY_VALUE_SPRITER = ':';
    public const char MAP_SPRITER = ',';
    public const char LIST_SPRITER = ',';

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- maps ----

    /// <summary>Parses key:value,key:value. Malformed pieces and repeated keys are warned about and skipped.</summary>
    public static Dictionary<string, string> ParseMap(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(strMap)) return result;
        string[] pieces = strMap.Split(mapSpriter);
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (piece.Length == 0) continue;
            string[] kv = piece.Split(keyValueSpriter);
            if (kv.Length != 2)
            {
                Warn("KeyValuePair are not match: {0}, index {1} of {2}.", piece, i, strMap);
                continue;
            }
            if (result.ContainsKey(kv[0]))
            {
                Warn("Key {0} already exist, index {1} of {2}.", kv[0], i, strMap);
                continue;
            }
            result.Add(kv[0], kv[1]);
        }
        return result;
    }

    static void Warn(string format, object a, object b, object c)
    {
        if (Logger.logLevel < LogLevel.LL_Warning) return;
        Logger.Warning(string.Format(Inv, format, a, b, c));
    }

    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, Inv, out v);

    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, Inv, out v);

    public static Dictionary<int, int> ParseMapIntInt(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<int, int>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            if (TryInt(k, out int key) && TryInt(v, out int value)) result[key] = value;
            else Logger.Warning("Parse failure: {0}, {1}", k, v);
        }
        return result;
    }

    public static Dictionary<int, float> ParseMapIntFloat(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<int, float>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            if (TryInt(k, out int key) && TryFloat(v, out float value)) result[key] = value;
            else Logger.Warning("Parse failure: {0}, {1}", k, v);
        }
        return result;
    }

    public static Dictionary<int, string> ParseMapIntString(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<int, string>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            if (TryInt(k, out int key)) result[key] = v;
            else Logger.Warning("Parse failure: {0}", k);
        }
        return result;
    }

    public static Dictionary<string, float> ParseMapStringFloat(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<string, float>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            if (TryFloat(v, out float value)) result[k] = value;
            else Logger.Warning("Parse failure: {0}", v);
        }
        return result;
    }

    public static Dictionary<string, int> ParseMapStringInt(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        var result = new Dictionary<string, int>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            if (TryInt(v, out int value)) result[k] = value;
            else Logger.Warning("Parse failure: {0}", v);
        }
        return result;
    }

    /// <summary>Parses a map and converts keys and values with <see cref="GetValue"/>; a failing pair is warned about and skipped.</summary>
    public static Dictionary<K, V> ParseMapAny<K, V>(string? strMap, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER) where K : notnull
    {
        var result = new Dictionary<K, V>();
        foreach (var (k, v) in ParseMap(strMap, keyValueSpriter, mapSpriter))
        {
            try
            {
                result.Add((K)GetValue(k, typeof(K))!, (V)GetValue(v, typeof(V))!);
            }
            catch (Exception)
            {
                Logger.Warning("Parse failure: {0}, {1}", k, v);
            }
        }
        return result;
    }

    // ---- lists ----

    /// <summary>Trims the text, splits it and keeps the non-empty pieces trimmed (a blanks-only piece becomes "").</summary>
    public static List<string> ParseList(string? strList, char listSpriter = LIST_SPRITER)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(strList)) return result;
        foreach (string piece in strList.Trim().Split(listSpriter))
        {
            if (piece.Length == 0) continue;
            result.Add(piece.Trim());
        }
        return result;
    }

    /// <summary>Parses a list and converts every item; the first failure ends the call.</summary>
    public static List<T> ParseListAny<T>(string? strList, char listSpriter = LIST_SPRITER)
    {
        var result = new List<T>();
        foreach (string item in ParseList(strList, listSpriter)) result.Add((T)GetValue(item, typeof(T))!);
        return result;
    }

    // ---- typed values ----

    /// <summary>
    /// The text as a value of <paramref name="type"/>, or null for a type it does not know. Integers
    /// round half to even from their decimal value; malformed or out-of-range text throws.
    /// </summary>
    public static object? GetValue(string value, Type? type)
    {
        if (type == null) return null;
        if (type == typeof(string)) return value;
        if (type == typeof(int) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(uint) || type == typeof(short)
            || type == typeof(long) || type == typeof(ushort) || type == typeof(ulong))
            return ParseInteger(value, type);
        if (type == typeof(float)) return float.Parse(value, NumberStyles.Float, Inv);
        if (type == typeof(double)) return double.Parse(value, NumberStyles.Float, Inv);
        if (type == typeof(bool))
        {
            if (value == "0") return false;
            if (value == "1") return true;
            return bool.Parse(value);
        }
        if (type.IsEnum) return Enum.ToObject(type, GetValue(value, Enum.GetUnderlyingType(type))!);
        if (type == typeof(Vector3)) { ParseVector3(value, out var v); return v; }
        if (type == typeof(Quaternion)) { ParseQuaternion(value, out var q); return q; }
        if (type == typeof(Color)) { ParseColor(value, out var c); return c; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (k, v) in ParseMap(value, ':', ',')) dict.Add(GetValue(k, args[0])!, GetValue(v, args[1]));
            return dict;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (string item in ParseList(value, ',')) list.Add(GetValue(item, itemType));
            return list;
        }
        return null;
    }

    static object ParseInteger(string value, Type type)
    {
        // Whole numbers are taken exactly (a double would lose digits above 2^53); other text goes
        // through its decimal value, rounded half to even.
        if (type == typeof(ulong))
        {
            if (ulong.TryParse(value, NumberStyles.Integer, Inv, out ulong u)) return u;
        }
        else if (long.TryParse(value, NumberStyles.Integer, Inv, out long l))
        {
            return Convert.ChangeType(l, type, Inv);
        }
        double d = Math.Round(double.Parse(value, NumberStyles.Float, Inv), MidpointRounding.ToEven);
        return Convert.ChangeType(d, type, Inv);
    }

    public static bool ParseVector3(string text, out Vector3 result)
    {
        result = Vector3.Zero;
        if (!TryFloats(text, 7, 3, "Parse Vector3 error: ", out var f)) return false;
        result = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    public static bool ParseQuaternion(string text, out Quaternion result)
    {
        result = new Quaternion(0, 0, 0, 0);
        if (!TryFloats(text, 9, 4, "Parse Quaternion error: ", out var f)) return false;
        result = new Quaternion(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>r,g,b,a in 0..255 to a colour in 0..1; transparent black on failure.</summary>
    public static bool ParseColor(string text, out Color result)
    {
        result = new Color(0, 0, 0, 0);
        if (!TryFloats(text, 9, 4, "Parse Color error: ", out var f)) return false;
        result = new Color(f[0] / 255f, f[1] / 255f, f[2] / 255f, f[3] / 255f);
        return true;
    }

    static bool TryFloats(string text, int minLength, int count, string errorPrefix, out float[] values)
    {
        values = Array.Empty<float>();
        string t = (text ?? "").Trim();
        if (t.Length < minLength) return false;
        string[] parts = t.Split(',');
        if (parts.Length != count) return false;
        try
        {
            values = parts.Select(p => float.Parse(p, NumberStyles.Float, Inv)).ToArray();
            return true;
        }
        catch (Exception e)
        {
            Logger.Error(errorPrefix + text + e.Message);
            values = Array.Empty<float>();
            return false;
        }
    }

    // ---- packers ----

    static string Text(object? o) => Convert.ToString(o, Inv) ?? "";

    public static string PackList<T>(List<T> list, char listSpriter = LIST_SPRITER)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var item in list) sb.Append(Text(item)).Append(listSpriter);
        sb.Length -= 1;
        return sb.ToString();
    }

    public static string PackArray<T>(T[] array, char listSpriter = LIST_SPRITER) => PackList(new List<T>(array), listSpriter);

    public static string PackMap<K, V>(IDictionary<K, V> map, char keyValueSpriter = KEY_VALUE_SPRITER, char mapSpriter = MAP_SPRITER)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in map) sb.Append(Text(k)).Append(keyValueSpriter).Append(Text(v)).Append(mapSpriter);
        sb.Length -= 1;
        return sb.ToString();
    }

    // ---- strings and paths ----

    public static string ReplaceFirst(string input, string oldValue, string newValue, int startAt = 0)
    {
        int pos = input.IndexOf(oldValue, startAt, StringComparison.Ordinal);
        if (pos < 0) return input;
        return string.Concat(input.AsSpan(0, pos), newValue, input.AsSpan(pos + oldValue.Length));
    }

    public static string GetFileName(string path, char separator = '/')
    {
        int pos = path.LastIndexOf(separator);
        return pos < 0 ? path : path.Substring(pos + 1);
    }

    public static string GetFileNameWithoutExtention(string fileName, char separator = '/') =>
        GetFilePathWithoutExtention(GetFileName(fileName, separator));

    /// <summary>The text before the last '.'; fails when there is none.</summary>
    public static string GetFilePathWithoutExtention(string fileName) => fileName.Substring(0, fileName.LastIndexOf('.'));

    /// <summary>The text before the last '/'; fails when there is none.</summary>
    public static string GetDirectoryName(string fileName) => fileName.Substring(0, fileName.LastIndexOf('/'));

    public static string PathNormalize(string str) => str.Replace("\\", "/").ToLowerInvariant();

    /// <summary>The slash-joined names from below <paramref name="rootTransform"/> down to <paramref name="currentTransform"/>.</summary>
    public static string GetFullName(Transform rootTransform, Transform currentTransform)
    {
        var names = new List<string>();
        for (Transform? t = currentTransform; t != null && !ReferenceEquals(t, rootTransform); t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- files and time ----

    /// <summary>The whole UTF-8 text of the file, or "" when it does not exist.</summary>
    public static string LoadFile(string fileName) => File.Exists(fileName) ? File.ReadAllText(fileName, System.Text.Encoding.UTF8) : "";

    public static byte[]? LoadByteFile(string fileName) => File.Exists(fileName) ? File.ReadAllBytes(fileName) : null;

    public static string FormatTime(DateTime datetime) => datetime.ToString("yyyy-MM-dd HH:mm:ss", Inv);

    /// <summary>The local date and time of a Unix time stamp in seconds (with the offset of that date).</summary>
    public static DateTime GetTime(long timeStamp) => DateTimeOffset.FromUnixTimeSeconds(timeStamp).ToLocalTime().DateTime;

    /// <summary>A uniformly chosen element, or the default for an empty list.</summary>
    public static T? Choice<T>(IList<T> list) => list.Count == 0 ? default : list[Random.Shared.Next(list.Count)];
}

/// <summary>String-keyed dictionaries for Lua, used through their untyped interface.</summary>
public static class TemplateUtils
{
    public static Dictionary<string, string> NewStrStrDict() => new();

    public static Dictionary<string, object> NewStrObjDict() => new();

    /// <summary>Adds the pair; fails when the key is present.</summary>
    public static void DictAdd(IDictionary dict, object k, object? v) => dict.Add(k, v);

    public static bool DictContains(IDictionary dict, object k) => dict.Contains(k);

    public static void DictRemove(IDictionary dict, object k) => dict.Remove(k);

    /// <summary>Insert or replace.</summary>
    public static void DictUpdate(IDictionary dict, object k, object? v)
    {
        if (dict.Contains(k)) dict.Remove(k);
        dict.Add(k, v);
    }
}

/// <summary>A pool of reusable lists (main thread only).</summary>
public static class ListPool<T>
{
    static readonly Stack<List<T>> s_pool = new();

    public static List<T> Get() => s_pool.Count > 0 ? s_pool.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        if (s_pool.Count > 0 && ReferenceEquals(s_pool.Peek(), list))
        {
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        list.Clear();
        s_pool.Push(list);
    }

    internal static int CountInPool => s_pool.Count;
}

using System.Globalization;
using System.Text;

namespace Shell.Net;

/// <summary>
/// Loads the RPC schema text ("Dump.txt" in the hot-update folder, else the built-in "Dump") into the
/// method table and the structure registry, and replaces it when the server sends a newer one.
/// A text is swapped in only when all of it parsed; a broken one leaves the previous schema in place.
/// </summary>
public sealed class RpcDump
{
    public enum Flag
    {
        Ok = 0,
        StartSync = 1,
        Syncing = 2,
        SyncEnd = 3,
    }

    public const string DumpFileName = "Dump.txt";

    public static RpcDump? instance;

    /// <summary>
    /// The built-in schema text of the application package (the text resource "Dump"), or null when the
    /// package has none. Set by whoever owns the package's resources.
    /// </summary>
    public static Func<byte[]?>? builtInDumpSource;

    public uint rpcVersion;
    public readonly Dictionary<string, RpcValueType> typeMap = new(StringComparer.Ordinal);
    public string saveDumpPath;
    public string _rpc_info = "";
    public int rpc_sync_count_;
    public byte[]? dumpData;
    /// <summary>Lua's own flag; nothing here reads it.</summary>
    public bool isDumpSyncEnd;
    /// <summary>True once Lua has confirmed the schema version; false after every (re)load.</summary>
    public bool isDumpInitEnd;

    public uint Version => rpcVersion;

    public RpcDump() : this(NetEnvironment.HotUpdateFolder() + DumpFileName) { }

    /// <summary>Loads from <paramref name="saveDumpPath"/>, else from the built-in schema.</summary>
    public RpcDump(string saveDumpPath)
    {
        for (var t = RpcValueType.RT_bytes; t <= RpcValueType.RT_udbytes; t++)
            typeMap[t.ToString()[3..]] = t;
        this.saveDumpPath = saveDumpPath;
        instance = this;

        bool loaded = File.Exists(saveDumpPath) && InitDumpInPersistentData();
        if (!loaded) loaded = InitDumpInAPK();
        if (!loaded)
        {
            rpcVersion = 0;
            RpcSchema.Swap(new RpcSchema());
        }
    }

    public RpcValueType GetRpcValueTypeByName(string type)
    {
        string key = (type ?? "").Replace("\r", "");
        if (typeMap.TryGetValue(key, out var code)) return code;
        Logger.Error("rpcDump.typeMap not find {0}", key);
        return RpcValueType.RT_MAX;
    }

    public bool InitDumpInPersistentData()
    {
        try
        {
            // Reading as UTF-8 text drops a byte-order mark.
            string text = File.ReadAllText(saveDumpPath, Encoding.UTF8);
            dumpData = Encoding.UTF8.GetBytes(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("InitDump error " + e.Message);
            return false;
        }
        return InitDump();
    }

    public bool InitDumpInAPK()
    {
        try
        {
            dumpData = builtInDumpSource?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Error("InitDump error " + e.Message);
            dumpData = null;
        }
        return InitDump();
    }

    /// <summary>
    /// Parses <see cref="dumpData"/> into new tables and, when all of it parsed, makes them the
    /// current schema. On failure the previous tables and version stay.
    /// </summary>
    public bool InitDump()
    {
        if (dumpData == null || dumpData.Length == 0) return false;
        RpcSchema schema;
        uint version;
        try
        {
            schema = Parse(dumpData, out version);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidDataException)
        {
            Logger.Error("InitDump error " + e.Message);
            return false;
        }
        Logger.Warning("ClearDump");
        lock (RpcSchema.SchemaLock)
        {
            RpcSchema.Swap(schema);
            rpcVersion = version;
        }
        // A new schema waits for Lua to confirm its version; a refused text leaves the confirmed one as it was.
        isDumpInitEnd = false;
        return true;
    }

    /// <summary>One step of a re-synchronisation driven by Lua.</summary>
    public int SyncRpcInfo(string info, int flag)
    {
        info ??= "";
        if (flag < 0)
        {
            Logger.Log("RpcDump version invalid!!! msg = " + info + " flag = " + flag.ToString(CultureInfo.InvariantCulture));
            Logger.Error("Dump版本号错误");
            return flag;
        }
        switch ((Flag)flag)
        {
            case Flag.Ok:
                isDumpInitEnd = true;
                return 0;
            case Flag.StartSync:
                Logger.Log("rpc 版本号不同，重新同步rpc版本！");
                _rpc_info = info;
                rpc_sync_count_ = 1;
                return 1;
            case Flag.Syncing:
                _rpc_info += info;
                rpc_sync_count_++;
                return 2;
            case Flag.SyncEnd:
                return SyncEnd(info);
            default:
                return flag;
        }
    }

    int SyncEnd(string info)
    {
        _rpc_info += info;
        rpc_sync_count_++;
        string text = _rpc_info;
        dumpData = Encoding.UTF8.GetBytes(text);
        // Parse first: a broken text from the server must neither replace the tables nor the file.
        if (!InitDump())
        {
            Logger.Error("Dump重新同步完毕, 解析错误");
            return 0;
        }
        int count = rpc_sync_count_;
        _rpc_info = "";
        rpc_sync_count_ = 0;
        string? folder = Path.GetDirectoryName(saveDumpPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // In examination mode the new schema lives in memory only; the next start reads the old file.
        if (!NetEnvironment.IsInExamine())
            WriteDumpFile(text);
        Logger.Log("Dump重新同步完毕，同步长度{0},同步次数{1} 位置{2}", text.Length, count, saveDumpPath);
        return 3;
    }

    void WriteDumpFile(string text)
    {
        string temp = saveDumpPath + ".tmp";
        File.WriteAllBytes(temp, Encoding.UTF8.GetBytes(text));
        File.Move(temp, saveDumpPath, overwrite: true);
    }

    // ------------------------------------------------------------------ the schema text

    RpcSchema Parse(byte[] data, out uint version)
    {
        var lines = new SchemaLines(data);
        var schema = new RpcSchema();

        string head = lines.Next("header");
        var h = head.Split(',');
        Logger.Assert(h.Length == 3, "RpcDump Head Error " + head);
        if (h.Length < 3) throw new FormatException("RpcDump Head Error " + head);
        version = ParseUInt(h[0], head);
        uint methodCount = ParseUInt(h[1], head);
        uint typeCount = ParseUInt(h[2], head);

        for (uint m = 0; m < methodCount; m++)
        {
            string line = lines.Next("method header");
            var f = line.Split(',');
            if (f.Length < 4) throw new FormatException("method header needs four fields: " + line);
            bool uplink = f[0] == "Svr";
            string name = f[1];
            uint id = ParseUInt(f[2], line);
            int argc = ParseInt(f[3], line);
            Arg[]? args = argc < 1 ? null : ReadArgs(lines, argc, isMethod: true);
            schema.AddMethod(id, name, new MethodDefine(id, uplink, name, args));
        }

        for (uint t = 0; t < typeCount; t++)
        {
            string line = lines.Next("type header");
            var f = line.Split(',');
            if (f.Length < 2) throw new FormatException("type header needs three fields: " + line);
            uint typeID = ParseUInt(f[0], line);
            if (typeID <= (uint)RpcValueType.RT_udbytes)
            {
                var code = GetRpcValueTypeByName(f[1]);
                Logger.Assert((uint)code == typeID, "base type error {0}", line);
                continue;
            }
            if (f.Length < 3) throw new FormatException("type header needs three fields: " + line);
            int fieldCount = ParseInt(f[2], line);
            Arg[]? fields = fieldCount < 1 ? null : ReadArgs(lines, fieldCount, isMethod: false);
            schema.AddStruct(typeID, new StructDefine(typeID, f[1], fields));
        }
        return schema;
    }

    Arg[] ReadArgs(SchemaLines lines, int count, bool isMethod)
    {
        // The count comes from the text: the list grows with the lines actually there, so a huge count
        // runs out of text instead of allocating for it.
        var args = new List<Arg>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            string line = lines.Next(isMethod ? "argument" : "field");
            var f = line.Split(',');
            if (f.Length < 2) throw new FormatException((isMethod ? "argument" : "field") + " line needs a name and a type: " + line);
            var type = GetRpcValueTypeByName(f[1]);
            bool bad = type == RpcValueType.RT_MAX;
            ushort sub = 0;
            if (!bad && ValueDefine.HasSubValueType(type))
            {
                if (f.Length != 3) bad = true;
                else sub = checked((ushort)ParseUInt(f[2], line));
            }
            if (bad)
            {
                // Reading on would take this block's remaining lines for block headers: the whole text is refused.
                if (isMethod) Logger.Assert(false, "MethodDefine Error {0}", f[1]);
                else Logger.Assert(false, "SelfDefineType Error {0}", f[0]);
                throw new FormatException((isMethod ? "MethodDefine Error " : "SelfDefineType Error ") + line);
            }
            args.Add(new Arg(type, f[0], sub));
        }
        return args.ToArray();
    }

    static uint ParseUInt(string s, string line) =>
        uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{s}\" is not an unsigned number in line \"{line}\"");

    static int ParseInt(string s, string line) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{s}\" is not a number in line \"{line}\"");

    /// <summary>The lines of a schema text: only lines ended by "\n" count, "\r" is removed, empty lines are skipped.</summary>
    sealed class SchemaLines
    {
        readonly string _text;
        int _at;

        public SchemaLines(byte[] data)
        {
            var span = data.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            _text = Encoding.UTF8.GetString(span);
        }

        public string Next(string what)
        {
            while (true)
            {
                int nl = _text.IndexOf('\n', _at);
                if (nl < 0) throw new InvalidDataException($"schema text ends before its {what} line");
                string line = _text.Substring(_at, nl - _at).Replace("\r", "");
                _at = nl + 1;
                if (line.Length > 0) return line;
            }
        }
    }
}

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
        var parsed = TryParse();
        if (parsed == null) return false;
        Apply(parsed.Value.schema, parsed.Value.version);
        return true;
    }

    /// <summary>The tables and version of <see cref="dumpData"/>, or null (logged) when it does not parse.</summary>
    (RpcSchema schema, uint version)? TryParse()
    {
        if (dumpData == null || dumpData.Length == 0) return null;
        try
        {
            var schema = Parse(dumpData, out uint version);
            return (schema, version);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidDataException)
        {
            Logger.Error("InitDump error " + e.Message);
            return null;
        }
    }

    void Apply(RpcSchema schema, uint version)
    {
        Logger.Warning("ClearDump");
        lock (RpcSchema.SchemaLock)
        {
            RpcSchema.Swap(schema);
            rpcVersion = version;
        }
        // A new schema waits for Lua to confirm its version; a refused text leaves the confirmed one as it was.
        isDumpInitEnd = false;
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
        // Parse, then write, then swap: a broken text from the server reaches neither the tables nor the
        // file, and a failed write (thrown to the caller) leaves both as they were.
        var parsed = TryParse();
        if (parsed == null)
        {
            Logger.Error("Dump重新同步完毕, 解析错误");
            return 0;
        }
        string? folder = Path.GetDirectoryName(saveDumpPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // In examination mode the new schema lives in memory only; the next start reads the old file.
        if (!NetEnvironment.IsInExamine())
            WriteDumpFile(dumpData);
        Logger.Log("Dump重新同步完毕，同步长度{0},同步次数{1} 位置{2}", text.Length, rpc_sync_count_, saveDumpPath);
        Apply(parsed.Value.schema, parsed.Value.version);
        _rpc_info = "";
        rpc_sync_count_ = 0;
        return 3;
    }

    /// <summary>Replaces the schema file as a whole: written beside it, then moved over it.</summary>
    void WriteDumpFile(byte[] utf8)
    {
        string temp = saveDumpPath + ".tmp";
        try
        {
            File.WriteAllBytes(temp, utf8);
            File.Move(temp, saveDumpPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("cannot remove {0}: {1}", path, e.Message);
        }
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
            if (!TryReadArgs(lines, argc, isMethod: true, out var args)) continue;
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
            if (!TryReadArgs(lines, fieldCount, isMethod: false, out var fields)) continue;
            schema.AddStruct(typeID, new StructDefine(typeID, f[1], fields));
        }

        schema.DropMethodsWithMissingStructures();
        return schema;
    }

    /// <summary>
    /// Reads the <paramref name="count"/> argument or field lines of one block. A line whose type is
    /// unknown, or that lacks the sub type its type needs, is logged and the block is left out: its
    /// remaining lines are passed over by the block's count, so the blocks after it read as written.
    /// A number that does not parse or a text that runs out still fails the whole load.
    /// </summary>
    bool TryReadArgs(SchemaLines lines, int count, bool isMethod, out Arg[]? args)
    {
        args = null;
        if (count < 1) return true;
        // The count comes from the text: the list grows with the lines actually there, so a huge count
        // runs out of text instead of allocating for it.
        var read = new List<Arg>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            string line = lines.Next(isMethod ? "argument" : "field");
            var f = line.Split(',');
            var type = f.Length < 2 ? RpcValueType.RT_MAX : GetRpcValueTypeByName(f[1]);
            bool bad = type == RpcValueType.RT_MAX;
            ushort sub = 0;
            if (!bad && ValueDefine.HasSubValueType(type))
            {
                if (f.Length != 3) bad = true;
                else sub = checked((ushort)ParseUInt(f[2], line));
            }
            if (bad)
            {
                if (isMethod) Logger.Assert(false, "MethodDefine Error {0}", f.Length < 2 ? "" : f[1]);
                else Logger.Assert(false, "SelfDefineType Error {0}", f[0]);
                for (int rest = i + 1; rest < count; rest++) lines.Next(isMethod ? "argument" : "field");
                return false;
            }
            read.Add(new Arg(type, f[0], sub));
        }
        args = read.ToArray();
        return true;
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

using LuaBinding.Native;

namespace LuaBinding;

/// <summary>A Lua code bundle: scripts by their path relative to the Lua root ("Base/Main.lua").</summary>
public interface ILuaCodeBundle
{
    byte[]? ReadScript(string path);
}

/// <summary>A code bundle held in memory (tests, tools); lookups ignore case.</summary>
public sealed class MemoryCodeBundle : ILuaCodeBundle
{
    readonly Dictionary<string, byte[]> _files = new(StringComparer.OrdinalIgnoreCase);

    public MemoryCodeBundle Add(string path, string code)
    {
        _files[path.Replace('\\', '/')] = System.Text.Encoding.UTF8.GetBytes(code);
        return this;
    }

    public MemoryCodeBundle Add(string path, byte[] code)
    {
        _files[path.Replace('\\', '/')] = code;
        return this;
    }

    public byte[]? ReadScript(string path) => _files.TryGetValue(path, out var b) ? b : null;
}

/// <summary>
/// The host's Lua file loader: loose files under search folders (development), or named Lua code
/// bundles once <see cref="UseBundles"/> is on. "A.B" means "A/B.lua"; a script is looked up in the
/// bundle registered under the lower-cased first folder of its path, or "lua" outside any folder.
/// </summary>
public sealed class LuaFileLoader
{
    static LuaFileLoader? s_instance;

    /// <summary>The process's loader, made on first use.</summary>
    public static LuaFileLoader Instance => s_instance ??= new LuaFileLoader();

    readonly List<string> _searchPaths = new();
    readonly Dictionary<string, ILuaCodeBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Read scripts from the registered bundles instead of loose files.</summary>
    public bool UseBundles { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;
    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>Remembers a bundle under a name (the lower-cased first folder of the scripts it holds).</summary>
    public void AddSearchBundle(string name, ILuaCodeBundle bundle) => _bundles[name.ToLowerInvariant()] = bundle;

    public bool HasBundle(string name) => _bundles.ContainsKey(name.ToLowerInvariant());

    public void Clear()
    {
        _searchPaths.Clear();
        _bundles.Clear();
        UseBundles = false;
    }

    /// <summary>"A.B" → "A/B.lua"; a name already ending in ".lua" keeps its slashes. Null when the name is unsafe.</summary>
    public static string? ToRelativePath(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string rel = name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)
            ? name[..^4].Replace('.', '/') + ".lua"
            : name.Replace('.', '/') + ".lua";
        rel = rel.Replace('\\', '/');
        // Module names come from scripts: keep them inside the Lua root.
        if (rel.StartsWith('/') || rel.Contains(':') || rel.Contains('\0')) return null;
        foreach (var seg in rel.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return null;
        return rel;
    }

    public static string BundleNameOf(string relativePath)
    {
        int i = relativePath.IndexOf('/');
        return i < 0 ? "lua" : relativePath[..i].ToLowerInvariant();
    }

    /// <summary>The bytes of a script by module or file name, or null when it is not found.</summary>
    public byte[]? ReadFile(string name) => ReadFile(name, out _);

    public byte[]? ReadFile(string name, out string chunkPath)
    {
        chunkPath = name;
        string? rel = ToRelativePath(name);
        if (rel == null) return null;
        chunkPath = rel;
        if (UseBundles)
        {
            if (!_bundles.TryGetValue(BundleNameOf(rel), out var bundle)) return null;
            return bundle.ReadScript(rel);
        }
        foreach (var root in _searchPaths)
        {
            string full = Path.GetFullPath(Path.Combine(root, rel));
            if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full))
            {
                chunkPath = full;
                return File.ReadAllBytes(full);
            }
        }
        return null;
    }

    internal string Describe(string name)
    {
        string rel = ToRelativePath(name) ?? name;
        return UseBundles
            ? "\n\tno file '" + rel + "' in bundle '" + BundleNameOf(rel) + "'"
            : "\n\tno file '" + rel + "' in " + (_searchPaths.Count == 0 ? "(no search path)" : string.Join(", ", _searchPaths));
    }
}

public sealed unsafe partial class LuaState
{
    LuaFileLoader? _loader;

    /// <summary>The loader that require and DoFile use (the process's loader unless set).</summary>
    public LuaFileLoader FileLoader
    {
        get => _loader ?? LuaFileLoader.Instance;
        set => _loader = value;
    }

    void InitLoaderHook()
    {
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        Lua.lua_getfield(L, Lua.GLOBALSINDEX, "package");
        Lua.lua_getfield(L, -1, "loaders");
        int n = (int)Lua.lua_objlen(L, -1);
        // Insert our searcher right after the preload searcher.
        for (int i = n; i >= 2; i--)
        {
            Lua.lua_rawgeti(L, -1, i);
            Lua.lua_rawseti(L, -2, i + 1);
        }
        PushFunction(Searcher, "require");
        Lua.lua_rawseti(L, -2, 2);
        Lua.lua_settop(L, top);
    }

    static int Searcher(LuaState s, IntPtr L)
    {
        string name = LuaMarshal.ReadString(L, 1, "require: argument #1 (name)") ?? "";
        var loader = s.FileLoader;
        byte[]? code = loader.ReadFile(name, out string chunk);
        if (code == null)
        {
            Lua.lua_pushstring(L, loader.Describe(name));
            return 1;
        }
        if (Lua.luaL_loadbuffer(L, StripBom(code), "@" + chunk) != 0)
            throw new LuaException("error loading module '" + name + "':\n\t" + Lua.lua_tostring(L, -1));
        return 1;
    }

    /// <summary>Runs a script file through the loader; returns its first result.</summary>
    public object? DoFile(string name)
    {
        byte[] code = FileLoader.ReadFile(name, out string chunk) ?? throw new LuaException("cannot open " + name + FileLoader.Describe(name), "stack traceback: (none)");
        return DoBuffer(code, "@" + chunk);
    }

    /// <summary>require(name), protected; returns the module value.</summary>
    public object? Require(string name)
    {
        using var req = GetFunction("require") ?? throw new LuaException("require is missing");
        var r = req.Call(name);
        return r.Length > 0 ? r[0] : null;
    }
}

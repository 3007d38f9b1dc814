namespace LuaBinding;

/// <summary>The Lua binding layer on LuaJIT 2.1.</summary>
public static class LuaInfo
{
    public const string NativeLibrary = "libluajit-5.1.so.2";
}

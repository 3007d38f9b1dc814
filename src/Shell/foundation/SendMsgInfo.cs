using LuaBinding;

namespace Shell.Foundation;

/// <summary>A plain record that Lua creates and fills.</summary>
[LuaExport]
public class SendMsgInfo
{
    public int index;
    public string? key;
    public object?[]? args;
}

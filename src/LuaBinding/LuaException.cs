namespace LuaBinding;

/// <summary>
/// A Lua error. Raised to C# when Lua code fails inside a protected call (with the Lua traceback), and
/// thrown by C# code called from Lua to raise a Lua error with exactly this message.
/// </summary>
public class LuaException : Exception
{
    /// <summary>The Lua traceback at the point of the error ("" when raised from C#).</summary>
    public string LuaStackTrace { get; }

    public LuaException(string message) : base(message) => LuaStackTrace = "";

    public LuaException(string message, string luaStackTrace) : base(message) => LuaStackTrace = luaStackTrace;

    public LuaException(string message, Exception inner) : base(message, inner) => LuaStackTrace = "";

    public override string ToString()
        => LuaStackTrace.Length == 0 ? base.ToString() : Message + "\n" + LuaStackTrace + "\n" + base.ToString();
}

using LuaBinding;

namespace Shell.Net;

/// <summary>The error codes the server connection hands to Lua's network error handler.</summary>
[LuaExport]
public enum NetworkErrorCode
{
    NEC_None = 0,
    NEC_ReceiverEnd = 1,
    NEC_ReadHeadError = 2,
    NEC_ReadBodyError = 3,
    NEC_ArgumentNullException = 4,
    NEC_ArgumentOutOfRangeException = 5,
    NEC_IOException = 6,
    NEC_ObjectDisposedException = 7,
    NEC_SocketException = 8,
    NEC_NetworkLag = 9,
    NEC_Test = 10,
    NEC_Lag = 11,
    NEC_Unknown = 12,
}

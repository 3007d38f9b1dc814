namespace DevServer;

/// <summary>The RPC schema the development game server speaks, in the shell's schema text.</summary>
public static class GameSchema
{
    public const uint Version = 1;

    public const uint SvrCheckRpcVersion = 0xF0000001, SvrCheckRpcVerCrypto = 0xF0000003;
    public const uint Login = 1001, Echo = 1002, Burst = 1003;
    public const uint SyncRpcInfo = 2000, OnLogin = 2001, OnEcho = 2002, OnBurst = 2003;
    /// <summary>The downlink of the shell's built-in byte-block test (LuaAPITest.BytesTest).</summary>
    public const uint OnBytesTest = 57235468;

    /// <summary>
    /// Uplinks: the two version checks (the enciphered session's one carries the session key: it travels
    /// plain, so the session cipher is no confidentiality), a login, an echo, a burst request. Downlinks:
    /// the schema synchronisation (text, flag), the login's answer, the echo, one call of a burst, and the
    /// call of the shell's byte-block test.
    /// </summary>
    public static readonly string Text =
        $"{Version},10,0\n" +
        $"Svr,SvrCheckRpcVersion,{SvrCheckRpcVersion},1\nversion,uint\n" +
        $"Svr,SvrCheckRpcVerCrypto,{SvrCheckRpcVerCrypto},2\nversion,uint\nkey,string\n" +
        $"Svr,Login,{Login},2\naccount,string\ntoken,bytes\n" +
        $"Svr,Echo,{Echo},2\ntext,string\nn,int\n" +
        $"Svr,Burst,{Burst},1\ncount,int\n" +
        $"Cli,SyncRpcInfo,{SyncRpcInfo},2\ninfo,string\nflag,int\n" +
        $"Cli,OnLogin,{OnLogin},3\nok,bool\nplayerId,int\nname,string\n" +
        $"Cli,OnEcho,{OnEcho},2\ntext,string\nn,int\n" +
        $"Cli,OnBurst,{OnBurst},2\nindex,int\ncount,int\n" +
        $"Cli,OnBytesTest,{OnBytesTest},1\ndata,bytes\n";
}

namespace Shell.Net;

/// <summary>Where an uplink call's arguments come from while it is built: one converted value per declared argument.</summary>
internal interface ILuaArgumentSource
{
    RpcValue Convert(int index, Arg arg, RpcValueStore owner);
}

using System.Reflection;
using System.Reflection.Emit;

namespace LuaBinding;

/// <summary>
/// Tells whether a method's body calls nothing: no call of any kind, no allocation, no static field
/// (whose first touch runs a static constructor). Such a method can run no code but its own, so it can
/// never call back into Lua; the binding may then reach it through LuaJIT's FFI from compiled traces,
/// where re-entering the Lua state is not allowed.
/// </summary>
internal static class LeafMethod
{
    static readonly OpCode?[] OneByte = new OpCode?[256], TwoByte = new OpCode?[256];

    static readonly HashSet<short> Refused = new()
    {
        OpCodes.Call.Value, OpCodes.Callvirt.Value, OpCodes.Calli.Value, OpCodes.Newobj.Value, OpCodes.Jmp.Value,
        OpCodes.Ldftn.Value, OpCodes.Ldvirtftn.Value, OpCodes.Newarr.Value, OpCodes.Box.Value, OpCodes.Localloc.Value,
        OpCodes.Ldsfld.Value, OpCodes.Ldsflda.Value, OpCodes.Stsfld.Value, OpCodes.Mkrefany.Value,
    };

    static LeafMethod()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xFF] = op;
        }
    }

    /// <summary>True for a method that runs only its own body (it cannot be overridden, and its IL calls nothing).</summary>
    public static bool Is(MethodInfo m)
    {
        if (m.IsAbstract || (m.IsVirtual && !m.IsFinal && !(m.DeclaringType?.IsSealed ?? false))) return false;
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return false; }
        if (il == null) return false;
        int i = 0;
        while (i < il.Length)
        {
            OpCode? op = il[i] == 0xFE ? (i + 1 < il.Length ? TwoByte[il[i + 1]] : null) : OneByte[il[i]];
            if (op is not { } code || Refused.Contains(code.Value)) return false;
            i += code.Size;
            int operand = OperandSize(code.OperandType, il, i);
            if (operand < 0) return false;
            i += operand;
        }
        return true;
    }

    static int OperandSize(OperandType t, byte[] il, int at) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}

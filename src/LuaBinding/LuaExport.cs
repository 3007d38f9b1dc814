using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>
/// Marks a class, struct or enumeration for the Lua binding; <see cref="LuaState.BindExported"/> binds every
/// marked type of an assembly. A marked static class that holds extension methods also adds them to the
/// types they extend.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The global name in Lua (the type's simple name when not given).</summary>
    public string? Name { get; set; }
}

public sealed partial class LuaState
{
    /// <summary>Binds every type marked with <see cref="LuaExportAttribute"/> in the assemblies; returns how many.</summary>
    public int BindExported(params Assembly[] assemblies)
    {
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<LuaExportAttribute>(false)))
            .Where(x => x.Attr != null)
            .OrderBy(x => Depth(x.Type))
            .ToList();
        foreach (var (t, attr) in types) Bind(t, attr!.Name);
        foreach (var (t, _) in types)
            if (t.IsAbstract && t.IsSealed && t.GetMethods(BindingFlags.Public | BindingFlags.Static).Any(m => m.IsDefined(typeof(ExtensionAttribute), false)))
                BindExtensions(t);
        return types.Count;
    }

    static int Depth(Type t)
    {
        int n = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) n++;
        return n;
    }
}

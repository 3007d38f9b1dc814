/*
 * Makes C# types usable from Lua by building tables of functions through reflection and compiling
 * the code behind them when it is first called. Bind registers the type, then BindInstanceSide and
 * BindStaticSide collect its members and pass tables to Lua functions kept in the registry, which
 * return the metatable and the global table. PushLazy ties the halves together: it gives Lua a
 * stub that calls MemberCompiler and replaces itself. ClassFor later finds the class for an
 * object's runtime type, binding unknown types on demand. These dictionaries and registry
 * references belong to one LuaState.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>Keeps a public member out of the Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Class)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>A byte[] result marked with this goes to Lua as a byte-array object instead of a byte string.</summary>
[AttributeUsage(AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaByteArrayObjectAttribute : Attribute { }

/// <summary>A bound class: its metatable and member tables in one state.</summary>
internal sealed class ClassInfo
{
    /// <summary>
    /// The references stay NOREF until BindInstanceSide has built the tables. MethodGroups maps
    /// each method name to its overloads, and is kept after binding so that BindExtensions can add
    /// to a group and push it again.
    /// </summary>
    public required Type Type;
    public required string Name;
    public int MetatableRef = Lua.NOREF;
    public int MethodsRef = Lua.NOREF;
    public readonly Dictionary<string, List<MethodBase>> MethodGroups = new();
}

public static class LuaClassRegistry
{
    /// <summary>The name a C# type has in Lua (its simple name, generic arity removed).</summary>
    public static string LuaName(Type t)
    {
        // Arrays are named after their element, so int[] becomes "Int32[]". Generic arguments are
        // not part of the name either: List<int> and List<string> both give "List".
        if (t.IsArray) return LuaName(t.GetElementType()!) + "[]";
        string n = t.Name;
        int i = n.IndexOf('`');
        return i < 0 ? n : n[..i];
    }
}

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// _classes holds types that have a class of their own. _classForRuntime caches the answers of
    /// ClassFor, where a type may map to the class of a base or interface; it is cleared whenever a
    /// class is added, since a closer match may then exist.
    /// </summary>
    readonly Dictionary<Type, ClassInfo> _classes = new();
    readonly Dictionary<Type, ClassInfo> _classForRuntime = new();
    /// <summary>
    /// Extension methods seen so far, kept so that classes bound later receive them too.
    /// </summary>
    readonly List<MethodInfo> _extensions = new();

    /// <summary>
    /// Instance members include inherited ones, while static members are limited to those the type
    /// itself declares.
    /// </summary>
    const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Binds a class: static classes become global tables; other classes also get instance metatables.</summary>
    public void Bind<T>(string? luaName = null) => Bind(typeof(T), luaName);

    /// <summary>
    /// An enum takes its own path, as it becomes a plain table of numbers. For other types the name
    /// is recorded for typeof, and binding a second type under the same name replaces the first
    /// there.
    /// </summary>
    public void Bind(Type t, string? luaName = null)
    {
        CheckOpen();
        if (t.IsEnum) { BindEnum(t, luaName); return; }
        string name = luaName ?? LuaClassRegistry.LuaName(t);
        _typesByName[name] = t;
        // The runtime has no flag for a C# static class; it shows up as a type both abstract and
        // sealed.
        bool isStatic = t.IsAbstract && t.IsSealed;
        if (!isStatic) BindInstanceSide(t, name);
        BindStaticSide(t, name, isStatic);
    }

    public void Bind(params Type[] types)
    {
        foreach (var t in types) Bind(t);
    }

    /// <summary>Binds an enumeration as a global table of name to number.</summary>
    public void BindEnum(Type t, string? luaName = null)
    {
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        var names = Enum.GetNames(t);
        Lua.lua_createtable(L, 0, names.Length);
        foreach (var n in names)
        {
            // Values go through double, the Lua number type, whatever the enum's underlying type.
            // Names that share a value each get their own entry.
            Lua.lua_pushnumber(L, Convert.ToDouble(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture));
            Lua.lua_setfield(L, -2, n);
        }
        // The name lets typeof find the type from the table.
        string name = luaName ?? LuaClassRegistry.LuaName(t);
        _typesByName[name] = t;
        Lua.lua_createtable(L, 0, 1);
        Lua.lua_pushstring(L, name);
        Lua.lua_setfield(L, -2, "__name");
        Lua.lua_setmetatable(L, -2);
        RawSetGlobal(L, name);
        Lua.lua_settop(L, top);
    }

    /// <summary>
    /// Filled by Bind and BindEnum, and read by typeof. Classes that ClassFor binds on demand are
    /// not entered here, so typeof knows them by object and not by name.
    /// </summary>
    readonly Dictionary<string, Type> _typesByName = new(StringComparer.Ordinal);

    /// <summary>
    /// typeof(x): the C# type of a bound class (its global table or its Lua name) or of a bound object,
    /// for the helpers that take a type (components by type, enumeration values by type).
    /// </summary>
    static int TypeOf(LuaState s, IntPtr L)
    {
        LuaMarshal.CheckArgCount(L, 1, "typeof");
        string? name = null;
        switch ((LuaType)Lua.lua_type(L, 1))
        {
            case LuaType.String:
                name = Lua.lua_tostring(L, 1);
                break;
            case LuaType.Table:
                // A table is recognised by the __name in its metatable, read raw so that no
                // metamethod runs. A table without a metatable, or with a __name that is not a
                // string, leaves name null and ends in the error below.
                if (Lua.lua_getmetatable(L, 1) != 0)
                {
                    Lua.lua_pushstring(L, "__name");
                    Lua.lua_rawget(L, -2);
                    name = Lua.lua_type(L, -1) == (int)LuaType.String ? Lua.lua_tostring(L, -1) : null;
                }
                break;
            case LuaType.UserData:
                // An object answers with its runtime type, which may be a subclass of the type
                // that was bound.
                if (s.ToUserObject(L, 1) is { } o) { s.PushObject(L, o.GetType()); return 1; }
                break;
        }
        if (name != null && s._typesByName.TryGetValue(name, out var t)) { s.PushObject(L, t); return 1; }
        throw new LuaException("typeof: expected a bound class, its name or a bound object, got "
            + (name != null ? "'" + name + "'" : Lua.TypeName(Lua.lua_type(L, 1))));
    }

    /// <summary>Binds the extension methods of a static class as methods of the types they extend.</summary>
    public void BindExtensions(Type holder)
    {
        CheckOpen();
        var found = holder.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && Bindable(m) && m.GetParameters().Length > 0)
            .ToList();
        // Stored before the loop: classes already bound are updated here, and later ones read this
        // list in BindInstanceSide.
        _extensions.AddRange(found);
        foreach (var cls in _classes.Values.ToList())
        {
            var names = new HashSet<string>();
            foreach (var m in found)
            {
                // The first parameter decides who gets the method: one that extends a base class
                // or interface is added to every bound class assignable to it.
                if (!m.GetParameters()[0].ParameterType.IsAssignableFrom(cls.Type)) continue;
                if (!cls.MethodGroups.TryGetValue(m.Name, out var g)) cls.MethodGroups[m.Name] = g = new();
                g.Add(m);
                names.Add(m.Name);
            }
            if (names.Count == 0) continue;
            IntPtr L = _L;
            int top = Lua.lua_gettop(L);
            Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, cls.MethodsRef);
            foreach (var n in names)
            {
                // The whole group is pushed again, because the function already in the table was
                // built from a copy of the shorter list and would not know the new overloads. The
                // registry reference leads to the same methods table that was given to Lua, so the
                // change reaches existing objects if they look methods up there.
                PushMethodGroup(L, cls.Name + "." + n, cls.MethodGroups[n], true);
                Lua.lua_setfield(L, -2, n);
            }
            Lua.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Finds the class for a runtime type: first the cache, then the type and its bases from the
    /// nearest up, then its interfaces, and last a new class. With Animal bound and Dog not, a Dog
    /// uses Animal's class, so members that Dog adds are not visible from Lua.
    /// </summary>
    internal ClassInfo ClassFor(Type runtime)
    {
        if (_classForRuntime.TryGetValue(runtime, out var c)) return c;
        for (Type? t = runtime; t != null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out c)) break;
        }
        if (c == null)
        {
            // A failed TryGetValue sets c to null, which is what the next test relies on. When
            // several interfaces are bound, the first in reflection order wins.
            foreach (var i in runtime.GetInterfaces())
                if (_classes.TryGetValue(i, out c)) break;
        }
        if (c == null)
        {
            // Unbound types get a class of their own with their public members, bound on first use.
            BindInstanceSide(runtime, LuaClassRegistry.LuaName(runtime));
            c = _classes[runtime];
        }
        // Stored last, because BindInstanceSide clears this cache.
        _classForRuntime[runtime] = c;
        return c;
    }

    /// <summary>
    /// Obsolete members are left out as if they carried LuaHide.
    /// </summary>
    static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute), true) || m.IsDefined(typeof(ObsoleteAttribute), true);

    /// <summary>
    /// Rejects methods a compiled thunk could not call with values from Lua: open generics, and
    /// pointers or ref structs among the parameters or results. A ref or out parameter is judged by
    /// the type it refers to, so "out int" is accepted, while a method that returns by reference is
    /// not.
    /// </summary>
    static bool Bindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || Hidden(m)) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (pt.IsPointer || pt.IsByRefLike || pt.ContainsGenericParameters) return false;
        }
        return true;
    }

    static bool BindableType(Type t) => !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef;

    /// <summary>
    /// Collects the instance members of t, builds one table each for methods, getters and setters,
    /// and passes them to the Lua function behind _newClassRef, whose result becomes the metatable.
    /// The class enters _classes first, and the stack is returned to its starting height at the
    /// end.
    /// </summary>
    void BindInstanceSide(Type t, string name)
    {
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        var cls = new ClassInfo { Type = t, Name = name };
        _classes[t] = cls;
        _classForRuntime.Clear();

        foreach (var m in t.GetMethods(InstanceFlags))
        {
            // Property accessors, event accessors and operators carry the special-name flag;
            // properties are handled further down through their own tables.
            if (m.IsSpecialName || !Bindable(m)) continue;
            // From object itself only ToString and Equals are exposed. GetType is also excluded by
            // name on the next line, which covers a type that declares its own.
            if (m.DeclaringType == typeof(object) && m.Name != "ToString" && m.Name != "Equals") continue;
            if (m.Name == "GetType") continue;
            if (!cls.MethodGroups.TryGetValue(m.Name, out var g)) cls.MethodGroups[m.Name] = g = new();
            // A method hidden with 'new' appears twice; keep the most derived.
            var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
            // Compares parameter types in order and ignores the return type, so a method
            // redeclared with another return type still counts as the same one.
            int dup = g.FindIndex(x => x.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig));
            if (dup >= 0)
            {
                if (m.DeclaringType!.IsSubclassOf(g[dup].DeclaringType!)) g[dup] = m;
                continue;
            }
            g.Add(m);
        }
        foreach (var m in _extensions)
        {
            if (!m.GetParameters()[0].ParameterType.IsAssignableFrom(t)) continue;
            if (!cls.MethodGroups.TryGetValue(m.Name, out var g)) cls.MethodGroups[m.Name] = g = new();
            g.Add(m);
        }

        // methods
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _newClassRef);
        Lua.lua_pushstring(L, name);
        Lua.lua_newtable(L);
        foreach (var (mname, group) in cls.MethodGroups)
        {
            PushMethodGroup(L, name + "." + mname, group, true);
            Lua.lua_setfield(L, -2, mname);
        }
        // luaL_ref pops what it stores, so a copy is referenced and the original stays in place as
        // an argument for the call below.
        Lua.lua_pushvalue(L, -1);
        cls.MethodsRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);

        // getters and setters
        Lua.lua_newtable(L);
        Lua.lua_newtable(L);
        var seen = new HashSet<string>();
        foreach (var p in t.GetProperties(InstanceFlags))
        {
            // seen.Add comes last in the chain, so a property rejected by an earlier test does not
            // claim the name. The first property accepted under a name is kept, and a later one
            // with the same name is skipped.
            if (p.GetIndexParameters().Length > 0 || Hidden(p) || !BindableType(p.PropertyType) || !seen.Add(p.Name)) continue;
            // A method and a property can share a name when a subclass redeclares a member; the
            // method is kept.
            if (cls.MethodGroups.ContainsKey(p.Name)) continue;
            // These return null for accessors that are not public, so a property with a private
            // setter becomes read-only in Lua.
            var getter = p.GetGetMethod();
            var setter = p.GetSetMethod();
            if (getter != null)
            {
                PushLazy(L, name + "." + p.Name, () => CompileGetter(t, name + "." + p.Name, p, null));
                _fast?.WrapGetter(L, name + "." + p.Name, t, p, null);
                Lua.lua_setfield(L, -3, p.Name);
            }
            if (setter != null)
            {
                PushLazy(L, name + "." + p.Name, () => CompileSetter(t, name + "." + p.Name, p, null));
                _fast?.WrapSetter(L, name + "." + p.Name, t, p, null);
                Lua.lua_setfield(L, -2, p.Name);
            }
        }
        foreach (var f in t.GetFields(InstanceFlags))
        {
            if (Hidden(f) || !BindableType(f.FieldType) || !seen.Add(f.Name)) continue;
            PushLazy(L, name + "." + f.Name, () => CompileGetter(t, name + "." + f.Name, null, f));
            _fast?.WrapGetter(L, name + "." + f.Name, t, null, f);
            Lua.lua_setfield(L, -3, f.Name);
            // Readonly and const fields get a getter but no setter.
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                PushLazy(L, name + "." + f.Name, () => CompileSetter(t, name + "." + f.Name, null, f));
                _fast?.WrapSetter(L, name + "." + f.Name, t, null, f);
                Lua.lua_setfield(L, -2, f.Name);
            }
        }

        // __gc: raw, it never fails
        Lua.lua_pushinteger(L, ClosureKey(GcThunkId));
        Lua.lua_pushcclosure(L, EntryPtr, 1);
        // __tostring
        PushFunction((s, l) => { Lua.lua_pushstring(l, s.ToUserObject(l, 1)?.ToString() ?? name); return 1; }, name + ".__tostring");
        // indexer for arrays
        // indexer for arrays and lists (0-based, as in C#)
        if (t.IsArray || typeof(System.Collections.IList).IsAssignableFrom(t)) PushFunction(ListIndexer, name + "[]");
        else Lua.lua_pushnil(L);

        // The seven arguments, in the order pushed, are the name, methods, getters, setters, __gc,
        // __tostring and the indexer or nil. The single result is the metatable, which the next
        // line moves into the registry.
        if (Lua.lua_pcall(L, 7, 1, 0) != 0) throw new LuaException("binding " + name + ": " + Lua.lua_tostring(L, -1));
        cls.MetatableRef = Lua.luaL_ref(L, Lua.REGISTRYINDEX);
        Lua.lua_settop(L, top);
    }

    /// <summary>
    /// Reads list[i] for arrays and lists. A fractional index is truncated, so 1.9 reads element 1.
    /// For an empty list the message shows the range 0..-1.
    /// </summary>
    static int ListIndexer(LuaState s, IntPtr L)
    {
        var list = (System.Collections.IList)s.ToUserObject(L, 1)!;
        int i = (int)LuaMarshal.ReadDouble(L, 2, "index");
        if (i < 0 || i >= list.Count) throw new LuaException("index " + i + " out of range 0.." + (list.Count - 1));
        s.PushObject(L, list[i]);
        return 1;
    }

    /// <summary>
    /// Builds the global table of a type: static methods and New go in directly, while static
    /// properties and fields go through getter and setter tables given to the Lua function behind
    /// _newStaticRef. The finished result is stored under name.
    /// </summary>
    void BindStaticSide(Type t, string name, bool isStatic)
    {
        IntPtr L = _L;
        int top = Lua.lua_gettop(L);
        Lua.lua_rawgeti(L, Lua.REGISTRYINDEX, _newStaticRef);
        Lua.lua_pushstring(L, name);
        // An existing global table of that name (a library) is extended.
        RawGetGlobal(L, name);
        // Whatever else the global held, nil included, is dropped and replaced by a new table.
        if (Lua.lua_type(L, -1) != (int)LuaType.Table) { Lua.lua_settop(L, -2); Lua.lua_newtable(L); }

        var groups = new Dictionary<string, List<MethodBase>>();
        foreach (var m in t.GetMethods(StaticFlags))
        {
            if (m.IsSpecialName || !Bindable(m)) continue;
            if (!groups.TryGetValue(m.Name, out var g)) groups[m.Name] = g = new();
            g.Add(m);
        }
        foreach (var (mname, g) in groups)
        {
            PushMethodGroup(L, name + "." + mname, g, false);
            Lua.lua_setfield(L, -2, mname);
        }
        bool hasCtor = false;
        if (!isStatic && !t.IsAbstract)
        {
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => Bindable(c)).Cast<MethodBase>().ToList();
            // A struct can be created without declaring a constructor. The null added below stands
            // for that case and is why ctorType is passed along: it is then the one source of the
            // type.
            if (ctors.Count > 0 || t.IsValueType)
            {
                if (ctors.Count == 0) ctors.Add(null!); // default constructor of a struct
                PushMethodGroup(L, name + ".New", ctors, false, t);
                // One copy goes into the table as New; the other stays on the stack to be handed
                // over as the last argument.
                Lua.lua_pushvalue(L, -1);
                Lua.lua_setfield(L, -3, "New");
                hasCtor = true;
            }
        }
        int ctorIdx = 0;
        if (hasCtor) ctorIdx = Lua.lua_gettop(L);

        // static getters and setters
        Lua.lua_newtable(L);
        Lua.lua_newtable(L);
        foreach (var p in t.GetProperties(StaticFlags))
        {
            // No check for repeated names is needed here as on the instance side, since
            // StaticFlags leaves out inherited members.
            if (p.GetIndexParameters().Length > 0 || Hidden(p) || !BindableType(p.PropertyType)) continue;
            if (p.GetGetMethod() != null)
            {
                PushLazy(L, name + "." + p.Name, () => CompileGetter(t, name + "." + p.Name, p, null));
                Lua.lua_setfield(L, -3, p.Name);
            }
            if (p.GetSetMethod() != null)
            {
                PushLazy(L, name + "." + p.Name, () => CompileSetter(t, name + "." + p.Name, p, null));
                Lua.lua_setfield(L, -2, p.Name);
            }
        }
        foreach (var f in t.GetFields(StaticFlags))
        {
            if (Hidden(f) || !BindableType(f.FieldType)) continue;
            PushLazy(L, name + "." + f.Name, () => CompileGetter(t, name + "." + f.Name, null, f));
            Lua.lua_setfield(L, -3, f.Name);
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                PushLazy(L, name + "." + f.Name, () => CompileSetter(t, name + "." + f.Name, null, f));
                Lua.lua_setfield(L, -2, f.Name);
            }
        }
        // The constructor was pushed before the getters and setters but has to follow them. It is
        // copied to the top and its old slot removed, which leaves name, table, getters, setters
        // and constructor (or nil) as the five arguments.
        if (hasCtor) Lua.lua_pushvalue(L, ctorIdx); else Lua.lua_pushnil(L);
        if (hasCtor) Lua.lua_remove(L, ctorIdx);
        if (Lua.lua_pcall(L, 5, 1, 0) != 0) throw new LuaException("binding " + name + ": " + Lua.lua_tostring(L, -1));
        RawSetGlobal(L, name);
        Lua.lua_settop(L, top);
    }

    /// <summary>Pushes a wrapped function whose thunk is compiled on its first call.</summary>
    void PushLazy(IntPtr L, string member, Func<LuaThunk> build)
    {
        // The id is needed inside the stub, so a slot is reserved with null and filled at once. On
        // the first call the stub builds the real thunk, puts it in the same slot and runs it; Lua
        // keeps the same function value throughout. If build throws, the stub stays and the next
        // call tries again.
        int id = AddThunk(null!, member);
        ReplaceThunk(id, (s, l) =>
        {
            var real = build();
            s.ReplaceThunk(id, real);
            return real(s, l);
        });
        PushThunkId(L, id);
    }

    void PushMethodGroup(IntPtr L, string member, List<MethodBase> group, bool instance, Type? ctorType = null)
    {
        // The list is copied because compiling happens later, and the caller's group may have
        // grown by then through BindExtensions.
        var list = group.ToList();
        PushLazy(L, member, () => MemberCompiler.CompileGroup(member, list, instance, ctorType));
        // Only a lone method can take the fast path: overloads need the argument matching in
        // CompileGroup, and constructors are excluded. The last argument is the class part of the
        // member, "Foo" for "Foo.Bar".
        if (_fast != null && ctorType == null && list.Count == 1 && list[0] is MethodInfo m)
            _fast.WrapMethod(L, member, m, instance, member[..member.LastIndexOf('.')]);
    }

    LuaThunk CompileGetter(Type t, string member, PropertyInfo? p, FieldInfo? f)
        => MemberCompiler.CompileGetter(t, member, p, f);

    LuaThunk CompileSetter(Type t, string member, PropertyInfo? p, FieldInfo? f)
        => MemberCompiler.CompileSetter(t, member, p, f);
}

/// <summary>Compiles one thunk per bound member (expression trees), once, on first use.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// The compiled lambdas share these two parameter objects. An expression tree matches
    /// parameters by identity, not by name, so the bodies must use these same instances.
    /// </summary>
    static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    static readonly ParameterExpression LP = Expression.Parameter(typeof(IntPtr), "L");
    static readonly MethodInfo GetTop = typeof(Lua).GetMethod(nameof(Lua.lua_gettop))!;
    static readonly MethodInfo LuaTypeM = typeof(Lua).GetMethod(nameof(Lua.lua_type))!;

    /// <summary>
    /// M finds readers in LuaMarshal and P finds helpers in this class. A name that does not exist
    /// raises an error here instead of passing null on to the expression builder.
    /// </summary>
    static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name) ?? throw new MissingMethodException(name);
    static MethodInfo P(string name) => typeof(MemberCompiler).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public) ?? throw new MissingMethodException(name);

    // ---------------------------------------------------------------- groups and overloads

    public static LuaThunk CompileGroup(string member, List<MethodBase> group, bool instance, Type? ctorType)
    {
        // A single method checks its own argument count and reports precise errors from its
        // readers. With several, that check is left out of the thunks because Matches has already
        // made it.
        if (group.Count == 1) return Compile(member, group[0], instance, ctorType, true);
        var overloads = group
            .Select((m, i) => new Overload(m, instance, ctorType, Compile(member, m, instance, ctorType, false), i))
            .OrderBy(o => o.ObjectParams).ThenByDescending(o => o.Depth).ThenBy(o => o.Order).ToArray();
        return (s, L) =>
        {
            int top = Lua.lua_gettop(L);
            foreach (var o in overloads)
                if (o.Matches(s, L, top)) return o.Thunk(s, L);
            // For an instance call the list starts at slot 2, leaving out self.
            throw new LuaException(member + ": no overload takes (" + DescribeArgs(L, instance ? 2 : 1, top) + ")");
        };
    }

    static string DescribeArgs(IntPtr L, int from, int top)
    {
        var parts = new List<string>();
        for (int i = from; i <= top; i++) parts.Add(Lua.TypeName(Lua.lua_type(L, i)));
        return string.Join(", ", parts);
    }

    /// <summary>
    /// What is needed to decide whether a call fits one overload, worked out once so that Matches
    /// looks only at Lua types and objects. Its view of the parameters has to agree with Compile,
    /// which reads the same slots.
    /// </summary>
    sealed class Overload
    {
        public readonly LuaThunk Thunk;
        public readonly int Order, ObjectParams, Depth, Min, Max, Offset;
        readonly Type[] _types;
        readonly bool[] _required;
        readonly Type? _selfType;

        public Overload(MethodBase? m, bool instance, Type? ctorType, LuaThunk thunk, int order)
        {
            Thunk = thunk;
            Order = order;
            var ps = m?.GetParameters() ?? Array.Empty<ParameterInfo>();
            int start = 0;
            // An extension method takes self as its first parameter, so that one is left out of
            // the Lua arguments and sets the self type.
            if (instance && m != null && m.IsStatic) { _selfType = ps[0].ParameterType; start = 1; }
            else if (instance) _selfType = m!.DeclaringType;
            Offset = instance ? 1 : 0;
            // the same Lua arguments as the compiled thunk reads: out values and the state take none
            var lua = ps.Skip(start).Where(p => !IsOut(p) && p.ParameterType != typeof(LuaState)).ToList();
            _types = lua.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            // Computed while a params parameter still has its array type, for which Required
            // returns false; nil is thus not refused here among the extra arguments. Line order
            // matters, as _types is changed below.
            _required = lua.Select((p, i) => Required(_types[i], c => c.Create(p))).ToArray();
            bool hasParams = lua.Count > 0 && lua[^1].IsDefined(typeof(ParamArrayAttribute));
            Min = lua.Count(p => !p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute)));
            Max = hasParams ? int.MaxValue : lua.Count;
            // From here the last entry describes one element of the params array, because each
            // extra Lua argument is tested on its own.
            if (hasParams) _types[^1] = _types[^1].GetElementType()!;
            ObjectParams = _types.Count(t => t == typeof(object));
            Depth = _types.Sum(t => t.IsClass ? Ancestors(t) : 0);
        }

        /// <summary>
        /// Counts the base classes above t: object has 0, a class directly under it 1, its subclass
        /// 2. Summed over the parameters, a higher number means a more specific signature.
        /// </summary>
        static int Ancestors(Type t) { int n = 0; for (var b = t.BaseType; b != null; b = b.BaseType) n++; return n; }

        public bool Matches(LuaState s, IntPtr L, int top)
        {
            int argc = top - Offset;
            if (argc < Min || argc > Max) return false;
            // Tests just that slot 1 holds some object. Whether it has the right type is left to
            // SelfExpr in the thunk, which raises the error with the member's name.
            if (_selfType != null && s.ToUserObject(L, 1) is not { } self) return false;
            for (int i = 0; i < argc; i++)
            {
                // Arguments beyond the declared ones reuse the last type. For F(int a, params
                // string[] rest) called with 4 arguments, i = 1, 2 and 3 all test against string.
                int k = Math.Min(i, _types.Length - 1);
                // nil does not match a parameter that needs an object, so an overload that takes nil wins
                if (_required[k] && Lua.lua_type(L, Offset + 1 + i) <= (int)LuaType.Nil) return false;
                if (!Accepts(s, L, Offset + 1 + i, _types[k])) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Tells whether a reader would plausibly take the value at idx, without converting it. lt
    /// &lt;= 0 covers both nil and an absent argument. It is stricter than Lua's own coercions: a
    /// numeric string does not match a number parameter, so F(int) and F(string) stay apart.
    /// </summary>
    static bool Accepts(LuaState s, IntPtr L, int idx, Type t)
    {
        int lt = Lua.lua_type(L, idx);
        var u = Nullable.GetUnderlyingType(t);
        // int? accepts nil and otherwise follows the rules for int.
        if (u != null) { if (lt <= 0) return true; t = u; }
        if (t == typeof(object)) return true;
        if (t == typeof(LuaState)) return true;
        if (t == typeof(bool)) return lt == (int)LuaType.Boolean;
        // The 64-bit types also take Lua type 10, which the other number types below refuse.
        if (t == typeof(long) || t == typeof(ulong)) return lt == (int)LuaType.Number || lt == 10;
        if (t.IsEnum) return lt == (int)LuaType.Number;
        if (t.IsPrimitive || t == typeof(decimal)) return lt == (int)LuaType.Number;
        if (t == typeof(string)) return lt == (int)LuaType.String || lt <= 0;
        if (t == typeof(byte[])) return lt == (int)LuaType.String || lt <= 0 || (lt == (int)LuaType.UserData && s.ToUserObject(L, idx) is byte[]);
        if (t == typeof(LuaTable)) return lt == (int)LuaType.Table || lt <= 0;
        if (t == typeof(LuaFunction)) return lt == (int)LuaType.Function || lt <= 0;
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == (int)LuaType.Function || lt <= 0 || t.IsInstanceOfType(s.ToUserObject(L, idx));
        // Types with special readings come before the general tests. The checks for arrays and for
        // any remaining object would otherwise decide first, and a vector given as a table would
        // be refused.
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return lt == (int)LuaType.Table;
        if (ValueConverters.IsRegistered(t)) return lt == (int)LuaType.Table || t.IsInstanceOfType(s.ToUserObject(L, idx));
        if (t.IsArray) return lt == (int)LuaType.Table || lt <= 0 || t.IsInstanceOfType(s.ToUserObject(L, idx));
        // Reached by types without a rule above: nil suits classes and interfaces but not structs,
        // and anything else has to be an object of the type.
        if (lt <= 0) return !t.IsValueType;
        return lt == (int)LuaType.UserData && t.IsInstanceOfType(s.ToUserObject(L, idx));
    }

    /// <summary>
    /// True for a pure out parameter, which takes no Lua argument and becomes an extra result. A
    /// ref parameter is both read and returned.
    /// </summary>
    static bool IsOut(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef && !p.IsIn;

    // ---------------------------------------------------------------- one member

    public static LuaThunk Compile(string member, MethodBase? m, bool instance, Type? ctorType, bool checkCount)
    {
        // The thunk is one block: read the stack top, check the count, assign ref values, make the
        // call, push the results and return their number. body holds these steps in order, and
        // vars the locals they share.
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var top = Expression.Variable(typeof(int), "top");
        vars.Add(top);
        body.Add(Expression.Assign(top, Expression.Call(GetTop, LP)));
        int offset = instance ? 1 : 0;
        var ps = m?.GetParameters() ?? Array.Empty<ParameterInfo>();
        int start = 0;
        Expression? self = null;
        if (instance)
        {
            // For an extension method the object is the first parameter of a static method;
            // otherwise it is the target of the call. In both cases it sits in Lua slot 1 and
            // shifts the arguments by one.
            Type selfType = m!.IsStatic ? ps[0].ParameterType : m.DeclaringType!;
            self = SelfExpr(selfType, member);
            if (m.IsStatic) start = 1;
        }
        var luaParams = ps.Skip(start).Where(p => !IsOut(p)).ToList();
        bool hasParams = luaParams.Count > 0 && luaParams[^1].IsDefined(typeof(ParamArrayAttribute));
        // Parameters of type LuaState are filled with the running state, so neither limit counts
        // them. For an instance method F(LuaState s, int a, int b = 0) min is 1 and max is 2, and
        // the check sees 2 and 3 once self is added.
        int min = luaParams.Count(p => !p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute)) && p.ParameterType != typeof(LuaState));
        // int.MaxValue means no upper limit. It is passed on below without the offset, since
        // adding 1 would wrap to a negative number and reject the call.
        int max = hasParams ? int.MaxValue : luaParams.Count(p => p.ParameterType != typeof(LuaState));
        if (checkCount)
            body.Add(Expression.Call(P(nameof(CheckCount)), top, LP, Expression.Constant(min + offset),
                Expression.Constant(max == int.MaxValue ? int.MaxValue : max + offset), Expression.Constant(member)));

        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        if (instance && m!.IsStatic) args.Add(self!);
        // Counts Lua slots, not C# parameters: it moves only for those that take an argument. In
        // an instance method F(LuaState s, int a, out int b, string c), a is read from slot 2 and
        // c from slot 3, and messages call them #1 and #2.
        int luaIdx = offset;
        for (int i = start; i < ps.Length; i++)
        {
            var p = ps[i];
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (pt == typeof(LuaState)) { args.Add(S); continue; }
            if (IsOut(p))
            {
                // The local receives what the method writes, and is pushed as a result after the
                // call.
                var v = Expression.Variable(pt, p.Name);
                vars.Add(v); args.Add(v); outs.Add(v);
                continue;
            }
            luaIdx++;
            string what = member + ": argument #" + (luaIdx - offset) + " (" + p.Name + ")";
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                // Takes the slots from here to the top into one array, which is empty when the
                // caller gave none.
                args.Add(Expression.Call(P(nameof(ReadParams)).MakeGenericMethod(pt.GetElementType()!), S, LP, Expression.Constant(luaIdx), top, Expression.Constant(what)));
                continue;
            }
            Expression read = ReadExpr(pt, Expression.Constant(luaIdx), what, Required(pt, c => c.Create(p)));
            if (p.HasDefaultValue)
            {
                object? dv = p.DefaultValue;
                // Reflection reports null for "= default" on a struct, so a zeroed instance is
                // made. An enum default is converted to the enum type on the next line, because
                // the constant must have the parameter's exact type.
                if (dv == null && pt.IsValueType) dv = Activator.CreateInstance(pt);
                if (dv != null && pt.IsEnum) dv = Enum.ToObject(pt, dv);
                // The default applies only when the argument is left out. An explicit nil still
                // counts towards top and goes to the reader.
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIdx)), read, Expression.Constant(dv, pt));
            }
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(pt, p.Name);
                vars.Add(v);
                // A ref argument needs a variable to point at, so its value is read in a step
                // before the call. Plain arguments are read as part of the call expression, which
                // means ref values are converted first even if they are declared later.
                body.Add(Expression.Assign(v, read));
                args.Add(v); outs.Add(v);
            }
            else args.Add(read);
        }

        Expression call;
        Type ret;
        // A null method is the struct without a constructor, created as a zeroed value.
        if (m == null) { call = Expression.New(ctorType!); ret = ctorType!; }
        else if (m is ConstructorInfo ci) { call = Expression.New(ci, args); ret = ci.DeclaringType!; }
        else
        {
            var mi = (MethodInfo)m;
            call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(self!, mi, args);
            ret = mi.ReturnType;
        }
        int nres = 0;
        if (ret == typeof(void)) body.Add(call);
        else
        {
            var r = Expression.Variable(ret, "r");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            // A byte[] normally goes to Lua as a byte string; the attribute on the return value
            // makes it an object instead.
            bool asObject = ret == typeof(byte[]) && m is MethodInfo rm && rm.ReturnParameter.IsDefined(typeof(LuaByteArrayObjectAttribute), false);
            body.Add(asObject
                ? Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushByteArrayObject))!, LP, r)
                : PushExpr(ret, r));
            nres++;
        }
        // Out and ref values follow the return value in declaration order: bool TryGet(string key,
        // out int value) gives two results, the bool and then the number.
        foreach (var o in outs) { body.Add(PushExpr(o.Type, o)); nres++; }
        body.Add(Expression.Constant(nres));
        return Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), vars, body), S, LP).Compile();
    }

    /// <summary>
    /// Builds a thunk that pushes one property or field and returns 1. Exactly one of p and f is
    /// set, and the same holds for CompileSetter.
    /// </summary>
    public static LuaThunk CompileGetter(Type t, string member, PropertyInfo? p, FieldInfo? f)
    {
        bool isStatic = p != null ? p.GetGetMethod()!.IsStatic : f!.IsStatic;
        Expression? self = isStatic ? null : SelfExpr(t, member);
        Expression value;
        // A const has no storage to load from, so its metadata value is put into the tree in place
        // of a field access.
        if (f != null && f.IsLiteral) value = Expression.Constant(f.GetRawConstantValue(), f.FieldType);
        else value = p != null ? Expression.Property(self, p) : Expression.Field(self, f!);
        var type = p?.PropertyType ?? f!.FieldType;
        var body = Expression.Block(typeof(int), PushExpr(type, value), Expression.Constant(1));
        return Expression.Lambda<LuaThunk>(body, S, LP).Compile();
    }

    public static LuaThunk CompileSetter(Type t, string member, PropertyInfo? p, FieldInfo? f)
    {
        bool isStatic = p != null ? p.GetSetMethod()!.IsStatic : f!.IsStatic;
        // Lua holds a boxed copy of a struct, and an assignment would change a temporary and be
        // lost. The setter exists all the same, so a script gets a clear error when it tries.
        if (!isStatic && t.IsValueType)
            return (s, L) => throw new LuaException(member + ": cannot set a field of a value copy");
        Expression? self = isStatic ? null : SelfExpr(t, member);
        var type = p?.PropertyType ?? f!.FieldType;
        // A static setter is called with the value alone; an instance setter has self in slot 1
        // and the value in slot 2.
        int idx = isStatic ? 1 : 2;
        var read = ReadExpr(type, Expression.Constant(idx), member + ": value",
            Required(type, c => p != null ? c.Create(p) : c.Create(f!)));
        Expression target = p != null ? Expression.Property(self, p) : Expression.Field(self, f!);
        var body = Expression.Block(typeof(int), Expression.Assign(target, read), Expression.Constant(0));
        return Expression.Lambda<LuaThunk>(body, S, LP).Compile();
    }

    static readonly MethodInfo ToUserObjectM = typeof(LuaState).GetMethod(nameof(LuaState.ToUserObject), BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo IsDeadM = typeof(LuaState).GetMethod(nameof(LuaState.IsDead), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The object a member runs on. The common case (a live object of the class) is checked inline with
    /// a cast to the known class; everything else goes to <see cref="LuaMarshal.ReadSelf"/>, which raises
    /// the error. Every method, getter and setter of an instance goes through here.
    /// </summary>
    static Expression SelfExpr(Type t, string member)
    {
        // The call to ReadSelf is used in full for structs, since the "as" cast below needs a
        // reference type. For classes it runs only when the inline test fails.
        Expression slow = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(t), S, LP, Expression.Constant(member));
        if (t.IsValueType) return slow;
        var o = Expression.Variable(t, "self");
        return Expression.Block(t, new[] { o },
            Expression.Assign(o, Expression.TypeAs(Expression.Call(S, ToUserObjectM, LP, Expression.Constant(1)), t)),
            Expression.Condition(
                Expression.AndAlso(Expression.ReferenceNotEqual(o, Expression.Constant(null, t)), Expression.Not(Expression.Call(IsDeadM, o))),
                o, slow));
    }

    /// <summary>The argument count check with the top the thunk has already read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckCount(int top, IntPtr L, int min, int max, string member)
    {
        // Takes top from the caller so that a correct call costs two comparisons; the marshaller
        // is entered only to raise the error.
        if (top < min || top > max) LuaMarshal.CheckArgRange(L, min, max, member);
    }

    // ---------------------------------------------------------------- readers

    /// <summary>
    /// True when a nil (or a destroyed engine object) must not reach the member: an object parameter or
    /// property declared non-nullable. Texts, tables, functions, delegates, arrays and plain object
    /// parameters keep taking nil, and so does code compiled without nullable annotations.
    /// </summary>
    static bool Required(Type t, Func<NullabilityInfoContext, NullabilityInfo> info)
    {
        // Types listed here may be null whatever their annotation says. Value types also leave at
        // this point, because nil for them is handled by their readers or by Nullable.
        if (!(t.IsClass || t.IsInterface) || t == typeof(string) || t == typeof(object) || t.IsArray || t == typeof(LuaState)
            || typeof(LuaRef).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
            return false;
        // WriteState describes what may be assigned to the parameter, property or field. Code
        // without annotations reports Unknown, not NotNull, and so keeps accepting nil; a lookup
        // that fails is treated the same way.
        try { return info(new NullabilityInfoContext()).WriteState == NullabilityState.NotNull; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return false; }
    }

    /// <summary>
    /// Picks the LuaMarshal reader for t and returns the expression that calls it on slot idx. what
    /// is built into the thunk as a constant and names the argument in errors. Specific types must
    /// be tested before general ones: byte[] before other arrays, and enums and vectors before
    /// other value types.
    /// </summary>
    static Expression ReadExpr(Type t, Expression idx, string what, bool required = false)
    {
        var w = Expression.Constant(what);
        // Three call shapes for three reader signatures: without the state, with it, and generic
        // over the target type. A reader's shape here has to match its parameters, or building the
        // expression fails.
        Expression Plain(string name) => Expression.Call(M(name), LP, idx, w);
        Expression WithState(string name) => Expression.Call(M(name), S, LP, idx, w);
        Expression Generic(string name, Type g, bool state = true)
            => state ? Expression.Call(M(name).MakeGenericMethod(g), S, LP, idx, w) : Expression.Call(M(name).MakeGenericMethod(g), LP, idx, w);

        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            var isNil = Expression.LessThanOrEqual(Expression.Call(LuaTypeM, LP, idx), Expression.Constant(0));
            // Nil or an absent value gives null; anything else is read as the underlying type and
            // wrapped.
            return Expression.Condition(isNil, Expression.Constant(null, t), Expression.Convert(ReadExpr(u, idx, what), t));
        }
        if (t == typeof(bool)) return Plain(nameof(LuaMarshal.ReadBool));
        if (t == typeof(double)) return Plain(nameof(LuaMarshal.ReadDouble));
        if (t == typeof(float)) return Plain(nameof(LuaMarshal.ReadSingle));
        if (t == typeof(int)) return Plain(nameof(LuaMarshal.ReadInt32));
        if (t == typeof(uint)) return Plain(nameof(LuaMarshal.ReadUInt32));
        if (t == typeof(short)) return Plain(nameof(LuaMarshal.ReadInt16));
        if (t == typeof(ushort)) return Plain(nameof(LuaMarshal.ReadUInt16));
        if (t == typeof(byte)) return Plain(nameof(LuaMarshal.ReadByte));
        if (t == typeof(sbyte)) return Plain(nameof(LuaMarshal.ReadSByte));
        if (t == typeof(char)) return Plain(nameof(LuaMarshal.ReadChar));
        if (t == typeof(decimal)) return Plain(nameof(LuaMarshal.ReadDecimal));
        if (t == typeof(long)) return WithState(nameof(LuaMarshal.ReadInt64));
        if (t == typeof(ulong)) return WithState(nameof(LuaMarshal.ReadUInt64));
        if (t == typeof(string)) return Plain(nameof(LuaMarshal.ReadString));
        if (t == typeof(byte[])) return WithState(nameof(LuaMarshal.ReadBytes));
        if (t == typeof(IntPtr)) return Plain(nameof(LuaMarshal.ReadIntPtr));
        if (t == typeof(LuaTable)) return WithState(nameof(LuaMarshal.ReadTable));
        if (t == typeof(LuaFunction)) return WithState(nameof(LuaMarshal.ReadFunction));
        if (t == typeof(object)) return WithState(nameof(LuaMarshal.ReadAny));
        if (t == typeof(Vector2)) return WithState(nameof(LuaMarshal.ReadVector2));
        if (t == typeof(Vector3)) return WithState(nameof(LuaMarshal.ReadVector3));
        if (t == typeof(Vector4)) return WithState(nameof(LuaMarshal.ReadVector4));
        if (t == typeof(Quaternion)) return WithState(nameof(LuaMarshal.ReadQuaternion));
        // Delegate and MulticastDelegate themselves are left out because they have no signature to
        // build a wrapper from; they are read as ordinary objects.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return Generic(nameof(LuaMarshal.ReadDelegate), t);
        if (t.IsEnum) return Generic(nameof(LuaMarshal.ReadEnum), t, false);
        if (t.IsArray) return Generic(nameof(LuaMarshal.ReadArray), t.GetElementType()!);
        if (t.IsValueType) return Generic(nameof(LuaMarshal.ReadStruct), t);
        // What remains are classes and interfaces. A required one uses ReadLiveObject, chosen once
        // when the thunk is built.
        return Generic(required ? nameof(LuaMarshal.ReadLiveObject) : nameof(LuaMarshal.ReadObject), t);
    }

    /// <summary>
    /// Converts slots from..top, both included, so from 3 to 5 gives three elements. A value that
    /// cannot be cast is reported by its 1-based place within the params part, not by its place in
    /// the whole call.
    /// </summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr L, int from, int top, string what)
    {
        if (top < from) return Array.Empty<T>();
        var r = new T[top - from + 1];
        for (int i = from; i <= top; i++)
        {
            object? o = s.ToObject(L, i);
            try { r[i - from] = LuaMarshal.ConvertTo<T>(o); }
            catch (InvalidCastException) { throw new LuaException(what + " element " + (i - from + 1) + ": expected " + typeof(T).Name + ", got " + Lua.TypeName(Lua.lua_type(L, i))); }
        }
        return r;
    }

    // ---------------------------------------------------------------- pushers

    public static void PushBool(IntPtr L, bool b) => Lua.lua_pushboolean(L, b ? 1 : 0);
    /// <summary>
    /// These small wrappers give the expression trees fixed signatures to call; PushExpr looks them
    /// up by name.
    /// </summary>
    public static void PushNumber(IntPtr L, double d) => Lua.lua_pushnumber(L, d);
    public static void PushString(IntPtr L, string? v) => Lua.lua_pushstring(L, v);

    /// <summary>
    /// Picks the call that pushes a value of type t. Types up to 32 bits fit a double exactly,
    /// whereas decimal may be rounded, and a char arrives as its code, 'A' as 65.
    /// </summary>
    static Expression PushExpr(Type t, Expression v)
    {
        Expression Call(string name, params Expression[] a) => Expression.Call(P(name), a);
        if (t == typeof(bool)) return Call(nameof(PushBool), LP, v);
        if (t == typeof(double)) return Call(nameof(PushNumber), LP, v);
        if (t == typeof(float) || t == typeof(int) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char) || t == typeof(decimal))
            return Call(nameof(PushNumber), LP, Expression.Convert(v, typeof(double)));
        // Two conversions: first to the underlying integer, then to double, giving the same kind
        // of number that BindEnum stores, so the two compare equal in Lua.
        if (t.IsEnum) return Call(nameof(PushNumber), LP, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(double)));
        if (t == typeof(string)) return Call(nameof(PushString), LP, v);
        // 64-bit integers go through the state instead of PushNumber, because a double is exact
        // only up to 2^53.
        if (t == typeof(long)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushInt64))!, LP, v);
        if (t == typeof(ulong)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushUInt64))!, LP, v);
        if (t == typeof(byte[])) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushBytes))!, LP, v);
        if (t == typeof(Vector2)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushVector2))!, LP, v);
        if (t == typeof(Vector3)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushVector3))!, LP, v);
        if (t == typeof(Vector4)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushVector4))!, LP, v);
        if (t == typeof(Quaternion)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushQuaternion))!, LP, v);
        // Everything else is pushed as an object, and the conversion boxes a struct, so Lua gets a
        // copy of it.
        return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushObject))!, LP, Expression.Convert(v, typeof(object)));
    }
}

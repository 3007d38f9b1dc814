/*
 * Supplies the C# types that the binding tests expose to Lua. Calc gathers static members with
 * differing signatures, such as overloads, ref and out parameters, delegates, vectors and byte
 * arrays, while Widget and Gadget give instances with inheritance. The types marked LuaExport are
 * bound together by a scan of the assembly. Static fields such as Calc.Stored and Calc.Shared
 * outlive a Lua state, so a test that sets them has to clear them again.
 */
using System.Numerics;
using LuaBinding;

namespace LuaBinding.Tests.Binding;

public static class Calc
{
    public const int Answer = 42;
    public static readonly string Motto = "steady";
    public static int Counter;
    public static double Scale { get; set; } = 1.5;

    public static double Add(double a, double b) => a + b;
    public static string Kind(int v) => "int";
    public static string Kind(string v) => "string";
    public static string Kind(Widget w) => "widget";
    public static string Kind(Gadget g) => "gadget";
    public static string Kind(bool b) => "bool";
    public static string WithState(LuaState s, int v) => "int:" + (s != null);
    public static string WithState(LuaState s, string v) => "string:" + (s != null);
    /// <summary>
    /// Gives two results: 7 sets half to 3 and returns false, 8 sets it to 4 and returns true.
    /// </summary>
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    /// <summary>
    /// The changed argument and the return value differ, so they can be told apart: 5 becomes 15
    /// and the method returns 30.
    /// </summary>
    public static int Bump(ref int v) { v += 10; return v * 2; }
    public static int Optional(int a, int b = 7) => a + b;
    public static int Sum(params int[] values) => values.Sum();
    public static string Fail(string why) => throw new InvalidOperationException(why);
    public static long Big(long v) => v + 1;
    public static ulong BigU(ulong v) => v;
    public static string Describe(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static Vector3 Twice(Vector3 v) => v * 2;
    public static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
    public static Quaternion Same(Quaternion q) => q;
    public static byte[] Bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);
    public static int Length(byte[] b) => b.Length;
    [return: LuaByteArrayObject]
    public static byte[] ByteArrayObject() => new byte[] { 1, 2, 3 };
    public static Mood Flip(Mood m) => m == Mood.Happy ? Mood.Sad : Mood.Happy;
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();
    public static int SumArray(int[] xs) => xs.Sum();
    public static int CallTwice(Func<int, int> f, int v) => f(f(v));
    /// <summary>
    /// Keeps the delegate alive after Store returns, so a test can call it, compare it or release
    /// it later.
    /// </summary>
    public static Func<int, int>? Stored;
    public static void Store(Func<int, int> f) => Stored = f;
    public static Action<string>? Callback;
    public static string Recurse(LuaFunction f, int depth) => f.Func<int, string>(depth);
    public static object? Echo(object? o) => o;
    public static string? NameOf(Widget? w) => w?.Name;
    public static int NameLength(Widget w) => w.Name.Length;
    public static int Int32(int v) => v;
    public static string TypeName(Type t) => t.Name;
    public static List<int> List(int n) => Enumerable.Range(1, n).ToList();
    public static short Int16(short v) => v;

    // One reference used again by the Lua code it calls (components cache their functions like this).
    public static LuaFunction? Shared;
    /// <summary>
    /// The function may call back into this method during PCall, which starts a nested BeginPCall
    /// to EndPCall sequence on the same reference. The outer call must still find its own value in
    /// Result(0), which is read before EndPCall ends the call.
    /// </summary>
    public static double CallShared(double n)
    {
        var f = Shared!;
        f.BeginPCall();
        f.Push(n);
        f.PCall();
        double r = (double)f.Result(0)!;
        f.EndPCall();
        return r;
    }
}

public enum Mood { Happy = 1, Sad = 2 }

public class Widget
{
    public static int Created;
    public string Name;
    public readonly int Id;
    public int Size { get; set; }
    public int Area => Size * Size;
    public bool Dead;
    public Widget? Partner { get; set; }
    /// <summary>
    /// The type says non-null, but the property holds null until it is set.
    /// </summary>
    public Widget Buddy { get; set; } = null!;

    public Widget() : this("anon") { }
    /// <summary>
    /// Created is raised before it is copied, so the first Id is 1. Gadgets count as well through
    /// the base constructor, and the counter is not reset between tests.
    /// </summary>
    public Widget(string name) { Name = name; Id = ++Created; }
    public Widget(string name, int size) : this(name) => Size = size;

    public int Grow(int by) { Size += by; return Size; }
    public string Hello() => "hello " + Name;
    public virtual string Who() => "widget";
    public Widget Self() => this;
    public Widget Child(string n) => new(n);
    public override string ToString() => "Widget(" + Name + ")";
}

public class Gadget : Widget
{
    public Gadget() : base("gadget") { }
    public override string Who() => "gadget";
    public string Extra() => "extra";
}

public static class WidgetExtensions
{
    public static string Shout(this Widget w, string s) => w.Name.ToUpperInvariant() + ":" + s;
}

/// <summary>
/// Scripts see this type as Exported, not under its C# name. ExportTests expects exactly three
/// marked types in this assembly, so marking another one changes that count.
/// </summary>
[LuaExport(Name = "Exported")]
public class ExportedThing
{
    public int Twice(int v) => v * 2;
}

[LuaExport]
public enum ExportedKind { One = 1, Two = 2 }

[LuaExport]
public static class ExportedExtensions
{
    /// <summary>
    /// Takes its target as the first parameter, so a script calls it like an instance method:
    /// t:Thrice(2) gives 6.
    /// </summary>
    public static int Thrice(this ExportedThing t, int v) => v * 3;
}

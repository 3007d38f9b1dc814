/*
 * Checks that the FFI route to plain numeric members cannot be told apart from the ordinary C
 * function route. The constructor binds the same types into two Lua states, one of them while
 * FastPath.Disabled is set, and every script in Scripts runs in both. Outcome turns a result or an
 * error into one string, so a difference in value or wording fails the comparison. The dead-object
 * hook and the Disabled switch are static, so the constructor and Dispose put both back.
 */
using LuaBinding;

namespace LuaBinding.Tests.Binding;

/// <summary>Plain numeric members, the kind the binding reaches through the FFI.</summary>
public class Gauge
{
    double _level;
    public double Level { get => _level; set => _level = value; }
    public int Count;
    public float Ratio { get; set; }
    public bool Dead;
    public double Add(double by) => _level += by;
    public int Wrap(int v) => v;
    public byte Low(byte v) => v;
    public int Divide(int a, int b) => a / b;
    public void Reset() { _level = 0; }
    public double Scaled(double a, float b, short c) => a * b + c;
    public double Logged { get { Console.Out.Flush(); return _level; } }
    /// <summary>
    /// The Flush call gives the body something to call, which keeps this member a C function
    /// although it takes no argument and returns a double.
    /// </summary>
    public double Flushed() { Console.Out.Flush(); return _level; }
    public string Name() => "gauge";
    public static double Mul(double a, double b) => a * b;
}

public sealed class BigGauge : Gauge { }

/// <summary>
/// The FFI way to plain numeric members must behave as the ordinary way in everything a script can
/// see: results, conversions, every error and its wording, engine-null semantics.
/// </summary>
public class FastPathTests : IDisposable
{
    readonly LuaState _fast, _ordinary;
    readonly Func<object, bool> _oldDead;

    public FastPathTests()
    {
        // The hook is static and shared by all states, so the old one is kept for Dispose. The
        // replacement treats a Gauge as destroyed once its Dead field is true.
        _oldDead = LuaState.IsDeadObject;
        LuaState.IsDeadObject = o => o is Gauge { Dead: true };
        _fast = Make();
        // The switch is on only while the ordinary state is made and bound. The finally block
        // clears it even when Make throws, so states made later still get the FFI wrappers.
        FastPath.Disabled = true;
        try { _ordinary = Make(); }
        finally { FastPath.Disabled = false; }
    }

    static LuaState Make()
    {
        var s = new LuaState();
        s.Bind<Gauge>();
        s.Bind<BigGauge>();
        s.DoString("g = Gauge.New() big = BigGauge.New() dead = Gauge.New() dead.Dead = true");
        return s;
    }

    public void Dispose()
    {
        // Failing scripts count here too: an error on either route must leave no value on the
        // stack.
        Assert.Equal(0, _fast.Top);
        Assert.Equal(0, _ordinary.Top);
        _fast.Dispose();
        _ordinary.Dispose();
        LuaState.IsDeadObject = _oldDead;
    }

    [Fact]
    public void PlainNumericMembersTakeTheFfiWayAndOthersDoNot()
    {
        // The FFI wrappers are Lua functions; the ordinary members are C functions: constructors, members
        // that take or give anything but numbers, and members whose bodies call something.
        Assert.Equal("Lua Lua C C C", _fast.DoString("local function what(f) return debug.getinfo(f).what end "
            + "return what(Gauge.Mul) .. ' ' .. what(g.Add) .. ' ' .. what(Gauge.New) .. ' ' .. what(g.Name) .. ' ' .. what(g.Flushed)"));
        Assert.Equal("C C", _ordinary.DoString("return debug.getinfo(Gauge.Mul).what .. ' ' .. debug.getinfo(g.Add).what"));
    }

    /// <summary>
    /// Every row starts from new states, so Level begins at 0: the first row adds 1.25 to 2.5 and
    /// returns 3.75 + 3.75 = 7.5. Some errors appear both as "return f()" and as "local r = f()",
    /// because the first is a tail call that drops the caller's frame and may change the position
    /// in the message.
    /// </summary>
    public static TheoryData<string> Scripts => new()
    {
        // results and conversions
        "g.Level = 2.5 return g:Add(1.25) + g.Level",
        "g.Count = 7 g.Count = g.Count + 1 return g.Count",
        "g.Ratio = 0.1 return g.Ratio",
        "return g:Wrap(4294967295) .. ',' .. g:Wrap(-3.9) .. ',' .. g:Low(257) .. ',' .. g:Low(-1)",
        "return g:Scaled(2, 0.5, 70000)",
        "g:Reset() return g.Level",
        "return Gauge.Mul(6, 7)",
        "big.Level = 3 return big:Add(1)",
        "g.Level = 4 return g.Logged + g:Flushed()",
        // numeric text, as the ordinary readers take it
        "return g:Add('5') .. ',' .. Gauge.Mul('2', 3)",
        "g.Level = '8' return g.Level",
        // errors, each worded as the ordinary way words it
        "return g:Divide(1, 0)",
        "return g:Add()",
        "return g:Add(1, 2)",
        "return g:Add({})",
        "return g:Add(nil)",
        "return g.Add(nil, 1)",
        "return g.Add(big, 1)",
        "return g.Add(newproxy(true), 1)",
        "return g.Add({}, 1)",
        "return Gauge.Mul(1)",
        "return Gauge.Mul(1, 2, 3)",
        "g.Level = 'x'",
        "g.Count = nil",
        "return dead.Level",
        "dead.Level = 1",
        "return dead:Add(1)",
        "local ok, e = pcall(g.Divide, g, 1, 0) return tostring(ok) .. ' ' .. e",
        "local r = g:Divide(1, 0) return r",
        "local r = g.Add(nil, 1) return r",
        "local r = dead.Level return r",
        "dead.Level = 2 return 1",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheFfiWayBehavesAsTheOrdinaryWay(string code)
    {
        Assert.Equal(Outcome(_ordinary, code), Outcome(_fast, code));
    }

    /// <summary>
    /// The "ok " and "error " prefixes stop a returned string from matching an error text. Only
    /// LuaException is caught, so another exception type fails the test.
    /// </summary>
    static string Outcome(LuaState s, string code)
    {
        try { return "ok " + Convert.ToString(s.DoString(code, "script"), System.Globalization.CultureInfo.InvariantCulture); }
        catch (LuaException e) { return "error " + e.Message; }
    }

    [Fact]
    public void AnExceptionInsideAMemberNamesTheMemberAndTheCallersLine()
    {
        // The division is on the second line of the chunk, so the message must carry 2 as its
        // line.
        var e = Assert.Throws<LuaException>(() => _fast.DoString("local x = 1\nlocal r = g:Divide(x, 0) return r", "script"));
        Assert.Equal("[string \"script\"]:2: Gauge.Divide: DivideByZeroException: Attempted to divide by zero.", e.Message);
    }
}

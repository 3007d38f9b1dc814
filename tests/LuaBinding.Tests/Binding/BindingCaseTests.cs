/*
 * Runs short Lua snippets against bound C# classes and compares what comes back, both for calls
 * that succeed and for calls that must fail with a useful message. The constructor binds Calc,
 * Widget, Gadget, Mood and WidgetExtensions; xUnit builds a new instance for each case, so this
 * happens before every one. Two tables feed the theories BindingCase and ErrorCase, while separate
 * facts cover destroyed objects, print, garbage collection and object identity. The derived class
 * inherits these tests and repeats them with the luaWrapper flag set.
 */
using System.Numerics;
using LuaBinding;

namespace LuaBinding.Tests.Binding;

/// <summary>Each case runs real Lua against bound classes and checks the printed result.</summary>
public class BindingCaseWrapperTests : BindingCaseTests
{
    /// <summary>
    /// Declares no tests of its own: xUnit finds the inherited ones on this class too, so a case
    /// added to the base class also has to pass with luaWrapper true.
    /// </summary>
    public BindingCaseWrapperTests() : base(true) { }
}

public class BindingCaseTests : LuaTestBase
{
    /// <summary>
    /// xUnit accepts only one public constructor on a test class, so the flag is taken by the
    /// protected overload and this one fixes it to false.
    /// </summary>
    public BindingCaseTests() : this(false) { }

    protected BindingCaseTests(bool luaWrapper) : base(luaWrapper)
    {
        Lua.Bind(typeof(Calc));
        Lua.Bind(typeof(Widget));
        Lua.Bind(typeof(Gadget));
        Lua.Bind(typeof(Mood));
        // Extension methods are registered by their static class, yet scripts call them on the
        // object with a colon, as in Widget.New('ab'):Shout('x').
        Lua.BindExtensions(typeof(WidgetExtensions));
    }

    /// <summary>
    /// Expected values are the text Lua's tostring gives, so a whole number has no decimal point.
    /// C# out and ref values follow the return value as extra results: Bump(1) gives 22 and then
    /// the new value 11. Narrow integers keep their low bits: 0x18000 becomes 0x8000, which is
    /// -32768 as a short. 9007199254740993 is 2^53 + 1, which a double cannot hold, so those rows
    /// pass it as an LL literal or as text. 'héllo' has 6 bytes because é takes two in UTF-8. Bound
    /// lists count from 0, but arrays turned into tables count from 1.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // name, Lua code returning a value, expected tostring of it
        { "static method", "return Calc.Add(2, 3.5)", "5.5" },
        { "numeric string argument", "return Calc.Add('2', 1)", "3" },
        { "const field", "return Calc.Answer", "42" },
        { "static readonly field", "return Calc.Motto", "steady" },
        { "static property get and set", "Calc.Scale = 4 return Calc.Scale * 2", "8" },
        { "static field set", "Calc.Counter = 12 return Calc.Counter", "12" },
        { "overload by number", "return Calc.Kind(1)", "int" },
        { "overload by string", "return Calc.Kind('a')", "string" },
        { "overload by bool", "return Calc.Kind(true)", "bool" },
        { "overload by base class", "return Calc.Kind(Widget.New('w'))", "widget" },
        { "overload by derived class", "return Calc.Kind(Gadget.New())", "gadget" },
        { "nil picks the overload that takes nil", "return Calc.Kind(nil)", "string" },
        { "overloads taking the state as well", "return Calc.WithState('a') .. ',' .. Calc.WithState(1)", "string:True,int:True" },
        { "out parameter as extra result", "local ok, h = Calc.TryHalf(10) return tostring(ok) .. ',' .. h", "true,5" },
        { "out parameter, false result", "local ok, h = Calc.TryHalf(7) return tostring(ok) .. ',' .. h", "false,3" },
        { "ref parameter returns its new value", "local r, v = Calc.Bump(1) return r .. ',' .. v", "22,11" },
        { "optional parameter omitted", "return Calc.Optional(1)", "8" },
        { "optional parameter given", "return Calc.Optional(1, 1)", "2" },
        { "params array", "return Calc.Sum(1, 2, 3, 4)", "10" },
        { "params array empty", "return Calc.Sum()", "0" },
        { "constructor overloads", "local w = Widget.New('a', 3) return w.Name .. w.Size", "a3" },
        { "constructor by call", "return Widget('b').Name", "b" },
        { "default constructor", "return Widget.New().Name", "anon" },
        { "instance method", "local w = Widget.New('a', 1) return w:Grow(4)", "5" },
        { "read-write field", "local w = Widget.New('a') w.Name = 'z' return w.Name", "z" },
        { "read-write property", "local w = Widget.New('a') w.Size = 6 return w.Area", "36" },
        { "inherited members", "local g = Gadget.New() g.Size = 2 return g:Hello() .. g.Area", "hello gadget4" },
        { "virtual dispatch", "return Gadget.New():Who()", "gadget" },
        { "derived-only method", "return Gadget.New():Extra()", "extra" },
        { "base-typed result keeps derived members", "local g = Gadget.New() return g:Self():Extra()", "extra" },
        { "extension method", "return Widget.New('ab'):Shout('x')", "AB:x" },
        { "extension method on subclass", "return Gadget.New():Shout('y')", "GADGET:y" },
        { "stable identity", "local w = Widget.New('a') return tostring(w:Self() == w)", "true" },
        { "distinct objects differ", "return tostring(Widget.New('a') == Widget.New('a'))", "false" },
        { "tostring uses ToString", "return tostring(Widget.New('q'))", "Widget(q)" },
        { "enum table", "return Mood.Sad", "2" },
        { "enum argument and result", "return Calc.Flip(Mood.Happy)", "2" },
        { "vector3 in and out", "local v = Calc.Twice(Vector3.New(1, 2, 3)) return v.x + v.y + v.z", "12" },
        { "vector3 result is a Vector3", "local v = Calc.Twice(Vector3(1, 0, 0)) return tostring(v + Vector3(1, 1, 1))", "(3.00, 1.00, 1.00)" },
        { "vector2", "local v = Calc.Swap(Vector2.New(1, 2)) return v.x * 10 + v.y", "21" },
        { "quaternion", "local q = Calc.Same(Quaternion.New(0, 0, 0, 1)) return q.w", "1" },
        { "byte array result is a byte string", "local b = Calc.Bytes('héllo') return #b", "6" },
        { "byte array from string", "return Calc.Length('abc\\0def')", "7" },
        { "byte array object", "local b = Calc.ByteArrayObject() return type(b) .. b.Length .. b[2]", "userdata33" },
        { "byte array object as argument", "return Calc.Length(Calc.ByteArrayObject())", "3" },
        { "array result is a table", "local t = Calc.Range(3) return #t .. t[3]", "33" },
        { "table as array argument", "return Calc.SumArray({ 4, 5, 6 })", "15" },
        { "delegate from Lua function", "return Calc.CallTwice(function(x) return x * 3 end, 2)", "18" },
        { "int64 exact beyond 2^53", "return Calc.Describe(Calc.Big(9007199254740993LL))", "9007199254740994" },
        { "int64 from decimal text", "return Calc.Describe('9007199254740993')", "9007199254740993" },
        { "int64 result beyond 2^53 is exact cdata", "local v = Calc.Big(Calc.Big('9007199254740993')) return Calc.Describe(v)", "9007199254740995" },
        { "small int64 result is a number", "return type(Calc.Big(1))", "number" },
        { "uint64 max round trip", "return tostring(Calc.BigU('18446744073709551615'))", "18446744073709551615ULL" },
        { "object argument keeps type", "return type(Calc.Echo({}))", "table" },
        { "nil for an object parameter is null", "return tostring(Calc.NameOf(nil))", "nil" },
        { "print goes to the logger", "print('a', 1, nil) return 'ok'", "ok" },
        { "nullable object property takes nil", "local w = Widget.New('a') w.Partner = Widget.New('p') w.Partner = nil return w.Partner", "nil" },
        { "object property", "local w = Widget.New('a') w.Buddy = Widget.New('b') return w.Buddy.Name", "b" },
        { "int argument is truncated toward zero", "return Calc.Int32(-3.7)", "-3" },
        { "int argument wraps to 32 bits", "return Calc.Int32(0xFFFFFFFF)", "-1" },
        { "int argument 2^31 wraps to the lowest int", "return Calc.Int32(2^31)", "-2147483648" },
        { "short argument wraps to 16 bits", "return Calc.Int16(0x18000)", "-32768" },
        { "int argument from numeric text", "return Calc.Int32('12')", "12" },
        { "typeof a class table and of its name", "return typeof(Widget) == typeof('Widget')", "true" },
        { "typeof an object", "return typeof(Gadget.New()) == typeof(Gadget)", "true" },
        { "type as an argument", "return Calc.TypeName(typeof(Gadget))", "Gadget" },
        { "typeof an enumeration", "return Calc.TypeName(typeof(Mood))", "Mood" },
        { "list result indexes from 0", "local l = Calc.List(3) return l.Count .. l[0] .. l[2]", "313" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BindingCase(string name, string code, string expected)
    {
        // The snippet becomes the body of a function called at once, so it may use locals and
        // several statements. It must return something, if only nil, because tostring raises an
        // error when it gets no argument; of several results tostring uses the first. The case
        // name doubles as the chunk name.
        object? r = Lua.DoString("return tostring((function() " + code + " end)())", name);
        Assert.Equal(expected, r);
    }

    public static TheoryData<string, string, string[]> ErrorCases => new()
    {
        { "wrong argument type names member and argument", "Calc.Add('x', 1)", new[] { "Calc.Add", "argument #1 (a)", "expected number, got string" } },
        { "wrong object type", "Calc.NameLength({})", new[] { "Calc.NameLength", "argument #1", "expected Widget, got table" } },
        { "too few arguments", "Calc.Add(1)", new[] { "Calc.Add", "expected 2 argument(s), got 1" } },
        { "too many arguments", "Calc.Add(1, 2, 3)", new[] { "Calc.Add", "got 3" } },
        { "no matching overload", "Calc.Kind({})", new[] { "Calc.Kind", "no overload takes (table)" } },
        { "method called with dot", "local w = Widget.New('a') w.Grow(1)", new[] { "Widget.Grow", "expected 2 argument(s), got 1" } },
        { "method called on nil", "Widget.New('a').Grow(nil, 1)", new[] { "Widget.Grow", "called on nil" } },
        { "unknown member", "return Widget.New('a').Nope", new[] { "'Widget' has no member 'Nope'" } },
        { "read-only field", "Widget.New('a').Id = 3", new[] { "Widget.Id is read-only" } },
        { "read-only property", "Widget.New('a').Area = 3", new[] { "Widget.Area is read-only" } },
        { "read-only static", "Calc.Answer = 1", new[] { "Calc.Answer is read-only" } },
        { "nil where an object is required", "Calc.NameLength(nil)", new[] { "Calc.NameLength", "argument #1 (w)", "expected Widget, got nil" } },
        { "nil for a required object property", "Widget.New('a').Buddy = nil", new[] { "Widget.Buddy", "expected Widget, got nil" } },
        { "wrong object type for a property", "Widget.New('a').Buddy = {}", new[] { "Widget.Buddy", "expected Widget, got table" } },
        { "instance method argument of the wrong type", "Widget.New('a'):Grow('x')", new[] { "Widget.Grow", "argument #1 (by)", "expected number, got string" } },
        { "property set with the wrong type", "Widget.New('a').Size = 'big'", new[] { "Widget.Size", "value expected number, got string" } },
        { "static property set with the wrong type", "Calc.Scale = {}", new[] { "Calc.Scale", "value expected number, got table" } },
        { "constructor arguments match no overload", "Widget.New('a', 'b')", new[] { "Widget.New", "no overload takes (string, string)" } },
        { "self of the wrong class", "local w = Widget.New('a') w.Grow({}, 1)", new[] { "Widget.Grow", "expected a Widget as self, got table" } },
        { "exception inside bound method", "Calc.Fail('bad')", new[] { "Calc.Fail: InvalidOperationException: bad" } },
        { "array element of the wrong type", "Calc.SumArray({ 1, 'x' })", new[] { "Calc.SumArray", "element 2" } },
        { "int64 text that is no number", "Calc.Big('12x')", new[] { "Calc.Big", "expected integer, got string" } },
        { "typeof something that is not bound", "typeof('Nope')", new[] { "typeof", "got 'Nope'" } },
        { "typeof a plain table", "typeof({})", new[] { "typeof", "got table" } },
        { "list index out of range", "local x = Calc.List(2)[5]", new[] { "index 5 out of range 0..1" } },
        { "error position is the calling line", "\n\nCalc.Add('x', 1)", new[] { ":3:" } },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void ErrorCase(string name, string code, string[] fragments)
    {
        var e = Fails(code);
        foreach (var f in fragments) Assert.Contains(f, e.Message);
        // The name only labels the case in the test report; this check keeps the theory parameter
        // in use.
        Assert.NotNull(name);
    }

    [Fact]
    public void DestroyedEngineObjectTestsAsDeadAndMemberAccessIsAnError()
    {
        // The hook is static and so shared by other tests, which is why the old value is kept here
        // and put back in the finally block even when an assertion fails.
        var old = LuaState.IsDeadObject;
        LuaState.IsDeadObject = o => o is Widget { Dead: true };
        try
        {
            var w = new Widget("doomed");
            // The object is pushed once, while alive. Setting Dead later must change what Lua sees
            // through the same global, so the hook has to be asked at each use and not only when
            // the object is pushed.
            Lua.SetGlobal("w", w);
            Assert.Equal(false, Run("return IsNull(w)"));
            w.Dead = true;
            Assert.Equal(true, Run("return IsNull(w)"));
            Assert.Equal(true, Run("return IsNull(nil)"));
            // Reading a member, calling a method and writing a property are tried one by one,
            // since each must refuse the dead object.
            Assert.Contains("destroyed", Fails("return w.Name").Message);
            Assert.Contains("destroyed", Fails("return w:Hello()").Message);
            Assert.Contains("destroyed", Fails("w.Size = 3").Message);
            // As an argument: a parameter that needs an object refuses it, naming the argument; a nullable
            // or plain object parameter gets it as it is, so a helper can test it.
            var e = Fails("return Calc.NameLength(w)");
            Assert.Contains("Calc.NameLength: argument #1 (w): the Widget object was destroyed", e.Message);
            // Buddy refuses nil as well, so a destroyed widget is turned away just as it is for a
            // required parameter.
            Assert.Contains("destroyed", Fails("Widget.New('x').Buddy = w").Message);
            // NameOf still returns the name, which shows that C# received the real object and not
            // null in its place.
            Assert.Equal("doomed", Run("return Calc.NameOf(w)"));
            // A round trip through an object parameter and result must not lose the dead state.
            Assert.Equal(true, Run("return IsNull(Calc.Echo(w))"));
        }
        finally { LuaState.IsDeadObject = old; }
    }

    [Fact]
    public void PrintReachesTheLogger()
    {
        Run("print('a', 1, nil, true)");
        // The whole entry is compared: arguments are joined by tabs, nil and booleans appear as
        // words, and the level is Info.
        Assert.Contains(Logged, l => l == (LuaLogLevel.Info, "a\t1\tnil\ttrue"));
    }

    /// <summary>
    /// The doubled backslashes make C# hand Lua an escape such as \xff, which Lua turns into one
    /// raw byte. In the second row c3 a9 is a complete é and is logged as such, while e4 b8 is the
    /// start of a three-byte character with its end missing, so both bytes are escaped. The third
    /// row prints a real backslash followed by x41, and that text must come through unchanged,
    /// without a doubled backslash.
    /// </summary>
    [Theory]
    // a replaced global tostring is the one print uses, as with the stock print
    [InlineData("local old = tostring tostring = function(v) return '<' .. type(v) .. '>' end print(1, 'a', nil) tostring = old", "<number>\t<string>\t<nil>")]
    // bytes that are not UTF-8 reach the log escaped, never replaced; valid text stays as it is
    [InlineData("print('\\xff\\xfeok\\xc3\\xa9', '\\xe4\\xb8')", "\\xff\\xfeok\u00e9\t\\xe4\\xb8")]
    [InlineData("print('\\\\x41 stays')", "\\x41 stays")]
    public void PrintUsesTheCurrentTostringAndKeepsEveryByte(string code, string logged)
    {
        Run(code);
        Assert.Contains(Logged, l => l == (LuaLogLevel.Info, logged));
    }

    [Fact]
    public void PrintRefusesATostringThatReturnsNoText()
    {
        // pcall catches the error so that the real tostring can be restored before the error is
        // raised again. Level 0 adds no source position, which lets the next line compare the
        // entire message.
        var e = Fails("local old = tostring tostring = function() return {} end local ok, e = pcall(print, 1) tostring = old error(e, 0)");
        Assert.Equal("'tostring' must return a string to 'print'", e.Message);
    }

    [Fact]
    public void ObjectsAreReleasedWhenLuaCollectsThem()
    {
        // The count is compared with this starting value and not with zero, so objects that were
        // already alive do not matter.
        int before = Lua.LiveObjectCount;
        Run("for i = 1, 100 do local w = Widget.New('x') end");
        // Lua handles an object with a finalizer over two cycles: one finds it unreachable and
        // runs the finalizer, a later one reclaims its memory. Two full collections cover both.
        Lua.Collect();
        Lua.Collect();
        Assert.Equal(before, Lua.LiveObjectCount);
    }

    /// <summary>
    /// Pushing one C# object twice must give Lua values that compare equal, and reading it back
    /// must give the very same reference. Without this, scripts could not compare objects with ==
    /// or use them as table keys.
    /// </summary>
    [Fact]
    public void PushedObjectKeepsIdentityAcrossPushes()
    {
        var w = new Widget("same");
        Lua.SetGlobal("a", w);
        Lua.SetGlobal("b", w);
        Assert.Equal(true, Run("return a == b"));
        Assert.Same(w, Lua.GetGlobal("a"));
    }
}

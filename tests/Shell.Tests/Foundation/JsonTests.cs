/*
 * Fixes how Json.Deserialize and Json.Serialize behave at their edges, by pairing texts and values
 * with exact results. Bad input has two outcomes that the tests keep apart: some texts give null,
 * others raise. The reader picks the CLR type from the text, so types are checked as well as
 * values: braces give an ordered dictionary, square brackets a List, angle brackets an ArrayList
 * and round brackets a Vector2, Vector3 or Vector4. The writer is checked against literal text and
 * by reading its output back. No test depends on another having run.
 */
using System.Collections;
using System.Numerics;

namespace Shell.Tests.Foundation;

public class JsonTests
{
    public enum Colour { Red, Green }

    /// <summary>
    /// Whole numbers come back as long and numbers with a point as double. The point matters:
    /// "1.5e3" gives 1500.0, while "1e5" and "12abc" have none, do not read as a long and give 0L.
    /// A null on the right covers both the word null and text that gives no value.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        { "12", 12L },
        { "-7", -7L },
        { "1.5 trailing words", 1.5 },
        { "-0.25", -0.25 },
        { "1.5e3", 1500.0 },
        { "1e5", 0L },
        { "12abc", 0L },
        { "+1", null },
        { "true", true },
        { "false", false },
        { "null", null },
        { "nonsense", null },
        { "   ", null },
        { "\"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\"", "a\"b\\c/d\b\f\n\r\t" },
        { "\"\\u4e2d\\u6587\"", "中文" },
        { "\"\\ud83d\\ude00\"", "😀" },
        { "\"a\\qb\"", "ab" },
        { "\"unterminated", "unterminated" },
        { "(1,2)", new Vector2(1, 2) },
        { "(1, 2, 3)", new Vector3(1, 2, 3) },
        { "(1,2,3,4)", new Vector4(1, 2, 3, 4) },
        { "(1,\"2.5\")", new Vector2(1, 2.5f) },
        { "(1.0000, 2.5000)", new Vector2(1, 2.5f) },
        { "(1,2,3,4,5)", null },
        { "()", null },
        { "(1)", null },
        { "[1, ", null },
        { "{\"a\":1 ", null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsScalarsStringsAndVectors(string text, object? expected)
    {
        object? value = Json.Deserialize(text);
        Assert.Equal(expected, value);
        // The exact runtime type is part of the contract, since callers unbox the result: a boxed
        // long cannot be unboxed as an int. A null has no type to compare.
        if (expected != null) Assert.IsType(expected.GetType(), value);
    }

    /// <summary>
    /// A small change in the text moves a case between raising and null: "[1," raises here, while
    /// "[1, " with a trailing space is a null row in Reads. ThrowsAny accepts any exception type,
    /// so just the fact of raising is fixed.
    /// </summary>
    [Theory]
    [InlineData("")]            // the first look finds the end
    [InlineData("[1,")]         // ends right after a comma
    [InlineData("{")]           // ends right after an opening brace
    [InlineData("[1>")]         // a stray angle bracket appends a null, then the text ends
    [InlineData("\"\\u12")]     // escape runs past the end
    [InlineData("\"\\u12zz\"")] // escape is not hexadecimal
    [InlineData("(1,true)")]    // vector element without a numeric text
    [InlineData("(1,[2])")]
    [InlineData("(1:2)")]
    public void MalformedTextRaises(string text) => Assert.ThrowsAny<Exception>(() => Json.Deserialize(text));

    [Fact]
    public void NullTextGivesNull() => Assert.Null(Json.Deserialize(null));

    [Fact]
    public void ObjectsKeepFirstInsertionOrderAndRepeatedKeysReplaceInPlace()
    {
        // The second "b" overwrites the value 1 with 2 but keeps the first position, so the keys
        // stay b, a, c. The doubled comma adds no entry.
        var obj = Assert.IsType<OrderedDictionary<string, object?>>(Json.Deserialize("{\"b\":1,\"a\":1,\"b\":2,,\"c\":[1,{\"d\":null}]}"));
        Assert.Equal(new[] { "b", "a", "c" }, obj.Keys);
        Assert.Equal(2L, obj["b"]);
        var c = Assert.IsType<List<object?>>(obj["c"]);
        Assert.Equal(1L, c[0]);
        Assert.Null(((IDictionary)c[1]!)["d"]);
        Assert.Equal("{\"b\":2,\"a\":1,\"c\":[1,{\"d\":null}]}", Json.Serialize(obj));
    }

    /// <summary>
    /// One unreadable part makes the whole container null, not just the element. An unknown word as
    /// an object's value is the milder case, tested next.
    /// </summary>
    [Theory]
    [InlineData("{a:1}")]               // unquoted key reads as an unknown word
    [InlineData("{\"a\" 1}")]           // no colon
    [InlineData("[1,nope,2]")]          // unknown word inside a list
    [InlineData("<1,nope>")]
    public void UnreadableContainersAreNull(string text) => Assert.Null(Json.Deserialize(text));

    [Fact]
    public void UnknownWordAsObjectValueIsNullAndTheObjectGoesOn()
    {
        var obj = Assert.IsType<OrderedDictionary<string, object?>>(Json.Deserialize("{\"a\":nope,\"b\":2}"));
        Assert.Null(obj["a"]);
        Assert.Equal(2L, obj["b"]);
    }

    [Fact]
    public void ListsAndArrayListsAreDistinctKinds()
    {
        var list = Assert.IsType<List<object?>>(Json.Deserialize("[1,2,]"));
        Assert.Equal(new object?[] { 1L, 2L }, list);
        // Commas separate but do not stand for empty elements, so two leading ones add nothing and
        // the list has one entry.
        Assert.Equal(new object?[] { 1L }, Assert.IsType<List<object?>>(Json.Deserialize("[,,1]")));
        var arrayList = Assert.IsType<ArrayList>(Json.Deserialize("<1,2>"));
        Assert.Equal(new object?[] { 1L, 2L }, arrayList.Cast<object?>());
        Assert.Equal("<1,2>", Json.Serialize(arrayList));
        Assert.Equal("[1,2]", Json.Serialize(Json.Deserialize("[1,2]")));
        // A close token of the other kind appends a null.
        Assert.Equal(new object?[] { 1L, null, 2L }, Assert.IsType<List<object?>>(Json.Deserialize("[1>2]")));
    }

    [Fact]
    public void StrayColonInListIsReadOnceNotForever()
    {
        // The colon leaves a single null in its place and reading goes on to 2. A colon that was
        // looked at but not consumed would be met again on the next turn of the loop.
        Assert.Equal(new object?[] { 1L, null, 2L }, Assert.IsType<List<object?>>(Json.Deserialize("[1:2]")));
    }

    [Fact]
    public void DeepNestingRaisesInsteadOfOverflowingTheStack()
    {
        // A real stack overflow would end the test process and could not be caught, so the reader
        // has to stop earlier with a FormatException. The second check keeps the limit from
        // falling to 200 levels or below.
        Assert.ThrowsAny<FormatException>(() => Json.Deserialize(new string('[', 100_000)));
        Assert.NotNull(Json.Deserialize(new string('[', 200) + new string(']', 200)));
    }

    public static TheoryData<object?, string> Writes => new()
    {
        { null, "null" },
        { true, "true" },
        { "a/b\"c\td\\", "\"a/b\\\"c\\td\\\\\"" },
        { "中\u007f\u0001", "\"\\u4e2d\\u007f\\u0001\"" },
        { 'x', "\"x\"" },
        { -7, "-7" },
        { (byte)200, "200" },
        { ulong.MaxValue, "18446744073709551615" },
        { (short)-3, "-3" },
        { 1.5, "1.5" },
        { 0.1f, "0.1" },
        { 12.25m, "12.25" },
        { Colour.Green, "\"Green\"" },
        { new Vector2(1, 2.5f), "(1.0000, 2.5000)" },
        { new Vector3(-1, 0, 0.12345f), "(-1.0000, 0.0000, 0.1235)" },
        { new Vector4(1, 2, 3, 4), "(1.0000, 2.0000, 3.0000, 4.0000)" },
        { new Dictionary<string, object>(), "{}" },
        { new List<object>(), "[]" },
        { new ArrayList(), "<>" },
        { new[] { 1, 2 }, "[1,2]" },
        { new Dictionary<int, string> { [1] = "a", [2] = "b" }, "{\"1\":\"a\",\"2\":\"b\"}" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesCompactText(object? value, string expected) => Assert.Equal(expected, Json.Serialize(value));

    [Fact]
    public void NumbersAndVectorsAreCultureInvariantBothWays()
    {
        // German formatting uses a comma as the decimal mark, so a writer that followed the
        // current culture would give "1,5", and a reader that followed it could take "1.5" for 15.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1.5", Json.Serialize(1.5));
        Assert.Equal("(1.0000, 2.5000)", Json.Serialize(new Vector2(1, 2.5f)));
        Assert.Equal(1.5, Json.Deserialize("1.5"));
        Assert.Equal(new Vector2(1, 2.5f), Json.Deserialize("(1, 2.5)"));
        Assert.Equal("[0.1,-2.75]", Json.Serialize(new List<object> { 0.1, -2.75 }));
    }

    [Fact]
    public void FloatsAndDoublesRoundTrip()
    {
        foreach (float f in new[] { 0.1f, 1f / 3, 123456.79f, -2.5e-7f })
            Assert.Equal(f, float.Parse(Json.Serialize(f), System.Globalization.CultureInfo.InvariantCulture));
        // The reader returns a boxed double, which must be unboxed as double before it is
        // narrowed; a direct cast of the object to float would throw.
        Assert.Equal(0.1f, (float)(double)Json.Deserialize(Json.Serialize(0.1f))!);
        foreach (double d in new[] { 0.1, 1.0 / 3, 1.5e-300, 6.02214076e23 })
            Assert.Equal(d, (double)Json.Deserialize(Json.Serialize(d))!);
    }

    [Fact]
    public void EscapedTextRoundTrips()
    {
        string text = "中文 \"quoted\" \\ / \u0000\u001f\t\r\n 😀";
        string json = Json.Serialize(text);
        // A round trip alone would also pass if the characters were written raw, so the escape
        // itself is checked.
        Assert.Contains("\\u4e2d", json);
        Assert.Equal(text, Json.Deserialize(json));
    }

    [Fact]
    public void TokenOrderAndWordBreaks()
    {
        // The tokens' numeric values are fixed here, so a member inserted before NULL, which would
        // shift the later ones, makes this test fail.
        Assert.Equal(0, (int)Json.Parser.TOKEN.NONE);
        Assert.Equal(15, (int)Json.Parser.TOKEN.NULL);
        Assert.Equal(9, (int)Json.Parser.TOKEN.COLON);
        Assert.Equal("{}[]<>(),:\"", Json.Parser.WORD_BREAK);
        // U+3000 is the ideographic space. It is not in WORD_BREAK, so IsWordBreak has to test for
        // more than the characters of that string.
        Assert.True(Json.Parser.IsWordBreak('\u3000'));
    }
}

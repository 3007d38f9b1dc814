/*
 * Pins down how Utils turns text into typed values, maps, lists, vectors and colours, and how it
 * packs them back into text. Conversions run under a German culture in several tests, because the
 * text format must not follow the machine's settings. The map parsers skip and log a bad piece,
 * while ParseListAny and GetValue on scalars throw. The later tests cover path, file and time
 * helpers, template dictionaries and the list pool.
 */
using System.Numerics;
using TestSupport;

namespace Shell.Tests.Foundation;

/// <summary>
/// Tests that listen to the process-wide log share one xUnit collection, so they do not run in
/// parallel and mix their lines.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public class TextValueTests
{
    public enum Small : byte { A = 1, B = 2 }

    /// <summary>
    /// Each row holds the text, the expected pairs and the expected warnings. An empty piece is
    /// skipped silently, a piece that does not split into exactly two parts is reported with its
    /// zero-based index, and a repeated key keeps its first value. Spaces survive in both key and
    /// value.
    /// </summary>
    public static TheoryData<string, string[], string[]> Maps => new()
    {
        { "a:1,,b:2", new[] { "a=1", "b=2" }, Array.Empty<string>() },
        { "a:1,b", new[] { "a=1" }, new[] { "KeyValuePair are not match: b, index 1 of a:1,b." } },
        { "a:1,a:2", new[] { "a=1" }, new[] { "Key a already exist, index 1 of a:1,a:2." } },
        { "a:1:2", Array.Empty<string>(), new[] { "KeyValuePair are not match: a:1:2, index 0 of a:1:2." } },
        { " a : 1 ", new[] { " a = 1 " }, Array.Empty<string>() },
        { "", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void ParseMapKeepsFirstValueAndWarnsOnBadPieces(string text, string[] pairs, string[] warnings)
    {
        using var log = new LogCapture();
        var map = Utils.ParseMap(text, ':', ',');
        Assert.Equal(pairs, map.Select(p => p.Key + "=" + p.Value));
        // Only level 1 lines are compared, so the check covers the number and order of warnings
        // and ignores other levels.
        Assert.Equal(warnings, log.Lines.Where(l => l.Level == 1).Select(l => l.Text));
    }

    [Fact]
    public void TypedMapsSkipPairsThatDoNotConvert()
    {
        using var log = new LogCapture();
        // German uses a comma for decimals and a dot for grouping, so a parser that followed the
        // current culture would not read "2.5" as two and a half.
        using var _ = new CultureScope("de-DE");
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [-3] = 4 }, Utils.ParseMapIntInt(" 1 :2,-3:4,x:5"));
        Assert.Contains("Parse failure: x, 5", log.Texts);
        // The comma always separates pairs: "3:2,5" becomes "3:2" and a lone "5", which has no key
        // and is dropped, so key 3 maps to 2.
        Assert.Equal(new Dictionary<int, float> { [1] = 2.5f, [2] = 1500f, [3] = 2f }, Utils.ParseMapIntFloat("1:2.5,2:1.5e3,3:2,5,4:x"));
        Assert.Contains("Parse failure: 4, x", log.Texts);
        Assert.Equal(new Dictionary<int, string> { [7] = "seven" }, Utils.ParseMapIntString("7:seven,y:z"));
        Assert.Contains("Parse failure: y", log.Texts);
        Assert.Equal(new Dictionary<string, float> { ["k"] = 0.25f }, Utils.ParseMapStringFloat("k:0.25,j:0x25"));
        Assert.Equal(new Dictionary<string, int> { ["k"] = 3 }, Utils.ParseMapStringInt("k:3,j:3.5"));
        Assert.Contains("Parse failure: 3.5", log.Texts);
        // Enum keys and bool values are both given as numbers: "1:1" becomes A and true. "9x" is
        // no number, so its pair is skipped and logged.
        var any = Utils.ParseMapAny<Small, bool>("1:1,2:false,9x:1");
        Assert.Equal(new Dictionary<Small, bool> { [Small.A] = true, [Small.B] = false }, any);
        Assert.Contains("Parse failure: 9x, 1", log.Texts);
    }

    [Fact]
    public void ParseListTrimsPiecesAndKeepsBlankOnes()
    {
        Assert.Equal(new[] { "x", "", "y" }, Utils.ParseList(" x , ,y "));
        Assert.Empty(Utils.ParseList(null));
        Assert.Equal(new[] { 1, 2, 3 }, Utils.ParseListAny<int>("1, 2,3"));
        // Unlike the typed maps, one bad element fails the whole list.
        Assert.ThrowsAny<Exception>(() => Utils.ParseListAny<int>("1,x"));
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. 9007199254740993 is
    /// 2^53 + 1, which a double cannot hold, so whole numbers must not pass through one. An
    /// unsupported target type such as object gives null.
    /// </summary>
    public static TheoryData<string, Type, object?> Values => new()
    {
        { "2.5", typeof(int), 2 },
        { "3.5", typeof(int), 4 },
        { "-2.5", typeof(long), -2L },
        { "9007199254740993", typeof(long), 9007199254740993L },
        { "18446744073709551615", typeof(ulong), ulong.MaxValue },
        { " 42 ", typeof(byte), (byte)42 },
        { "1", typeof(bool), true },
        { "0", typeof(bool), false },
        { " TRUE ", typeof(bool), true },
        { "2", typeof(Small), Small.B },
        { "1.25", typeof(float), 1.25f },
        { "1.25", typeof(double), 1.25 },
        { "text", typeof(string), "text" },
        { "1,2,3", typeof(object), null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void GetValueConvertsInvariantly(string text, Type type, object? expected)
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal(expected, Utils.GetValue(text, type));
    }

    /// <summary>
    /// Out-of-range numbers throw instead of wrapping, and enums are refused by name. "1,5" must
    /// fail too: read with a comma as group separator it would quietly become 15.
    /// </summary>
    [Theory]
    [InlineData("256", typeof(byte))]
    [InlineData("-1", typeof(uint))]
    [InlineData("maybe", typeof(bool))]
    [InlineData("B", typeof(Small))]
    [InlineData("1,5", typeof(double))]
    public void GetValueFailsOnBadText(string text, Type type) => Assert.ThrowsAny<Exception>(() => Utils.GetValue(text, type));

    [Fact]
    public void GetValueBuildsCollectionsAndVectors()
    {
        Assert.Null(Utils.GetValue("x", null));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, Utils.GetValue("a:1,b:2", typeof(Dictionary<string, int>)));
        Assert.Equal(new List<float> { 1.5f, 2f }, Utils.GetValue("1.5, 2", typeof(List<float>)));
        Assert.Equal(new Vector3(1.5f, 2, 3), Utils.GetValue("1.5,2.0,3", typeof(Vector3)));
        // Text that cannot be parsed yields the all-zero quaternion, which is not
        // Quaternion.Identity.
        Assert.Equal(new Quaternion(0, 0, 0, 0), Utils.GetValue("bad", typeof(Quaternion)));
    }

    [Fact]
    public void VectorQuaternionAndColourParsers()
    {
        using var log = new LogCapture();
        Assert.True(Utils.ParseVector3(" 1.0,2.0,-3 ", out var v));
        Assert.Equal(new Vector3(1, 2, -3), v);
        // v still holds the vector parsed above, so the zero check that follows shows that a
        // failed parse overwrites the out value.
        Assert.False(Utils.ParseVector3("1,2,3", out v));   // shorter than 7
        Assert.Equal(Vector3.Zero, v);
        // Long enough to pass the length check, so the failure comes from the number itself and is
        // logged at level 0.
        Assert.False(Utils.ParseVector3("1.0,2.0,x.0", out _));
        Assert.Contains(log.Lines, l => l.Level == 0 && l.Text.StartsWith("Parse Vector3 error: 1.0,2.0,x.0", StringComparison.Ordinal));
        Assert.True(Utils.ParseQuaternion("0.0,0.0,0.0,1", out var q));
        Assert.Equal(Quaternion.Identity, q);
        // Channels are written as 0 to 255 and scaled to 0 to 1, so 255 becomes 1.
        Assert.True(Utils.ParseColor("255,0,0,255", out var c));
        Assert.Equal(new Color(1, 0, 0, 1), c);
        Assert.Equal(new Color(0, 0, 0, 0), Utils.GetValue("bad", typeof(Color)));
        Assert.False(Utils.ParseColor("1,2,3", out c));
        Assert.Equal(new Color(0, 0, 0, 0), c);
    }

    [Fact]
    public void PackersAreInvariantAndDropTheLastSeparator()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("", Utils.PackList(new List<int>()));
        Assert.Equal("7", Utils.PackList(new List<int> { 7 }));
        // The decimal point stays a dot under the German culture, which keeps 1.5 apart from a
        // comma separator when the text is read back.
        Assert.Equal("1.5;2", Utils.PackList(new List<double> { 1.5, 2 }, ';'));
        Assert.Equal("1,2,3", Utils.PackArray(new byte[] { 1, 2, 3 }, ','));
        Assert.Equal("a:1.5,b:2", Utils.PackMap(new Dictionary<string, double> { ["a"] = 1.5, ["b"] = 2 }));
        Assert.Equal("", Utils.PackMap(new Dictionary<string, double>()));
        Assert.ThrowsAny<ArgumentException>(() => Utils.PackList<int>(null!));
    }

    /// <summary>
    /// In the first row only the "/../" at index 1 is replaced, leaving the later one. In the
    /// second the search starts at index 2, so the X at index 1 stays and the one at index 3 goes.
    /// </summary>
    [Theory]
    [InlineData("a/../b/../c", "/../", "/", 0, "a/b/../c")]
    [InlineData("aXbXc", "X", "", 2, "aXbc")]
    [InlineData("abc", "z", "y", 0, "abc")]
    public void ReplaceFirstReplacesOnlyTheFirstAtOrAfterStart(string input, string old, string neu, int start, string expected) =>
        Assert.Equal(expected, Utils.ReplaceFirst(input, old, neu, start));

    [Fact]
    public void PathHelpers()
    {
        Assert.Equal("c.u", Utils.GetFileName("a/b/c.u", '/'));
        Assert.Equal("plain", Utils.GetFileName("plain", '/'));
        Assert.Equal("c", Utils.GetFileNameWithoutExtention("a/b/c.u", '/'));
        // Only the part after the last dot is cut, so the dot in the folder name b.c survives.
        Assert.Equal("a/b.c/d", Utils.GetFilePathWithoutExtention("a/b.c/d.u"));
        Assert.Equal("a/b", Utils.GetDirectoryName("a/b/c.u"));
        Assert.ThrowsAny<ArgumentException>(() => Utils.GetDirectoryName("nofolder"));
        Assert.Equal("ui/icon/ITEM.png".ToLowerInvariant(), Utils.PathNormalize("UI\\Icon\\ITEM.png"));
        using var _ = new CultureScope("tr-TR");
        Assert.Equal("icon", Utils.PathNormalize("ICON"));
    }

    [Fact]
    public void FileLoadsAndTimes()
    {
        using var dir = new TempDir();
        string path = dir.File("t.txt");
        File.WriteAllText(path, "中文");
        Assert.Equal("中文", Utils.LoadFile(path));
        Assert.Equal("", Utils.LoadFile(dir.File("none")));
        Assert.Null(Utils.LoadByteFile(dir.File("none")));
        Assert.Equal(File.ReadAllBytes(path), Utils.LoadByteFile(path));
        Assert.Equal("2024-02-29 13:05:09", Utils.FormatTime(new DateTime(2024, 2, 29, 13, 5, 9)));
        // The result is local time, so the expected value is worked out on the running machine and
        // not written as a literal.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).ToLocalTime().DateTime, Utils.GetTime(1_700_000_000));
    }

    [Fact]
    public void ChoiceAndTemplateDictionaries()
    {
        Assert.Null(Utils.Choice(new List<string>()));
        var list = new List<string> { "a", "b", "c" };
        Assert.Contains(Utils.Choice(list), list);

        var d = TemplateUtils.NewStrStrDict();
        TemplateUtils.DictAdd(d, "k", "v");
        // DictAdd refuses a key that exists, whereas DictUpdate below overwrites k and inserts n.
        Assert.ThrowsAny<ArgumentException>(() => TemplateUtils.DictAdd(d, "k", "w"));
        TemplateUtils.DictUpdate(d, "k", "w");
        TemplateUtils.DictUpdate(d, "n", "x");
        Assert.True(TemplateUtils.DictContains(d, "n"));
        TemplateUtils.DictRemove(d, "n");
        Assert.False(TemplateUtils.DictContains(d, "n"));
        Assert.Equal("w", d["k"]);
        var o = TemplateUtils.NewStrObjDict();
        TemplateUtils.DictUpdate(o, "n", 5);
        Assert.Equal(5, o["n"]);
    }

    [Fact]
    public void ListPoolReusesAndRefusesADoubleRelease()
    {
        var messages = new List<string>();
        // Messages may arrive from other threads, so the list is locked while it is added to.
        EngineLog.MessageHandler h = (m, _, k) => { lock (messages) messages.Add(m); };
        EngineLog.MessageReceived += h;
        try
        {
            var a = ListPool<Guid>.Get();
            a.Add(Guid.NewGuid());
            ListPool<Guid>.Release(a);
            Assert.Empty(a);
            // The pool is static and may already hold lists, so the count is compared with a value
            // read here and not with a fixed number.
            int pooled = ListPool<Guid>.CountInPool;
            ListPool<Guid>.Release(a);
            Assert.Equal(pooled, ListPool<Guid>.CountInPool);
            Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", messages);
            Assert.Same(a, ListPool<Guid>.Get());
        }
        finally
        {
            // The event is static and would keep calling this handler after the test if it stayed
            // subscribed.
            EngineLog.MessageReceived -= h;
        }
    }
}

/*
 * Checks how DataComponent turns its table into JSON text and back, and what it does with text it
 * cannot use. Most tests capture a scene object in a template and instantiate it; Restored and
 * Restore first plant a chosen text in the template, so that arbitrary stored data can be tried.
 * Errors from both log routes gather in one list. Each test has its own headless player and must
 * undo its changes to the static loggers.
 */
namespace Shell.Tests.Foundation;

/// <summary>The key-value table on a scene object, through the object template's store and restore.</summary>
public sealed class DataComponentTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly List<string> _errors = new();
    readonly EngineLog.MessageHandler _onLog;
    readonly Action<int, string> _handler;
    /// <summary>
    /// Read by the initializer, before the constructor body clears the flag, so Dispose can restore
    /// the earlier value.
    /// </summary>
    readonly bool _savedEditor = Logger.isEditor;

    public DataComponentTests()
    {
        Logger.isEditor = false;
        // Takes messages of every level, while the engine handler below keeps only errors and
        // exceptions. Both lock the list because a log call may come from another thread.
        _handler = (_, text) => { lock (_errors) _errors.Add(text); };
        lock (Logger.LogHandler) Logger.LogHandler.Add(_handler);
        _onLog = (msg, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) lock (_errors) _errors.Add(msg); };
        EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        // Removal needs the very delegates that were added, hence the fields. Both go before the
        // player is disposed, so nothing logged during its shutdown reaches the list.
        EngineLog.MessageReceived -= _onLog;
        lock (Logger.LogHandler) Logger.LogHandler.Remove(_handler);
        Logger.isEditor = _savedEditor;
        _player.Dispose();
    }

    static DataComponent Restored(string? text)
    {
        var go = new SceneObject("data");
        go.AddComponent<DataComponent>()._strContent = text;
        var template = ObjectTemplate.Capture(go);   // stores what the live table says...
        go.GetComponent<DataComponent>()!._strContent = text;
        return Restore(template, text);
    }

    // ...so the stored text is put back into the template's data before the restore.
    static DataComponent Restore(ObjectTemplate template, string? text)
    {
        var data = template.Root.Components.Single(c => c.TypeName == typeof(DataComponent).FullName);
        // Members holds name and value pairs, so the whole pair is replaced. If the member were
        // not captured, the index would be -1 and the next line would throw.
        int i = data.Members.FindIndex(m => m.Member == nameof(DataComponent._strContent));
        data.Members[i] = (nameof(DataComponent._strContent), new ObjectTemplate.Value(ObjectTemplate.ValueKind.String, default, text));
        return template.Instantiate().GetComponent<DataComponent>()!;
    }

    [Fact]
    public void TheTableIsStoredAsJSONAndComesBackWithRestoredNumbersReadableByTheTypedGetters()
    {
        var go = new SceneObject("data");
        var d = go.AddComponent<DataComponent>();
        d.SetData("n", 5);
        d.SetData("f", 1.5f);
        d.SetData("name", "bag");
        d.SetData("on", true);
        d.SetData("gone", null);
        var back = ObjectTemplate.Capture(go).Instantiate().GetComponent<DataComponent>()!;
        Assert.Contains("\"name\"", back.GetStrContent());
        // JSON does not keep the int type: the raw value comes back as a long, and GetInt narrows
        // it.
        Assert.Equal(5L, back.GetData("n"));
        Assert.Equal(5, back.GetInt("n", 7));
        Assert.Equal(1.5f, back.GetFloat("f", 0));
        Assert.Equal("bag", back.GetString("name", null));
        Assert.True(back.GetBool("on", false));
        Assert.Null(back.GetData("gone"));
        // A value of the wrong type gives the caller's default: a string asked for as int, then a
        // bool asked for as float.
        Assert.Equal(3, back.GetInt("name", 3));
        Assert.Equal(2.5f, back.GetFloat("on", 2.5f));
    }

    /// <summary>
    /// 3000000000 is above int.MaxValue, 2147483647, so the default 7 comes back. -2147483648 is
    /// just inside the range, and 2.0 is refused because it was written as a fraction.
    /// </summary>
    [Theory]
    [InlineData("{\"big\":3000000000}", 7)]
    [InlineData("{\"big\":-2147483648}", int.MinValue)]
    [InlineData("{\"big\":2.0}", 7)]
    public void ARestoredWholeNumberIsAnIntOnlyWithinTheIntRange(string text, int expected)
    {
        Assert.Equal(expected, Restored(text).GetInt("big", 7));
    }

    /// <summary>
    /// An array and null are valid JSON but no object; the middle text is cut short. All three take
    /// the same error path.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":")]
    [InlineData("null")]
    public void ATextThatIsNoJSONObjectKeepsTheTableAndIsLogged(string text)
    {
        var go = new SceneObject("data");
        var d = go.AddComponent<DataComponent>();
        d.SetData("kept", "yes");
        var template = ObjectTemplate.Capture(go);
        var back = Restore(template, text);
        Assert.NotNull(back);
        // Exactly one entry over both log routes: a message reported twice would fail here.
        Assert.Equal(1, _errors.Count(e => e.Contains("DataComponent deserialize error, str=" + text, StringComparison.Ordinal)));
        // The same text on a live component: the failed parse must leave the earlier entries in
        // place.
        d._strContent = text;
        d.UpdateDataDictionary();
        Assert.Equal("yes", d.GetString("kept", null));
    }

    [Fact]
    public void AnEmptyTextEmptiesTheTableAndACopyHasATableOfItsOwn()
    {
        var go = new SceneObject("data");
        var d = go.AddComponent<DataComponent>();
        d.SetData("a", 1);
        var copy = SceneObject.Clone(go).GetComponent<DataComponent>()!;
        copy.SetData("a", 2);
        Assert.Equal(1, d.GetInt("a", 0));
        // Unlike malformed text, empty text is a valid empty table and clears the entries.
        d._strContent = "";
        d.UpdateDataDictionary();
        Assert.Null(d.GetData("a"));
        // Setting null on an absent key stores no entry, so the JSON is an empty object.
        d.SetData("missing", null);
        d.UpdateStrContent();
        Assert.Equal("{}", d.GetStrContent());
    }
}

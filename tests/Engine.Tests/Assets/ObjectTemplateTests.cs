/*
 * Checks that a scene tree survives the path from Capture through ToSource,
 * BundleFormat.WriteToArray, AssetBundle.LoadFromMemory and LoadAsset to Instantiate.
 * TemplateProbe is the component whose members are compared after the trip, and it also records
 * what it saw during Awake. The tests cover a full tree with asset references, exact whole
 * numbers, an earlier number layout written by hand, and payloads that cannot be read. Instances
 * are destroyed first and the bundle is unloaded last, because unloading with true also ends the
 * life of the loaded template.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Assets;

/// <summary>
/// Holds one member for each kind of value under test: whole number, string property, vector, asset
/// reference and enum. Fields and a property are mixed, so both must be captured.
/// </summary>
public sealed class TemplateProbe : Behaviour
{
    public int Count;
    public string Title { get; set; } = "";
    public Vector3 Offset;
    public Texture2D? Icon;
    public Image.ImageType Mode;
    /// <summary>
    /// Starts at -1 because an unset Count is 0. A result of -1 means Awake did not run, and 0
    /// means it ran before Count was assigned.
    /// </summary>
    public int CountSeenInAwake = -1;
    public override void Awake() => CountSeenInAwake = Count;
}

/// <summary>
/// Shares the "UI" collection, so xUnit does not run these tests in parallel with others in that
/// collection.
/// </summary>
[Collection("UI")]
public class ObjectTemplateTests : UITestBase
{
    [Fact]
    public void ATemplateRoundTripsThroughABundleAndBuildsFreshTrees()
    {
        var tex = new Texture2D(4, 4, "icon");
        var window = Root("window");
        ((RectTransform)window.Transform).SizeDelta = new Vector2(200, 100);
        window.Layer = 5;
        var image = window.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        image.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "gold");
        var child = new SceneObject("probe", window.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var probe = child.AddComponent<TemplateProbe>();
        probe.Count = 7;
        probe.Title = "勇者";
        probe.Offset = new Vector3(4, 5, 6);
        probe.Icon = tex;
        probe.Mode = Image.ImageType.Sliced;
        var hidden = new SceneObject("hidden", window.Transform);
        hidden.SetActive(false);

        var template = ObjectTemplate.Capture(window);
        // The entries carry the same names as the live texture and sprite, and the sprite payload
        // names "icon" as its texture. The Same assertions below rely on this: references must
        // resolve to the bundle's own objects, not to the ones captured here.
        var bytes = BundleFormat.WriteToArray("ui/window", [],
        [
            new("icon", AssetKind.Texture, tex.EncodeToPng()),
            new("gold", AssetKind.Sprite, AssetPayloads.Sprite("icon", new("gold", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)))),
            template.ToSource(),
        ]);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        var loaded = bundle.LoadAsset<ObjectTemplate>("window")!;
        var bundleTex = bundle.LoadAsset<Texture2D>("icon")!;

        // Two trees come from one loaded template, to show that they share neither the root nor
        // the probe component.
        var a = loaded.Instantiate();
        var b = loaded.Instantiate();
        try
        {
            Assert.NotSame(a, b);
            Assert.True(a.ActiveSelf);
            Assert.Equal(5, a.Layer);
            Assert.Equal(new Vector2(200, 100), ((RectTransform)a.Transform).SizeDelta);
            var img = a.GetComponent<Image>()!;
            Assert.Equal(new Color(1, 0, 0, 1), img.Color);
            Assert.Same(bundle.LoadAsset<Sprite>("gold"), img.Sprite);
            var p = a.Transform.Find("probe")!.SceneObject.GetComponent<TemplateProbe>()!;
            Assert.Equal((7, "勇者", new Vector3(4, 5, 6), Image.ImageType.Sliced), (p.Count, p.Title, p.Offset, p.Mode));
            Assert.Equal(7, p.CountSeenInAwake);   // members are set before creation callbacks run
            Assert.Same(bundleTex, p.Icon);
            Assert.Equal(new Vector3(1, 2, 3), p.Transform.LocalPosition);
            // The inactive child must still be captured, found by name and built inactive, while
            // the root is active.
            Assert.False(a.Transform.Find("hidden")!.SceneObject.ActiveSelf);
            Assert.NotSame(p, b.Transform.Find("probe")!.SceneObject.GetComponent<TemplateProbe>());
        }
        finally
        {
            EngineObject.DestroyImmediate(a);
            EngineObject.DestroyImmediate(b);
        }
        // Unloading with true destroys the loaded template too, so it is no longer alive and
        // Instantiate throws instead of building a tree.
        bundle.Unload(true);
        Assert.False(EngineObject.IsAlive(loaded));
        Assert.Throws<InvalidOperationException>(() => loaded.Instantiate());
    }

    /// <summary>
    /// Compares with exact equality, so a value that passed through a float would fail: 16,777,217
    /// would come back as 16,777,216.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-5)]
    [InlineData(16_777_217)]      // the first whole number a float cannot hold
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void WholeNumbersAndEnumsRoundTripExactly(int count)
    {
        var root = new SceneObject("probe");
        var probe = root.AddComponent<TemplateProbe>();
        probe.Count = count;
        probe.Mode = (Image.ImageType)3;
        var bytes = BundleFormat.WriteToArray("t", [], [ObjectTemplate.Capture(root).ToSource()]);
        // The source tree is gone before loading, so the copy can only get its values from the
        // bytes.
        EngineObject.DestroyImmediate(root);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        var copy = bundle.LoadAsset<ObjectTemplate>("probe")!.Instantiate();
        var p = copy.GetComponent<TemplateProbe>()!;
        Assert.Equal((count, (Image.ImageType)3), (p.Count, p.Mode));
        EngineObject.DestroyImmediate(copy);
        bundle.Unload(true);
    }

    [Fact]
    public void ATemplateWrittenWithFloatNumbersStillLoads()
    {
        // The earlier layout: every number, whole ones too, as four floats.
        var w = new DataWriter();
        w.WriteInt32(1);
        w.WriteString("old");
        w.WriteByte(1);
        w.WriteInt32(0);
        w.WriteInt32(2);
        w.WriteString("");
        w.WriteInt32(0);
        // The component type is stored by its full name. Taking it from typeof keeps the payload
        // right if the probe is renamed or moved.
        w.WriteString(typeof(TemplateProbe).FullName);
        w.WriteInt32(1);
        w.WriteString("Count");
        w.WriteByte((byte)ObjectTemplate.ValueKind.Int);
        // The first of the four floats carries the value, so 42f must arrive in the int member
        // Count as exactly 42.
        foreach (var f in new[] { 42f, 0, 0, 0 }) w.WriteSingle(f);
        w.WriteInt32(0);
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.WriteToArray("t", [], [new("old", AssetKind.ObjectTemplate, w.ToArray())]));
        var copy = bundle.LoadAsset<ObjectTemplate>("old")!.Instantiate();
        Assert.Equal(42, copy.GetComponent<TemplateProbe>()!.Count);
        EngineObject.DestroyImmediate(copy);
        bundle.Unload(true);
    }

    /// <summary>
    /// Loading must return null and log an error containing "cannot be decoded", without an
    /// exception reaching the caller. The bundle itself still opens, since only the entry's payload
    /// is bad.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 9, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 0xFF, 0xFF })]
    [InlineData(new byte[] { 1, 0, 0, 0, 1, 0, 0, 0, 65, 1, 0, 0, 0, 0, 0x7F, 0, 0, 0 })]
    public void ADamagedTemplateLoadsAsNothingWithAnError(byte[] payload)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.WriteToArray("t", [], [new("t", AssetKind.ObjectTemplate, payload)]));
        Assert.Null(bundle.LoadAsset("t"));
        Assert.Contains(Log, l => l.kind == LogKind.Error && l.message.Contains("cannot be decoded"));
        bundle.Unload(true);
    }
}

/*
 * Compares what a frame draws after a change with what the UI draws once UISystem.ForgetKeptFrame
 * has made it compute the frame again. Static tables map a change's name to an action; the theory
 * data hand out names, and the tests run the action on a scene from Build or BuildCameras, or on a
 * single label or image. Dump turns a draw list and the UI's hit order into text, so one string
 * equality compares two frames. The kept frame must be dumped before ForgetKeptFrame is called.
 * Other tests compare a graphic's vertex stream with that of a twin made in the final state.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Tests.UI;

/// <summary>
/// The UI keeps its draw list between frames. Every kind of change must reach the next frame exactly as a
/// frame computed from nothing would draw it, and a frame where nothing changed must draw the same list.
/// </summary>
public class UIFrameCacheTests : UITestBase
{
    /// <summary>
    /// Handles to the parts of the test scene, so that the actions in the static Changes table can
    /// reach them. Build fills the fields before it hands the scene out, which is why they can
    /// start as null.
    /// </summary>
    private sealed class Scene
    {
        public Canvas Canvas = null!, Popup = null!;
        public SceneObject Panel = null!;
        public CanvasGroup Group = null!;
        public RectMask Mask = null!;
        public Image A = null!, B = null!, P = null!;
        public Label Label = null!;
        /// <summary>
        /// Shown by nothing at first; it is there for the actions that swap a sprite.
        /// </summary>
        public Sprite Other = null!;
    }

    // Moves its graphic's vertices a little.
    private abstract class Mover : Behaviour, IMeshModifier
    {
        protected abstract Vector3 Offset { get; }

        /// <summary>
        /// Reads a vertex, shifts it and writes it back, leaving the count and so the indices
        /// alone. The shift is added to what is there, so it relies on the stream being populated
        /// anew before each rebuild; run twice over the same vertices it would move them twice.
        /// </summary>
        public void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position += Offset;
                vh.SetUIVertex(v, i);
            }
        }
    }

    // As a mesh effect does, it has its graphic rebuilt when it comes and goes.
    private sealed class Nudge : Mover
    {
        protected override Vector3 Offset => new(3, 1, 0);
        /// <summary>
        /// The null check lets the component sit on an object that has no graphic.
        /// </summary>
        public override void OnEnable() => GetComponent<Graphic>()?.SetVerticesDirty();
        public override void OnDisable() => GetComponent<Graphic>()?.SetVerticesDirty();
    }

    // Tells nobody it came: it shows once its graphic is next rebuilt.
    private sealed class QuietNudge : Mover
    {
        /// <summary>
        /// Differs from Nudge's offset and from the 50 of MoveFirstVertex, so a moved vertex tells
        /// which of them was at work.
        /// </summary>
        protected override Vector3 Offset => new(5, 0, 0);
    }

    /// <summary>
    /// Makes a new texture on each call, so a test can dispose one sprite's texture without
    /// touching another's, and a swap of sprites shows as a swap of textures.
    /// </summary>
    private static Sprite NewSprite(string name, Color32 c)
    {
        var t = new Texture2D(8, 8, name);
        t.Fill(0, 0, 8, 8, c);
        return Sprite.Create(t, name);
    }

    // A panel with a canvas group holding a mask (image A inside, partly clipped), image B and a label; a
    // popup canvas sorted on its own above it.
    private Scene Build()
    {
        var s = new Scene { Canvas = NewCanvas() };
        s.Panel = Child(s.Canvas.SceneObject, "panel");
        ((RectTransform)s.Panel.Transform).SizeDelta = new Vector2(800, 800);
        // The group sits above the mask, image B and the label, so its alpha reaches A, B and the
        // label; the popup is a sibling of the panel and stays out of it.
        s.Group = s.Panel.AddComponent<CanvasGroup>();
        var clip = Child(s.Panel, "clip");
        ((RectTransform)clip.Transform).SizeDelta = new Vector2(300, 300);
        s.Mask = clip.AddComponent<RectMask>();
        // A reaches from 0 to 200 across while the mask ends at 150, so its right quarter is cut
        // off. Moving, padding or disabling the mask therefore shows.
        s.A = NewImage(clip, "a", new Vector2(100, 0), new Vector2(200, 100));
        s.A.Sprite = NewSprite("ta", new Color32(200, 10, 10, 255));
        s.B = NewImage(s.Panel, "b", new Vector2(-200, 200), new Vector2(120, 80), new Color(0.2f, 0.4f, 0.6f, 1));
        s.Label = Child(s.Panel, "label").AddComponent<Label>();
        s.Label.RectTransform.AnchoredPosition = new Vector2(0, -300);
        s.Label.RectTransform.SizeDelta = new Vector2(400, 60);
        s.Label.FontSize = 24;
        s.Label.Text = "开始游戏";
        var popup = Child(s.Canvas.SceneObject, "popup");
        s.Popup = popup.AddComponent<Canvas>();
        // An order of its own above the parent canvas gives the entries that lower the order or
        // switch the override off something to change.
        s.Popup.OverrideSorting = true;
        s.Popup.SortingOrder = 5;
        s.P = NewImage(popup, "p", new Vector2(-150, 0), new Vector2(100, 100));
        s.Other = NewSprite("tb", new Color32(10, 200, 10, 255));
        return s;
    }

    /// <summary>
    /// Each entry is run with and without a scene renderer, so adding one here is enough to have it
    /// tested. An entry has to alter what Dump shows of the scene from Build with the group at
    /// alpha 0.25, or the test's check against the earlier frame fails; only "font atlas rebuild"
    /// is excused, by its literal name, so that key cannot be renamed alone. Entries that call
    /// Frame themselves first make their set-up part of the kept frame, so the colours set
    /// afterwards meet a graphic that is already hidden.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["move a rect"] = s => s.A.RectTransform.AnchoredPosition += new Vector2(7, 3),
        ["resize a rect"] = s => s.B.RectTransform.SizeDelta = new Vector2(60, 40),
        ["move a parent's transform"] = s => s.Panel.Transform.LocalPosition += new Vector3(5, -4, 0),
        ["scale a parent"] = s => s.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1),
        ["change a colour"] = s => s.B.Color = new Color(1, 0, 0, 1),
        ["change a label's colour"] = s => s.Label.Color = new Color(0, 1, 0, 0.5f),
        ["cross-fade a colour"] = s => s.B.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0, true, true),
        ["disable a graphic"] = s => s.A.Enabled = false,
        ["deactivate the panel"] = s => s.Panel.SetActive(false),
        ["reparent an image"] = s => s.B.Transform.SetParent(s.Popup.Transform, false),
        ["change the sibling order"] = s => s.B.Transform.SetAsFirstSibling(),
        ["add a graphic"] = s => NewImage(s.Panel, "new", new Vector2(0, 0), new Vector2(30, 30)),
        ["destroy a graphic"] = s => EngineObject.DestroyImmediate(s.B.SceneObject),
        ["canvas group alpha"] = s => s.Group.Alpha = 0.5f,
        ["canvas group lets pointers through"] = s => s.Group.BlocksRaycasts = false,
        ["disable the canvas group"] = s => s.Group.Enabled = false,
        ["move the mask"] = s => s.Mask.RectTransform.AnchoredPosition += new Vector2(40, 0),
        ["mask padding"] = s => s.Mask.Padding = new Vector4(10, 0, 0, 5),
        ["disable the mask"] = s => s.Mask.Enabled = false,
        ["a graphic ignores masks"] = s => s.A.Maskable = false,
        ["sorting order"] = s => s.Popup.SortingOrder = -1,
        ["override sorting off"] = s => s.Popup.OverrideSorting = false,
        ["disable a nested canvas"] = s => s.Popup.Enabled = false,
        ["scale factor"] = s => s.Canvas.ScaleFactor = 2,
        ["text change"] = s => s.Label.Text = "设置",
        ["font size"] = s => s.Label.FontSize = 30,
        ["sprite change"] = s => s.A.Sprite = s.Other,
        ["destroy a sprite's texture"] = s => s.A.Sprite!.Texture.Dispose(),
        ["material change"] = s => s.B.Material = new Material(Shader.Default) { Name = "own" },
        ["vertex count change"] = s => { s.A.Type = Image.ImageType.Filled; s.A.FillAmount = 0.3f; },
        ["screen size"] = _ => Screen.SetSize(800, 1200),
        ["font atlas rebuild"] = s => s.Label.Font!.ClearCache(),
        ["add a mesh modifier"] = s => s.B.SceneObject.AddComponent<Nudge>(),
        ["a label gets a mesh modifier"] = s => s.Label.SceneObject.AddComponent<Nudge>(),
        ["cross-fade a label's colour"] = s => s.Label.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0, true, true),
        ["cross-fade a colour and change it"] = s =>
        {
            // Two colour changes by different routes before one frame: the second must not make
            // the first one disappear.
            s.B.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0, true, true);
            s.B.Color = new Color(1, 0, 0, 1);
        },
        ["change a colour and move the image"] = s =>
        {
            // The colour alone could be written over the old vertices, but the move cannot, so the
            // frame has to notice both.
            s.B.Color = new Color(1, 0, 0, 1);
            s.B.RectTransform.AnchoredPosition += new Vector2(4, 4);
        },
        ["change a label's colour and its text"] = s => { s.Label.Color = new Color(0, 1, 0, 1); s.Label.Text = "设置"; },
        ["clone an image and move the copy"] = s =>
        {
            // The copy must be drawn by its own rectangle and not by anything carried over from B,
            // which is why it is moved away from it.
            var copy = SceneObject.Clone(s.B.SceneObject, s.Panel.Transform);
            ((RectTransform)copy.Transform).AnchoredPosition += new Vector2(50, -20);
        },
        // A colour alone is taken as it is set; whatever follows it before the frame must still show.
        ["change a colour twice"] = s => { s.B.Color = new Color(1, 0, 0, 1); s.B.Color = new Color(0, 0, 1, 0.5f); },
        ["change every colour"] = s => { s.A.Color = new Color(1, 0, 0, 1); s.B.Color = new Color(0, 1, 0, 1); s.P.Color = new Color(0, 0, 1, 1); s.Label.Color = new Color(1, 1, 0, 1); },
        ["change a colour, then disable the image"] = s => { s.B.Color = new Color(1, 0, 0, 1); s.B.Enabled = false; },
        ["change a colour, then destroy the image"] = s => { s.B.Color = new Color(1, 0, 0, 1); EngineObject.DestroyImmediate(s.B.SceneObject); },
        ["change a colour, then cross-fade it"] = s => { s.B.Color = new Color(1, 0, 0, 1); s.B.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0, true, true); },
        ["change a colour, then the group's alpha"] = s => { s.A.Color = new Color(1, 0, 0, 1); s.Group.Alpha = 0.75f; },
        ["change a colour, then its material"] = s => { s.B.Color = new Color(1, 0, 0, 1); s.B.Material = new Material(Shader.Default) { Name = "own" }; },
        ["change a colour, then the sibling order"] = s => { s.B.Color = new Color(1, 0, 0, 1); s.B.Transform.SetAsFirstSibling(); },
        ["change a colour, then the sprite"] = s => { s.A.Color = new Color(1, 0, 0, 1); s.A.Sprite = s.Other; },
        ["change a colour, then destroy its texture"] = s => { s.A.Color = new Color(1, 0, 0, 1); s.A.Sprite!.Texture.Dispose(); },
        ["change a colour, then the fill"] = s => { s.A.Color = new Color(1, 0, 0, 1); s.A.Type = Image.ImageType.Filled; s.A.FillAmount = 0.3f; },
        ["change a label's colour, then give it a mesh modifier"] = s => { s.Label.Color = new Color(0, 1, 0, 1); s.Label.SceneObject.AddComponent<Nudge>(); },
        ["change the colour of an image drawn no more"] = s => { s.B.Enabled = false; Frame(); s.B.Color = new Color(1, 0, 0, 1); s.A.Color = new Color(0, 1, 0, 1); },
        ["change the colour of an image under a transparent group"] = s => { s.Group.Alpha = 0; Frame(); s.B.Color = new Color(1, 0, 0, 1); s.P.Color = new Color(0, 1, 0, 1); },
        ["change a colour, then add a graphic before it"] = s =>
        {
            // The new graphic goes in front of B in the order after B's colour was set, so the
            // colour must follow B to its new place in the list instead of landing on whatever now
            // stands at the old one.
            s.B.Color = new Color(1, 0, 0, 1);
            NewImage(s.Panel, "new", new Vector2(0, 0), new Vector2(30, 30)).Transform.SetAsFirstSibling();
        },
    };

    /// <summary>
    /// Pairs each name with both values of withSceneRenderer. The test cases carry only the name,
    /// and the test looks the action up in Changes by it.
    /// </summary>
    public static TheoryData<string, bool> ChangeNames
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var k in Changes.Keys) { d.Add(k, false); d.Add(k, true); }
            return d;
        }
    }

    // With a scene renderer in view the cameras' part of the frame is drawn anew each frame; the rest is kept.
    private void AddSceneSprite()
    {
        // Depth -1 puts this camera before those of BuildCameras, which have 0 and 1.
        var cam = NewCamera("scene camera", -1);
        // Replaces the 10 that NewCamera sets with a far larger view.
        cam.OrthographicSize = 960;
        var o = new SceneObject("sprite");
        _plain.Add(o);
        var sr = o.AddComponent<SpriteRenderer>();
        var t = new Texture2D(4, 4, "st");
        sr.Sprite = new Sprite(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f, default, "st");
        o.Transform.Position = new Vector3(0, 0, 0);
    }

    /// <summary>
    /// Follows one change through four dumps: before it, the kept frame after it, the same frame
    /// computed anew, and one more frame to see that the result lasts.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void AChangeReachesTheNextFrameAsAFrameComputedAnewDrawsIt(string change, bool withSceneRenderer)
    {
        if (withSceneRenderer) AddSceneSprite();
        var s = Build();
        // A group that does something, so that disabling it shows.
        s.Group.Alpha = 0.25f;
        // The first frame builds everything; the one dumped next is already a kept frame, so the
        // change below meets the cache in its settled state.
        Frame();
        var before = Dump(Frame());
        int labelBuilds = s.Label.RebuildCount;

        Changes[change](s);
        // This dump must come before ForgetKeptFrame, because it is the frame under test; the next
        // one is only the yardstick.
        var kept = Dump(Frame());
        UISystem.ForgetKeptFrame();
        var fresh = Dump(Frame());

        Assert.Equal(fresh, kept);
        // Clearing the font's cache may leave the picture as it was, so this case is judged by the
        // label's rebuild count. The others must differ from the earlier frame, since otherwise
        // kept and fresh could agree simply because the action did nothing.
        if (change == "font atlas rebuild") Assert.True(s.Label.RebuildCount > labelBuilds, "the label was not rebuilt after its atlas was");
        else Assert.NotEqual(before, kept);
        // And it stays so: the next frame draws the same again.
        Assert.Equal(kept, Dump(Frame()));
    }

    // A sliced image's borders are sprite pixels over the canvas's reference pixels per unit, so a new
    // reference must reach its stream, not only the order of the canvases.
    [Fact]
    public void ANewReferencePixelsPerUnitReachesASlicedImagesBorders()
    {
        var s = Build();
        var t = new Texture2D(32, 32, "bordered");
        t.Fill(0, 0, 32, 32, new Color32(90, 90, 200, 255));
        // The border of 8 on a side leaves a middle of 16 x 16 pixels in the 32 x 32 texture;
        // without a border a sliced image would have nothing that depends on the reference.
        s.A.Sprite = new Sprite(t, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), "bordered");
        s.A.Type = Image.ImageType.Sliced;
        Frame();
        var before = Dump(Frame());

        s.Canvas.ReferencePixelsPerUnit = 25;
        var kept = Dump(Frame());
        // Forcing A to rebuild gives the yardstick: the frame dumped just before, with nothing
        // marked by hand, must already hold the same borders.
        s.A.SetVerticesDirty();
        var rebuilt = Dump(Frame());

        // Shows that the new reference does alter the stream; without it the equality below could
        // hold for a change that had no effect.
        Assert.NotEqual(before, rebuilt);
        Assert.Equal(rebuilt, kept);
    }

    [Fact]
    public void AnUnchangedFrameSubmitsTheSameDrawListAndRebuildsNothing()
    {
        var s = Build();
        // The first frame does the building, so the counts are taken only after it.
        Frame();
        var graphics = new Graphic[] { s.A, s.B, s.P, s.Label };
        var counts = graphics.Select(g => g.RebuildCount).ToArray();
        var first = Dump(Frame());
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(first, Dump(Frame()));
            // Checked in two ways: the system's count for the frame just run, and below each
            // graphic's own running total, which would also show a rebuild made outside the
            // frame's count.
            Assert.Equal(0, UISystem.LastRebuildCount);
        }
        Assert.Equal(counts, graphics.Select(g => g.RebuildCount).ToArray());

        // A merging list as the renderer gets it: the same content frame after frame.
        var a = new DrawList();
        // Renders twice into new lists with no frame between, so the output may not depend on what
        // an earlier call left in the list.
        UISystem.Render(a);
        var b = new DrawList();
        UISystem.Render(b);
        Assert.Equal(Dump(a), Dump(b));
    }

    /// <summary>
    /// Rebuilding a graphic whose state has not changed has to give the same vertices in the same
    /// places, so the dump must not move at all.
    /// </summary>
    [Fact]
    public void AFrameWhereEveryGraphicIsRebuiltDrawsWhatItDrewAndWhatAFrameComputedAnewDraws()
    {
        var s = Build();
        s.Group.Alpha = 0.25f;
        Frame();
        var before = Dump(Frame());
        var graphics = new Graphic[] { s.A, s.B, s.P, s.Label };
        // The second round starts from a frame that was itself made of rebuilt graphics.
        for (int i = 0; i < 2; i++)
        {
            foreach (var g in graphics) g.SetVerticesDirty();
            var kept = Dump(Frame());
            // The array names the four graphics of the scene, so this count means that each was
            // rebuilt once and none twice.
            Assert.Equal(graphics.Length, UISystem.LastRebuildCount);
            Assert.Equal(before, kept);
        }
        UISystem.ForgetKeptFrame();
        Assert.Equal(before, Dump(Frame()));
    }

    /// <summary>
    /// Each action is run on a label that has been drawn and on one that has not, and both must end
    /// alike. So an action has to set a state outright and not add to the present one. Those that
    /// touch the shared canvas or font reach both labels and are run twice, which must come to the
    /// same as once. An action must also alter the stream of NewLabel's text; the test makes one
    /// exception, for rich text off without markup.
    /// </summary>
    private static readonly Dictionary<string, Action<Label>> LabelChanges = new()
    {
        ["text"] = l => l.Text = "ab cd\nef",
        ["font size"] = l => l.FontSize = 18,
        ["font style"] = l => l.FontStyle = FontStyle.Bold,
        ["line spacing"] = l => l.LineSpacing = 1.5f,
        ["rich text off"] = l => l.SupportRichText = false,
        ["alignment"] = l => l.Alignment = TextAnchor.LowerRight,
        ["wrap"] = l => l.HorizontalOverflow = HorizontalWrapMode.Wrap,
        ["vertical overflow"] = l => l.VerticalOverflow = VerticalWrapMode.Overflow,
        ["colour"] = l => l.Color = new Color(0.2f, 0.3f, 0.4f, 1),
        ["pivot"] = l => l.RectTransform.Pivot = new Vector2(0, 1),
        ["size"] = l => l.RectTransform.SizeDelta = new Vector2(60, 90),
        ["no font"] = l => l.Font = null,
        // A new colour with something else in the same frame: recolouring alone would miss the rest.
        ["colour twice"] = l => { l.Color = new Color(0.2f, 0.3f, 0.4f, 1); l.Color = new Color(0.9f, 0.1f, 0.4f, 0.5f); },
        ["colour, then size"] = l => { l.Color = new Color(0.2f, 0.3f, 0.4f, 1); l.RectTransform.SizeDelta = new Vector2(60, 90); },
        ["size, then colour"] = l => { l.RectTransform.SizeDelta = new Vector2(60, 90); l.Color = new Color(0.2f, 0.3f, 0.4f, 1); },
        ["colour and text"] = l => { l.Color = new Color(0.2f, 0.3f, 0.4f, 1); l.Text = "ab cd\nef"; },
        ["text, then colour"] = l => { l.Text = "ab cd\nef"; l.Color = new Color(0.2f, 0.3f, 0.4f, 1); },
        ["colour and the canvas scale"] = l => { l.Color = new Color(0.2f, 0.3f, 0.4f, 1); l.Canvas!.ScaleFactor = 2; },
        ["colour and the font's atlas rebuilt"] = l => { l.Color = new Color(0.2f, 0.3f, 0.4f, 1); l.Font!.ClearCache(); },
    };

    /// <summary>
    /// The flag chooses between NewLabel's text with markup and the same text without it.
    /// </summary>
    public static TheoryData<string, bool> LabelChangeNames
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var k in LabelChanges.Keys) { d.Add(k, true); d.Add(k, false); }
            return d;
        }
    }

    /// <summary>
    /// The starting state leaves each table entry something to change: the overflowing first line
    /// gives wrapping an effect, and the second line below the foot gives vertical overflow one.
    /// </summary>
    private static Label NewLabel(SceneObject parent, string name, bool markup = true)
    {
        var l = Child(parent, name).AddComponent<Label>();
        // Two lines, the first wider than the rectangle, the second below its foot.
        l.RectTransform.SizeDelta = new Vector2(90, 20);
        l.FontSize = 14;
        l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Both texts lay out the same characters; only the tags differ, so the two runs of a
        // change differ in colouring alone.
        l.Text = markup ? "ab <color=#ff0000>c</color> d ef gh ij kl mn\ne f gh" : "ab c d ef gh ij kl mn\ne f gh";
        return l;
    }

    // With markup a character has a colour of its own; without, every one takes the label's.
    [Theory]
    [MemberData(nameof(LabelChangeNames))]
    public void ALabelChangedAfterItsFirstFrameHoldsTheStreamOfALabelMadeSo(string change, bool markup)
    {
        var canvas = NewCanvas();
        var changed = NewLabel(canvas.SceneObject, "changed", markup);
        Frame();
        // Copied out, because the mesh is filled again in the next frame and a view of it would
        // then show the new vertices.
        var before = changed.Mesh.Vertices.ToArray();
        LabelChanges[change](changed);
        // The twin gets its change before its first frame, so it is built once from the final
        // state and never takes the path of an update. Size and starting text are the same as the
        // first label's, which makes the two streams comparable vertex by vertex.
        var fresh = NewLabel(canvas.SceneObject, "fresh", markup);
        LabelChanges[change](fresh);
        Frame();
        Assert.Equal(fresh.Mesh.Vertices.ToArray(), changed.Mesh.Vertices.ToArray());
        // Markup off changes nothing in a text without any.
        if (markup || change != "rich text off") Assert.NotEqual(before, changed.Mesh.Vertices.ToArray());
    }

    /// <summary>
    /// Borders of 2 in an 8 x 8 texture leave a middle of 4 x 4, so sliced and tiled images have
    /// both edges and a centre to build.
    /// </summary>
    private static Sprite Bordered() => new(NewTexture("bordered"), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, new Vector4(2, 2, 2, 2), "bordered");

    /// <summary>
    /// The same fill on each call, so two images of one kind differ in the identity of their
    /// texture and not in its content.
    /// </summary>
    private static Texture2D NewTexture(string name)
    {
        var t = new Texture2D(8, 8, name);
        t.Fill(0, 0, 8, 8, new Color32(90, 120, 150, 255));
        return t;
    }

    /// <summary>
    /// One entry for each shape of mesh to be recoloured. Both filled kinds leave the sprite unset,
    /// and "filled round" also keeps the fill method an image starts with.
    /// </summary>
    private static readonly Dictionary<string, Action<Image>> ImageKinds = new()
    {
        ["simple"] = i => i.Sprite = Sprite.Create(NewTexture("simple"), "simple"),
        ["no sprite"] = _ => { },
        ["preserving its aspect"] = i => { i.Sprite = Sprite.Create(NewTexture("aspect"), "aspect"); i.PreserveAspect = true; },
        ["sliced"] = i => { i.Sprite = Bordered(); i.Type = Image.ImageType.Sliced; },
        ["tiled"] = i => { i.Sprite = Bordered(); i.Type = Image.ImageType.Tiled; },
        ["filled across"] = i => { i.Type = Image.ImageType.Filled; i.Method = Image.FillMethod.Horizontal; i.FillAmount = 0.4f; },
        ["filled round"] = i => { i.Type = Image.ImageType.Filled; i.FillAmount = 0.6f; },
    };

    /// <summary>
    /// Each action sets a colour, so the stream must differ from the one before for any kind of
    /// image, even where the rest has no effect, such as a fill amount on a simple image. The null
    /// checks matter for kinds without a sprite: there the texture entries come down to the colour
    /// alone.
    /// </summary>
    private static readonly Dictionary<string, Action<Image>> ImageRecolours = new()
    {
        ["colour"] = i => i.Color = new Color(0.2f, 0.3f, 0.4f, 1),
        ["colour twice"] = i => { i.Color = new Color(0.2f, 0.3f, 0.4f, 1); i.Color = new Color(0.9f, 0.1f, 0.4f, 0.5f); },
        ["colour, then size"] = i => { i.Color = new Color(0.2f, 0.3f, 0.4f, 1); i.RectTransform.SizeDelta = new Vector2(70, 50); },
        ["colour and fill amount"] = i => { i.Color = new Color(0.2f, 0.3f, 0.4f, 1); i.FillAmount = 0.3f; },
        ["fill amount, then colour"] = i => { i.FillAmount = 0.3f; i.Color = new Color(0.2f, 0.3f, 0.4f, 1); },
        ["colour and the canvas's pixels per unit"] = i => { i.Color = new Color(0.2f, 0.3f, 0.4f, 1); i.Canvas!.ReferencePixelsPerUnit = 50; },
        ["colour and the texture destroyed"] = i => { i.Color = new Color(0.2f, 0.3f, 0.4f, 1); i.OverrideSprite?.Texture.Dispose(); },
        ["the texture destroyed, then colour"] = i => { i.OverrideSprite?.Texture.Dispose(); i.Color = new Color(0.2f, 0.3f, 0.4f, 1); },
    };

    /// <summary>
    /// Crosses the tables: 7 kinds by 8 recolours gives 56 cases, and a new entry in either table
    /// joins them by itself.
    /// </summary>
    public static TheoryData<string, string> ImageRecolourNames
    {
        get
        {
            var d = new TheoryData<string, string>();
            foreach (var k in ImageKinds.Keys) foreach (var c in ImageRecolours.Keys) d.Add(k, c);
            return d;
        }
    }

    // A new colour mostly recolours what was built; whatever else changed with it must still show.
    [Theory]
    [MemberData(nameof(ImageRecolourNames))]
    public void AnImageRecolouredAfterItsFirstFrameHoldsTheStreamOfAnImageMadeSo(string kind, string change)
    {
        var canvas = NewCanvas();
        var changed = NewImage(canvas.SceneObject, "changed", new Vector2(-100, 0), new Vector2(90, 60), new Color(1, 0.5f, 0.5f, 1));
        ImageKinds[kind](changed);
        Frame();
        var before = changed.Mesh.Vertices.ToArray();
        ImageRecolours[change](changed);
        var fresh = NewImage(canvas.SceneObject, "fresh", new Vector2(-100, 0), new Vector2(90, 60), new Color(1, 0.5f, 0.5f, 1));
        ImageKinds[kind](fresh);
        // The action has already destroyed the texture of the first image. Sharing its sprite
        // makes both images answer for the same destroyed texture, and for kinds without a sprite
        // it passes null on, which changes nothing.
        if (change.Contains("texture destroyed", StringComparison.Ordinal)) fresh.Sprite = changed.Sprite;
        ImageRecolours[change](fresh);
        // The frame rebuilds both images, so the streams can be compared only after it; the same
        // dump then serves as the kept frame for the comparison at the end.
        var kept = Dump(Frame());
        Assert.Equal(fresh.Mesh.Vertices.ToArray(), changed.Mesh.Vertices.ToArray());
        Assert.NotEqual(before, changed.Mesh.Vertices.ToArray());
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept);
    }

    // Graphics of derived types that give their first vertex a colour of their own, whatever theirs is.
    private sealed class MarkedImage : Image
    {
        /// <summary>
        /// The base has to populate first, because Mark rewrites a vertex that must already exist.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) { base.OnPopulateMesh(vh); Mark(vh); }
    }

    private sealed class MarkedLabel : Label
    {
        protected override void OnPopulateMesh(VertexHelper vh) { base.OnPopulateMesh(vh); Mark(vh); }
    }

    /// <summary>
    /// Needs at least one vertex in the helper. Reading the vertex before writing it keeps its
    /// position and texture coordinates, so only the colour changes.
    /// </summary>
    private static void Mark(VertexHelper vh)
    {
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        v.Color = new Color32(1, 2, 3, 4);
        vh.SetUIVertex(v, 0);
    }

    // Only the engine's own graphics know that their stream takes nothing but their colour from it.
    [Theory]
    [InlineData(typeof(MarkedImage))]
    [InlineData(typeof(MarkedLabel))]
    public void AGraphicOfADerivedTypeIsBuiltAgainForANewColour(Type type)
    {
        var canvas = NewCanvas();
        // Creates the component from a Type because the theory passes the class as a value. A
        // label gets a text here, as without characters it would have no first vertex to mark.
        Graphic Make(string name)
        {
            var g = (Graphic)Child(canvas.SceneObject, name).AddComponent(type);
            g.RectTransform.SizeDelta = new Vector2(90, 30);
            if (g is Label l) l.Text = "ab";
            return g;
        }
        var changed = Make("changed");
        var made = Make("made");
        // This one has the colour before its first frame and so shows what a full build gives; the
        // other is recoloured only after two frames.
        made.Color = new Color(0.2f, 0.3f, 0.4f, 1);
        Frame();
        Frame();
        changed.Color = new Color(0.2f, 0.3f, 0.4f, 1);
        var kept = Dump(Frame());
        // Painting the new colour over the existing vertices would have wiped out the mark, so its
        // presence shows that OnPopulateMesh ran again.
        Assert.Equal(new Color32(1, 2, 3, 4), changed.Mesh.Vertices[0].Color);
        Assert.Equal(made.Mesh.Vertices.Select(v => v.Color), changed.Mesh.Vertices.Select(v => v.Color));
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept);
    }

    // Written by someone else, a graphic's stream is built anew at its next rebuild.
    private static void MoveFirstVertex(Graphic g)
    {
        var v = g.Mesh.Vertices[0];
        v.Position += new Vector3(50, 0, 0);
        g.Mesh.SetUIVertex(v, 0);
    }

    // A new colour is taken as it is set, from what the graphic's last rebuild saw; a component added, a
    // texture destroyed or the stream written before the frame, before the colour or after it, is seen by
    // the frame as it always was.
    [Theory]
    [InlineData("a mesh modifier added to it")]
    [InlineData("a mesh modifier added to it before")]
    [InlineData("a component added elsewhere")]
    [InlineData("a texture destroyed elsewhere")]
    [InlineData("its texture destroyed before")]
    [InlineData("its stream written to before")]
    [InlineData("its stream written to")]
    public void AColourTakenAsItIsSetStillSeesWhatChangesBeforeTheFrame(string change)
    {
        var s = Build();
        Frame();
        Frame();
        // The first vertex's x and the rebuild count as they stand before the change; the checks
        // at the end are made against these two.
        var x = s.A.Mesh.Vertices[0].Position.X;
        int builds = s.A.RebuildCount;
        // The cases ending in "before" act ahead of the colour and the others after it. These
        // strings must match the InlineData texts letter for letter, since a case that matches no
        // condition would run as a plain recolour.
        if (change == "a mesh modifier added to it before") s.A.SceneObject.AddComponent<QuietNudge>();
        if (change == "its texture destroyed before") s.A.Sprite!.Texture.Dispose();
        if (change == "its stream written to before") MoveFirstVertex(s.A);
        s.A.Color = new Color(1, 0, 0, 1);
        if (change == "its stream written to") MoveFirstVertex(s.A);
        if (change == "a mesh modifier added to it") s.A.SceneObject.AddComponent<QuietNudge>();
        if (change == "a component added elsewhere") s.P.SceneObject.AddComponent<CanvasGroup>();
        if (change == "a texture destroyed elsewhere") NewSprite("unused", new Color32(1, 1, 1, 255)).Texture.Dispose();
        var kept = Dump(Frame());

        // An image whose texture is destroyed builds no vertices, so there is neither a position
        // nor a colour left to check.
        if (change == "its texture destroyed before") Assert.Equal(0, s.A.Mesh.CurrentVertCount);
        else
        {
            // Both mesh modifier cases expect QuietNudge's 5 on top of the old x. In the others
            // the vertex must be where it was, also where MoveFirstVertex had shifted it by 50.
            Assert.Equal(change.StartsWith("a mesh modifier", StringComparison.Ordinal) ? x + 5 : x, s.A.Mesh.Vertices[0].Position.X);
            Assert.All(s.A.Mesh.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        }
        // One rebuild and no more, whether the colour was taken at once or the graphic had to be
        // built again in the frame; the events elsewhere must not cause rebuilds of other
        // graphics.
        Assert.Equal(builds + 1, s.A.RebuildCount);
        Assert.Equal(1, UISystem.LastRebuildCount);
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept);
    }

    // However often a colour changes between two frames, the graphic is rebuilt once, in the last colour.
    [Fact]
    public void ColoursSetManyTimesBetweenFramesRebuildEachGraphicOnce()
    {
        var s = Build();
        Frame();
        Frame();
        // Taken after two quiet frames, so the differences below count only what the loop causes.
        int a = s.A.RebuildCount, label = s.Label.RebuildCount;
        for (int i = 0; i < 100; i++)
        {
            s.A.Color = new Color(i / 100f, 0, 0, 1);
            s.Label.Color = new Color(0, i / 100f, 0, 1);
        }
        var kept = Dump(Frame());
        // The image and the label, once each, in spite of 100 colours apiece.
        Assert.Equal(2, UISystem.LastRebuildCount);
        Assert.Equal(a + 1, s.A.RebuildCount);
        Assert.Equal(label + 1, s.Label.RebuildCount);
        // The last round has i = 99, so green is 0.99. The label's text has no markup, so its
        // vertices share that one colour.
        Assert.All(s.Label.Mesh.Vertices, v => Assert.Equal((Color32)new Color(0, 0.99f, 0, 1), v.Color));
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept);
        // Even the frame after ForgetKeptFrame rebuilds no graphic: the list is put together again
        // from the streams that are there. That is why streams get tests of their own, against a
        // twin built from the start.
        Assert.Equal(0, UISystem.LastRebuildCount);
    }

    [Fact]
    public void AMeshModifierRewritesItsGraphicWhileItIsThereAndNotOnceDestroyed()
    {
        var s = Build();
        Frame();
        var plain = Dump(Frame());
        // Nudge marks its graphic when it is enabled, so the very next frame shows the shift.
        var nudge = s.B.SceneObject.AddComponent<Nudge>();
        var nudged = Dump(Frame());
        Assert.NotEqual(plain, nudged);
        // Rebuilt again for another reason, it is still nudged.
        s.B.SetVerticesDirty();
        // Equal to the first nudged frame and not shifted by a further (3, 1), so the modifier
        // worked on newly populated vertices.
        Assert.Equal(nudged, Dump(Frame()));

        // Destroying the component runs its OnDisable, which marks the graphic once more; that
        // rebuild must leave the modifier out, and so must the later one.
        EngineObject.DestroyImmediate(nudge);
        Assert.Equal(plain, Dump(Frame()));
        s.B.SetVerticesDirty();
        Assert.Equal(plain, Dump(Frame()));
    }

    [Fact]
    public void ACopyOfAGraphicIsPlacedByItsOwnRectangle()
    {
        var s = Build();
        Frame();
        // B has been drawn by now, so it may hold a reference to its own rectangle; the copy must
        // not go on using that one.
        var copy = SceneObject.Clone(s.B.SceneObject, s.Panel.Transform);
        var image = copy.GetComponent<Image>()!;
        Frame();
        Assert.Same(copy.Transform, image.RectTransform);
        Assert.Same(s.B.SceneObject.Transform, s.B.RectTransform);
        var first = image.Mesh.Vertices[0].Position;
        // Shrinks only the copy from 120 x 80. Its first vertex must move, and B must keep its
        // size, which shows that the two rectangles are separate.
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        Frame();
        Assert.NotEqual(first, image.Mesh.Vertices[0].Position);
        Assert.Equal(new Vector2(120, 80), s.B.RectTransform.SizeDelta);
    }

    [Fact]
    public void AFrameAfterChangesInTheSameFrameAsARebuildStillSeesThem()
    {
        var s = Build();
        Frame();
        // A change of order and a change of one graphic's colour together, then only the colour.
        s.B.Color = new Color(1, 1, 0, 1);
        s.A.RectTransform.AnchoredPosition += new Vector2(1, 0);
        var kept = Dump(Frame());
        s.B.Color = new Color(0, 1, 1, 1);
        // Only a colour changed since the last frame, and it has to go into a list that the frame
        // before had just rearranged.
        var kept2 = Dump(Frame());
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept2);
        Assert.NotEqual(kept, kept2);
    }

    [Fact]
    public void GraphicsWrittenOverTheirPlaceAreDrawnRightWhenTheListIsBuiltAnew()
    {
        var s = Build();
        Frame();
        // Frame by frame: only colours (written in place), then a move elsewhere (the list built anew from
        // every graphic), then colours again; each frame as a frame computed from nothing draws it.
        var steps = new Action[]
        {
            () => { s.B.Color = new Color(1, 1, 0, 1); s.Label.Color = new Color(1, 0, 0, 1); },
            () => s.P.RectTransform.AnchoredPosition += new Vector2(3, 0),
            () => s.B.Color = new Color(0, 1, 1, 1),
            () => s.Panel.Transform.LocalPosition += new Vector3(0, 9, 0),
            // Back to a colour it had before, and the label's colour back to what it was made with.
            () => { s.B.Color = new Color(1, 1, 0, 1); s.Label.Color = Color.White; },
        };
        // The reset at the end of a round also means that the next step starts from a list just
        // computed anew, with the graphics in the places they took there.
        foreach (var step in steps)
        {
            step();
            var kept = Dump(Frame());
            UISystem.ForgetKeptFrame();
            Assert.Equal(Dump(Frame()), kept);
        }
    }

    /// <summary>
    /// Near draws the canvas that fills its view, and Far draws the world-space canvas. The
    /// CameraChanges actions work on these four.
    /// </summary>
    private sealed record CameraScene(Camera Near, Camera Far, Canvas Fill, Canvas World);

    /// <summary>
    /// Objects made outside the canvases, which Dispose has to destroy. xUnit creates a new
    /// instance of the class for each test, so the list holds one test's objects only.
    /// </summary>
    private readonly List<SceneObject> _plain = new();

    /// <summary>
    /// A test may already have destroyed some of the objects, hence the check. They go before the
    /// base class does its own clean-up.
    /// </summary>
    public override void Dispose()
    {
        foreach (var o in _plain) if (EngineObject.IsAlive(o)) EngineObject.DestroyImmediate(o);
        base.Dispose();
    }

    // A camera on a plain transform, as in a game: its moves are noticed by nothing but the UI's own check.
    private Camera NewCamera(string name, float depth)
    {
        // Registered for Dispose at once. It stands back 50 from the plane z = 0, where the sprite
        // and the world canvas lie.
        var o = new SceneObject(name);
        _plain.Add(o);
        o.Transform.Position = new Vector3(0, 0, -50);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10;
        cam.Depth = depth;
        return cam;
    }

    // A canvas that fills the view of one camera, and a world-space canvas seen by a second camera drawn after it.
    private CameraScene BuildCameras()
    {
        var near = NewCamera("near", 0);
        near.OrthographicSize = 20; // the canvas filling its view does not show it; a world canvas would
        var far = NewCamera("far", 1);
        var fill = NewCanvas("fill");
        fill.RenderMode = RenderMode.ScreenSpaceCamera;
        fill.WorldCamera = near;
        fill.PlaneDistance = 30;
        NewImage(fill.SceneObject, "img", new Vector2(100, -200), new Vector2(200, 100)).Sprite = NewSprite("tc", new Color32(1, 2, 3, 255));
        var world = NewCanvas("world");
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = far;
        var wt = (RectTransform)world.Transform;
        wt.SizeDelta = new Vector2(400, 400);
        // Brings the 400 x 400 canvas down to 4 x 4 world units, so that it fits a camera with an
        // orthographic size of 10.
        wt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        NewImage(world.SceneObject, "w", new Vector2(0, 0), new Vector2(200, 100)).Sprite = NewSprite("tw", new Color32(4, 5, 6, 255));
        return new CameraScene(near, far, fill, world);
    }

    /// <summary>
    /// Each action must alter the dump, since the test compares it with the frame before. Two
    /// entries prepare the camera and run a frame first, so that only their last step is new to the
    /// cache. "canvas layer" limits the mask to bit 0 and then moves the canvas to layer 5, out of
    /// the camera's sight. "plane distance" makes the camera perspective, because an orthographic
    /// view shows a thing equally large at any distance.
    /// </summary>
    private static readonly Dictionary<string, Action<CameraScene>> CameraChanges = new()
    {
        ["move the camera"] = c => c.Far.Transform.Position += new Vector3(1, 0, 0),
        ["turn the camera"] = c => c.Far.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
        ["zoom the camera"] = c => c.Far.OrthographicSize = 5,
        ["perspective camera"] = c => c.Far.Orthographic = false,
        ["camera rectangle"] = c => c.Near.ViewportRect = new Rect(0, 0, 0.5f, 1),
        ["camera depth among cameras"] = c => c.Near.Depth = 2,
        ["disable a camera"] = c => c.Far.Enabled = false,
        ["culling mask"] = c => c.Near.CullingMask = 0,
        ["canvas layer"] = c => { c.Near.CullingMask = 1; Frame(); c.Fill.SceneObject.Layer = 5; },
        ["plane distance"] = c => { c.Near.Orthographic = false; Frame(); c.Fill.PlaneDistance = 60; },
        ["render mode"] = c => c.Fill.RenderMode = RenderMode.ScreenSpaceOverlay,
        ["world camera"] = c => c.World.WorldCamera = c.Near,
        ["colours of camera canvases"] = c =>
        {
            // Colours have to reach canvases drawn through a camera as well, and here both kinds
            // change in the same frame.
            foreach (var g in c.Fill.SceneObject.GetComponentsInChildren<Graphic>(true)) g.Color = new Color(0, 1, 0, 1);
            foreach (var g in c.World.SceneObject.GetComponentsInChildren<Graphic>(true)) g.Color = new Color(0, 0, 1, 0.5f);
        },
    };

    /// <summary>
    /// The flag adds the scene sprite, with which the cameras' part of the list is drawn anew each
    /// frame, so both ways of carrying camera canvases over are covered.
    /// </summary>
    public static TheoryData<string, bool> CameraChangeNames
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var k in CameraChanges.Keys) { d.Add(k, false); d.Add(k, true); }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(CameraChangeNames))]
    public void ACameraChangeReachesTheNextFrameOfItsCanvases(string change, bool withSceneRenderer)
    {
        if (withSceneRenderer) AddSceneSprite();
        var scene = BuildCameras();
        Frame();
        var before = Dump(Frame());

        CameraChanges[change](scene);
        var kept = Dump(Frame());
        // The same order as in the test of Changes: the kept frame is dumped first and the
        // recomputed one is its yardstick.
        UISystem.ForgetKeptFrame();
        Assert.Equal(Dump(Frame()), kept);
        // Rules out a change that no camera canvas shows, for which the equality above would prove
        // nothing.
        Assert.NotEqual(before, kept);
    }

    /// <summary>Everything the renderer and the event system get from a frame, as text.</summary>
    private static string Dump(DrawList list)
    {
        var sb = new StringBuilder();
        foreach (var c in list.Commands)
        {
            // Commands are written as they stand in the list, so two lists that draw the same
            // triangles but split them differently do not compare equal. The invariant culture
            // keeps the text independent of the machine's settings, and the R format of the floats
            // below lets even the smallest difference show.
            sb.Append(CultureInfo.InvariantCulture, $"{c.Topology} tex={Id(c.Texture)} mat={Id(c.Material)} clip={(c.HasClip ? c.Clip.ToString() : "-")} key={c.SortKey}\n");
            foreach (var v in list.GetVertices(c))
                sb.Append(CultureInfo.InvariantCulture, $"  {v.Position.X:R},{v.Position.Y:R},{v.Position.Z:R} {v.Color} {v.Uv0.X:R},{v.Uv0.Y:R} {v.Uv1.X:R},{v.Uv1.Y:R}\n");
            foreach (var i in list.GetIndices(c)) sb.Append(CultureInfo.InvariantCulture, $"{i} ");
            sb.Append('\n');
        }
        // This part comes from the UI's present state and not from the list passed in, so a list
        // has to be dumped before the next frame runs. It is also where a change that only
        // concerns pointers, such as a group that stops blocking them, becomes visible.
        foreach (var e in UISystem.OrderedGraphics)
            sb.Append(CultureInfo.InvariantCulture, $"hit {e.Graphic.Name} alpha={e.Alpha:R} blocks={e.BlocksRaycasts} clip={e.Clip} group={e.SortCanvas.Name}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Identifies the object itself, whatever equality its type defines. The numbers hold only
    /// within one run, so dumps can be compared with each other but not with stored text.
    /// </summary>
    private static string Id(object? o) => o == null ? "none" : RuntimeHelpers.GetHashCode(o).ToString(CultureInfo.InvariantCulture);
}

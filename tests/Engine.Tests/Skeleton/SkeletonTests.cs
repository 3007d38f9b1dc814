/*
 * Tests the skeleton feature from its text format up to what is drawn. Most tests parse the same
 * small hero text, then follow it through one layer: the parsed data, the animation state that
 * poses a Skeleton, the world component, an asset bundle, or the UI graphic's mesh. For posing,
 * Update moves the time and picks the current entry, and Apply then writes the pose into the
 * skeleton, so bones are read only after Apply. The expected numbers come from the hero text, so
 * changing it means working them out again.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests.Skeleton;

public class SkeletonTests
{
    /// <summary>
    /// The arm sits 10 units along x from the root. Slots are drawn in the order listed, body as 0
    /// and hand as 1, and the hand slot has two attachments, "hand" and "fist", for the wave to
    /// switch between. Each key is written time:value.
    /// </summary>
    const string Hero = """
        # a root, an arm on it, two slots
        skeleton hero sheet
        bone root - 0 0 0 1 1
        bone arm root 10 0 0 1 1
        slot body root body 1 1 1 1
        slot hand arm hand 1 1 1 1
        region body body gold 0 0 0 4 4
        region hand hand coin 0 0 0 2 2
        region hand fist gold 0 0 0 2 2
        mix * * 0.2
        mix wave std 0.5
        animation std 1
          rotate arm 0:0 1:0
        animation wave 0.5
          rotate arm 0:0 0.5:90
          color hand 0:1,1,1,1 0.5:1,0,0,1
          attach hand 0:hand 0.25:fist
        """;

    static SkeletonData Data() => SkeletonDataFormat.Parse(Hero, "hero.skel");

    [Fact]
    public void TheTextFormatGivesBonesSlotsRegionsMixesAndAnimations()
    {
        var d = Data();
        Assert.Equal(("hero", "sheet"), (d.Name, d.AtlasName));
        Assert.Equal(new[] { "root", "arm" }, d.Bones.Select(b => b.Name));
        // Parent is an index into Bones, so 0 means root.
        Assert.Equal(0, d.Bones[1].Parent);
        Assert.Equal("hand", d.Slots[1].Attachment);
        Assert.Equal("coin", d.GetAttachment(1, "hand")!.Region);
        Assert.Equal(0.5f, d.GetMix("wave", "std"));
        // Mixes have a direction: wave to std has its own 0.5, while std to wave falls back to the
        // "* *" entry, 0.2.
        Assert.Equal(0.2f, d.GetMix("std", "wave"));
        Assert.Equal(0.5f, d.FindAnimation("wave")!.Duration);
    }

    /// <summary>
    /// Each row pairs a text with a part of the error it must give. Lines count from 1, and the
    /// field count leaves out the record's keyword. A text with only a comment has no line to
    /// blame, so its message carries no number.
    /// </summary>
    [Theory]
    [InlineData("bone a - 0 0 0 1", "line 1: 'bone' takes 7 fields, not 6")]
    [InlineData("bone a - 0 0 x 1 1", "line 1: 'x' is not a number")]
    [InlineData("bone a - 0 0 0 1 1\nslot s b - 1 1 1 1", "line 2: no bone 'b'")]
    [InlineData("bone a - 0 0 0 1 1\nrotate a 0:1", "line 2: 'rotate' outside an animation")]
    [InlineData("bone a - 0 0 0 1 1\nanimation x 1\n rotate a 1:0 0.5:1", "line 3: key '0.5:1': times must rise")]
    [InlineData("bone a - 0 0 0 1 1\nwobble", "line 2: unknown record 'wobble'")]
    [InlineData("# nothing", "no bones")]
    public void ABrokenSkeletonFileNamesItsLine(string text, string message)
    {
        var e = Assert.Throws<BundleFormatException>(() => SkeletonDataFormat.Parse(text, "bad"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnimationsPoseBonesColoursAndAttachments()
    {
        var d = Data();
        // Qualified because, inside this namespace, plain Skeleton would mean the namespace
        // Engine.Tests.Skeleton and not the class.
        var sk = new Engine.Skeleton(d);
        var state = new SkeletonAnimationState(d);
        state.SetAnimation(0, "wave", false);
        // Half of wave's 0.5 s: the rotation is half of 90, green is half way from 1 to 0, and the
        // attachment key at 0.25 already counts at exactly its own time.
        state.Update(0.25f);
        state.Apply(sk);
        var arm = sk.FindBone("arm")!;
        Assert.Equal(45f, arm.Rotation, 3);
        Assert.Equal(45f, arm.WorldRotation, 3);
        // Turning the arm does not move its own origin, which stays 10 along x from the unrotated
        // root.
        Assert.Equal(new Vector2(10, 0), new Vector2(arm.WorldX, arm.WorldY));
        var hand = sk.FindSlot("hand")!;
        Assert.Equal(0.5f, hand.Color.G, 3);
        Assert.Equal("fist", hand.Attachment!.Name);
        state.Update(1f);                                  // a one-shot holds its last pose
        state.Apply(sk);
        Assert.Equal(90f, arm.Rotation, 3);
        Assert.True(state.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void AQueuedAnimationStartsAfterItsDelayAndMixesIn()
    {
        var d = Data();
        var sk = new Engine.Skeleton(d);
        var state = new SkeletonAnimationState(d);
        var wave = state.SetAnimation(0, "wave", false)!;
        var ends = new List<string>();
        wave.End += e => ends.Add(e.Animation.Name);
        var std = state.AddAnimation(0, "std", true, 0)!;   // 0: after wave's end
        // The requested 0 is resolved when queuing into wave's duration, 0.5, and the mix time
        // comes from the "wave std" entry.
        Assert.Equal(0.5f, std.Delay);
        Assert.Equal(0.5f, std.MixDuration);
        state.Update(0.4f);
        Assert.Same(wave, state.GetCurrent(0));
        state.Update(0.35f);                               // 0.75 s: std started 0.25 s ago, mixing from wave
        Assert.Same(std, state.GetCurrent(0));
        // End fires when std takes over, although wave still fades out as MixingFrom.
        Assert.Equal(new[] { "wave" }, ends);
        Assert.Same(wave, std.MixingFrom);
        state.Apply(sk);
        Assert.Equal(45f, sk.FindBone("arm")!.Rotation, 3);  // half way from wave's 90 to std's 0
        // Now 0.55 s into std, past the 0.5 s mix, so wave is dropped and std's 0 stands alone.
        state.Update(0.3f);
        Assert.Null(std.MixingFrom);
        state.Apply(sk);
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);

        var later = state.AddAnimation(0, "wave", false, 2f)!;   // a positive delay counts from std's start (0.55 s ago)
        // 0.55 + 1.4 = 1.95 s is just short of the 2 s delay; the next 0.1 s reaches 2.05.
        state.Update(1.4f);
        Assert.Same(std, state.GetCurrent(0));
        state.Update(0.1f);
        Assert.Same(later, state.GetCurrent(0));
        // An unknown animation name gives null and does not throw.
        Assert.Null(state.SetAnimation(0, "nope", true));
    }

    [Fact]
    public void TheWorldSkeletonPlaysItsIdleAfterAOneShot()
    {
        using var player = new HeadlessPlayer();
        var go = new SceneObject("hero");
        // Kept inactive while the data and names are set, so they are in place when activation
        // brings the component up. It is valid straight after that, with no frame stepped.
        go.SetActive(false);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.SkeletonDataAsset = Data();
        anim.AnimationName = "std";
        anim.IdleAnimationName = "std";
        go.SetActive(true);
        Assert.True(anim.Valid);
        Assert.Equal("std", anim.AnimationName);
        Assert.NotNull(anim.TrySetAnimation("wave", false));
        Assert.Null(anim.TrySetAnimation("nope", false));
        // Ten frames of 0.1 s make 1 s, well past wave's 0.5 s, so the idle must have taken over,
        // and it must loop.
        player.StepFrames(10, 0.1);
        Assert.Equal("std", anim.AnimationName);
        Assert.True(anim.AnimationState!.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void SkeletonsAndTimelinesComeOutOfBundlesWithTheirAtlas()
    {
        var png = new Texture2D(8, 4, "sheet").EncodeToPng();
        // The texture and the atlas share the name "sheet" and differ only in kind. The skeleton's
        // header names that atlas, which is how loading "hero" can come back with its Atlas filled
        // in.
        var bytes = BundleFormat.WriteToArray("roles/hero", [],
        [
            new("sheet", AssetKind.Texture, png),
            new("sheet", AssetKind.Atlas, AssetPayloads.Atlas("sheet",
                [new("gold", new Rect(0, 0, 4, 4), new(0.5f, 0.5f)), new("coin", new Rect(4, 0, 4, 4), new(0.5f, 0.5f))])),
            SkeletonDataFormat.ToSource("hero", Encoding.UTF8.GetBytes(Hero)),
            TimelineJson.ToSource("intro", Encoding.UTF8.GetBytes("""{"tracks":[{"name":"empty"}]}""")),
        ]);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        try
        {
            var d = bundle.LoadAsset<SkeletonData>("hero")!;
            Assert.NotNull(d.Atlas);
            Assert.Equal(new Rect(4, 0, 4, 4), d.Atlas!.GetSprite("coin")!.Rect);
            var t = bundle.LoadAsset<TimelineAsset>("intro")!;
            Assert.Equal("empty", Assert.Single(t.Tracks).Name);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void TheUIGraphicDrawsOneQuadPerShownSlotAroundItsCentre()
    {
        using var player = new HeadlessPlayer();
        var png = new Texture2D(8, 4, "sheet");
        var d = Data();
        // No bundle is involved here, so the atlas is attached by hand, before the graphic gets
        // the data.
        d.Atlas = new SpriteAtlas("sheet", png,
            [new Sprite(png, new Rect(0, 0, 4, 4), new(0.5f, 0.5f), name: "gold"), new Sprite(png, new Rect(4, 0, 4, 4), new(0.5f, 0.5f), name: "coin")]);
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var go = SceneObject.CreateUI("hero");
        go.Transform.SetParent(canvas.Transform, false);
        go.SetActive(false);
        var g = go.AddComponent<SkeletonGraphic>();
        g.SkeletonDataAsset = d;
        go.SetActive(true);
        // Called directly, so the mesh is filled without stepping a frame.
        g.Rebuild();
        // Two slots with four vertices each; body comes first, so the hand's quad starts at vertex
        // 4.
        Assert.Equal(8, g.Mesh.CurrentVertCount);
        var hand = g.Mesh.Vertices.Skip(4).Take(4).Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        var centre = ((RectTransform)go.Transform).Rect.Center;
        // No animation is set, so the arm is at its setup place: a 2 x 2 region centred on (10, 0)
        // reaches from (9, -1) to (11, 1), relative to the rectangle's centre.
        Assert.Equal(centre + new Vector2(9, -1), hand[0]);    // arm at x 10, a 2 x 2 region
        Assert.Equal(centre + new Vector2(11, 1), hand[2]);
        Assert.Same(png, g.MainTexture);
    }
}

/*
 * Checks timeline playback by letting clips write what they are told into a log and comparing that
 * log line by line. Rig puts two clips on a director; playing or evaluating it makes the graph, in
 * which a NoteClip yields a Note, and HeadlessPlayer moves the clock by hand. Both clips share one
 * list, so the order of notices between them is checked too. The JSON tests need no director and
 * look at the parsed asset or the error text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    /// <summary>A clip asset whose behaviour writes every notice into one shared log.</summary>
    sealed class NoteClip : PlayableAsset, ITimelineClipAsset, ITimelineJsonAsset
    {
        public List<string> Log = new();
        public string Tag = "";
        public ClipCaps ClipCaps => ClipCaps.Blending;

        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        {
            // Looked up under the clip asset itself, while the playable is being created. With no
            // director, or a binding that is not a string, the tag stays bare.
            var bound = graph.Director?.GetGenericBinding(this);
            return graph.Create(new Note(Log, Tag + (bound is string s ? "@" + s : "")));
        }

        public void ReadJson(JsonElement asset) => Tag = asset.GetProperty("tag").GetString()!;
    }

    sealed class Note(List<string> log, string tag) : PlayableBehaviour
    {
        public override void OnGraphStart(Playable p) => log.Add($"{tag} start");
        public override void OnBehaviourPlay(Playable p, FrameData info) => log.Add($"{tag} play{Flags(info)}");
        public override void OnBehaviourPause(Playable p, FrameData info) => log.Add($"{tag} pause");
        /// <summary>
        /// Rounding to two decimals in the invariant culture keeps float residue and the machine's
        /// locale out of the compared text. playerData shows only when it is a string.
        /// </summary>
        public override void ProcessFrame(Playable p, FrameData info, object? playerData) =>
            log.Add(string.Create(CultureInfo.InvariantCulture, $"{tag} frame {p.GetTime():0.##} w{info.Weight:0.##}{Flags(info)}{(playerData is string s ? " on " + s : "")}"));
        public override void OnPlayableDestroy(Playable p) => log.Add($"{tag} destroy");
        static string Flags(FrameData info) => info.SeekOccurred ? " seek" : "";
    }

    /// <summary>
    /// Leaves the director unplayed, so a test can still set bindings, time or wrap mode before the
    /// graph exists.
    /// </summary>
    static (PlayableDirector d, List<string> log, TrackAsset track, NoteClip a, NoteClip b) Rig(double aStart, double aDur, double bStart, double bDur)
    {
        var log = new List<string>();
        var timeline = new TimelineAsset { Name = "t" };
        var track = timeline.AddTrack<TrackAsset>("notes");
        var a = new NoteClip { Log = log, Tag = "A" };
        var b = new NoteClip { Log = log, Tag = "B" };
        track.AddClip(a, aStart, aDur);
        track.AddClip(b, bStart, bDur);
        var d = new SceneObject("director").AddComponent<PlayableDirector>();
        d.PlayableAsset = timeline;
        return (d, log, track, a, b);
    }

    [Fact]
    public void ClipsAreToldWhenTheyAreEnteredLeftAndEnteredAgainAfterASeekBack()
    {
        using var player = new HeadlessPlayer();
        var (d, log, _, _, _) = Rig(0.25, 0.25, 2, 1);
        d.Play();
        // Starting the graph reaches B too, though its clip is 2 s away; play and frame notices
        // wait until a clip is entered.
        Assert.Equal(new[] { "A start", "B start" }, log);
        log.Clear();
        player.StepFrames(6, 0.1);          // 0.1 .. 0.6 s: A from 0.25 to 0.5
        // Director times 0.3 and 0.4 give local times 0.05 and 0.15; at 0.5 the clip is over, so
        // that step logs a pause and no frame.
        Assert.Equal(new[] { "A play", "A frame 0.05 w1", "A frame 0.15 w1", "A pause" }, log);
        log.Clear();
        d.Time = 0.2;                        // back before A
        player.Step(0.1);
        // This step lands on 0.3 again. The seek mark covers one evaluation only: the frames after
        // it log without it.
        Assert.Equal(new[] { "A play seek", "A frame 0.05 w1 seek" }, log);
        log.Clear();
        player.StepFrames(2, 0.1);
        Assert.Equal(new[] { "A frame 0.15 w1", "A pause" }, log);
    }

    [Fact]
    public void OverlappingClipsFadeAcrossTheirOverlap()
    {
        using var player = new HeadlessPlayer();
        var (d, log, track, _, _) = Rig(0, 2, 1.5, 1.5);
        // A ends at 2 and B starts at 1.5, so both fades last 0.5 s; at 1.75 they are halfway and
        // each clip weighs 0.5.
        Assert.Equal(0.5, track.Clips[0].BlendOutDuration, 6);
        Assert.Equal(0.5, track.Clips[1].BlendInDuration, 6);
        d.Time = 1.75;
        d.Evaluate();
        Assert.Contains("A frame 1.75 w0.5", log);         // a time set before the graph exists is no seek
        Assert.Contains("B frame 0.25 w0.5", log);
        Assert.Equal(0.5f, d.PlayableGraph!.Playables[^1].GetInputWeight(0), 3);   // the mixer's inputs carry the weights
        Assert.Equal(1f, track.Clips[0].WeightAt(1.0));
        // WeightAt takes timeline time, not local time: 3.0 is B's end, where its weight is
        // already 0.
        Assert.Equal(0f, track.Clips[1].WeightAt(3.0));
    }

    [Fact]
    public void BindingsByTrackAndByClipAssetReachThePlayables()
    {
        using var player = new HeadlessPlayer();
        var (d, log, track, a, _) = Rig(0, 1, 5, 1);
        // The track's binding arrives as playerData in ProcessFrame, the clip's is read in
        // CreatePlayable, so both must be set before Play builds the graph.
        d.SetGenericBinding(track, "target");
        d.SetGenericBinding(a, "own");
        d.Play();
        player.Step(0.5);
        Assert.Equal(new[] { "A@own start", "B start", "A@own play", "A@own frame 0.5 w1 on target" }, log);
    }

    [Fact]
    public void StopPausesWhatPlaysThenDestroysEveryPlayableOnce()
    {
        using var player = new HeadlessPlayer();
        var (d, log, _, _, _) = Rig(0, 1, 0.5, 2);
        d.Play();
        player.Step(0.6);
        log.Clear();
        d.Stop();
        // At 0.6 both clips are active. Both pauses come before the first destroy, so no clip is
        // told to pause after another is gone.
        Assert.Equal(new[] { "A pause", "B pause", "A destroy", "B destroy" }, log);
        Assert.Equal(0, d.Time);
        Assert.Null(d.PlayableGraph);
        log.Clear();
        d.Stop();
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 3.0, true)]
    [InlineData(DirectorWrapMode.Loop, 0.5, true)]
    [InlineData(DirectorWrapMode.None, 0.0, false)]
    public void PassingTheEndFollowsTheWrapMode(DirectorWrapMode mode, double time, bool playing)
    {
        using var player = new HeadlessPlayer();
        var (d, _, _, _, _) = Rig(0, 1, 2, 1);
        d.ExtrapolationMode = mode;
        d.Play();
        // Seven steps of 0.5 s reach 3.5 on a timeline that ends at 3: Hold stays at 3 and still
        // counts as playing, Loop wraps to 0.5, None returns to 0 and stops.
        player.StepFrames(7, 0.5);
        Assert.Equal(time, d.Time, 6);
        Assert.Equal(playing, d.State == PlayState.Playing);
    }

    [Fact]
    public void TheJsonFormatNamesTracksClipsAndTheirTemplates()
    {
        TimelineJson.RegisterClipAsset("note", () => new NoteClip());
        var json = """
            { "name": "intro", "tracks": [ { "type": "TrackAsset", "name": "Dialog",
              "clips": [ { "start": 1, "duration": 2, "displayName": "hello", "asset": { "type": "note", "tag": "T" } } ] } ] }
            """;
        var t = TimelineJson.Parse(Encoding.UTF8.GetBytes(json), "file");
        Assert.Equal("intro", t.Name);
        var binding = Assert.Single(t.Outputs);
        Assert.Equal("Dialog", binding.StreamName);
        var track = Assert.IsAssignableFrom<TrackAsset>(binding.SourceObject);
        var clip = Assert.Single(track.GetClips());
        Assert.Equal((1.0, 2.0, 3.0, "hello"), (clip.Start, clip.Duration, clip.End, clip.DisplayName));
        Assert.Equal("T", ((NoteClip)clip.Asset).Tag);
        Assert.Equal(ClipCaps.Blending, clip.ClipCaps);
        Assert.Equal(16, (int)ClipCaps.Blending);
    }

    /// <summary>
    /// The last case has a bad start and also lacks an asset, yet the number is what gets reported,
    /// so start is read first. Tracks without a "type" still get as far as their clips.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"tracks":[{"type":"nope"}]}""", "track 0: unknown track type 'nope'")]
    [InlineData("""{"tracks":[{"clips":[{"start":0,"duration":0,"asset":{"type":"note"}}]}]}""", "track 0 clip 0: start must be at least 0")]
    [InlineData("""{"tracks":[{"clips":[{"start":0,"duration":1}]}]}""", "track 0 clip 0: no \"asset\" object")]
    [InlineData("""{"tracks":[{"clips":[{"start":"x","duration":1}]}]}""", "\"start\" is not a number")]
    public void ABrokenTimelineFileSaysWhereItIsBroken(string json, string message)
    {
        TimelineJson.RegisterClipAsset("note", () => new NoteClip());
        var e = Assert.Throws<BundleFormatException>(() => TimelineJson.Parse(Encoding.UTF8.GetBytes(json), "f"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

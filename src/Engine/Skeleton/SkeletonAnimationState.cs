/*
 * Plays skeleton clips on numbered tracks and turns them into a pose. SetAnimation and
 * AddAnimation make entries; a track holds its current one, which links to queued entries through
 * next and to the one it fades from through MixingFrom. Update moves the times, raises events and
 * swaps in queued entries, but leaves the skeleton untouched. Apply then writes the pose, so it
 * has to follow Update, as in SkeletonRuntime.Advance.
 */
namespace Engine;

/// <summary>
/// Tracks of skeleton animations: setting an animation replaces the track's entry (fading from it over the
/// mix duration the data gives for the pair), adding one queues it after a delay. Higher tracks are applied
/// over lower ones.
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>
    /// The index is the track number and null marks an empty track. Clearing only nulls an element,
    /// so the other tracks keep their numbers.
    /// </summary>
    readonly List<SkeletonTrackEntry?> tracks = new();

    public SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<SkeletonTrackEntry?> Tracks => tracks;

    public SkeletonTrackEntry? GetCurrent(int track) => track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays <paramref name="animationName"/> on the track now; null (and a warning) when the data has no such animation.</summary>
    public SkeletonTrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        var clip = Data.FindAnimation(animationName);
        if (clip == null)
        {
            EngineLog.Warning($"skeleton '{Data.Name}' has no animation '{animationName}'");
            return null;
        }
        return SetAnimation(track, clip, loop);
    }

    public SkeletonTrackEntry SetAnimation(int track, SkeletonClip clip, bool loop)
    {
        while (tracks.Count <= track) tracks.Add(null);
        var current = tracks[track];
        var entry = new SkeletonTrackEntry(track, clip, loop);
        if (current != null)
        {
            entry.MixingFrom = current;
            entry.MixDuration = Data.GetMix(current.Animation.Name, clip.Name);
            // Cutting the old entry's links drops its queue and its own unfinished fade, as Apply
            // blends just two clips. End is raised while the old entry is still the track's
            // current one.
            current.next = null;
            current.MixingFrom = null;
            current.RaiseEnd();
        }
        tracks[track] = entry;
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the track's last entry: it starts <paramref name="delay"/> seconds
    /// after that entry started; a delay of 0 or less counts from that entry's end instead.
    /// </summary>
    public SkeletonTrackEntry? AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var clip = Data.FindAnimation(animationName);
        if (clip == null)
        {
            EngineLog.Warning($"skeleton '{Data.Name}' has no animation '{animationName}'");
            return null;
        }
        var last = GetCurrent(track);
        if (last == null) { var e = SetAnimation(track, clip, loop); e.Delay = delay; return e; }
        while (last.next != null) last = last.next;
        // A delay of 0 or less is counted back from the last clip's length: with a length of 2,
        // -0.5 gives 1.5 and -3 gives 0.
        var entry = new SkeletonTrackEntry(track, clip, loop)
        {
            Delay = delay <= 0 ? Math.Max(0, last.Animation.Duration + delay) : delay,
            MixDuration = Data.GetMix(last.Animation.Name, clip.Name),
        };
        last.next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        var e = GetCurrent(track);
        if (e == null) return;
        // Emptied before End is raised, so a handler finds a free track and an animation it sets
        // there stays.
        tracks[track] = null;
        e.RaiseEnd();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds; queued entries start when their delay passed.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e == null) continue;
            float before = e.TrackTime;
            e.TrackTime += delta * e.TimeScale;
            if (e.MixingFrom != null)
            {
                e.MixingFrom.TrackTime += delta * e.MixingFrom.TimeScale;
                e.MixTime += delta;
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }
            float d = e.Animation.Duration;
            // Complete is due when the number of whole lengths played changes: with a length of 2,
            // going from 1.9 to 2.1 moves it from 0 to 1. Without Loop, only the first end counts,
            // and a length of 0 is kept out of the division.
            if (d > 0 && (int)(before / d) != (int)(e.TrackTime / d) && (e.Loop || before < d)) e.RaiseComplete();
            if (e.next is { } n && e.TrackTime >= n.Delay)
            {
                // The time past the delay carries over: at 2.1 with a delay of 2, the new entry
                // starts 0.1 in, with 0.1 seconds of its fade done.
                float over = e.TrackTime - n.Delay;
                tracks[i] = n;
                n.MixingFrom = n.MixDuration > 0 ? e : null;
                e.next = null;
                e.RaiseEnd();
                n.TrackTime = over;
                n.MixTime = over;
                if (n.MixingFrom != null && n.MixTime >= n.MixDuration) n.MixingFrom = null;
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then each track over the ones below it, mixes blended.</summary>
    public void Apply(Skeleton skeleton)
    {
        // Channels blend from the skeleton's current values, so without this reset the last pose
        // would leak into the new one.
        skeleton.SetToSetupPose();
        foreach (var e in tracks)
        {
            if (e == null) continue;
            if (e.MixingFrom is { } from && e.MixDuration > 0)
            {
                float alpha = Math.Clamp(e.MixTime / e.MixDuration, 0, 1);
                // The old clip is applied in full and the new one blended over it: 0.1 seconds
                // into a 0.4 second mix, alpha is 0.25.
                ApplyClip(skeleton, from.Animation, from.AnimationTime, 1);
                ApplyClip(skeleton, e.Animation, e.AnimationTime, alpha);
            }
            else ApplyClip(skeleton, e.Animation, e.AnimationTime, 1);
        }
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// Moves each target from its present value toward the clip's by alpha. With a setup rotation
    /// of 10, a key of 30 and a present rotation of 20, the goal is 40 and alpha 0.5 gives 30.
    /// Degrees blend as plain numbers, without wrapping.
    /// </summary>
    static void ApplyClip(Skeleton skeleton, SkeletonClip clip, float t, float alpha)
    {
        foreach (var ch in clip.Channels)
        {
            var (a, b, c, d) = ch.Sample(t);
            switch (ch.Kind)
            {
                case SkeletonChannelKind.Rotate:
                {
                    var bone = skeleton.Bones[ch.Target];
                    bone.Rotation += (bone.Data.Rotation + a - bone.Rotation) * alpha;
                    break;
                }
                case SkeletonChannelKind.Translate:
                {
                    var bone = skeleton.Bones[ch.Target];
                    bone.X += (bone.Data.X + a - bone.X) * alpha;
                    bone.Y += (bone.Data.Y + b - bone.Y) * alpha;
                    break;
                }
                case SkeletonChannelKind.Scale:
                {
                    var bone = skeleton.Bones[ch.Target];
                    bone.ScaleX += (bone.Data.ScaleX * a - bone.ScaleX) * alpha;
                    bone.ScaleY += (bone.Data.ScaleY * b - bone.ScaleY) * alpha;
                    break;
                }
                case SkeletonChannelKind.Color:
                {
                    var s = skeleton.Slots[ch.Target];
                    var col = s.Color;
                    s.Color = new Color(col.R + (a - col.R) * alpha, col.G + (b - col.G) * alpha, col.B + (c - col.B) * alpha, col.A + (d - col.A) * alpha);
                    break;
                }
                case SkeletonChannelKind.Attachment:
                    // Attachments can't be blended, so the slot switches once the fade is half
                    // done. A name the data lacks empties the slot.
                    if (alpha >= 0.5f)
                    {
                        var s = skeleton.Slots[ch.Target];
                        var name = ch.NameAt(t);
                        s.Attachment = name == null ? null : skeleton.Data.GetAttachment(s.Data.Index, name);
                    }
                    break;
            }
        }
    }
}

using System.Collections;
using LuaBinding;

namespace Shell.Lua;

/// <summary>Walks a timeline's outputs and a track's clips for Lua, which cannot iterate them itself.</summary>
[LuaExport]
public static class ToLuaTimelineUtils
{
    public static IEnumerator<PlayableBinding> OutputBinding_GetEnumerator(IEnumerable<PlayableBinding> enumerable) => enumerable.GetEnumerator();

    /// <summary>Advances any iterator of this class; true while there is a current element.</summary>
    public static bool Enumerator_Next(IEnumerator enumerator) => enumerator.MoveNext();

    public static PlayableBinding OutputBinding_Current(IEnumerator<PlayableBinding> enumerator) => enumerator.Current;

    /// <summary>The clips of the binding's source object, which must be a track.</summary>
    public static IEnumerator<TimelineClip> TrackClip_GetEnumerator(PlayableBinding binding)
        => binding.SourceObject is TrackAsset track
            ? track.GetClips().GetEnumerator()
            : throw new LuaException("TrackClip_GetEnumerator: the binding's source object is no track");

    public static TimelineClip? TrackClip_Current(IEnumerator<TimelineClip> enumerator) => enumerator.Current;
}

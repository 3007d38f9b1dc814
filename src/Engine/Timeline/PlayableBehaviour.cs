namespace Engine;

/// <summary>
/// The code of a playable: told when its graph starts and stops, when it starts and stops playing,
/// and every evaluated frame while it plays (<see cref="PrepareFrame"/>, then <see cref="ProcessFrame"/>
/// with the object bound to its track).
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnPlayableCreate(Playable playable) { }
    public virtual void OnPlayableDestroy(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    /// <summary>A copy of this behaviour, as each playing graph gets its own (a clip's template).</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}

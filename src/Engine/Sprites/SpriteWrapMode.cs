namespace Engine;

/// <summary>How a sprite animation clip runs past its last frame (the numbers are the clip's stored values).</summary>
public enum SpriteWrapMode
{
    /// <summary>From the last frame back to the first, forever.</summary>
    Loop = 0,
    /// <summary>The frames before <see cref="SpriteAnimationClip.LoopStart"/> once, then the rest forever.</summary>
    LoopSection = 1,
    /// <summary>Stops on the last frame.</summary>
    Once = 2,
    /// <summary>Forwards, then backwards, forever (the end frames are shown once per turn).</summary>
    PingPong = 3,
    /// <summary>Shows its first frame and does not play.</summary>
    Single = 4,
}

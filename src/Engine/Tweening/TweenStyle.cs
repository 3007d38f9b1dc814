namespace Engine;

/// <summary>How a <see cref="TweenBehaviour"/> runs past its end.</summary>
public enum TweenStyle
{
    /// <summary>Stops at the end and disables itself.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Turns round at each end.</summary>
    PingPong,
}

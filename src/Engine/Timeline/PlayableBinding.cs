namespace Engine;

/// <summary>The kind of stream a timeline output feeds.</summary>
public enum DataStreamType
{
    Animation = 0,
    Audio = 1,
    Texture = 2,
    None = 3,
}

/// <summary>One output of a timeline: a track, the name it is shown by and the kind of object it binds.</summary>
public readonly record struct PlayableBinding(string StreamName, DataStreamType StreamType, object? SourceObject, Type? OutputTargetType);

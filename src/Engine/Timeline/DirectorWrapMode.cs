namespace Engine;

/// <summary>What a director does when its time passes the end of its timeline.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

public enum DirectorUpdateMode
{
    GameTime = 1,
    UnscaledGameTime = 2,
    Manual = 3,
}

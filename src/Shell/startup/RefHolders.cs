namespace Shell.Startup;

/// <summary>Result or error holder of a frame-stepped task; null or empty as an error means success.</summary>
public sealed class RefString
{
    public string? info;

    public bool HasError => !string.IsNullOrEmpty(info);
}

/// <summary>Byte result holder of a frame-stepped task.</summary>
public sealed class RefBytes
{
    public byte[]? bytes;
}

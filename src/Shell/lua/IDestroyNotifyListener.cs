namespace Shell.Lua;

/// <summary>A component that must get its destroy handler even when its object never became active.</summary>
public interface IDestroyNotifyListener
{
    /// <summary>The creation handler has run.</summary>
    bool HasAwaked();

    /// <summary>Runs the destroy handler on behalf of the engine.</summary>
    void FakeDestroy();
}

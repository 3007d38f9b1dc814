namespace Engine;

/// <summary>
/// A component that keeps part of its state in a stored form: the object template asks it to write
/// that form before its members are stored, and to rebuild from it after they are restored.
/// </summary>
public interface ITemplateCallbacks
{
    /// <summary>Before the template stores the component's members.</summary>
    void OnBeforeStore();

    /// <summary>After the template restored the component's members.</summary>
    void OnAfterRestore();
}

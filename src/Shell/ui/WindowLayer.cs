namespace Shell.UI;

/// <summary>Marks a window layer of the UI: the objects directly under it are window roots.</summary>
public class WindowLayer : Behaviour
{
}

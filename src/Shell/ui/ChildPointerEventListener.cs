namespace Shell.UI;

/// <summary>Hears the pointer events that children report upward.</summary>
public class ChildPointerEventListener : Behaviour
{
    public Action<SceneObject, int>? callback;

    public virtual void OnChildPointerEvent(SceneObject go, int eventType) => callback?.Invoke(go, eventType);
}

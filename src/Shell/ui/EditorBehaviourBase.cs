namespace Shell.UI;

/// <summary>Base of the editing-time behaviours: <see cref="Freeze"/> stops their editing, also when they are destroyed.</summary>
public class EditorBehaviourBase : Behaviour
{
    public virtual void Freeze() { }

    public override void OnDestroy() => Freeze();
}

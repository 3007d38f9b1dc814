namespace Engine;

/// <summary>The hidden component that steps the running tweens once a frame.</summary>
public sealed class TweenRunner : Behaviour
{
    public override void Update() => Tweening.StepFrame();
}

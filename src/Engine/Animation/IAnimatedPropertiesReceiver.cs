namespace Engine;

/// <summary>A component told after the animator wrote animated members of its object.</summary>
public interface IAnimatedPropertiesReceiver
{
    void OnDidApplyAnimationProperties();
}

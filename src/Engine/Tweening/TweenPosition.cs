using System.Numerics;

namespace Engine;

/// <summary>Tweens its object's local (or world) position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenPosition : TweenBehaviour
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool WorldSpace { get; set; }

    public Vector3 Value
    {
        get => WorldSpace ? Transform.Position : Transform.LocalPosition;
        set { if (WorldSpace) Transform.Position = value; else Transform.LocalPosition = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => Value = From + (To - From) * factor;

    /// <summary>Starts moving <paramref name="obj"/> from where it is to <paramref name="position"/>.</summary>
    public static TweenPosition Begin(SceneObject obj, float duration, Vector3 position)
    {
        var t = obj.GetComponent<TweenPosition>() ?? obj.AddComponent<TweenPosition>();
        t.From = t.Value;
        t.To = position;
        return Begin<TweenPosition>(obj, duration);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>Tweens its object's local scale from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : TweenBehaviour
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override void OnUpdate(float factor, bool isFinished) => Value = From + (To - From) * factor;

    /// <summary>Starts scaling <paramref name="obj"/> from its scale now to <paramref name="scale"/>.</summary>
    public static TweenScale Begin(SceneObject obj, float duration, Vector3 scale)
    {
        var t = obj.GetComponent<TweenScale>() ?? obj.AddComponent<TweenScale>();
        t.From = t.Value;
        t.To = scale;
        return Begin<TweenScale>(obj, duration);
    }
}

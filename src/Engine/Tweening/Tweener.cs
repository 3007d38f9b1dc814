namespace Engine;

/// <summary>
/// A tween of one value from its start to <see cref="EndValue"/>: it reads the start through the getter
/// when its delay has passed (unless <see cref="From(T)"/> fixed it) and writes the eased value through the
/// setter at every step. Stepping allocates nothing.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private bool _hasFrom;

    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        StartValue = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>A new end value; the start stays.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        EndValue = value;
        return this;
    }

    protected T Read() => _getter();

    protected void Write(T value) => _setter(value);

    protected override void Begin()
    {
        if (!_hasFrom) StartValue = _getter();
    }

    protected override void Apply(float position) => _setter(Lerp(StartValue, EndValue, EasedFraction(position)));

    /// <summary>The value a fraction <paramref name="f"/> of the way (0 start, 1 end; may overshoot).</summary>
    protected abstract T Lerp(in T from, in T to, float f);
}

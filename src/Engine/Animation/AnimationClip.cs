using System.Reflection;

namespace Engine;

/// <summary>
/// A clip an animator state plays: its length, whether it loops, and float curves that drive members
/// of components below the animated object ("color.r" reaches a field inside a struct member).
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; set; }
    public float Length { get; set; }
    public bool IsLooping { get; set; }
    public float FrameRate { get; set; } = 60;

    internal readonly List<CurveBinding> curves = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        IsLooping = loop;
    }

    public bool Empty => curves.Count == 0;

    /// <summary>
    /// Animates <paramref name="propertyPath"/> (member names, dot-separated, case-insensitive) of the
    /// <paramref name="componentType"/> on the object at <paramref name="relativePath"/> ("" is the animated object).
    /// </summary>
    public void SetCurve(string relativePath, Type componentType, string propertyPath, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(curve);
        var members = new List<MemberInfo>();
        Type t = componentType;
        foreach (var name in propertyPath.Split('.'))
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
            MemberInfo? m = (MemberInfo?)t.GetField(name, flags) ?? t.GetProperty(name, flags);
            if (m == null) throw new ArgumentException($"{t.Name} has no member '{name}'", nameof(propertyPath));
            members.Add(m);
            t = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        }
        if (t != typeof(float)) throw new ArgumentException($"'{propertyPath}' of {componentType.Name} is not a float", nameof(propertyPath));
        curves.Add(new CurveBinding(relativePath, componentType, members.ToArray(), curve));
    }

    internal sealed record CurveBinding(string Path, Type ComponentType, MemberInfo[] Members, AnimationCurve Curve)
    {
        /// <summary>Writes <paramref name="value"/> through the member chain; structs are copied out, changed and written back.</summary>
        public void Write(object target, float value) => Write(target, 0, value);

        object Write(object target, int depth, float value)
        {
            var m = Members[depth];
            if (depth == Members.Length - 1)
            {
                Set(m, target, value);
                return target;
            }
            object inner = Get(m, target)!;
            inner = Write(inner, depth + 1, value);
            Set(m, target, inner);
            return target;
        }

        static object? Get(MemberInfo m, object o) => m is FieldInfo f ? f.GetValue(o) : ((PropertyInfo)m).GetValue(o);

        static void Set(MemberInfo m, object o, object? v)
        {
            if (m is FieldInfo f) f.SetValue(o, v);
            else ((PropertyInfo)m).SetValue(o, v);
        }
    }
}

using Shell.Presentation;
using Shell.UI;

namespace Shell.Lua;

// Effects over a subtree: dissolves, sprite fades, animation frames, animator and particle settings.
public static partial class ToLuaUtils
{
    /// <summary>The character dissolve shader of the rendering assets; it reads the "_NoiseLimit" threshold.</summary>
    public const string DissolveShaderName = "Character/Dissolve";

    static readonly List<SpriteRenderer> _spriteScratch = new();

    public static float GetSpriteAlpha(SpriteRenderer sp) => sp.GetAlpha();

    public static void SetSpriteAlpha(SpriteRenderer sp, float alpha) => sp.SetAlpha(alpha);

    /// <summary>One dissolve per renderer of the active subtree, on the renderer's own material; into <paramref name="seq"/> when given.</summary>
    public static void DissolveGameObject(SceneObject go, float duration, Sequence? seq, float insertPos)
    {
        var shader = ShaderManager.instance.GetShader(DissolveShaderName);
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            var mat = r.Material;
            if (shader != null) mat.Shader = shader;
            var t = mat.DODissolve(0, 1, duration);
            seq?.Insert(insertPos, t);
        }
    }

    /// <summary>Every sprite of the subtree, inactive included, fades to <paramref name="toAlpha"/> inside <paramref name="seq"/>.</summary>
    public static void DOSpriteChildrenAlpha(SceneObject go, float toAlpha, float duration, Sequence seq, float insertPos)
    {
        _spriteScratch.Clear();
        try
        {
            go.GetComponentsInChildren(true, _spriteScratch);
            foreach (var sp in _spriteScratch) seq.Insert(insertPos, sp.DOAlpha(toAlpha, duration));
        }
        finally { _spriteScratch.Clear(); }
    }

    /// <summary>A random frame of the current clip when it plays as a plain loop.</summary>
    public static void AnimatorRandomFrameIfLoop(SpriteAnimator animator)
    {
        if (animator.CurrentClip is { WrapMode: SpriteWrapMode.Loop }) AnimatorRandomFrame(animator);
    }

    public static void AnimatorRandomFrame(SpriteAnimator animator)
    {
        var clip = animator.CurrentClip;
        if (clip == null || clip.FrameCount == 0) return;
        animator.SetFrame(Random.Shared.Next(clip.FrameCount));
    }

    /// <summary>The animators of the array with a trigger parameter named <paramref name="name"/>, in order; none when there is none.</summary>
    public static List<Animator>? FilterAnimatorWithTrigger(Component[] animatorArr, string name)
    {
        List<Animator>? list = null;
        foreach (var c in animatorArr)
        {
            if (c is not Animator a || a.ParameterCount == 0) continue;
            foreach (var p in a.Parameters)
                if (p.Type == AnimatorControllerParameterType.Trigger && p.Name == name)
                {
                    (list ??= new List<Animator>(2)).Add(a);
                    break;
                }
        }
        return list;
    }

    /// <summary>The animator of <paramref name="trans"/> and then those below it, depth first, inactive included.</summary>
    public static void SetAnimatorUpdateMode(Transform trans, int mode)
    {
        var a = trans.SceneObject.GetComponent<Animator>();
        if (a != null) a.UpdateMode = (AnimatorUpdateMode)mode;
        for (int i = 0; i < trans.ChildCount; i++) SetAnimatorUpdateMode(trans.GetChild(i), mode);
    }

    /// <summary>Animators and particle systems of the subtree, inactive included, run on unscaled time.</summary>
    public static void SetSfxIgnoreTimeScale(SceneObject go)
    {
        var animators = ListPool<Animator>.Get();
        var systems = ListPool<ParticleSystem>.Get();
        try
        {
            go.GetComponentsInChildren(true, animators);
            foreach (var a in animators) a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            go.GetComponentsInChildren(true, systems);
            foreach (var ps in systems) ps.Main.UseUnscaledTime = true;
        }
        finally
        {
            ListPool<Animator>.Release(animators);
            ListPool<ParticleSystem>.Release(systems);
        }
    }

    /// <summary>The gravity modifier = <paramref name="initValue"/> with its constants and multiplier scaled; the caller passes the unscaled value.</summary>
    public static void SetPSGravityModifierScale(ParticleSystem ps, MinMaxCurve initValue, float scale)
    {
        var v = initValue;
        v.ConstantMin = initValue.ConstantMin * scale;
        v.ConstantMax = initValue.ConstantMax * scale;
        v.CurveMultiplier = initValue.CurveMultiplier * scale;
        ps.Main.GravityModifier = v;
    }

    /// <summary>The own material of every renderer of the active subtree.</summary>
    public static List<Material> GetGameObjectMaterials(SceneObject go)
    {
        var list = new List<Material>();
        foreach (var r in go.GetComponentsInChildren<Renderer>()) list.Add(r.Material);
        return list;
    }

    public static void FreezeEditorBehaviours(SceneObject go)
    {
        var list = ListPool<EditorBehaviourBase>.Get();
        try
        {
            go.GetComponentsInChildren(true, list);
            foreach (var b in list) b.Freeze();
        }
        finally { ListPool<EditorBehaviourBase>.Release(list); }
    }

    public static void SetIzBillboardActive(SceneObject go, bool active)
    {
        foreach (var b in go.GetComponentsInChildren<IzBillboard>(true)) b.Enabled = active;
    }
}

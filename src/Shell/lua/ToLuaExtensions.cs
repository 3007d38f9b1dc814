using LuaBinding;

namespace Shell.Lua;

/// <summary>
/// Extension methods that Lua calls as methods of engine objects: finders by child path on transforms,
/// and (in the other parts of this class) image, tween and colour helpers.
/// </summary>
public static partial class ToLuaExtensions
{
    /// <summary>The object at the child path <paramref name="name"/> ("a/b", inactive included), or null.</summary>
    public static SceneObject? FindGameObject(this Transform trans, string name) => trans.Find(name)?.SceneObject;

    public static UILabel? FindLabel(this Transform trans, string name) => FindComponent<UILabel>(trans, name);

    public static Image? FindImage(this Transform trans, string name) => FindComponent<Image>(trans, name);

    public static Slider? FindSlider(this Transform trans, string name) => FindComponent<Slider>(trans, name);

    public static Button? FindButton(this Transform trans, string name) => FindComponent<Button>(trans, name);

    public static InputField? FindInputField(this Transform trans, string name) => FindComponent<InputField>(trans, name);

    public static Component? FindComponent(this Transform trans, string name, Type type) => trans.Find(name)?.SceneObject.GetComponent(type);

    [LuaHide]
    public static T? FindComponent<T>(this Transform trans, string name) where T : class => trans.Find(name)?.SceneObject.GetComponent<T>();
}

/*
 * Holds the definition an Animator reads at bind, with Add methods that return the new item for
 * further setup. Running state lives in the Animator, so several can share one controller; later
 * additions here wait for the next bind.
 */
namespace Engine;

/// <summary>The state machines an <see cref="Animator"/> runs: its layers and parameters.</summary>
public sealed class AnimatorController
{
    public string Name { get; set; }
    public List<AnimatorControllerLayer> Layers { get; } = new();
    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public AnimatorController(string name = "controller") => Name = name;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        Layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(name, type);
        Parameters.Add(p);
        return p;
    }
}


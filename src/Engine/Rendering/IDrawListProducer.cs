namespace Engine;

/// <summary>Something that adds draws to the screen list each frame (the UI canvases, a scene view).</summary>
public interface IDrawListProducer
{
    /// <summary>Lower orders draw first (below).</summary>
    int RenderOrder { get; }
    void AddTo(DrawList screen);
}

namespace Engine;

/// <summary>Frame steps that other modules plug into (input, layout, canvas order, render).</summary>
public enum FramePhase
{
    /// <summary>Before any behaviour callback: read input, raise pointer events.</summary>
    Input,
    /// <summary>After the late callbacks: rebuild layouts.</summary>
    Layout,
    /// <summary>After layout: sort canvases and graphics into draw order.</summary>
    CanvasOrder,
    /// <summary>Draw the frame.</summary>
    Render,
}

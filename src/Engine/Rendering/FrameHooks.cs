using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Puts input, rendering and sound into every engine world's frame: input is taken first in the input
/// phase (before anything that reads it), the draw list is built and drawn in the render phase, and
/// sound is stepped after it. A new world starts with no producers and no input left from the last one.
/// </summary>
internal static class FrameHooks
{
    private static readonly Action NewInputFrame = Input.NewFrame;
    private static readonly Action Render = FrameRenderer.RenderFrame;
    private static readonly Action StepAudio = () => AudioSystem.Update(Time.UnscaledDeltaTime);

#pragma warning disable CA2255 // the engine's own wiring must be in place before the first world starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineLoop.Started += Attach;

    private static void Attach(EngineLoop loop)
    {
        // Wired first: the new world must draw even when ending the last world's frame fails.
        loop.AddPhaseHandler(FramePhase.Input, NewInputFrame);
        loop.AddPhaseHandler(FramePhase.Render, Render);
        loop.AddPhaseHandler(FramePhase.Render, StepAudio);
        Input.Reset();
        FrameRenderer.OnWorldStarted();
    }
}

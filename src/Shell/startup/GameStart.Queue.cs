namespace Shell.Startup;

/// <summary>The main-thread action queue: the only way other threads hand work to the main thread.</summary>
public partial class GameStart
{
    static readonly Queue<Action> s_actions = new();
    static readonly object s_actionsLock = new();

    /// <summary>Appends <paramref name="action"/> to the main-thread queue; callable from any thread.</summary>
    public static void Invoke(Action? action)
    {
        if (action == null) return;
        lock (s_actionsLock) s_actions.Enqueue(action);
    }

    /// <summary>
    /// Runs every queued action in order, including those added while draining. The lock is held
    /// only to take one entry, never while an action runs. An action that throws is reported through the engine log and that
    /// frame's drain ends there: the actions behind it run at the next drain.
    /// </summary>
    public static void DrainActions()
    {
        while (true)
        {
            Action action;
            lock (s_actionsLock)
            {
                if (s_actions.Count == 0) return;
                action = s_actions.Dequeue();
            }
            try { action(); }
            catch (Exception e)
            {
                Engine.EngineLog.Exception(e);
                return;
            }
        }
    }
}

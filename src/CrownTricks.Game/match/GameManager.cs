using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Match;

/// <summary>The one process-wide object that carries a restart across the reload of the screens.</summary>
public sealed class GameManager
{
    /// <summary>Set by a restart from the table; read and cleared by the menu when the screens start.</summary>
    public bool isRestart;

    private GameManager()
    {
    }

    public static GameManager Instance
    {
        get
        {
            Engine engine = Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.");
            return engine.Singleton(static _ => new GameManager());
        }
    }
}

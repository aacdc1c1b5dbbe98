namespace CrownTricks.Platform.Services;

/// <summary>What the application can ask of the system it runs on.</summary>
public interface IAppControl
{
    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    void SetSleepTimeout(int seconds);

    void Quit();
}

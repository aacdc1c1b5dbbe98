namespace CrownTricks.Platform.Services;

/// <summary>The window's display mode, where the system has one (the desktop window; the headless host records it).</summary>
public interface IDisplayMode
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool fullScreen);
}

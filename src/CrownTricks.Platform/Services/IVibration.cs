namespace CrownTricks.Platform.Services;

/// <summary>The device's motor; the desktop nudges the table instead.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

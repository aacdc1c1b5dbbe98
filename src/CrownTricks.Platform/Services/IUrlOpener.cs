namespace CrownTricks.Platform.Services;

/// <summary>Opens a web address in the user's browser. Only http and https addresses are opened.</summary>
public interface IUrlOpener
{
    /// <returns>true when the address was handed to the system; false when it was refused.</returns>
    bool Open(string url);
}

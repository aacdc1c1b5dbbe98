using CrownTricks.Game.Common;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>Opens the store's details page of another app, given its package id.</summary>
public sealed class OpenUrl : Component
{
    /// <summary>Where the details page lives (the address prefix); the layout hands it over.</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>
    /// Opens the details page of the package <paramref name="url"/>. The id is escaped into the address, so
    /// whatever it holds stays one query value, and the address goes to the platform's opener, which takes only
    /// http and https addresses and never passes one through a shell.
    /// </summary>
    public void OpenLink(string url) => Engine.Services.Urls?.Open(Settings.DetailsUrlPrefix + Uri.EscapeDataString(url));
}

using Microsoft.AspNetCore.SignalR;
using CrownTricks.Online.Contracts;
using CrownTricks.Server.Front;
using CrownTricks.Server.Hosting;

namespace CrownTricks.Server;

/// <summary>
/// The table server: a SignalR front for the game's clients and an Orleans silo in one process. On its own it keeps
/// its tables in a SQLite file; given a Redis address it joins a cluster of such servers.
/// </summary>
public static class Program
{
    /// <summary>Incoming messages above this size close the connection with an error; no request needs more.</summary>
    public const int MaxMessageBytes = 8 * 1024;

    public static async Task Main(string[] args)
    {
        WebApplication app = Build(args);
        await app.RunAsync();
    }

    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddEnvironmentVariables("CROWNTRICKS_");
        builder.Configuration.AddCommandLine(args);
        ServerSettings settings = ServerSettings.From(builder.Configuration);
        builder.WebHost.UseUrls($"http://{settings.Listen}:{settings.Port}");
        builder.UseOrleans(silo => TableSilo.Configure(silo, settings));
        builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = MaxMessageBytes;
            // Protocol errors (a message too large, arguments of the wrong types) say what was wrong; whatever a
            // table method throws is caught by the flood gate and answered without the server's inner details.
            o.EnableDetailedErrors = true;
            o.AddFilter<FloodGate>();
        });
        builder.Services.AddSingleton<TableFollowers>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TableFollowers>());
        services?.Invoke(builder.Services);

        WebApplication app = builder.Build();
        app.MapHub<TableHub>(TableHubNames.Path);
        app.MapGet("/", () => "Crown Tricks table server");
        app.Logger.LogInformation(
            "Tables at http://{Listen}:{Port}{Path}; {Mode}",
            settings.Listen,
            settings.Port,
            TableHubNames.Path,
            settings.Redis is null ? $"one silo, tables in {settings.Database}" : $"cluster on Redis {settings.Redis}, silo port {settings.SiloPort}");
        return app;
    }
}

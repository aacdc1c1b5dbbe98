using Microsoft.Extensions.Configuration;

namespace CrownTricks.Server.Hosting;

/// <summary>
/// How the server runs, from settings or CROWNTRICKS_* environment variables (CROWNTRICKS_REDIS, CROWNTRICKS_PORT,
/// …) or the command line (--Redis, --Port, …). Without a Redis address the server is one silo on its own with its
/// tables in a SQLite file; with one it joins the cluster of every silo that names the same Redis.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The address the SignalR front listens on; loopback unless asked otherwise.</summary>
    public string Listen { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5230;

    public int SiloPort { get; init; } = 11111;

    public int GatewayPort { get; init; } = 30000;

    /// <summary>The address this silo gives the other silos of a cluster; loopback for a cluster on one machine.</summary>
    public string Advertise { get; init; } = "127.0.0.1";

    /// <summary>A Redis address ("127.0.0.1:6379"): cluster membership and table storage there.</summary>
    public string? Redis { get; init; }

    /// <summary>The SQLite file of the embedded server's tables.</summary>
    public string Database { get; init; } = DefaultDatabase();

    public static ServerSettings From(IConfiguration configuration)
    {
        var defaults = new ServerSettings();
        return new ServerSettings
        {
            Listen = configuration["Listen"] ?? defaults.Listen,
            Port = configuration.GetValue("Port", defaults.Port),
            SiloPort = configuration.GetValue("SiloPort", defaults.SiloPort),
            GatewayPort = configuration.GetValue("GatewayPort", defaults.GatewayPort),
            Advertise = configuration["Advertise"] ?? defaults.Advertise,
            Redis = string.IsNullOrWhiteSpace(configuration["Redis"]) ? null : configuration["Redis"],
            Database = configuration["Database"] ?? defaults.Database,
        };
    }

    private static string DefaultDatabase()
    {
        string? dataDir = Environment.GetEnvironmentVariable("CROWNTRICKS_DATA_DIR");
        if (string.IsNullOrEmpty(dataDir))
        {
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CrownTricks");
        }

        return Path.Combine(dataDir, "server", "tables.db");
    }
}

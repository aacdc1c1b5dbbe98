/*
 * Runs the server's own web application inside the test process and talks to it through SignalR
 * connections over loopback. Start picks the ports, builds the app from command-line style
 * arguments and returns once it has started. Connect then opens a hub connection wrapped in a
 * Client, which gathers pushed views under a lock until a test reads or waits for them. The caller
 * disposes the clients and the server separately.
 */
using System.Net;
using System.Net.Sockets;
using CrownTricks.Online.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;

namespace CrownTricks.Server.Tests;

/// <summary>The real server program in this process: its SignalR front and its one silo, on free loopback ports.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalServer(WebApplication app, int port)
    {
        _app = app;
        Url = $"http://127.0.0.1:{port}{TableHubNames.Path}";
    }

    public string Url { get; }

    public int Port { get; private init; }

    /// <summary>Starts the server; with <paramref name="port"/> on that port again (a restart where clients wait).</summary>
    public static async Task<LocalServer> Start(string database, int? port = null)
    {
        int http = port ?? FreePort();
        string[] args =
        [
            $"--Port={http}",
            $"--SiloPort={FreePort()}",
            $"--GatewayPort={FreePort()}",
            $"--Database={database}",
            "--Logging:LogLevel:Default=Warning",
        ];
        WebApplication app = Program.Build(args);
        await app.StartAsync();
        return new LocalServer(app, http) { Port = http };
    }

    public async Task<Client> Connect()
    {
        var client = new Client(new HubConnectionBuilder().WithUrl(Url).Build());
        await client.Connection.StartAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return,
    /// before the caller binds the number itself.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>One client connection and every table view the server pushed to it.</summary>
    public sealed class Client : IAsyncDisposable
    {
        private readonly List<TableView> _pushed = [];

        public Client(HubConnection connection)
        {
            Connection = connection;
            // Registered in the constructor, before Connect starts the connection, so a view
            // pushed right after the start already finds its handler.
            connection.On<TableView>(TableHubNames.TableChanged, view =>
            {
                lock (_pushed)
                {
                    _pushed.Add(view);
                }
            });
        }

        public HubConnection Connection { get; }

        public IReadOnlyList<TableView> Pushed
        {
            get
            {
                lock (_pushed)
                {
                    // A copy made under the lock, so a test can enumerate it while the handler
                    // adds further views.
                    return [.. _pushed];
                }
            }
        }

        public Task<TableReply> Ask(string method, params object?[] args) => Connection.InvokeCoreAsync<TableReply>(method, args);

        public async Task<TableView> WaitFor(Func<TableView, bool> done, int seconds = 10)
        {
            await Eventually.Until(() => Pushed.Any(done), TimeSpan.FromSeconds(seconds), "No pushed view came that the test waited for.");
            // The list only grows, so the match seen while waiting is still there; the newest
            // match is returned.
            return Pushed.Last(done);
        }

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }
}

using CrownTricks.Online.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace CrownTricks.Online.Client;

/// <summary>
/// The table server over one SignalR connection, opened at the first request. A dropped connection is opened again
/// by itself and follows the table it followed, with the seat's token, so a short drop costs the seat nothing; a
/// watcher watches the same table again.
/// A request that finds no connection is answered "Unavailable" rather than thrown.
/// </summary>
public sealed class SignalRTables : IOnlineTables, IAsyncDisposable
{
    /// <summary>The environment variable that names the server's hub address.</summary>
    public const string AddressVariable = "CROWNTRICKS_SERVER";

    public const string DefaultAddress = "http://127.0.0.1:5230" + TableHubNames.Path;

    private readonly SemaphoreSlim _opening = new(1, 1);
    private HubConnection? _connection;
    private (string Code, string Token)? _seat;
    private (string Code, string Name)? _watching;

    /// <summary>Nothing is opened until the first request: a game that never plays online pays nothing for it.</summary>
    public SignalRTables(string address) => Address = address;

    public event Action<TableView>? TableChanged;

    public string Address { get; }

    /// <summary>The server the environment names, or the one on this machine.</summary>
    public static SignalRTables FromEnvironment() =>
        new(Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } address ? address : DefaultAddress);

    public Task<TableReply> Create(string name, int seat) => Ask(TableHubNames.CreateTable, name, seat);

    public Task<TableReply> Join(string code, string name, int seat) => Ask(TableHubNames.JoinTable, code, name, seat);

    public Task<TableReply> Rejoin(string code, string token) => Ask(TableHubNames.Rejoin, code, token);

    public Task<TableReply> Reclaim(string code, string rejoinKey) => Ask(TableHubNames.Reclaim, code, rejoinKey);

    public Task<TableReply> Start(string code, string token, string level) => Ask(TableHubNames.Start, code, token, level);

    public Task<TableReply> ChooseTrump(string code, string token, string suit) => Ask(TableHubNames.ChooseTrump, code, token, suit);

    public Task<TableReply> Play(string code, string token, string card, int version) => Ask(TableHubNames.Play, code, token, card, version);

    public Task<TableReply> HandOver(string code, string token) => Ask(TableHubNames.HandOver, code, token);

    public Task<TableReply> TakeBack(string code, string token) => Ask(TableHubNames.TakeBack, code, token);

    public async ValueTask DisposeAsync()
    {
        if (_connection is not null)
        {
            await _connection.DisposeAsync();
        }

        _opening.Dispose();
    }

    // Sends one request; a reply that hands out a seat's token is remembered, so a reconnect can follow it again.
    private async Task<TableReply> Ask(string method, params object?[] args)
    {
        try
        {
            HubConnection connection = await Open();
            TableReply reply = await connection.InvokeCoreAsync<TableReply>(method, args);
            if (reply is { Ok: true, View: { } view })
            {
                if (reply.Token is { } token)
                {
                    _seat = (view.Code, token);
                    _watching = null;
                }
                else if (method == TableHubNames.Rejoin && args[1] is string rejoined)
                {
                    _seat = (view.Code, rejoined);
                    _watching = null;
                }
                else if (method == TableHubNames.JoinTable && view.YourSeat == 0 && args[1] is string name)
                {
                    _watching = (view.Code, name);
                }
            }

            return reply;
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or HubException or TimeoutException or IOException)
        {
            return TableReply.Refused(OnlineError.Unavailable, $"The table server at {Address} cannot be reached: {e.Message}");
        }
    }

    private async Task<HubConnection> Open()
    {
        await _opening.WaitAsync();
        try
        {
            _connection ??= Connect();
            if (_connection.State == HubConnectionState.Disconnected)
            {
                await _connection.StartAsync();
            }

            // A connection being made again is waited for a while, so a request during a short drop still goes out.
            for (int i = 0; i < 100 && _connection.State is HubConnectionState.Reconnecting or HubConnectionState.Connecting; i++)
            {
                await Task.Delay(100);
            }

            return _connection;
        }
        finally
        {
            _opening.Release();
        }
    }

    private HubConnection Connect()
    {
        HubConnection connection = new HubConnectionBuilder().WithUrl(Address).WithAutomaticReconnect().Build();
        connection.On<TableView>(TableHubNames.TableChanged, view => TableChanged?.Invoke(view));
        connection.Reconnected += async _ =>
        {
            TableReply? reply = null;
            if (_seat is { } seat)
            {
                reply = await connection.InvokeAsync<TableReply>(TableHubNames.Rejoin, seat.Code, seat.Token);
            }
            else if (_watching is { } watched)
            {
                reply = await connection.InvokeAsync<TableReply>(TableHubNames.JoinTable, watched.Code, watched.Name, 0);
            }

            if (reply?.View is { } view)
            {
                TableChanged?.Invoke(view);
            }
        };
        return connection;
    }
}

using System.Globalization;
using CrownTricks.Game.Match;
using CrownTricks.Game.Profile;
using CrownTricks.Online.Contracts;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// The way to an online table ("Online"): create a table and pass its invite code on, or type a code and join, pick
/// a free seat, and (the host) choose the computer seats' level and start. The table opens for everyone seated as
/// soon as the server has dealt. Requests go to the server while the menu keeps drawing; their answers and the
/// server's pushes are picked up each frame.
/// </summary>
public sealed class OnlineLobby : DialogPanel
{
    public MainMenu menu = null!;
    public Label status = null!;
    public InputField codeField = null!;
    public Label levelCaption = null!;
    public Button startButton = null!;
    public Button[] seatButtons = [];
    public Label[] seatCaptions = [];
    public Button rejoinButton = null!;

    /// <summary>The table server; when not set, the engine's service (the window sets one up).</summary>
    public IOnlineTables? server;

    /// <summary>Where the seat's rejoin key is kept; when not set, the engine's service (none: nothing is kept).</summary>
    public IRejoinKeys? keys;

    private readonly Lock _gate = new();
    private IOnlineTables? _tables;
    private Task<TableReply>? _pending;
    private Action<TableReply>? _onReply;
    private Action? _onRefused;
    private TableView? _view;
    private string? _token;
    private string _level = TableHubNames.LevelNormal;

    private static Preferences Prefs => Preferences.Instance;

    /// <summary>The table as this client last saw it, or null before one was created or joined.</summary>
    public TableView? View
    {
        get
        {
            lock (_gate)
            {
                return _view;
            }
        }
    }

    public void CreateTable() => Ask(t => t.Create(PlayerName(), 1), reply =>
    {
        _token = reply.Token;
        KeepKey(reply);
        Engine.Log.Write($"Online table {reply.View!.Code} created: seat 1");
        Say($"Table {reply.View!.Code}: pass the code on. Start when everyone is seated; computers take the empty seats.");
    });

    public void JoinTable()
    {
        string code = codeField.text.Trim().ToUpperInvariant();
        if (!TableHubNames.IsCodeShape(code))
        {
            Say("An invite code is six letters and digits.");
            return;
        }

        // First as a watcher, to see which seats are free.
        Ask(t => t.Join(code, PlayerName(), 0), reply => Say(reply.View!.Phase == TablePhase.Lobby
            ? $"Table {code}: pick a free seat."
            : $"Table {code} is playing: you are watching."));
    }

    public void TakeSeat(int seat)
    {
        TableView? view = View;
        if (view is null || _token is not null)
        {
            return;
        }

        Ask(t => t.Join(view.Code, PlayerName(), seat), reply =>
        {
            _token = reply.Token;
            KeepKey(reply);
            Engine.Log.Write($"Online table {view.Code}: seat {seat}");
            Say($"You sit at seat {seat}. The host starts the match.");
        });
    }

    /// <summary>Takes back the seat this game kept when it was closed during a match.</summary>
    public void BackToTable()
    {
        if (keys?.Recall() is not { } kept || _token is not null)
        {
            return;
        }

        _onRefused = () => keys.Forget();
        Ask(t => t.Reclaim(kept.Code, kept.RejoinKey), reply =>
        {
            _token = reply.Token;
            KeepKey(reply);
            Engine.Log.Write($"Online table {reply.View!.Code}: seat {reply.View.YourSeat} taken back");
            Say($"Back at table {reply.View.Code}, seat {reply.View.YourSeat}.");
        });
    }

    public void ToggleLevel()
    {
        _level = _level == TableHubNames.LevelNormal ? TableHubNames.LevelExpert : TableHubNames.LevelNormal;
        levelCaption.text = "Computers: " + _level;
    }

    public void StartMatch()
    {
        TableView? view = View;
        if (view is null || _token is null || !view.YouHost)
        {
            Say("Only the table's host starts the match.");
            return;
        }

        Ask(t => t.Start(view.Code, _token, _level), _ => Say("Dealing…"));
    }

    protected override void Opened()
    {
        _tables ??= server ?? Engine.Service<IOnlineTables>();
        if (_tables is null)
        {
            Say("No table server is set up for this game.");
            return;
        }

        _tables.TableChanged -= Take;
        _tables.TableChanged += Take;
        keys ??= Engine.Service<IRejoinKeys>();
        KeptSeat? kept = View is null && _token is null ? keys?.Recall() : null;
        rejoinButton.gameObject.SetActive(kept is not null);
        if (kept is not null)
        {
            Say($"Your seat at table {kept.Code} is kept for you: \"Back to table\" takes it back.");
        }
        else if (View is null)
        {
            Say("Create a table, or type an invite code and join.");
        }
    }

    protected override void Update()
    {
        if (_pending is { IsCompleted: true } done)
        {
            _pending = null;
            Action<TableReply>? then = _onReply;
            Action? refused = _onRefused;
            _onReply = null;
            _onRefused = null;
            if (done.IsCompletedSuccessfully)
            {
                TableReply reply = done.Result;
                if (reply.View is { } view)
                {
                    Take(view);
                }

                if (reply.Ok)
                {
                    then?.Invoke(reply);
                }
                else
                {
                    if (reply.Error != OnlineError.Unavailable)
                    {
                        refused?.Invoke();
                    }

                    Say(reply.Message);
                }
            }
            else
            {
                Say("The table server cannot be reached: " + (done.Exception?.GetBaseException().Message ?? "cancelled"));
            }
        }

        ShowSeats();
        if (_token is not null && rejoinButton.gameObject.activeSelf)
        {
            rejoinButton.gameObject.SetActive(false);
        }

        if (View is { } now && _token is not null && now.YourSeat > 0 && now.Phase is TablePhase.Trump or TablePhase.Playing)
        {
            // The server has dealt: this seat's table opens, driven by the server's moves.
            OnlineTable.Follow(Engine, new OnlineTable(_tables!, now, _token, keys));
            Engine.Log.Write($"Online table {now.Code} dealt: the table opens at seat {now.YourSeat}");
            Close();
            menu.PlayOnline();
        }
        else if (View is { } watched && _token is null && watched.Phase is TablePhase.Trump or TablePhase.Playing)
        {
            // Watching: the table opens from seat 1's side, with no hand, and shows the server's cards as they come.
            OnlineTable.Follow(Engine, new OnlineTable(_tables!, watched, null));
            Engine.Log.Write($"Online table {watched.Code}: the table opens to watch");
            Close();
            menu.PlayOnline();
        }
        else if (View is { } over && _token is null && over.Phase == TablePhase.Finished)
        {
            status.text = string.Create(CultureInfo.InvariantCulture,
                $"Table {over.Code} has finished: seats 1 and 3 {over.TeamOneTricks}, seats 2 and 4 {over.TeamTwoTricks}{(over.Result is { } r ? ". " + r : "")}");
        }
    }

    protected override void OnDestroy()
    {
        if (_tables is not null)
        {
            _tables.TableChanged -= Take;
        }

        base.OnDestroy();
    }

    private void ShowSeats()
    {
        TableView? view = View;
        for (int i = 0; i < seatButtons.Length; i++)
        {
            SeatInfo? seat = view?.Seats.Count > i ? view.Seats[i] : null;
            bool free = seat is { Kind: SeatKind.Empty };
            string who = seat is null ? "" : seat.Kind switch
            {
                SeatKind.Person => seat.Name + (view!.YourSeat == i + 1 ? " (you)" : ""),
                SeatKind.Computer => "Computer",
                _ => "free",
            };
            seatCaptions[i].text = string.Create(CultureInfo.InvariantCulture, $"{i + 1}: {who}");
            seatButtons[i].interactable = free && _token is null && view!.Phase == TablePhase.Lobby;
        }

        startButton.interactable = view is { YouHost: true, Phase: TablePhase.Lobby };
    }

    private void Take(TableView view)
    {
        lock (_gate)
        {
            if (_view is null || view.Code != _view.Code || view.Version >= _view.Version)
            {
                _view = view;
            }
        }
    }

    private void Ask(Func<IOnlineTables, Task<TableReply>> request, Action<TableReply> then)
    {
        if (_tables is null || _pending is not null)
        {
            return;
        }

        _onReply = then;
        _pending = request(_tables);
    }

    private void Say(string text) => status.text = text;

    // The seat's rejoin key goes where the game keeps it, so that the game started again can take the seat back.
    private void KeepKey(TableReply reply)
    {
        if (reply is { RejoinKey: { } key, View: { } view })
        {
            keys?.Keep(new KeptSeat(view.Code, key));
        }
    }

    private static string PlayerName()
    {
        string name = Prefs.UserName.Trim();
        if (name.Length == 0)
        {
            return "Player";
        }

        return name.Length <= TableHubNames.MaxNameLength ? name : name[..TableHubNames.MaxNameLength];
    }
}

using System.Globalization;
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// At the start, a match left unfinished (the game was quit, its window closed, or it crashed) is offered again:
/// "Resume the match at trick 7?". Yes takes the player to the table, rebuilt where the match stood; No gives the
/// match up, as leaving it always has (it counts nowhere).
/// </summary>
public sealed class ResumeOffer : Component
{
    /// <summary>The prompt (hidden until there is a match to offer).</summary>
    public GameObject Prompt = null!;

    /// <summary>The question on it.</summary>
    public Label Question = null!;

    /// <summary>The line below the question: the deal and the counts.</summary>
    public Label Detail = null!;

    public MainMenu menu = null!;

    private DealRecord? _offered;
    private Func<bool>? _backWaits;

    /// <summary>The match the prompt offers, while it is shown.</summary>
    public DealRecord? Offered => _offered;

    /// <summary>The question for a match on record.</summary>
    public static string QuestionFor(DealRecord record) =>
        "Resume the match at trick " + record.State.Trick.ToString(CultureInfo.InvariantCulture) + "?";

    protected override void Start()
    {
        if (!menu.MenuObj.activeSelf)
        {
            return; // a restart goes straight to a new table
        }

        _offered = RecordKeeper.Saved(Engine.Store, Engine.Log);
        if (_offered == null)
        {
            return;
        }

        DealState state = _offered.State;
        Question.text = QuestionFor(_offered);
        Detail.text = DealNumbers.Text(_offered.Setup.DealNumber) + " · your team " + state.MyTeamTricks.ToString(CultureInfo.InvariantCulture) +
            ", opponents " + state.OppTeamTricks.ToString(CultureInfo.InvariantCulture);
        Prompt.SetActive(true);

        // The offer waits for its answer: Back does not give the match up, nor open anything over it.
        _backWaits = () => Prompt.activeInHierarchy;
        Engine.Input.AddBackInterceptor(_backWaits);
    }

    protected override void OnDestroy()
    {
        if (_backWaits != null)
        {
            Engine.Input.RemoveBackInterceptor(_backWaits);
        }
    }

    /// <summary>Yes: the next table rebuilds the match.</summary>
    public void Accept()
    {
        Prompt.SetActive(false);
        if (_offered == null)
        {
            return;
        }

        MatchResume.Instance.Pending = _offered;
        _offered = null;
        menu.Play();
    }

    /// <summary>No: the match is given up.</summary>
    public void Decline()
    {
        Prompt.SetActive(false);
        _offered = null;
        RecordKeeper.Forget(Engine.Store);
        Engine.Store.Flush();
    }
}

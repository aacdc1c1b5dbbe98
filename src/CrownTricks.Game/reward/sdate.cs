using System.Collections;
using System.Globalization;
using CrownTricks.Game.Common;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Time;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Reward;

/// <summary>
/// The daily coin reward. Three seconds after the menu shows, it asks the date server for today's date; when the
/// date is later than the last reward's (year, month or day, each on its own) it stores the new date and shows the
/// reward popup, and closing the popup credits 50 coins. One check each time the menu screen is loaded.
/// </summary>
/// <remarks>
/// The request runs on the thread pool (but for a client that never blocks) and the routine waits for it frame by
/// frame, so the frame loop never waits on the network. The check belongs to the menu on screen: when the menu is hidden (a match opens) the check
/// stops, so a reward is never granted behind the table where nobody could close its popup; the next menu load
/// checks again.
/// </remarks>
// The component keeps the name the game has always given it, all lower case.
#pragma warning disable CS8981
public sealed class sdate : Component
#pragma warning restore CS8981
{
    public const int Reward = 50;

    /// <summary>The response text of the date request, as received.</summary>
    public string cdate = "";

    public int year;
    public int month;
    public int day;

    /// <summary>Set once the check has been started; never cleared.</summary>
    public bool bilawaja;

    /// <summary>The reward popup: its first child's second child is the message label; its close control runs <see cref="closs"/>.</summary>
    public GameObject dcoins = null!;

    /// <summary>Where the date server lives.</summary>
    public GameSettings settings = new();

    protected override void Update()
    {
        if (!bilawaja)
        {
            bilawaja = true;
            StartCoroutine("WaitToGet");
        }
    }

    protected override void OnDisable() => StopAllCoroutines();

    /// <summary>The popup's close control: credits the coins (with the coin sound when sound is on) and hides the popup.</summary>
    public void closs()
    {
        GetComponent<MainMenu>()?.CreditCoins(Reward);
        dcoins.SetActive(false);
    }

    private IEnumerator WaitToGet()
    {
        yield return new WaitForSeconds(3);
        StartCoroutine("getTime");
    }

    private IEnumerator getTime()
    {
        IHttpTextClient? http = Engine.Services.Http;
        if (http == null)
        {
            yield break;
        }

        string address = settings.DateBaseUrl + settings.DatePath;
        // A client of the network is asked from the thread pool, so the frame loop never waits on it; one that never
        // blocks (the headless host's scripted one) is asked right here, so its answer is there in the next frame
        // whatever else keeps the pool busy.
        Task<string> request = http.NeverBlocks ? http.GetTextAsync(address) : Task.Run(() => http.GetTextAsync(address));
        yield return new WaitForTask(request);

        // The status is not looked at: whatever body arrived is the answer; a failed request is the empty text.
        cdate = request.IsCompletedSuccessfully ? request.Result ?? "" : "";
        if (cdate.Length < 10)
        {
            yield break;
        }

        year = Part(cdate, 0, 4);
        month = Part(cdate, 5, 2);
        day = Part(cdate, 8, 2);

        int lastYear = Engine.Store.GetInt("year", 0);
        int lastMonth = Engine.Store.GetInt("month", 0);
        int lastDay = Engine.Store.GetInt("day", 0);
        bool due = year > lastYear || month > lastMonth || day > lastDay;
        if (!due)
        {
            Engine.Log.Write("No Reward");
            yield break;
        }

        // The date is kept at once; the coins come when the popup is closed.
        Engine.Store.SetInt("year", year);
        Engine.Store.SetInt("month", month);
        Engine.Store.SetInt("day", day);
        RewardGiven();
    }

    private void RewardGiven()
    {
        dcoins.SetActive(true);
        dcoins.GetChild(0).GetChild(1).GetComponent<Label>()!.text = "You Got " + Reward.ToString(CultureInfo.InvariantCulture) + " Coins Reward !";
    }

    /// <summary>One part of the date: white space and a leading sign are accepted; anything else that does not parse is 0.</summary>
    private static int Part(string text, int start, int length) =>
        int.TryParse(text.AsSpan(start, length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
}

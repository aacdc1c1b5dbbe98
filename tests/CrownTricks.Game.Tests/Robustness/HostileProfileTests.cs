using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Profiles that open fine but hold values the game never writes (edited by hand, damaged inside the file, or
/// left by a build with more items): every key the game reads, set to extreme numbers, numbers out of range,
/// the other kind of value, or hostile text, is played through the menu, the daily reward, the shop and a whole
/// match by the soak's scripted player.
/// </summary>
public sealed class HostileProfileTests
{
    private static readonly int[] s_numbers = [int.MinValue, -1, 2, 13, 99, int.MaxValue - 100];

    private static readonly string[] s_texts = ["_", "x", "3__5", "-1_12_0", "\0\uD800", new string('9', 5000)];

    public static TheoryData<string> NumberKeys() =>
    [
        "level", "coins", "rateUs", "israte", "highscore", "difficulty", "env", "sound", "vibrate", "deckSelected",
        "tableSelected", "selectItem", "isNameEnter", "year", "month", "day", "turn", "chooseColor", "buyItem1",
        "buyItem18",
    ];

    public static TheoryData<string> TextKeys() => ["buyDeckItems", "buyTableItems", "userName", "myCardSelected"];

    [Theory]
    [MemberData(nameof(NumberKeys))]
    public void A_number_the_game_never_writes_still_gives_a_working_menu_shop_and_match(string key)
    {
        foreach (int value in s_numbers)
        {
            PlayThrough(key, s => s.SetInt(key, value), $"{key} = {value}");
        }

        PlayThrough(key, s => s.SetString(key, "7"), $"{key} = text \"7\"");
    }

    [Theory]
    [MemberData(nameof(TextKeys))]
    public void A_text_the_game_never_writes_still_gives_a_working_menu_shop_and_match(string key)
    {
        foreach (string value in s_texts)
        {
            PlayThrough(key, s => s.SetString(key, value), $"{key} = \"{value[..Math.Min(12, value.Length)]}\"");
        }

        PlayThrough(key, s => s.SetInt(key, 5), $"{key} = number 5");
    }

    [Fact]
    public void A_stored_match_result_the_game_never_writes_is_read_as_no_finished_match_and_said_in_the_log()
    {
        PlayThrough("chooseColor", s => s.SetInt("chooseColor", 7), "chooseColor = 7", host =>
        {
            Assert.Contains("The stored result of the last match (7) is not one the game writes; trump is chosen as before the first finished match.", host.Log);
            Assert.Contains(host.Store.GetInt("chooseColor", 0), new[] { 1, 2, 7 });
        });
    }

    private static void PlayThrough(string key, Action<IKeyValueStore> fill, string what, Action<HeadlessHost>? then = null)
    {
        var store = new MemoryKeyValueStore();
        if (key != "isNameEnter")
        {
            store.SetInt("isNameEnter", 1);
        }

        fill(store);
        var settings = new GameSettings();
        using HeadlessHost host = HeadlessHost.Start(GameScreens.GamePlay, 11, store, new SuccessiveDates(new DateOnly(2024, 1, 1)), settings);
        try
        {
            var user = new SoakUser(host, 11, settings);
            bool prompt = host.Find("MenuCanvas")!.FindInChildren("NamePopup") is { activeInHierarchy: true };
            user.VisitMenu(firstName: prompt ? "Zed" : null);
            user.Play();
            user.WaitForTableStart();
            Assert.True(user.PlayMatch(pauseAt: 3, leaveAt: -1, leaveByMenu: false), $"{what}: the match was left");
        }
        catch (SoakFailure e)
        {
            Assert.Fail($"{what}: {e.Message}");
        }

        string? first = host.Log.FirstOrDefault(l => l.StartsWith("Exception", StringComparison.Ordinal) || l.Contains("*Unexpected Error*", StringComparison.Ordinal));
        Assert.True(host.Engine.ErrorCount == 0 && first == null, $"{what}: {host.Engine.ErrorCount} exceptions, first: {first}");
        // Only a stored negative balance may stay negative: nothing the game does takes one below zero.
        Assert.True(key == "coins" || Preferences.Instance.Coins >= 0, $"{what}: coins {Preferences.Instance.Coins}");
        then?.Invoke(host);
    }
}

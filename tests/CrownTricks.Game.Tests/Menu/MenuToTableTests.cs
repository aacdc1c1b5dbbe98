/*
 * Runs the menu together with the real table, to check that what the player chose in the menu
 * reaches the match. Start loads the "gamePlay" screen set over a memory store that a test may
 * fill beforehand, and Click presses menu objects by name. After pressing Play a test has to
 * advance the clock past the one-second delay before it looks at the table. The results are then
 * read from the table's own seats and images.
 */
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Menu;

/// <summary>The menu in the whole "gamePlay" screen set: what it hands to the real table.</summary>
public sealed class MenuToTableTests
{
    private static HeadlessHost Start(MemoryKeyValueStore store) =>
        HeadlessHost.Start(GameScreens.GamePlay, 3, store, null, new GameSettings());

    /// <summary>
    /// Searches under MenuCanvas only, so an object of the same name on the table cannot be picked
    /// by mistake. A missing canvas or name ends the test with a null reference.
    /// </summary>
    private static void Click(HeadlessHost host, string name)
    {
        GameObject target = host.Find("MenuCanvas")!.FindInChildren(name)!;
        Assert.True(host.Click(target), $"{name} could not be clicked");
    }

    [Fact]
    public void The_name_typed_on_first_start_is_on_the_users_seat_when_the_match_opens()
    {
        using HeadlessHost host = Start(new MemoryKeyValueStore());
        MainMenu menu = host.GetComponent<MainMenu>()!;
        Assert.True(menu.items.NamePopup.activeInHierarchy);
        // Clears the default "Player", since typed text is appended to it.
        for (int i = 0; i < "Player".Length; i++)
        {
            host.Key(InputKind.Backspace);
        }

        host.Type("Zoë");
        Click(host, "NameOk");
        Click(host, "PlayBtn");
        // The table opens one second after the click, so 1.1 seconds leaves a small margin.
        host.Advance(1.1);

        Assert.False(menu.MenuObj.activeSelf);
        Assert.True(menu.GamePlayObj.activeSelf);
        GameController table = host.GetComponent<GameController>()!;
        Assert.Equal("Zoë", table.playersObjs.User.Name.text);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void A_deck_and_a_table_bought_in_the_shop_dress_the_next_match()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        // Deck 3 costs 100 and table 1 costs 60, so 140 of the 300 coins are left.
        store.SetInt("coins", 300);
        using HeadlessHost host = Start(store);
        MainMenu menu = host.GetComponent<MainMenu>()!;
        ShopSelection shop = host.GetComponent<ShopSelection>()!;

        Click(host, "ShopBtn");
        Assert.True(host.Click(shop.DeckContent.GetChild(3).GetChild(2)));
        Click(host, "TablesTab");
        Assert.True(host.Click(shop.TableContent.GetChild(1).GetChild(2)));
        Assert.Equal("140", menu.items.Coins.text);

        Click(host, "ShopPlay");
        host.Advance(1.1);

        GameController table = host.GetComponent<GameController>()!;
        Assert.True(menu.GamePlayObj.activeSelf);
        // The chosen back is checked on the other players' seats, where child 0 of Cardbg carries
        // the image.
        Assert.All(table.playersObjs.OtherPl, seat =>
            Assert.Equal(Art.Back(3), seat.Cardbg.GetChild(0).GetComponent<Image>()!.sprite));
        Assert.Equal(Art.Table(1), table.room_elements.Tablebg.sprite);
        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void Restarting_from_the_table_skips_the_menu_and_leaving_comes_back_to_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        using HeadlessHost host = Start(store);
        Click(host, "PlayBtn");
        host.Advance(2);

        host.GetComponent<GameController>()!.Restart();
        host.Advance(0.1);

        // Looked up again after each load, because loading the screen set builds new objects and
        // an earlier reference would describe the old menu.
        MainMenu menu = host.GetComponent<MainMenu>()!;
        Assert.False(GameManager.Instance.isRestart);
        Assert.False(menu.MenuObj.activeSelf);
        Assert.True(menu.GamePlayObj.activeSelf);

        host.GetComponent<GameController>()!.Menu();
        host.Advance(0.1);
        menu = host.GetComponent<MainMenu>()!;
        Assert.True(menu.MenuObj.activeSelf);
        Assert.False(menu.GamePlayObj.activeSelf);
        Assert.Equal(0, host.Engine.ErrorCount);
    }
}

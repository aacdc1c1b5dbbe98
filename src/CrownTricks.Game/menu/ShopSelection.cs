using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// The selection screen of card decks and table backgrounds: two scrolling lists whose items are bought with
/// coins and selected, one per list, for the next table. An item's id is its place among its list's children.
/// Each item uses its children by position: 0 the selection highlight, 1 its picture, 2 the buy control (whose
/// first child's first child is the price label), 3 the select control, 4 the selected mark.
/// </summary>
public sealed class ShopSelection : Component
{
    public const float DeckSnapOffset = 150;

    /// <summary>The buy control's caption on a free item that is not owned yet, in place of its price.</summary>
    public const string FreeSelectName = "FreeSelect";

    /// <summary>The buy control's "In use" mark on the free first item while no item of its list is chosen.</summary>
    public const string FreeInUseName = "FreeInUse";
    public const float TableSnapOffset = 300;

    private const int Highlight = 0;
    private const int BuyControl = 2;
    private const int SelectControl = 3;
    private const int SelectedMark = 4;

    public List<GameObject> DeckItems = new();
    public GameObject DeckContent = null!;
    public List<GameObject> TableItems = new();
    public GameObject TableContent = null!;
    public GameObject? CashErrorPop;
    public GameObject StorePopup = null!;
    private bool isFirstCall;
    private ScrollView? scrollRect;
    private GameObject? contentPanel;
    public ScrollView DeckScroll = null!;
    public ScrollView TableScroll = null!;
    public Image? tableImg;
    public Image? deckImg;
    public MainMenu menu_script = null!;

    private static Preferences Prefs => Preferences.Instance;

    protected override void Awake()
    {
        DeckItems.Clear();
        DeckItems.AddRange(DeckContent.Children);
        TableItems.Clear();
        TableItems.AddRange(TableContent.Children);
        CheckBuyTableItem();
        CheckBuyDeckItem();
        isFirstCall = true;
    }

    protected override void OnEnable()
    {
        if (!isFirstCall)
        {
            return;
        }

        if (DeckContent.activeInHierarchy)
        {
            ShowDecks();
        }
        else
        {
            ShowTables();
        }
    }

    public void ShowDecks() => Show(s_decks);

    public void ShowTables() => Show(s_tables);

    /// <summary>Scrolls the current list so that <paramref name="target"/> sits at the view's origin, then shifts it right by <paramref name="xpoint"/> and resets its height to 0.</summary>
    public void SnapTo(GameObject target, float xpoint)
    {
        Engine.Log.Write("Deck show on front.....");
        if (scrollRect == null || contentPanel == null)
        {
            return;
        }

        Engine.ApplyLayouts();
        GameObject view = scrollRect.gameObject;
        Vector3 content = view.InverseTransformPoint(contentPanel.Position);
        Vector3 item = view.InverseTransformPoint(target.Position);
        contentPanel.AnchoredPosition = new Vector2(content.X - item.X, content.Y - item.Y);
        contentPanel.AnchoredPosition = new Vector2(contentPanel.AnchoredPosition.X + xpoint, 0);
    }

    // ------------------------------------------------------------------ decks

    public void OnClickDeckBuy(int val) => Buy(s_decks, val);

    public void ClickOnDeckSelect(int val) => Select(s_decks, val);

    public void CheckBuyDeckItem() => ShowBought(s_decks);

    public void ShowDeckBuy(int val) => ShowOwned(DeckItems[val], val == Prefs.DeckSelected);

    // ------------------------------------------------------------------ tables

    public void OnClickTableBuy(int val) => Buy(s_tables, val);

    public void ClickOnTableSelect(int val) => Select(s_tables, val);

    public void CheckBuyTableItem() => ShowBought(s_tables);

    public void ShowTableBuy(int val) => ShowOwned(TableItems[val], val == Prefs.TableSelected);

    // ------------------------------------------------------------------ either list

    /// <summary>One of the shop's two lists: its items, view and content, and the profile's entries for it.</summary>
    private sealed record ShopList(
        string ShowLine,
        float SnapOffset,
        Func<ShopSelection, List<GameObject>> Items,
        Func<ShopSelection, ScrollView> Scroll,
        Func<ShopSelection, GameObject> Content,
        Func<Preferences, int> Selected,
        Action<Preferences, int> SetSelected,
        Func<Preferences, string> Bought,
        Action<Preferences, string> SetBought);

    private static readonly ShopList s_decks = new(
        "Decksssssssssss  ", DeckSnapOffset, s => s.DeckItems, s => s.DeckScroll, s => s.DeckContent,
        p => p.DeckSelected, (p, v) => p.DeckSelected = v, p => p.BuyDeckItems, (p, v) => p.BuyDeckItems = v);

    private static readonly ShopList s_tables = new(
        "Tablessssssssssss  ", TableSnapOffset, s => s.TableItems, s => s.TableScroll, s => s.TableContent,
        p => p.TableSelected, (p, v) => p.TableSelected = v, p => p.BuyTableItems, (p, v) => p.BuyTableItems = v);

    private void Show(ShopList list)
    {
        int selected = list.Selected(Prefs);
        Engine.Log.Write(list.ShowLine + selected.ToString(CultureInfo.InvariantCulture));
        scrollRect = list.Scroll(this);
        contentPanel = list.Content(this);
        List<GameObject> items = list.Items(this);
        if (InList(items, selected))
        {
            SnapTo(items[selected], list.SnapOffset);

            // The offset may push the row past its ends (the first item selected leaves an empty space before it):
            // the row is brought back within its extent, the selected item still in view.
            contentPanel.AnchoredPosition = scrollRect.Clamp(contentPanel.AnchoredPosition);
        }
    }

    /// <summary>Buys an item when the coins suffice: the coins, then the list bought, then the selection (each saves the profile).</summary>
    private void Buy(ShopList list, int val)
    {
        int price = PriceOf(list.Items(this)[val]);
        if (Prefs.Coins < price)
        {
            StorePopup.SetActive(true);
            Engine.Log.Write("not have Enough cash");
        }
        else
        {
            Prefs.Coins = Prefs.Coins - price;
            list.SetBought(Prefs, Appended(list.Bought(Prefs), val));
            list.SetSelected(Prefs, val);
            ShowBought(list);
        }

        menu_script.SetCoins();
    }

    private void Select(ShopList list, int val)
    {
        List<GameObject> items = list.Items(this);
        ShowSelected(items[val]);
        int old = list.Selected(Prefs);
        list.SetSelected(Prefs, val);
        if (old != -1 && InList(items, old))
        {
            Deselect(items[old]);
        }

        ShowFree(list);
    }

    private void ShowBought(ShopList list)
    {
        List<GameObject> items = list.Items(this);
        int selected = list.Selected(Prefs);
        if (InList(items, selected))
        {
            items[selected].GetChild(SelectControl).SetActive(true);
        }

        foreach (int id in Owned(list.Bought(Prefs), items.Count))
        {
            ShowOwned(items[id], id == list.Selected(Prefs));
        }

        ShowFree(list);
    }

    /// <summary>
    /// A free item not bought yet keeps its buy control, which takes it for nothing, but shows no "0" price on it:
    /// "Select", or, for the first item while nothing of the list is chosen, the "In use" mark without the button's
    /// face, since the table then uses that item.
    /// </summary>
    private void ShowFree(ShopList list)
    {
        List<GameObject> items = list.Items(this);
        bool noneChosen = !InList(items, list.Selected(Prefs));
        for (int id = 0; id < items.Count; id++)
        {
            GameObject buy = items[id].GetChild(BuyControl);
            if (buy.FindChild(FreeSelectName) is not { } select || buy.FindChild(FreeInUseName) is not { } inUse || !buy.activeSelf)
            {
                continue;
            }

            bool used = noneChosen && id == 0;
            buy.GetChild(0).SetActive(false);
            select.SetActive(!used);
            inUse.SetActive(used);
            if (buy.GetComponent<Image>() is { } face)
            {
                face.color = used ? new Color(255, 255, 255, 0) : Color.White;
            }
        }
    }

    // ------------------------------------------------------------------ the rest

    public void SetCoin() => menu_script.SetCoins();

    public void WatchVideo()
    {
        // The popup's video button asks the menu for the video itself.
    }

    /// <summary>The price on an item's buy control: the label that is the first child of its first child.</summary>
    private static int PriceOf(GameObject item) =>
        int.Parse(item.GetChild(BuyControl).GetChild(0).GetChild(0).GetComponent<Label>()!.text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static string Appended(string bought, int val)
    {
        string id = val.ToString(CultureInfo.InvariantCulture);
        return bought.Length == 0 ? id : bought + "_" + id;
    }

    /// <summary>
    /// The ids in a bought list ("", "7", "12", "3_0_12"), in the order they were bought. A part that is no id of
    /// this list (text that is not a number, or an item this build does not have) is passed over: the stored list
    /// is left as it is, so a profile from a build with more items keeps them.
    /// </summary>
    private static IEnumerable<int> Owned(string bought, int count)
    {
        if (bought.Length == 0)
        {
            yield break;
        }

        foreach (string part in bought.Split('_'))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id >= 0 && id < count)
            {
                yield return id;
            }
        }
    }

    /// <summary>Whether a stored selection names an item of the list (-1 means none; other values come from a damaged or newer profile).</summary>
    private static bool InList(List<GameObject> items, int id) => id >= 0 && id < items.Count;

    /// <summary>Owned, not selected; then owned and selected when it is the one in use.</summary>
    private static void ShowOwned(GameObject item, bool selected)
    {
        item.GetChild(Highlight).SetActive(false);
        item.GetChild(BuyControl).SetActive(false);
        item.GetChild(SelectControl).SetActive(true);
        item.GetChild(SelectedMark).SetActive(false);
        if (selected)
        {
            item.GetChild(Highlight).SetActive(true);
            item.GetChild(SelectControl).SetActive(false);
            item.GetChild(SelectedMark).SetActive(true);
        }
    }

    private static void ShowSelected(GameObject item)
    {
        item.GetChild(Highlight).SetActive(true);
        item.GetChild(BuyControl).SetActive(false);
        item.GetChild(SelectControl).SetActive(false);
        item.GetChild(SelectedMark).SetActive(true);
    }

    private static void Deselect(GameObject item)
    {
        item.GetChild(Highlight).SetActive(false);
        item.GetChild(SelectedMark).SetActive(false);
        item.GetChild(SelectControl).SetActive(true);
    }
}

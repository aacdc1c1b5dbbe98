using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>
/// Desktop players can play with the keys: Left/Right among the playable cards, Enter or Space plays, 1–4 pick a
/// suit on the trump panel. Enter plays the card shown lifted: the one under the pointer when the pointer moved
/// last, the keyboard's choice when a key did, and after a hint the hinted card (the keyboard's choice moves onto
/// it). It sits beside the <see cref="GameController"/> on the table controller's object, after it, so it reads the
/// keys in the same frame once the controller has seen the Back key.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>The playable card the keyboard points at (Left/Right move it, Enter or Space plays it).</summary>
    private int _keyboardIndex = -1;

    /// <summary>Whether the pointer moved after the last key that chose a card (Enter then plays the card under it).</summary>
    private bool _pointerLast;

    private GameObject? _lastHint;
    private HintControl? _hints;
    private GameController? _controller;

    private GameController Controller => _controller ??= GetComponent<GameController>()!;

    private HintControl? Hints => _hints is { IsDestroyed: false } ? _hints : _hints = Engine.FindComponents<HintControl>().FirstOrDefault();

    /// <summary>No card is pointed at any more (the hand was put out of play).</summary>
    public void ClearSelection() => _keyboardIndex = -1;

    protected override void Update()
    {
        FollowPointerAndHint();
        IReadOnlyList<InputKind> keys = Engine.Input.KeysThisFrame;
        IReadOnlyList<string> typed = Engine.Input.TextThisFrame;
        if ((keys.Count == 0 && typed.Count == 0) || Controller.gamedialog.Pause.activeSelf || Controller.gamedialog.GameOver.activeSelf)
        {
            return;
        }

        for (int t = 0; t < typed.Count; t++)
        {
            string text = typed[t];
            if (Controller.trumpsel.SelectSuitsU.activeSelf && text.Length == 1 && text[0] is >= '1' and <= '4')
            {
                // The suit buttons in their order on the panel: 1 Spades, 2 Hearts, 3 Clubs, 4 Diamonds.
                GameObject panel = Controller.trumpsel.SelectSuitsU;
                string[] order = ["Spades", "Hearts", "Clubs", "Diamonds"];
                panel.FindChild(order[text[0] - '1'])?.GetComponent<Button>()?.Click();
                return;
            }

            if (text == " ")
            {
                PlayKeyboardSelection();
            }
        }

        for (int k = 0; k < keys.Count; k++)
        {
            InputKind key = keys[k];
            if (Controller.trumpsel.SelectSuitsU.activeSelf)
            {
                continue;
            }

            if (key is InputKind.Left or InputKind.Right)
            {
                _pointerLast = false;
                MoveKeyboardSelection(key == InputKind.Left ? -1 : 1);
            }
            else if (key == InputKind.Enter)
            {
                PlayKeyboardSelection();
            }
        }
    }

    /// <summary>
    /// The pointer moving onto a playable card makes it the choice (the keyboard's mark leaves the card it was on, so
    /// one card is lifted); a new hint makes the hinted card the keyboard's choice.
    /// </summary>
    private void FollowPointerAndHint()
    {
        if (Engine.Input.PointerMovedThisFrame)
        {
            _pointerLast = true;
            int hovered = HoveredCard();
            if (hovered >= 0)
            {
                Select(hovered, mark: false);
            }
        }

        GameObject? lit = Hints?.LitCard;
        if (lit != _lastHint)
        {
            _lastHint = lit;
            int i = lit == null ? -1 : Controller.UserCards.IndexOf(lit);
            if (i >= 0)
            {
                _pointerLast = false;
                Select(i, mark: true);
            }
        }
    }

    /// <summary>The index of the playable card under the pointer, or −1.</summary>
    private int HoveredCard()
    {
        GameObject? over = Engine.Input.Hovered?.gameObject;
        int i = over == null ? -1 : Controller.UserCards.IndexOf(over);
        return i >= 0 && over!.GetComponent<Button>() is { interactable: true } ? i : -1;
    }

    private void Select(int index, bool mark)
    {
        List<GameObject> cards = Controller.UserCards;
        if (_keyboardIndex >= 0 && _keyboardIndex < cards.Count && cards[_keyboardIndex].GetComponent<Button>() is { } old)
        {
            old.IsKeyboardSelected = false;
        }

        _keyboardIndex = index;
        if (mark && cards[index].GetComponent<Button>() is { } b)
        {
            b.IsKeyboardSelected = true;
        }
    }

    private void PlayKeyboardSelection()
    {
        if (_pointerLast)
        {
            // The pointer moved last: the card it lifts, or none when it lifts none.
            int hovered = HoveredCard();
            if (hovered >= 0)
            {
                Controller.UserCards[hovered].GetComponent<Button>()!.Click();
            }

            return;
        }

        if (_keyboardIndex >= 0 && _keyboardIndex < Controller.UserCards.Count &&
            Controller.UserCards[_keyboardIndex].GetComponent<Button>() is { interactable: true } b)
        {
            b.Click();
        }
    }

    private void MoveKeyboardSelection(int direction)
    {
        int n = Controller.UserCards.Count;
        if (n == 0)
        {
            return;
        }

        int start = _keyboardIndex < 0 ? (direction > 0 ? -1 : n) : _keyboardIndex;
        for (int step = 1; step <= n; step++)
        {
            int i = ((start + (direction * step)) % n + n) % n;
            if (Controller.UserCards[i].GetComponent<Button>() is { interactable: true })
            {
                if (_keyboardIndex >= 0 && _keyboardIndex < n && Controller.UserCards[_keyboardIndex].GetComponent<Button>() is { } old)
                {
                    old.IsKeyboardSelected = false;
                }

                _keyboardIndex = i;
                Controller.UserCards[i].GetComponent<Button>()!.IsKeyboardSelected = true;
                return;
            }
        }
    }
}

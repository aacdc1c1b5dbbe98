using CrownTricks.Game.Table;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>
/// One pop-up at a time on the menu: a pop-up that opens while another is shown (the daily reward while the name
/// prompt of a first start waits for its answer) is put back and waits its turn; it opens in the frame the one
/// before it closes. The pop-ups open in the order in which they asked.
/// </summary>
public sealed class PopupQueue : AfterFrame
{
    /// <summary>The menu's pop-ups.</summary>
    public List<GameObject> Popups = new();

    private readonly List<GameObject> _waiting = new();
    private GameObject? _shown;

    /// <summary>The pop-ups waiting for the one shown to close, in order.</summary>
    public IReadOnlyList<GameObject> Waiting => _waiting;

    public override void Refresh()
    {
        if (_shown != null && (_shown.IsDestroyed || !_shown.activeSelf))
        {
            _shown = null;
        }

        foreach (GameObject p in Popups)
        {
            if (p.IsDestroyed || !p.activeSelf || p == _shown)
            {
                continue;
            }

            if (_shown == null)
            {
                _shown = p;
            }
            else
            {
                p.SetActive(false);
                if (!_waiting.Contains(p))
                {
                    _waiting.Add(p);
                }
            }
        }

        if (_shown == null && _waiting.Count > 0)
        {
            _shown = _waiting[0];
            _waiting.RemoveAt(0);
            _shown.SetActive(true);
        }
    }
}

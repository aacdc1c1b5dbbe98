using CrownTricks.Game.Common;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Menu;

/// <summary>
/// One pop-up at a time on the menu. The pop-ups the player opens cannot stack (a shown one keeps clicks off the
/// menu), but some open on their own: the daily reward arrives when the server answers, maybe while the name
/// prompt of a first start waits for its answer. Such a pop-up is put back and waits its turn; it opens in the
/// frame the last pop-up before it closes, in the order in which they arrived.
/// </summary>
public sealed class PopupQueue : AfterFrame
{
    /// <summary>The pop-ups that keep the others waiting while shown.</summary>
    public List<GameObject> Popups = new();

    /// <summary>The pop-ups that open on their own and wait while another is shown.</summary>
    public List<GameObject> Arrivals = new();

    private readonly List<GameObject> _waiting = new();

    /// <summary>The pop-ups waiting their turn, in order.</summary>
    public IReadOnlyList<GameObject> Waiting => _waiting;

    public override void Refresh()
    {
        foreach (GameObject p in Arrivals)
        {
            if (p.activeSelf && !p.IsDestroyed && OtherShown(p))
            {
                p.SetActive(false);
                if (!_waiting.Contains(p))
                {
                    _waiting.Add(p);
                }
            }
        }

        if (_waiting.Count > 0 && !OtherShown(null))
        {
            GameObject next = _waiting[0];
            _waiting.RemoveAt(0);
            if (!next.IsDestroyed)
            {
                next.SetActive(true);
            }
        }
    }

    private bool OtherShown(GameObject? self)
    {
        foreach (GameObject p in Popups)
        {
            if (p != self && !p.IsDestroyed && p.activeSelf)
            {
                return true;
            }
        }

        return false;
    }
}

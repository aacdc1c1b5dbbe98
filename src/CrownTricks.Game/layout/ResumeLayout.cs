using CrownTricks.Game.Common;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>The menu's offer to resume a match left unfinished: a question, the deal and counts, Yes and No.</summary>
public static class ResumeLayout
{
    /// <summary>Builds the hidden prompt under the menu's <paramref name="root"/> and returns it.</summary>
    public static GameObject Build(Engine e, GameObject root, MainMenu menu)
    {
        GameObject prompt = Ui.Picture(e, "ResumePrompt", root, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 185), catchesPointer: true).gameObject;
        prompt.SetActive(false);
        GameObject frame = Ui.Panel(e, "Frame", prompt, 0, 0, 1000, 500).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", 1000, 500), 0, 0, 1000, 500, Ui.PanelTint);
        ResumeOffer offer = root.AddComponent<ResumeOffer>(o =>
        {
            o.Prompt = prompt;
            o.menu = menu;
        });
        offer.Question = Ui.Text(e, "Title", frame, "", 0, 130, 920, 80, 56, Ui.Gold, bold: true);
        offer.Detail = Ui.Text(e, "Text", frame, "", 0, 30, 920, 50, 34, Ui.Cream);
        Button yes = Ui.Action(e, "ResumeYes", frame, "Yes", -180, -130, 300, 110, offer.Accept, "button-green", 44);
        Button no = Ui.Action(e, "ResumeNo", frame, "No", 180, -130, 300, 110, offer.Decline, "button-red", 44);
        foreach (Button b in new[] { yes, no })
        {
            b.AddListener(() => menu.msound.Btn.PlayOneShot(Art.Sounds.Button));
        }

        Ui.Keys(prompt, yes, no);
        return prompt;
    }
}

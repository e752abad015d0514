using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The paytable and the history screens: the "?" button on the machine, their keys (F1 and H), and
// where each opens. The screens are components of their own that keep their state.
public partial class Game
{
    /// <summary>The "?" button at the top left of the machine, the gear's twin.</summary>
    internal Button? helpButton;
    /// <summary>The history as the recall screen follows it, read once and then followed; made at its first opening.</summary>
    internal HistoryFeed? historyFeed;

    void BuildHelpButton(GameObject bg)
    {
        var help = CreateButton("Help", "Images/bt_help", Vector2.Zero, OnHelp);
        help.SetParent(bg);
        help.LocalPosition = new Vector3(SAFE_POSITION.X - SAFE_SIZE.X * 0.5f + 40, SAFE_POSITION.Y + SAFE_SIZE.Y * 0.5f - 40, 0);
        helpButton = help.GetComponent<Button>();
    }

    void OnHelp()
    {
        PlaySound(buttonSound, 1, 0);
        ShowPaytable();
    }

    /// <summary>F1 opens the paytable and H the history, while nothing covers the machine.</summary>
    void HandleHelpKeys(InputState input)
    {
        if (input.WasPressed(Key.F1) && IsReachable(helpButton))
        {
            input.Consume(Key.F1);
            helpButton!.Press();
        }
        if (input.WasPressed(Key.H) && IsReachable(helpButton))
        {
            input.Consume(Key.H);
            PlaySound(buttonSound, 1, 0);
            ShowHistory();
        }
    }

    /// <summary>Opens the paytable and rules over the machine.</summary>
    public PaytableScreen ShowPaytable()
    {
        var popup = OverlayCard(out var bg, PaytableScreen.CARD_SIZE);
        FitCard(popup, PaytableScreen.CARD_SIZE);
        bg!.Name = "PaytableBG";
        return bg.AddComponent<PaytableScreen>(s =>
        {
            s.Controller = this;
            s.Card = popup;
        });
    }

    /// <summary>Opens the game recall and statistics over whatever is shown.</summary>
    public HistoryScreen ShowHistory()
    {
        if (historyFeed == null && History != null)
        {
            var history = History;
            historyFeed = new HistoryFeed(history.FilePath, () => history.SessionStart);
        }
        var popup = OverlayCard(out var bg, HistoryScreen.CARD_SIZE);
        FitCard(popup, HistoryScreen.CARD_SIZE);
        bg!.Name = "HistoryBG";
        return bg.AddComponent<HistoryScreen>(s =>
        {
            s.Controller = this;
            s.Card = popup;
            s.Feed = historyFeed;
        });
    }

    /// <summary>
    /// Shrinks a tall card to stand clear of the banner and the window's top on a short safe area, with
    /// room above it for its cross, which stands out of its top right corner.
    /// </summary>
    void FitCard(GameObject popup, Vector2 size)
    {
        float room = SAFE_SIZE.Y - BANNER_HEIGHT - 60;
        if (size.Y <= room) return;
        float k = room / size.Y;
        popup.LocalScale = new Vector3(k, k, 1);
    }
}

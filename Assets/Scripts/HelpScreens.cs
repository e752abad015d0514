using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Opens the paytable and the history screens over the machine, each on the dim layer of the dialogs,
/// with its card shrunk to fit a short safe area. It keeps the history as the recall screen follows it,
/// read once at the first opening and then followed; the screens keep their own state.
/// </summary>
public sealed class HelpScreens
{
    readonly Game _game;

    /// <summary>The history as the recall screen follows it; made at its first opening.</summary>
    HistoryFeed? _historyFeed;

    public HelpScreens(Game game) => _game = game;

    /// <summary>Opens the paytable and rules over the machine.</summary>
    public PaytableScreen ShowPaytable()
    {
        var popup = _game.OverlayCard(out var bg, PaytableScreen.CARD_SIZE);
        FitCard(popup, PaytableScreen.CARD_SIZE);
        bg!.Name = "PaytableBG";
        return bg.AddComponent<PaytableScreen>(s =>
        {
            s.Controller = _game;
            s.Card = popup;
        });
    }

    /// <summary>Opens the game recall and statistics over whatever is shown.</summary>
    public HistoryScreen ShowHistory()
    {
        if (_historyFeed == null && _game.History != null)
        {
            var history = _game.History;
            _historyFeed = new HistoryFeed(history.FilePath, () => history.SessionStart);
        }
        var popup = _game.OverlayCard(out var bg, HistoryScreen.CARD_SIZE);
        FitCard(popup, HistoryScreen.CARD_SIZE);
        bg!.Name = "HistoryBG";
        return bg.AddComponent<HistoryScreen>(s =>
        {
            s.Controller = _game;
            s.Card = popup;
            s.Feed = _historyFeed;
        });
    }

    /// <summary>
    /// Shrinks a tall card to stand clear of the banner and the window's top on a short safe area, with
    /// room above it for its cross, which stands out of its top right corner.
    /// </summary>
    void FitCard(GameObject popup, Vector2 size)
    {
        float room = _game.SAFE_SIZE.Y - _game.BANNER_HEIGHT - 60;
        if (size.Y <= room) return;
        float k = room / size.Y;
        popup.LocalScale = new Vector3(k, k, 1);
    }
}

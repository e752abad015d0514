using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

/// <summary>
/// Opens the paytable and the history screens over the machine, each on the dim layer of the dialogs,
/// with its card shrunk to fit a short safe area. It keeps the history as the recall screen follows it,
/// read once at the first opening and then followed; the screens keep their own state.
/// </summary>
public sealed class HelpScreens(Game game)
{
    /// <summary>The history as the recall screen follows it; made at its first opening.</summary>
    HistoryFeed? _historyFeed;

    /// <summary>Opens the paytable and rules over the machine.</summary>
    public PaytableScreen ShowPaytable() => Open<PaytableScreen>(PaytableScreen.CARD_SIZE, "PaytableBG", (s, card) =>
    {
        s.Controller = game;
        s.Card = card;
    });

    /// <summary>Opens the game recall and statistics over whatever is shown.</summary>
    public HistoryScreen ShowHistory()
    {
        if (_historyFeed == null && game.History != null)
        {
            var history = game.History;
            _historyFeed = new HistoryFeed(history.FilePath, () => history.SessionStart);
        }
        return Open<HistoryScreen>(HistoryScreen.CARD_SIZE, "HistoryBG", (s, card) =>
        {
            s.Controller = game;
            s.Card = card;
            s.Feed = _historyFeed;
        });
    }

    /// <summary>The dim layer named <paramref name="name"/> with a card of <paramref name="size"/>, carrying the screen <typeparamref name="T"/>.</summary>
    T Open<T>(Vector2 size, string name, Action<T, GameObject> setUp) where T : Component, new()
    {
        var popup = game.OverlayCard(out var bg, size);
        FitCard(popup, size);
        bg!.Name = name;
        return bg.AddComponent<T>(s => setUp(s, popup));
    }

    /// <summary>
    /// Shrinks a tall card to stand clear of the banner and the window's top on a short safe area, with
    /// room above it for its cross, which stands out of its top right corner.
    /// </summary>
    void FitCard(GameObject popup, Vector2 size)
    {
        float room = game.SAFE_SIZE.Y - game.BANNER_HEIGHT - 60;
        if (size.Y <= room) return;
        float k = room / size.Y;
        popup.LocalScale = new Vector3(k, k, 1);
    }
}

using System.Globalization;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The platform's page of one leaderboard, over the whole window: tabs for today, this week and all time,
/// and the player's row with rank, name and best score of the chosen period. Without a server only the
/// players of this device are on it, so the player ranks first once there is a score. With one, the
/// page asks the server for the period's top, shows it under the player's row with the player's own row
/// marked (and, below the top, the player's row between its neighbours), and the rank the server gives;
/// a server that cannot be reached is said so, and the row shows the best on this device. It closes with
/// its close button or Esc.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    static readonly (LeaderboardPeriod period, string name, string title)[] Tabs =
    {
        (LeaderboardPeriod.Today, "TabToday", "Today"),
        (LeaderboardPeriod.ThisWeek, "TabThisWeek", "This week"),
        (LeaderboardPeriod.AllTime, "TabAllTime", "All time"),
    };

    readonly Label[] _tabLabels = new Label[Tabs.Length];
    GameObject? _indicator;
    Label? _heading, _rank, _score, _reached, _note;
    ServerLink? _link;
    WebRequest? _read;
    GameObject? _list;
    GameObject _root = null!;
    float _listTop;
    PlayerRecord _record = new();
    string _boardId = "";
    DateTime _nowUtc;
    TimeSpan _offset;
    float _tabWidth;

    public LeaderboardPeriod Period { get; private set; } = LeaderboardPeriod.AllTime;

    public static LeaderboardScreen Show(GameObject layer, string gameTitle, GameServicesCatalog.Leaderboard board, PlayerRecord record,
        DateTime nowUtc, TimeSpan localOffset, ServerLink? link = null)
    {
        var rt = layer.Runtime;
        var window = ServiceUi.WindowSize(rt);
        float inset = ServiceUi.TopInset(rt);
        var root = ServiceUi.Rect(layer, "LeaderboardScreen", window, Vector2.Zero, ServiceUi.Background).GameObject;
        var screen = root.AddComponent<LeaderboardScreen>();
        screen._record = record;
        screen._boardId = board.Id;
        screen._nowUtc = nowUtc;
        screen._offset = localOffset;
        screen._link = link;
        screen._root = root;

        float barHeight = ServiceUi.TopBar(root, window, inset, board.Name, gameTitle + " · Leaderboard", screen.Close, "LeaderboardClose", out var close);
        float top = window.Y * 0.5f - inset - barHeight;
        ServiceUi.Rect(root, "LeaderboardIcon", new Vector2(56, 56), new Vector2(window.X * 0.5f - 60, top + barHeight * 0.5f), Color.White, "Images/gs_trophy");

        // The tab row.
        const float tabHeight = 84;
        float tabY = top - tabHeight * 0.5f;
        ServiceUi.Rect(root, "Tabs", new Vector2(window.X, tabHeight), new Vector2(0, tabY), ServiceUi.Surface);
        screen._tabWidth = Math.Min(window.X, 600) / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (period, name, title) = Tabs[i];
            float x = (i - 1) * screen._tabWidth;
            var tab = ServiceUi.Button(root, name, new Vector2(screen._tabWidth, tabHeight), new Vector2(x, tabY), ServiceUi.Surface, null, () => screen.Select(period));
            screen._tabLabels[i] = ServiceUi.Text(tab.GameObject, name + "Label", title, ServiceUi.SemiBold, 26, ServiceUi.Secondary,
                new Vector2(screen._tabWidth - 12, tabHeight), Vector2.Zero, TextAnchor.MiddleCenter);
        }
        screen._indicator = ServiceUi.Rect(root, "TabIndicator", new Vector2(screen._tabWidth - 40, 5), new Vector2(0, tabY - tabHeight * 0.5f + 2.5f), ServiceUi.Accent).GameObject;
        ServiceUi.Rect(root, "TabsLine", new Vector2(window.X, 2), new Vector2(0, tabY - tabHeight * 0.5f - 1), ServiceUi.Divider);

        // The player's row.
        float y = tabY - tabHeight * 0.5f - 56;
        screen._heading = ServiceUi.Text(root, "LeaderboardHeading", "", ServiceUi.SemiBold, 22, ServiceUi.Secondary, new Vector2(580, 32), new Vector2(0, y));
        y -= 96;
        var row = ServiceUi.Rect(root, "PlayerRow", new Vector2(600, 128), new Vector2(0, y), ServiceUi.Surface, "Images/gs_card").GameObject;
        screen._rank = ServiceUi.Text(row, "PlayerRank", "", ServiceUi.SemiBold, 32, ServiceUi.Ink, new Vector2(60, 50), new Vector2(-258, 0), TextAnchor.MiddleCenter);
        ServiceUi.Avatar(row, "PlayerAvatar", record.Player, 72, new Vector2(-182, 0));
        ServiceUi.Text(row, "PlayerName", record.Player, ServiceUi.SemiBold, 28, ServiceUi.Ink, new Vector2(250, 40), new Vector2(-6, 16));
        screen._reached = ServiceUi.Text(row, "PlayerReached", "", ServiceUi.Regular, 19, ServiceUi.Secondary, new Vector2(250, 28), new Vector2(-6, -22));
        screen._score = ServiceUi.Text(row, "PlayerScore", "", ServiceUi.SemiBold, 34, ServiceUi.Ink, new Vector2(170, 50), new Vector2(196, 0), TextAnchor.MiddleRight);
        screen._note = ServiceUi.Text(root, "LeaderboardNote", link == null ? "Players on this device" : "", ServiceUi.Regular, 20, ServiceUi.Secondary,
            new Vector2(580, 30), new Vector2(0, y - 100), TextAnchor.MiddleCenter);
        screen._listTop = y - 150;

        root.AddComponent<OverlayKeys>(k => k.Cancel = close);
        screen.Select(LeaderboardPeriod.AllTime);
        return screen;
    }

    /// <summary>The page's state with a server: asking it, showing its board, or showing the local best because it could not be read.</summary>
    public enum Online { None, Loading, Shown, Unreachable }

    public Online State { get; private set; }

    /// <summary>The rows of the server's board on the page, top to bottom; the player's own is marked.</summary>
    public IReadOnlyList<BoardRow> Rows => _rows;
    readonly List<BoardRow> _rows = new();

    public sealed record BoardRow(long Rank, string Player, long Score, DateTime Time, bool Own);

    public const string UnreachableText = "Cannot reach the leaderboard server · your best on this device";

    /// <summary>Shows the player's best of <paramref name="period"/>.</summary>
    public void Select(LeaderboardPeriod period)
    {
        Period = period;
        for (int i = 0; i < Tabs.Length; i++)
        {
            bool on = Tabs[i].period == period;
            _tabLabels[i].Color = on ? ServiceUi.Accent : ServiceUi.Secondary;
            if (on && _indicator != null) _indicator.LocalPosition = _indicator.LocalPosition with { X = (i - 1) * _tabWidth };
        }
        var best = _record.Best(_boardId, period, _nowUtc, _offset);
        if (_heading != null) _heading.Text = period switch
        {
            LeaderboardPeriod.Today => "Best today",
            LeaderboardPeriod.ThisWeek => "Best this week",
            _ => "Best of all time",
        };
        if (_rank != null) _rank.Text = best == null ? "–" : "1";
        if (_score != null) _score.Text = best == null ? "–" : best.Value.ToString("N0", CultureInfo.InvariantCulture);
        if (_reached != null) _reached.Text = Reached(period, best?.Time);
        if (_link != null) Ask(period);
    }

    string Reached(LeaderboardPeriod period, DateTime? utc)
    {
        if (utc is not { } t) return "No score yet";
        var local = t + _offset;
        return period == LeaderboardPeriod.Today ? "Reached at " + local.ToString("HH:mm", CultureInfo.InvariantCulture)
            : "Reached on " + local.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }

    void Ask(LeaderboardPeriod period)
    {
        _read?.Dispose();
        _read = _link!.ReadBoard(_boardId, period);
        State = Online.Loading;
        if (_rank != null) _rank.Text = "–";
        if (_note != null) _note.Text = "Loading…";
        ShowRows([]);
    }

    public override void OnFrame()
    {
        if (_read is not { IsDone: true } read) return;
        _read = null;
        using (read)
        {
            var page = read.Error == null ? BoardPage.Parse(read.Bytes) : null;
            if (page == null)
            {
                // The row keeps the best on this device, which Select has put there; no rank can be told.
                State = Online.Unreachable;
                if (_note != null) _note.Text = UnreachableText;
                if (_rank != null) _rank.Text = "–";
                return;
            }
            State = Online.Shown;
            if (_note != null) _note.Text = page.Top.Count == 0 ? "No scores yet" : "Top players";
            if (_rank != null) _rank.Text = page.Me == null ? "–" : page.Me.Rank.ToString(CultureInfo.InvariantCulture);
            if (_score != null) _score.Text = page.Me == null ? "–" : page.Me.Score.ToString("N0", CultureInfo.InvariantCulture);
            if (_reached != null) _reached.Text = Reached(Period, page.Me?.Time);
            var rows = page.Top.Select(e => e with { Own = e.Rank == page.Me?.Rank }).ToList();
            long last = rows.Count > 0 ? rows[^1].Rank : 0;
            if (page.Me != null && page.Me.Rank > last)
                rows.AddRange(page.Around.Where(e => e.Rank > last).Select(e => e with { Own = e.Rank == page.Me.Rank }));
            ShowRows(rows);
        }
    }

    // Seven rows of the top, a gap and three around the player end above the banner.
    const float RowHeight = 50;

    void ShowRows(List<BoardRow> rows)
    {
        _rows.Clear();
        _rows.AddRange(rows);
        if (_list != null) Runtime.Destroy(_list);
        _list = ServiceUi.Box(_root, "BoardList", new Vector2(600, 1), new Vector2(0, _listTop));
        float y = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var e = rows[i];
            // A gap in the ranks (the player's neighbours below the top) gets a row of dots.
            if (i > 0 && e.Rank > rows[i - 1].Rank + 1)
            {
                ServiceUi.Text(_list, "BoardGap", "···", ServiceUi.SemiBold, 24, ServiceUi.Secondary, new Vector2(580, RowHeight * 0.6f), new Vector2(0, y), TextAnchor.MiddleCenter);
                y -= RowHeight * 0.7f;
            }
            var row = ServiceUi.Rect(_list, e.Own ? "BoardRowOwn" : "BoardRow", new Vector2(600, RowHeight - 6), new Vector2(0, y),
                e.Own ? ServiceUi.AccentSoft : ServiceUi.Surface, "Images/gs_card").GameObject;
            var ink = e.Own ? ServiceUi.Accent : ServiceUi.Ink;
            ServiceUi.Text(row, "BoardRank", e.Rank.ToString(CultureInfo.InvariantCulture), ServiceUi.SemiBold, 24, ink, new Vector2(70, 40), new Vector2(-255, 0), TextAnchor.MiddleCenter);
            ServiceUi.Avatar(row, "BoardAvatar", e.Player, 40, new Vector2(-190, 0));
            ServiceUi.Text(row, "BoardName", e.Own ? e.Player + " (you)" : e.Player, e.Own ? ServiceUi.SemiBold : ServiceUi.Regular, 24, ink,
                new Vector2(270, 40), new Vector2(-15, 0));
            ServiceUi.Text(row, "BoardScore", e.Score.ToString("N0", CultureInfo.InvariantCulture), ServiceUi.SemiBold, 24, ink,
                new Vector2(150, 40), new Vector2(205, 0), TextAnchor.MiddleRight);
            y -= RowHeight;
        }
    }

    bool _closed;

    /// <summary>True from opening until the close button or Esc.</summary>
    public bool IsShown => !_closed && !IsDestroyed;

    void Close()
    {
        _closed = true;
        _read?.Dispose();
        _read = null;
        Runtime.Destroy(GameObject);
    }
}

using System.Globalization;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Services;

/// <summary>
/// The platform's page of one leaderboard, over the whole window: tabs for today, this week and all time,
/// and the player's row with rank, name and best score of the chosen period. Only the players of this
/// device are on it, so the player ranks first once there is a score. It closes with its close button
/// or Esc.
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
    Label? _heading, _rank, _score, _reached;
    PlayerRecord _record = new();
    string _boardId = "";
    DateTime _nowUtc;
    TimeSpan _offset;
    float _tabWidth;

    public LeaderboardPeriod Period { get; private set; } = LeaderboardPeriod.AllTime;

    public static LeaderboardScreen Show(GameObject layer, string gameTitle, GameServicesCatalog.Leaderboard board, PlayerRecord record,
        DateTime nowUtc, TimeSpan localOffset)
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
        ServiceUi.Text(root, "LeaderboardNote", "Players on this device", ServiceUi.Regular, 20, ServiceUi.Secondary,
            new Vector2(580, 30), new Vector2(0, y - 100), TextAnchor.MiddleCenter);

        root.AddComponent<OverlayKeys>(k => k.Cancel = close);
        screen.Select(LeaderboardPeriod.AllTime);
        return screen;
    }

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
        var local = best == null ? default : best.Time + _offset;
        if (_heading != null) _heading.Text = period switch
        {
            LeaderboardPeriod.Today => "Best today",
            LeaderboardPeriod.ThisWeek => "Best this week",
            _ => "Best of all time",
        };
        if (_rank != null) _rank.Text = best == null ? "–" : "1";
        if (_score != null) _score.Text = best == null ? "–" : best.Value.ToString("N0", CultureInfo.InvariantCulture);
        if (_reached != null) _reached.Text = best == null ? "No score yet"
            : period == LeaderboardPeriod.Today ? "Reached at " + local.ToString("HH:mm", CultureInfo.InvariantCulture)
            : "Reached on " + local.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }

    bool _closed;

    /// <summary>True from opening until the close button or Esc.</summary>
    public bool IsShown => !_closed && !IsDestroyed;

    void Close()
    {
        _closed = true;
        Runtime.Destroy(GameObject);
    }
}

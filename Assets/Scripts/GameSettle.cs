using System.Collections;
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The settlement of a spin: the win is paid and counted into the credits display, the state saved,
// and a win celebrated with its sound, the highlighted symbols, the flashing covers and a banner.
public partial class Game
{
    /// <summary>A win of at least this many times the bet flashes the reel covers.</summary>
    public const int BIG_WIN_MULTIPLE = 10;
    /// <summary>Seconds a result banner stands, growing in and shrinking out.</summary>
    const float BANNER_TIME = 2f;

    /// <summary>The banner image of a win type, or null for a type without one.</summary>
    internal static string? ResultBanner(int winType) => winType switch
    {
        1 => "Images/txt_triplevorn",
        2 => "Images/txt_triple",
        3 or 4 or 5 => "Images/txt_awesome",
        _ => null,
    };

    /// <summary>All reels are at rest: pays the win, saves, and celebrates it.</summary>
    void StopSpin()
    {
        if (_win >= 1) PlaySound(winSound, 1, 0);
        UpdateResult();
        if (_win >= 1)
        {
            for (int i = 0; i < REEL_COUNT; i++)
                if (_reel_win[i] > 0) __reels[i].RunEffect();
            if (_win / _bet >= BIG_WIN_MULTIPLE)
                for (int i = 0; i < REEL_COUNT; i++) __covers[i].RunEffect("Images/reel_cover_on");
            if (ResultBanner(_winType) is { } banner) StartRoutine(ShowResultBanner(banner));
            // The spin ends when the credits display has counted the win in.
        }
        else isSpinning = false;
        quickStop?.OnCountStarted();
    }

    /// <summary>Pays the win into the credits, shows it, saves the state and reports the total.</summary>
    void UpdateResult()
    {
        var settled = Settlement.Settle(_credit, _win, LeaderboardReports.ReadWinAll(), SecurityPlayerPrefs.GetInt("PlayCount", 0));
        _credit = settled.Credit;
        creditNumber_main?.SetNumberWithAnimation(_credit, OnCreditCounted, OnCreditStep);
        if (winNumber != null) winNumber.Text = Number.Format(_win);

        Span<int> line = stackalloc int[REEL_COUNT];
        for (int i = 0; i < REEL_COUNT; i++) line[i] = Machine.PayLinePosition(i);
        // Saved at once with the spin's history line, then the line is appended (GameRecovery.cs).
        SaveSettledSpin(settled, line, _win, _winType);

        if (_win >= 1) ReportWin(settled.Total, _winType);
    }

    void OnCreditStep() => PlaySound(creditSound, 1, 0);

    /// <summary>The credits display has counted the win in: the spin is over.</summary>
    void OnCreditCounted()
    {
        if (!isSpinning) return;
        isSpinning = false;
        for (int i = 0; i < REEL_COUNT; i++) __covers[i]?.StopEffect();
        if (isReview) return;
        // The condition is worked out first: its draw belongs to the spin whether or not a prompt exists.
        bool offer = (_play_count + 1) % 100 == 30 || (_win >= 31 && Runtime.Random.Next(100) < 50);
        ShowReview(offer);
    }

    /// <summary>Pops the banner <paramref name="file"/> up at the centre of the game view for two seconds.</summary>
    IEnumerator ShowResultBanner(string file)
    {
        isRunEffect = true;
        var img = CreateImage("", file, Vector2.Zero, ImageDrawMode.Sliced);
        img.SetParent(gameView, false);
        img.LocalScale = Vector3.Zero;
        float timer = BANNER_TIME;
        yield return Wait.Until(() =>
        {
            float s = Math.Min(1, (1 - Math.Abs(timer - 1)) * 3);
            img.LocalScale = new Vector3(s, s, s);
            timer -= Runtime.Clock.FrameTime;
            return !isRunEffect || timer <= 0;
        });
        Runtime.Destroy(img);
        isRunEffect = false;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Glimmora.Desktop;
using Glimmora.Engine;
using Xunit.Abstractions;

namespace Glimmora.Tests.Machine;

/// <summary>
/// The real game, playing by itself without a window, killed with SIGKILL at random moments again and
/// again on one data folder. After every kill the store loads, the history has no torn line but at its
/// very end, and once the game has started again the store's credits, total and play count agree with
/// the history line for line: no settled spin is undone, no paid spin is lost.
/// </summary>
public sealed class KillStormTests(ITestOutputHelper output) : IDisposable
{
    const int Kills = 30;
    const long StartCredit = 1_000_000;
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    static string Glimmora => Path.Combine(AppContext.BaseDirectory, "glimmora");

    HeadlessHost Host(TextWriter errors) => new(new HeadlessOptions
    {
        DataDir = _dir.Path,
        ResourceRoot = DataFolder.Resources,
        Culture = CultureInfo.InvariantCulture,
        Errors = errors,
    });

    [Fact]
    public void Thirty_kills_during_autoplay_leave_the_store_and_the_history_in_agreement_every_time()
    {
        using (var host = Host(TextWriter.Null))
        {
            host.Runtime.MakeCurrent();
            SecurityPlayerPrefs.SetLong("Credit", StartCredit); // enough never to run out
            host.Shutdown();
        }
        var random = new Random(20261223);
        int recovered = 0, mended = 0;
        for (int kill = 1; kill <= Kills; kill++)
        {
            var psi = new ProcessStartInfo(Glimmora) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--headless", "--autoplay", "1000000", "--seed", kill.ToString(CultureInfo.InvariantCulture), "--data-dir", _dir.Path })
                psi.ArgumentList.Add(a);
            using (var game = Process.Start(psi)!)
            {
                game.OutputDataReceived += (_, _) => { };
                game.ErrorDataReceived += (_, _) => { };
                game.BeginOutputReadLine();
                game.BeginErrorReadLine();
                // Anywhere from the start-up (with its recovery) to deep in the play.
                Thread.Sleep(random.Next(50, 900));
                Assert.False(game.HasExited, $"the game ended by itself before kill {kill}");
                game.Kill(); // SIGKILL
                game.WaitForExit();
            }

            // What the kill left on disk.
            var loadErrors = new StringWriter();
            var store = new PreferenceStore(_dir.File("prefs.json"), loadErrors);
            Assert.True(store.Count > 0 && loadErrors.ToString().Length == 0, $"kill {kill}: the store does not load: {loadErrors}");
            var lines = HistoryLines(kill, tornEndAllowed: true);

            // What the next start makes of it.
            var errors = new StringWriter();
            using (var host = Host(errors))
            {
                GameScene.Build(host.Runtime);
                host.RunFrame();
                host.Shutdown();
            }
            var said = errors.ToString();
            if (said.Contains("was settled")) recovered++;
            if (said.Contains("its line is written now")) mended++;
            Assert.DoesNotContain("cannot", said);
            var after = HistoryLines(kill, tornEndAllowed: false);
            Assert.True(after.Length >= lines.Count(l => l.whole), $"kill {kill}: history lines were lost");
            AssertAgreement(kill, after);
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp")); // what a write cut short left is gone
        }
        output.WriteLine($"{Kills} kills: {recovered} spins in progress settled at the next start, {mended} settled lines written at the next start, {HistoryLines(0, false).Length} spins in all");
    }

    /// <summary>Every line of the history, with whether it is a whole record; only the last may be torn, and only when allowed.</summary>
    (string text, bool whole)[] HistoryLines(int kill, bool tornEndAllowed)
    {
        var file = _dir.File("history.jsonl");
        if (!File.Exists(file)) return [];
        var text = File.ReadAllText(file);
        var parts = text.Split('\n');
        // After the last newline: nothing, or a line the kill cut short.
        var lines = parts[..^1].Select(l => (l, GameHistory.IsWholeRecord(Encoding.UTF8.GetBytes(l)))).ToList();
        for (int i = 0; i < lines.Count; i++)
            Assert.True(lines[i].Item2, $"kill {kill}: line {i + 1} of {lines.Count} is torn: {lines[i].l}");
        if (parts[^1].Length > 0)
        {
            Assert.True(tornEndAllowed, $"kill {kill}: the history ends without its newline after the restart");
            lines.Add((parts[^1], GameHistory.IsWholeRecord(Encoding.UTF8.GetBytes(parts[^1]))));
        }
        return [.. lines];
    }

    void AssertAgreement(int kill, (string text, bool whole)[] lines)
    {
        long credit = StartCredit, total = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            using var json = JsonDocument.Parse(lines[i].text);
            var r = json.RootElement;
            int bet = r.GetProperty("bet").GetInt32(), win = r.GetProperty("win").GetInt32();
            credit += win - bet;
            total += win;
            // Each line goes on from the one before: a spin undone would break the chain here.
            Assert.True(credit == r.GetProperty("credit").GetInt64(), $"kill {kill}: line {i + 1} does not follow from the line before it");
        }
        using var host = Host(TextWriter.Null);
        host.Runtime.MakeCurrent();
        Assert.Equal((lines.Length, credit, total, ""),
            (SecurityPlayerPrefs.GetInt("PlayCount", 0), SecurityPlayerPrefs.GetLong("Credit", 0),
             SecurityPlayerPrefs.GetLong("WinAll", 0), SecurityPlayerPrefs.GetString(Game.SPIN_KEY, "")));
    }
}

using System.Globalization;
using Glimmora.Engine;
using Glimmora.Tests.Machine;

namespace Glimmora.Tests;

/// <summary>The seven-segment displays read the same in every locale: commas, as their dim digits have.</summary>
public class DigitLocaleTests
{
    [Theory]
    [InlineData("fr-FR")] // groups with U+202F
    [InlineData("de-CH")] // groups with U+2019
    [InlineData("de-DE")] // groups with dots
    [InlineData("hi-IN")] // groups by two after the first three
    [InlineData("ar-SA")]
    public void The_digit_displays_group_by_commas_in_any_locale_and_the_digit_face_has_every_character(string locale)
    {
        using var dir = new TempFolder();
        var culture = CultureInfo.GetCultureInfo(locale);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = dir.Path,
            ResourceRoot = Glimmora.Desktop.DataFolder.Resources,
            Culture = culture,
            LocalZone = TimeZoneInfo.Utc,
            UtcNow = TestRun.Start,
            Random = new ScriptedRandom([999, 0, 0, 0, 99, 0, 10, 2, 2, 20]), // three multipliers, not damped
        });
        host.Runtime.MakeCurrent();
        SecurityPlayerPrefs.SetLong("Credit", 12_345_678);
        var game = TestRun.Launch(host);
        Assert.Equal("12,345,678", host.LabelText("CreditNumber"));

        host.Click("Spin");
        Assert.True(host.RunUntil(() => !game.isSpinning, 120));
        Assert.True(game._win >= 1000, "the script should win the jackpot");
        var face = host.Runtime.Resources.LoadFont(Game.NUMBER_FONT)!.Regular;
        foreach (var name in new[] { "CreditNumber", "WinNumber", "BetNumber" })
        {
            var text = host.LabelText(name);
            Assert.Matches("^[0-9]{1,3}(,[0-9]{3})*$", text);
            Assert.All(text, c => Assert.True(face.HasGlyph(c), $"the digit face has no '{c}' for {name}"));
        }
        Assert.Equal(game._win.ToString("N0", CultureInfo.InvariantCulture), host.LabelText("WinNumber"));
        // The rest of the game keeps the locale: the stored times are in its own text.
        Assert.Equal(Game.FormatDateTime(game.hourlyDateTime), SecurityPlayerPrefs.GetString("hourly", ""));
        Assert.Equal(game.hourlyDateTime.ToString("G", culture), SecurityPlayerPrefs.GetString("hourly", ""));
    }
}

/*
 * Checks the layout that a Label computes from its text, font, box and alignment. Each test builds
 * a label through NewLabel in a headless host with a real font, then reads Layout and examines its
 * font size, lines and glyphs. Horizontal positions are measured from the middle of the box, so a
 * box 200 wide runs from -100 to 100. Comparisons with the box edges allow 0.01 for float
 * rounding.
 */
using System.Numerics;
using Glimmora.Engine;

namespace Glimmora.Tests.Engine;

public class TextLayoutTests
{
    /// <summary>
    /// FontSize and MaxSize get the same value, so best fit has no room to grow and can only shrink
    /// the text.
    /// </summary>
    static Label NewLabel(HeadlessHost host, string text, float w, float h, int size)
    {
        var o = EngineFixture.Box(host, "label", w, h);
        var label = o.AddComponent<Label>();
        label.Font = host.Runtime.Resources.LoadFont("Fonts/Rambla-Bold");
        Assert.NotNull(label.Font);
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.BestFit = true;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    [Fact]
    public void Best_fit_keeps_a_short_text_at_its_size_and_shrinks_a_long_one_to_fit_the_box()
    {
        using var host = EngineFixture.NewHost();
        Assert.Equal(40, NewLabel(host, "BET", 200, 100, 40).Layout.FontSize);

        var longText = NewLabel(host, "COLLECT YOUR HOURLY BONUS NOW", 200, 50, 40);
        var layout = longText.Layout;
        Assert.InRange(layout.FontSize, 11, 39);
        Assert.True(layout.Width <= 200.01f);
        Assert.True(layout.LineCount * layout.LineHeight <= 50.01f);
        // One size larger would not fit.
        var bigger = TextLayout.Build(longText.Font!, longText.Text, layout.FontSize + 1, false, 10, 200, 50, TextAnchor.MiddleCenter, 1);
        // Any one of these signs proves that the larger size fails: too tall, too wide, or fewer
        // lines or glyphs than before, which means that some of the text was cut off.
        Assert.True(bigger.LineCount * bigger.LineHeight > 50 || bigger.Width > 200 || bigger.LineCount < layout.LineCount
            || bigger.Glyphs.Count < layout.Glyphs.Count);
    }

    [Fact]
    public void A_text_too_long_even_at_size_ten_wraps_and_is_cut_off_below_the_box()
    {
        using var host = EngineFixture.NewHost();
        // Sixty copies of 11 characters joined by 59 spaces make 719 characters, far more than a
        // 120 by 40 box can hold at size 10.
        var words = string.Join(' ', Enumerable.Repeat("lorem ipsum", 60));
        var layout = NewLabel(host, words, 120, 40, 30).Layout;
        Assert.Equal(10, layout.FontSize);
        Assert.True(layout.LineCount >= 2);
        Assert.True(layout.LineCount * layout.LineHeight <= 40.01f);
        Assert.True(layout.Glyphs.Count < words.Length);
        Assert.All(layout.Glyphs, g => Assert.InRange(g.X, -60.01f, 60.01f));
    }

    [Fact]
    public void Italic_markup_is_not_drawn_and_marks_its_characters()
    {
        using var host = EngineFixture.NewHost();
        var layout = NewLabel(host, "FREE<i>!</i>", 400, 100, 40).Layout;
        Assert.Equal("FREE!", new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        Assert.Equal(new[] { false, false, false, false, true }, layout.Glyphs.Select(g => g.Italic));
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, -1)]
    [InlineData(TextAnchor.MiddleCenter, 0)]
    [InlineData(TextAnchor.MiddleRight, 1)]
    public void Alignment_places_the_line_against_the_box_edge(TextAnchor anchor, int side)
    {
        using var host = EngineFixture.NewHost();
        var label = NewLabel(host, "88", 200, 100, 40);
        label.Alignment = anchor;
        var layout = label.Layout;
        float left = layout.Glyphs[0].X, right = left + layout.Width;
        float expected = side switch { -1 => -100, 0 => -layout.Width / 2, _ => 100 - layout.Width };
        Assert.Equal(expected, left, 3);
        Assert.True(right <= 100.01f);
    }
}

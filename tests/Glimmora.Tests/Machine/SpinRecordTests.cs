using System.Text;
using Glimmora.Machine;

namespace Glimmora.Tests.Machine;

/// <summary>
/// The spin entry's one format: what is written reads back as written, and an entry that is not what
/// the machine could have written reads as unreadable, whatever part of it is off.
/// </summary>
public class SpinRecordTests
{
    static readonly int[][] Strips = ReelStrips.Build();

    // Bet, pay-line positions, and the outcome the paytable gives there.
    public static TheoryData<int, int[], int, int> PaidSpins() => new()
    {
        { 1, [10, 8, 4], 50, 2 },        // three sevens
        { 3, [0, 0, 0], 25000, 1 },      // three multipliers
        { 2, [0, 10, 5], 40, 6 },        // a multiplier, a cherry and a blank
        { 1, [1, 3, 39], 0, 0 },         // blanks, up to the strip's last position
    };

    [Theory]
    [MemberData(nameof(PaidSpins))]
    public void A_paid_spin_reads_back_as_it_was_written(int bet, int[] positions, int win, int winType)
    {
        var text = SpinRecord.FormatPaid(bet, positions, win, winType);
        Assert.Equal($"Paid|{bet}|{string.Join('|', positions)}|{win}|{winType}", text);
        var read = SpinRecord.Read(text, Strips);
        Assert.Equal((SpinRecordKind.Paid, bet, win, winType), (read.Kind, read.Bet, read.Win, read.WinType));
        Assert.Equal(positions, read.Positions);
    }

    [Fact]
    public void A_settled_spin_reads_back_its_history_line_and_no_entry_is_none()
    {
        var line = HistoryLine.Format(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), 1, [10, 8, 4], Strips, 50, 2, 349);
        Assert.True(HistoryLine.IsWholeRecord(Encoding.UTF8.GetBytes(line)));
        var read = SpinRecord.Read(SpinRecord.FormatSettled(line), Strips);
        Assert.Equal((SpinRecordKind.Settled, line), (read.Kind, read.Line));
        Assert.Equal(SpinRecordKind.None, SpinRecord.Read("", Strips).Kind);
    }

    [Theory]
    [InlineData("Paid|1|10|8|4|50|3")]       // the win's type is not the paytable's
    [InlineData("Paid|1|10|8|4|51|2")]       // nor the win
    [InlineData("Paid|0|10|8|4|0|0")]        // no such bet
    [InlineData("Paid|1|-1|8|4|0|0")]        // a position with a sign
    [InlineData("Paid|1|+10|8|4|50|2")]
    [InlineData("Paid|1| 10|8|4|50|2")]
    [InlineData("Paid|1|10|8|4|50|2|0")]     // a field too many
    [InlineData("Paid|1|10|8|4|50")]         // one too few
    [InlineData("paid|1|10|8|4|50|2")]       // another word
    [InlineData("Paid|1|10|8|4|5e1|2")]
    [InlineData("Settled|")]                 // no line
    [InlineData("Settled|{\"win\":0} {}")]   // more than one record
    [InlineData("Settled|[1,2]")]            // not a record
    [InlineData("Settled {\"win\":0}")]
    public void An_entry_the_machine_could_not_have_written_is_unreadable(string text) =>
        Assert.Equal(SpinRecordKind.Unreadable, SpinRecord.Read(text, Strips).Kind);

    [Fact]
    public void A_paid_outcome_is_checked_against_the_strips_it_is_read_with()
    {
        var text = SpinRecord.FormatPaid(1, [10, 8, 4], 50, 2);
        var other = ReelStrips.Build();
        other[2][4] = Symbols.Cherry;
        Assert.Equal(SpinRecordKind.Unreadable, SpinRecord.Read(text, other).Kind);
        Assert.Equal(SpinRecordKind.Unreadable, SpinRecord.Read(text, [[2], [2], [2]]).Kind);
    }

    // Credit and win, stored total and play count, and what the settlement leaves.
    public static TheoryData<long, int, long, int, SettledTotals> Settlements() => new()
    {
        { 297, 50, 1000, 41, new SettledTotals(347, 1050, 42) },
        { 0, 0, 0, 0, new SettledTotals(0, 0, 1) },
        { long.MaxValue - 10, 25000, long.MaxValue - 1, int.MaxValue, new SettledTotals(long.MaxValue, long.MaxValue, int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void A_settlement_adds_the_win_to_the_credits_and_the_total_and_counts_the_spin(long credit, int win, long total, int plays, SettledTotals settled) =>
        Assert.Equal(settled, Settlement.Settle(credit, win, total, plays));
}

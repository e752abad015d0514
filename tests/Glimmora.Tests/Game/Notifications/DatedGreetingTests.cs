/*
 * Checks the rules for holidays whose date differs from year to year against the rows written out
 * in the game's table and against known later dates. A holiday is known by a number from 1 to 5;
 * DayOf gives its day in a year, IdOf its notification id, and RowsAround builds the rows the game
 * schedules. The rules must agree with the table on days, ids and texts, so that the generated
 * rows continue the listed ones.
 */
using System.Globalization;

namespace Glimmora.Tests.Notifications;

/// <summary>The holidays that move, made by their rules: the listed rows, and the years after them.</summary>
public class DatedGreetingTests
{
    /// <summary>
    /// Rows starting with xxxx come back on the same date yearly and need no rule, so just those
    /// with a full date are kept.
    /// </summary>
    static readonly (int id, string date, string title, string body)[] Listed =
        Game.DATE_NOTIFICATIONS.Where(r => !r.date.StartsWith("xxxx", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_rules_reproduce_every_dated_row_of_the_table_with_its_id_and_texts()
    {
        // Without a fixed count, a filter that matched nothing would leave the loop empty and the
        // test green.
        Assert.Equal(11, Listed.Length);
        foreach (var (id, date, title, body) in Listed)
        {
            var day = DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The last two digits are the holiday and those before them the year since 2000: 2402
            // is holiday 2, Easter, of 2024.
            int number = id % 100;
            Assert.Equal(day, DatedGreetings.DayOf(number, day.Year));
            Assert.Equal(id, DatedGreetings.IdOf(number, day.Year));
            var holiday = Assert.Single(DatedGreetings.HOLIDAYS, h => h.number == number);
            Assert.Equal((title, body), (holiday.title, holiday.body));
        }
    }

    // Lunar New Year, Easter, Mother's Day, Father's Day, Thanksgiving.
    [Theory]
    [InlineData(2026, "2026-02-17", "2026-04-05", "2026-05-10", "2026-06-21", "2026-11-26")]
    [InlineData(2027, "2027-02-06", "2027-03-28", "2027-05-09", "2027-06-20", "2027-11-25")]
    [InlineData(2030, "2030-02-03", "2030-04-21", "2030-05-12", "2030-06-16", "2030-11-28")]
    [InlineData(2038, "2038-02-04", "2038-04-25", "2038-05-09", "2038-06-20", "2038-11-25")]
    public void The_rules_give_the_days_of_later_years(int year, params string[] days)
    {
        // Numbers start at 1 and the array at 0, so the dates in a row must stand in the order of
        // the holiday numbers.
        for (int number = 1; number <= 5; number++)
            Assert.Equal(DateTime.ParseExact(days[number - 1], "yyyy-MM-dd", CultureInfo.InvariantCulture), DatedGreetings.DayOf(number, year));
    }

    [Fact]
    public void The_rows_made_are_those_of_the_years_around_this_one_after_the_listed_years_and_their_ids_meet_no_other()
    {
        // The year before, the year itself and the next are covered, but nothing before 2026,
        // where the listed rows end. So 2026 gives two years, 2025 one, 2027 three, and 2023 none,
        // since even 2024 is too early.
        Assert.Equal([2601, 2602, 2603, 2604, 2605, 2701, 2702, 2703, 2704, 2705], DatedGreetings.RowsAround(2026).Select(r => r.id));
        Assert.Equal([2601, 2602, 2603, 2604, 2605], DatedGreetings.RowsAround(2025).Select(r => r.id));
        Assert.Equal([2601, 2602, 2603, 2604, 2605, 2701, 2702, 2703, 2704, 2705, 2801, 2802, 2803, 2804, 2805], DatedGreetings.RowsAround(2027).Select(r => r.id));
        Assert.Empty(DatedGreetings.RowsAround(2023));
        Assert.Equal(new[] { 3901, 4001, 4101 }, DatedGreetings.RowsAround(2040).Where(r => r.id % 100 == 1).Select(r => r.id));
        Assert.Equal("2040-02-12", DatedGreetings.RowsAround(2040).Single(r => r.id == 4001).date);

        // Every other notification's id stays its own, in every year the calendar has.
        var others = Game.DATE_NOTIFICATIONS.Select(r => r.id).Concat(Game.DELAY_NOTIFICATIONS.Select(r => r.id)).Append(101).Append(102).ToHashSet();
        var made = new HashSet<int>();
        for (int year = DatedGreetings.FIRST_YEAR; year <= 9998; year++)
            for (int number = 1; number <= 5; number++)
            {
                // The starting year matters: numbered like 2601, the year 2010 would give 1001,
                // which is the New Year greeting's id.
                int id = DatedGreetings.IdOf(number, year);
                Assert.DoesNotContain(id, others);
                Assert.True(made.Add(id), $"{id} twice");
            }
        // Beyond the lunisolar calendar's years there is no Lunar New Year row, and nothing fails.
        Assert.Equal([2, 3, 4, 5], DatedGreetings.RowsAround(9998).Where(r => r.date.StartsWith("9998", StringComparison.Ordinal)).Select(r => r.id % 100));
    }
}

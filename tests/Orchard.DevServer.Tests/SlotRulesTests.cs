// The slot's rules on their own: line wins with wild, scatters, strips, cheat grids and the wheel's
// weighted pick, against the shipped data file.
using Orchard.DevServer.Game;

namespace Orchard.DevServer.Tests;

public sealed class SlotRulesTests
{
    /// <summary>
    /// Seed 7 is repeated where tests build a second machine to compare with. Judge is given its
    /// grid, so those tests do not depend on spins.
    /// </summary>
    private readonly SpinMachine _machine = new(7);

    /// <summary>
    /// Throws on a malformed grid, so a slip in the test data shows up as such and not as a failure
    /// of the rules.
    /// </summary>
    private static int[] Grid(string letters) => Cheats.Letters(MachineData.Default, letters) ?? throw new ArgumentException(letters);

    // The middle row (line 1) between rows that pay nothing on it; symbol and count of line 1's win, or none.
    public static TheoryData<string, int, int, long> MiddleLines => new()
    {
        { "AAAAA", 0, 5, 10 },      // apple 5 at bet 10: 10 * 10 / 10
        { "AAABA", 0, 3, 2 },
        { "FFFFD", 5, 4, 15 },      // bell 4
        { "AHAHA", 0, 5, 10 },      // wilds stand in
        { "HAAAB", 0, 4, 5 },
        { "HHHHH", 7, 5, 100 },     // only wilds pay as wild
        { "HHHGA", 6, 4, 30 },      // seven 4 beats wild 3
        { "HHHAB", 7, 3, 10 },      // wild 3 beats apple 4
        { "HHIAA", 0, 0, 0 },       // a scatter ends the run
        { "IAAAA", 0, 0, 0 },
        { "AABAA", 0, 0, 0 },
        { "ABAAA", 0, 0, 0 },       // runs start at the left
    };

    /// <summary>
    /// At bet 10 a line plays for 1, so the wins are the pay table's own numbers. A run that starts
    /// with wilds counts as whichever pays more: in "HHHAB" three wilds pay 10 and four apples 5,
    /// so the wilds win; in "HHHGA" four sevens pay 30 against 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiddleLines))]
    public void A_line_pays_its_run_from_the_left_with_wild_standing_in(string middle, int symbol, int count, long win)
    {
        var outcome = _machine.Judge(Grid($"BCDEB {middle} CDEBC"), 10);
        var line = outcome.Lines.SingleOrDefault(l => l.Line == 1);
        Assert.Equal(count == 0 ? null : new LineWin(1, symbol, count, win), line);
    }

    [Fact]
    public void Every_payline_is_read_and_wins_add_up()
    {
        // Only sevens: each of the ten lines pays seven 5 (100 times a tenth of the bet).
        var all = _machine.Judge(Grid("GGGGG GGGGG GGGGG"), 50);
        // Lines are numbered from 1 and come in the order of the data file.
        Assert.Equal(Enumerable.Range(1, 10), all.Lines.Select(l => l.Line));
        // A tenth of 50 is 5, times 100 makes 500 for a line and 5000 for the ten.
        Assert.All(all.Lines, l => Assert.Equal((6, 5, 500L), (l.Symbol, l.Count, l.Win)));
        Assert.Equal(5000, all.Win);
        // A V of grapes: line 4 [0,1,2,1,0] only.
        var v = _machine.Judge(Grid("EABAE AEBEA BAEAB"), 100);
        // Five grapes pay 20 times a tenth of 100, which is 200. Comparing the whole list also
        // proves that no other line pays.
        Assert.Equal(new[] { new LineWin(4, 4, 5, 200) }, v.Lines);
    }

    /// <summary>
    /// The grids hold three, five and two scatters. The rest alternates between two symbols so that
    /// no line gets a run of three, and the win must stay 0 even when the wheel is triggered.
    /// </summary>
    [Theory]
    [InlineData("IBABA ABIBA ABABI", true)]
    [InlineData("IIIII ABABA ABABA", true)]
    [InlineData("IBABA ABABA ABABI", false)]
    public void Three_scatters_anywhere_trigger_the_wheel_and_pay_nothing(string grid, bool wheel)
    {
        var outcome = _machine.Judge(Grid(grid), 100);
        Assert.Equal((wheel, 0L), (outcome.Wheel, outcome.Win));
    }

    /// <summary>
    /// Other tests rely on these values, so a change to the data file fails here first. A payline
    /// gives the row for each reel from the left: [0, 1, 2, 1, 0] runs from the top row down to the
    /// bottom and back up.
    /// </summary>
    [Fact]
    public void The_data_file_holds_the_agreed_paylines_and_machines()
    {
        var d = MachineData.Default;
        int[][] lines =
        [
            [1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2], [0, 1, 2, 1, 0], [2, 1, 0, 1, 2],
            [0, 0, 1, 2, 2], [2, 2, 1, 0, 0], [1, 0, 0, 0, 1], [1, 2, 2, 2, 1], [0, 1, 1, 1, 0],
        ];
        Assert.Equal(lines, d.Paylines);
        Assert.Equal(["apple", "pear", "cherry", "plum", "grape", "bell", "seven", "wild", "scatter"], d.Symbols);
        Assert.Equal([10L, 20, 50, 100, 200, 500], d.Bets);
        Assert.Equal(Enumerable.Range(1, 24), d.Machines.Select(m => m.Id));
        Assert.Equal([1], d.Playable);
        // The pays are for three, four and five of a kind, in that order.
        Assert.Equal([2, 5, 10], d.Pays[0]!);
        Assert.Equal([10, 30, 100], d.Pays[d.Wild]!);
    }

    [Fact]
    public void Seeded_spins_show_windows_of_the_strips_and_repeat()
    {
        var d = _machine.Data;
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            var grid = _machine.Symbols(i);
            // A new machine asked only for spin i gives the same grid, so the result does not
            // depend on the spins made before it.
            Assert.Equal(grid, new SpinMachine(7).Symbols(i));
            seen.Add(string.Join(",", grid));
            for (int reel = 0; reel < d.Reels; reel++)
            {
                var strip = d.Strips[reel];
                // The grid is stored row by row: with 5 reels, row 1 of reel 2 is at index 7.
                var column = Enumerable.Range(0, d.Rows).Select(row => grid[row * d.Reels + reel]).ToArray();
                // Some stop on the strip must show exactly this column, wrapping from the strip's
                // end to its start.
                Assert.Contains(Enumerable.Range(0, strip.Length), stop => Enumerable.Range(0, d.Rows).All(k => strip[(stop + k) % strip.Length] == column[k]));
            }
        }
        // A few repeated grids are tolerated, but at least 46 of the 50 must differ.
        Assert.True(seen.Count > 45);
    }

    /// <summary>
    /// Case, surrounding blanks and the kind or number of blanks between rows do not matter. Null
    /// is the answer to a short row, a fourth row, a letter past I, an unknown word and empty text.
    /// </summary>
    [Theory]
    [InlineData("AAAAA BBBBB CCCCC", "0,0,0,0,0,1,1,1,1,1,2,2,2,2,2")]
    [InlineData(" ihgfe  abcde\tHHHHH ", "8,7,6,5,4,0,1,2,3,4,7,7,7,7,7")]
    [InlineData("AAAA BBBBB CCCCC", null)]
    [InlineData("AAAAA BBBBB CCCCC DDDDD", null)]
    [InlineData("JAAAA BBBBB CCCCC", null)]
    [InlineData("winner", null)]
    [InlineData("", null)]
    public void Grid_cheats_are_three_rows_of_five_letters(string text, string? grid)
    {
        var got = Cheats.Grid(text, _machine, 0, 100);
        Assert.Equal(grid, got is null ? null : string.Join(",", got));
    }

    [Theory]
    [InlineData("win")]
    [InlineData("bigwin")]
    [InlineData("wheel")]
    [InlineData(" LOSE ")]
    public void Cheat_words_give_what_they_name_for_every_bet_and_spin(string word)
    {
        var d = _machine.Data;
        foreach (long bet in d.Bets)
            for (int spin = 0; spin < 40; spin++)
            {
                var grid = Cheats.Grid(word, _machine, spin, bet)!;
                var o = _machine.Judge(grid, bet);
                // The bound between "win" and "bigwin" is the bet times BigWinTimes: at the bound
                // it is a big win, below it a plain one. A wheel grid has exactly the needed
                // scatters and pays nothing; the last arm is "lose", with neither win nor wheel.
                bool ok = word.Trim().ToLowerInvariant() switch
                {
                    "win" => o.Win > 0 && o.Win < bet * d.BigWinTimes && !o.Wheel,
                    "bigwin" => o.Win >= bet * d.BigWinTimes && !o.Wheel,
                    "wheel" => o.Win == 0 && _machine.Scatters(grid) == d.WheelScatters,
                    _ => o.Win == 0 && !o.Wheel,
                };
                Assert.True(ok, $"{word} at bet {bet}, spin {spin}: {string.Join(",", grid)} wins {o.Win}, wheel {o.Wheel}");
                // The same word, spin and bet on a fresh machine with the same seed give the same
                // grid, so a cheat can be repeated.
                Assert.Equal(grid, Cheats.Grid(word, new SpinMachine(7), spin, bet));
            }
    }

    /// <summary>
    /// One fixed grid has to serve each of the bets. That can work because line wins and the bound
    /// for a big win both grow in step with the bet.
    /// </summary>
    [Fact]
    public void The_fallback_grids_give_what_their_words_name()
    {
        foreach (var (word, grid) in MachineData.Default.CheatFallbacks)
            foreach (long bet in _machine.Data.Bets)
                Assert.True(Cheats.Fits(word, _machine, Grid(grid), bet), $"{word}: {grid} at bet {bet}");
    }

    [Fact]
    public void A_fallback_grid_that_is_not_a_grid_stops_the_data_at_load()
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, MachineData.FileName));
        // Replace changes nothing when it finds no match, so this makes sure that the text to be
        // spoiled is really in the file.
        Assert.Contains("\"lose\": \"ABABA ABABA ABABA\"", json);
        var ex = Assert.Throws<FormatException>(() => MachineData.Parse(json.Replace("\"lose\": \"ABABA ABABA ABABA\"", "\"lose\": \"ABABA ABABZ ABABA\"")));
        // Z lies outside the letters A to I. The message must name the word whose grid is wrong.
        Assert.Contains("'lose'", ex.Message);
    }

    [Fact]
    public void The_wheel_picks_slices_by_weight()
    {
        var slices = PrizeWheel.Parse("""{"slices":[{"prize":100,"weight":30},{"prize":5,"weight":0},{"prize":250,"weight":60},{"prize":9,"weight":10}]}""", "test");
        var counts = new int[slices.Length];
        // Each pick has its own generator, seeded 0 to 19,999, so the counts are the same on each
        // run with the same runtime.
        for (int i = 0; i < 20_000; i++) counts[PrizeWheel.Pick(slices, new Random(i))]++;
        // A slice of weight 0 may be listed but must not be drawn.
        Assert.Equal(0, counts[1]);
        // The weights add up to 100, so 20,000 picks should give about 6000, 12,000 and 2000; the
        // ranges leave some room for chance.
        Assert.InRange(counts[0], 5600, 6400);
        Assert.InRange(counts[2], 11_600, 12_400);
        Assert.InRange(counts[3], 1700, 2300);
    }

    /// <summary>
    /// No slices, no weight at all, no slice list, a slice without a prize and text that is not
    /// JSON must end in the same exception type, so a caller has one kind to handle.
    /// </summary>
    [Theory]
    [InlineData("""{"slices":[]}""")]
    [InlineData("""{"slices":[{"prize":1,"weight":0}]}""")]
    [InlineData("""{"id":"wheel1"}""")]
    [InlineData("""{"slices":[{"weight":3}]}""")]
    [InlineData("not json")]
    public void A_broken_wheel_file_is_a_format_error_naming_it(string json)
    {
        var ex = Assert.Throws<FormatException>(() => PrizeWheel.Parse(json, "wheels/w.json"));
        Assert.StartsWith("wheels/w.json: ", ex.Message);
    }
}

/*
 * These tests pin down the two list shuffles, RandomSortA and RandomSortB, and the GetRandom
 * extension that picks one element. All of them draw from GameRandom, a static generator, so tests
 * that depend on the draws seed it first. Since the shuffles are random, their rules are checked
 * by running many seeds and collecting the distinct orders, or by testing what must hold for any
 * order.
 */
using System.Collections;
using Tervana.Engine;
using static Tervana.App.Scripts.Tool.UtilityTool;

namespace Tervana.App.Tests.Utility;

public class RandomHelperTests
{
    private const int Draws = 300;

    /// <summary>
    /// Runs the sort once for each seed from 0 and returns the distinct results, each joined into
    /// one string such as "bac". Every run gets a new copy of the input because RandomSortA empties
    /// the list it is given.
    /// </summary>
    private static HashSet<string> Outcomes(Func<List<string>, List<string>> sort, List<string> input, int runs = Draws)
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < runs; seed++)
        {
            GameRandom.Seed(seed);
            seen.Add(string.Concat(sort(new List<string>(input))));
        }
        return seen;
    }

    [Fact]
    public void Empty_and_single_lists()
    {
        var empty = new List<int>();
        Assert.Empty(StashUtility.RandomSortA(empty));
        Assert.Empty(StashUtility.RandomSortB(empty));

        var one = new List<string> { "a" };
        // RandomSortB comes first since it leaves the list intact; RandomSortA then takes the
        // element out.
        Assert.Equal(["a"], StashUtility.RandomSortB(one));
        Assert.Equal(["a"], one);
        Assert.Equal(["a"], StashUtility.RandomSortA(one));
        Assert.Empty(one);
    }

    [Fact]
    public void RandomSortA_moves_everything_out_and_keeps_the_last_element_last()
    {
        var input = new List<string> { "a", "b", "c" };
        var result = StashUtility.RandomSortA(input);
        Assert.Empty(input);
        Assert.Equal(3, result.Count);
        // With "c" fixed at the end only "a" and "b" can swap, so exactly two of the six orders
        // may appear.
        Assert.Equal(new HashSet<string> { "abc", "bac" }, Outcomes(StashUtility.RandomSortA, ["a", "b", "c"]));
    }

    [Fact]
    public void RandomSortB_leaves_the_input_and_puts_the_first_element_last()
    {
        var input = new List<string> { "a", "b", "c" };
        StashUtility.RandomSortB(input);
        Assert.Equal(["a", "b", "c"], input);
        // Here "a" goes to the end and the other two can swap, which again leaves two orders.
        Assert.Equal(new HashSet<string> { "bca", "cba" }, Outcomes(StashUtility.RandomSortB, ["a", "b", "c"]));
    }

    public static TheoryData<string[]> Repeats => new()
    {
        new[] { "x", "x" },
        new[] { "a", "a", "b", "b", "a" },
        new[] { "q", "q", "q", "q", "q", "q", "q", "q" },
        // Equal texts that are different objects count as repeats too.
        new[] { new string('z', 3), new string('z', 3), "y" },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task RandomSortA_of_repeated_elements_ends_and_keeps_every_copy(string[] items)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            GameRandom.Seed(seed);
            var input = items.ToList();
            // Run apart with a time limit, so a sort that never ends fails the test instead of hanging the run.
            var result = await Task.Run(() => StashUtility.RandomSortA(input)).WaitAsync(TimeSpan.FromSeconds(5));
            // Comparing sorted copies checks the number of each element, so a lost or doubled
            // repeat fails whatever the order.
            Assert.Equal(items.Order(), result.Order());
            Assert.Equal(items[^1], result[^1]);
            Assert.Empty(input);
        }
    }

    [Fact]
    public void Orderings_repeat_under_the_same_seed()
    {
        var items = Enumerable.Range(0, 20).ToList();
        GameRandom.Seed(11);
        // RandomSortA gets a copy so that the items survive for the later calls. Both sorts draw
        // from one sequence, so they must run in the same order after each seeding.
        var a1 = StashUtility.RandomSortA(items.ToList());
        var b1 = StashUtility.RandomSortB(items);
        GameRandom.Seed(11);
        Assert.Equal(a1, StashUtility.RandomSortA(items.ToList()));
        Assert.Equal(b1, StashUtility.RandomSortB(items));
        Assert.NotEqual(items, a1);
        Assert.NotEqual(items, b1);
    }

    [Fact]
    public void GetRandom_picks_each_position_about_equally_and_reports_it()
    {
        string[] texts = ["x", "y", "z"];
        var counts = new int[3];
        GameRandom.Seed(3);
        const int n = 6000;
        for (int i = 0; i < n; i++)
        {
            string picked = texts.GetRandom(out int index);
            Assert.Equal(texts[index], picked);
            counts[index]++;
        }
        // The expected count is 2000 for each position. The standard deviation is about 37, so a
        // margin of 200 is wide for a fair pick but still catches a clear bias.
        foreach (int c in counts) Assert.InRange(c, n / 3 - 200, n / 3 + 200);
    }

    /// <summary>
    /// Counts how often it is enumerated. It offers no count or index, so code that measured the
    /// sequence first and then walked it again would show up as 2.
    /// </summary>
    private sealed class OnceOnly(IEnumerable<int> items) : IEnumerable<int>
    {
        public int Enumerations { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            Enumerations++;
            return items.GetEnumerator();
        }

        /// <summary>
        /// Goes through the generic version, so enumeration by this route is counted too.
        /// </summary>
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void GetRandom_enumerates_the_sequence_once()
    {
        var seq = new OnceOnly([4, 5, 6]);
        Assert.Contains(seq.GetRandom(), new[] { 4, 5, 6 });
        Assert.Equal(1, seq.Enumerations);
    }

    [Fact]
    public void GetRandom_of_an_empty_sequence_is_out_of_range()
    {
        // An empty source must raise, not return a default, since null or 0 could pass for a
        // picked element.
        Assert.Throws<ArgumentOutOfRangeException>(() => Array.Empty<string>().GetRandom());
        Assert.Throws<ArgumentOutOfRangeException>(() => Enumerable.Empty<int>().GetRandom(out _));
    }
}

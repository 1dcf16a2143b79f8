/*
 * Makes one call into a bench suite per test and checks the counts in the result it returns; the
 * suite's own report line or problem list serves as the message of the main asserts.
 */
using Fray.Bench;

namespace Fray.Game.Tests;

/// <summary>Short runs of the suites of bench/Fray.Bench (soak, cycles, fuzz); their long runs are in the README.</summary>
public class EnduranceTests
{
    [Fact]
    public void A_few_random_battles_within_and_beyond_the_budget_end_without_a_crash_or_an_exception()
    {
        var r = SoakSuite.Run(8, seed: 5, maxSeconds: 300, maxArmy: 8);
        Assert.True(r.kept, r.Line + "\n" + string.Join("\n", r.problems));
        // Each of the 8 battles is either fought or refused. The next assert needs both outcomes,
        // which hang on the seed and the army limit.
        Assert.Equal(8, r.fought + r.refused);
        Assert.True(r.fought > 0 && r.refused > 0, r.Line);
    }

    [Fact]
    public void A_level_fought_and_unloaded_again_and_again_leaves_its_scene_as_it_found_it()
    {
        var r = CyclesSuite.Run(CyclesSuite.WarmUp + 3);
        Assert.True(r.kept, r.Line);
        // An empty scene would pass trivially.
        Assert.True(r.start.objects > 0 && r.start.bodies > 0, r.Line);
    }

    [Fact]
    public void The_xml_reader_ends_on_random_and_mutated_documents_within_its_budget()
    {
        var r = FuzzSuite.Run(seconds: 2, minInputs: 20_000);
        Assert.Equal(0, r.exceptions);
        Assert.True(r.faults == 0, string.Join("\n", r.problems));
        Assert.True(r.longest > 50_000, "long repetitive documents are among the inputs");
    }
}

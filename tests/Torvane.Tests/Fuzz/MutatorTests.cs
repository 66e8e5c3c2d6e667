/*
 * Runs the mutator on one small JSON text over fixed seeds, to show that equal seeds give equal
 * results and that the seeds together reach the listed kinds of damage.
 */
using System.Text;

namespace Torvane.Tests.Fuzz;

/// <summary>The mutator behind the fuzz tests: a seed names one input, so that a failing seed can be run again.</summary>
public sealed class MutatorTests
{
    const string Sample = """{"a":[1,2.5,"x",true,null],"b":{"c":"d"}}""";

    [Fact]
    public void One_seed_gives_one_mutation_of_a_text_and_of_a_file()
    {
        byte[] file = Encoding.UTF8.GetBytes(Sample);
        for (int seed = 0; seed < 200; seed++)
        {
            Mutator first = new(seed, Fuzz.Splices), second = new(seed, Fuzz.Splices);
            Assert.Equal(first.Mutate(Sample), second.Mutate(Sample));
            Assert.Equal(first.Steps, second.Steps);
            // Continues both generators after Mutate, so it also fails if the two drew different
            // numbers of values before.
            Assert.Equal(first.MutateBytes(file), second.MutateBytes(file));
        }
    }

    [Fact]
    public void Over_a_few_hundred_seeds_every_kind_of_damage_is_done()
    {
        var steps = new HashSet<string>();
        for (int seed = 0; seed < 500; seed++)
        {
            var m = new Mutator(seed, Fuzz.Splices);
            m.Mutate(Sample);
            // Must be read before MutateBytes, which clears the steps.
            steps.UnionWith(m.Steps.Split(", "));
            m.MutateBytes(Encoding.UTF8.GetBytes(Sample));
            steps.UnionWith(m.Steps.Split(", "));
        }
        string[] kinds =
        [
            "flip bit", "truncate", "delete token", "duplicate token", "swap tokens", "move token", "change type",
            "huge number", "deep nesting", "long string", "odd text", "duplicate value", "delete value", "splice",
            "insert char", "flip byte", "raw bytes", "utf-16 bom",
        ];
        // Checks one direction only: a new step name passes unnoticed until it is added to kinds.
        Assert.Empty(kinds.Except(steps));
    }
}

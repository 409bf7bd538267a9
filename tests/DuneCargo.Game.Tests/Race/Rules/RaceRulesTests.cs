/*
 * Walks the whole RaceType enum and checks that RaceRules.For returns rules naming that same type,
 * with a runtime class no other type shares.
 */
using DuneCargo.Game.Race.Rules;

namespace DuneCargo.Game.Tests.Race.Rules;

public class RaceRulesTests
{
    [Fact]
    public void Every_race_type_has_rules_of_its_own()
    {
        var seen = new HashSet<Type>();
        foreach (var type in Enum.GetValues<RaceType>())
        {
            var rules = RaceRules.For(type);
            Assert.Equal(type, rules.Type);
            Assert.True(seen.Add(rules.GetType()), $"{type} shares {rules.GetType().Name}");
        }
    }
}

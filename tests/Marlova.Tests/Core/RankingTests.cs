using System.Text.RegularExpressions;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class RankingTests
{
    [Fact]
    public void AnInstallsNameIsPinnedToItsIdInEveryProcess()
    {
        // Fixed values: a name drawn from string.GetHashCode would change with each process and fail here.
        Assert.Equal("Jovello66", Ranking.NameOf("0123456789ab"));
        Assert.Equal("Miraka", Ranking.NameOf("ffffffffffff"));
        // Building a new string from the characters gives another object with equal text, so a
        // name tied to the object and not to its contents would fail.
        Assert.Equal(Ranking.NameOf("3f9a0c2b7d11"), Ranking.NameOf(new string("3f9a0c2b7d11".ToCharArray())));
    }

    [Fact]
    public void NamesAreCapitalisedSyllablesWithSometimesTwoDigitsAndVaryWithTheId()
    {
        var syllable = "(" + string.Join("|", Ranking.Syllables) + ")";
        // Case is ignored here because the syllable list need not match the capital at the start;
        // the two checks after the match pin down the casing.
        var shape = new Regex("^" + syllable + "{2,3}([1-9][0-9])?$", RegexOptions.IgnoreCase);
        var rng = new Random(3);
        var names = new HashSet<string>();
        var withDigits = 0;
        for (var i = 0; i < 2000; i++)
        {
            // 48 random bits printed as exactly 12 hex digits, padded with zeros on the left.
            var id = rng.NextInt64(0, 1L << 48).ToString("x12");
            var name = Ranking.NameOf(id);
            Assert.Matches(shape, name);
            Assert.True(char.IsUpper(name[0]), name);
            Assert.Equal(name[1..], name[1..].ToLowerInvariant());
            if (char.IsDigit(name[^1])) withDigits++;
            names.Add(name);
        }
        // Between 25 % and 42.5 % of the names may end in digits.
        Assert.InRange(withDigits, 500, 850);
        Assert.True(names.Count > 1500, names.Count + " names for 2000 installs");
    }
}

/*
 * Covers the set of three missions a player works on, from dealing to reward, and the mission
 * texts. A state's level decides which kinds are dealt, their targets and the reward. Progress
 * comes in by two ways: Add sums up kinds that last over many runs, Report takes the best value of
 * kinds that count within one run, and each ignores the other's kinds. When all three are done,
 * TryLevelUp pays, raises the level and deals the next set.
 */
using Marlova.Core;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Core;

public class MissionTests
{
    /// <summary>
    /// Builds a state with chosen missions instead of dealt ones. Targets are those of the level,
    /// but progress is taken as given and not capped.
    /// </summary>
    private static MissionState StateWith(int level, params (MissionKind Kind, int Progress)[] missions) => new()
    {
        Level = level,
        Active = missions.Select(m => new Mission { Kind = m.Kind, Target = MissionState.TargetFor(m.Kind, level), Progress = m.Progress }).ToArray(),
    };

    /// <summary>
    /// The floor rows fit 2 + level / 2, rounded down and held at 14: level 23 gives 13, and level
    /// 29 gives 14 instead of 16.
    /// </summary>
    [Theory]
    [InlineData(MissionKind.FloorInRun, 0, 2)]
    [InlineData(MissionKind.FloorInRun, 5, 4)]
    [InlineData(MissionKind.FloorInRun, 23, 13)]
    [InlineData(MissionKind.FloorInRun, 24, 14)]
    [InlineData(MissionKind.FloorInRun, 29, 14)]
    [InlineData(MissionKind.Gems, 3, 2)]
    [InlineData(MissionKind.Gems, 0, 1)]
    [InlineData(MissionKind.Coins, 2, 270)]
    [InlineData(MissionKind.CoinsInRun, 1, 65)]
    [InlineData(MissionKind.DistanceInRun, 4, 1700)]
    [InlineData(MissionKind.ScoreInRun, 3, 17000)]
    [InlineData(MissionKind.Jumps, 1, 35)]
    [InlineData(MissionKind.Rolls, 2, 27)]
    [InlineData(MissionKind.Pads, 3, 10)]
    [InlineData(MissionKind.NearMisses, 0, 4)]
    [InlineData(MissionKind.PowerUps, 7, 10)]
    [InlineData(MissionKind.Jumps, -5, 25)] // negative levels count as 0
    public void TargetsFollowTheLevel(MissionKind kind, int level, int target) =>
        Assert.Equal(target, MissionState.TargetFor(kind, level));

    [Fact]
    public void EveryLevelDealsThreeDistinctMissionsWithoutBothCoinKinds()
    {
        for (var level = 0; level <= MissionState.MaxLevel; level++)
        {
            // Level has to be set before Deal, which takes both the kinds and the targets from it.
            var s = new MissionState { Level = level };
            s.Deal();
            Assert.Equal(3, s.Active.Length);
            var kinds = s.Active.Select(m => m.Kind).ToArray();
            Assert.Equal(3, kinds.Distinct().Count());
            Assert.False(kinds.Contains(MissionKind.Coins) && kinds.Contains(MissionKind.CoinsInRun));
            foreach (var m in s.Active)
            {
                Assert.Equal(MissionState.TargetFor(m.Kind, level), m.Target);
                Assert.Equal(0, m.Progress);
            }

            // The same level always deals the same set.
            var again = new MissionState { Level = level };
            again.Deal();
            Assert.Equal(kinds, again.Active.Select(m => m.Kind));
        }
    }

    [Fact]
    public void DealingVariesBetweenLevels()
    {
        // Dealing is fixed for each level, so the variety has to come from the levels: the 30 of
        // them must give more than 10 different sets.
        var sets = Enumerable.Range(0, MissionState.MaxLevel + 1).Select(level =>
        {
            var s = new MissionState { Level = level };
            s.Deal();
            return string.Join(",", s.Active.Select(m => (int)m.Kind));
        });
        Assert.True(sets.Distinct().Count() > 10);
    }

    [Fact]
    public void EnsureDealsOnlyWhenThereAreNotExactlyThree()
    {
        var s = StateWith(2, (MissionKind.Rolls, 4), (MissionKind.Pads, 1), (MissionKind.Gems, 0));
        // The same array must still be there afterwards; an equal copy would not do, as a new deal
        // would lose the player's progress.
        var kept = s.Active;
        s.Ensure();
        Assert.Same(kept, s.Active);

        var empty = new MissionState();
        Assert.Empty(empty.Active);
        empty.Ensure();
        Assert.Equal(3, empty.Active.Length);

        // A set of the wrong size is replaced as a whole, not filled up, so the 4 rolls already
        // made are gone.
        var two = StateWith(1, (MissionKind.Rolls, 4), (MissionKind.Pads, 1));
        two.Ensure();
        Assert.Equal(3, two.Active.Length);
        Assert.All(two.Active, m => Assert.Equal(0, m.Progress));
    }

    /// <summary>
    /// The number is how many missions from the front are looked at. Zero or less looks at none,
    /// and 10 is more than there are but does not run past the end. Clash is true only for the
    /// other coin kind: CoinsInRun does not clash with itself.
    /// </summary>
    [Fact]
    public void HasAndClashLookOnlyAtTheFirstMissions()
    {
        var s = StateWith(0, (MissionKind.Jumps, 0), (MissionKind.CoinsInRun, 0), (MissionKind.Gems, 0));
        Assert.True(s.Has(MissionKind.Jumps, 1));
        Assert.False(s.Has(MissionKind.CoinsInRun, 1));
        Assert.True(s.Has(MissionKind.CoinsInRun, 2));
        Assert.False(s.Has(MissionKind.Jumps, 0));
        Assert.False(s.Has(MissionKind.Jumps, -1));
        Assert.True(s.Has(MissionKind.Gems, 10));
        Assert.True(s.Clash(MissionKind.Coins, 2));
        Assert.False(s.Clash(MissionKind.Coins, 1));
        Assert.False(s.Clash(MissionKind.CoinsInRun, 3));
        Assert.False(s.Clash(MissionKind.Jumps, 3));
    }

    [Fact]
    public void AddCountsCumulativeMissionsAndReportsTheCompletionOnce()
    {
        var s = StateWith(0, (MissionKind.Jumps, 20), (MissionKind.CoinsInRun, 0), (MissionKind.Gems, 0));
        Assert.Null(s.Add(MissionKind.Jumps, 4));
        Assert.Equal(24, s.Active[0].Progress);
        // 24 + 10 is past the target of 25, so this call completes the mission and returns that
        // very object. Later calls return null, so a caller can announce each completion once.
        Assert.Same(s.Active[0], s.Add(MissionKind.Jumps, 10));
        Assert.Equal(25, s.Active[0].Progress); // capped at the target
        Assert.Null(s.Add(MissionKind.Jumps, 1)); // already done
        Assert.Equal(25, s.Active[0].Progress);
    }

    /// <summary>
    /// In the state below Jumps and Gems are open and could still grow, so unchanged numbers show
    /// that the call was ignored and not merely capped.
    /// </summary>
    [Theory]
    [InlineData(MissionKind.Rolls, 3)] // no such mission
    [InlineData(MissionKind.CoinsInRun, 5)] // in-run kinds are reported, not added
    [InlineData(MissionKind.Gems, 0)]
    [InlineData(MissionKind.Gems, -2)]
    public void AddThatDoesNotApplyChangesNothing(MissionKind kind, int amount)
    {
        var s = StateWith(0, (MissionKind.Jumps, 20), (MissionKind.CoinsInRun, 10), (MissionKind.Gems, 0));
        Assert.Null(s.Add(kind, amount));
        Assert.Equal([20, 10, 0], s.Active.Select(m => m.Progress));
    }

    [Fact]
    public void ReportsNeverLowerProgressAndCompleteAtTheTarget()
    {
        var s = StateWith(0, (MissionKind.ScoreInRun, 0), (MissionKind.Jumps, 3), (MissionKind.FloorInRun, 0));
        Assert.Null(s.Report(MissionKind.ScoreInRun, 4500));
        // A lower value in the same mission must not undo the 4500 already reached.
        Assert.Null(s.Report(MissionKind.ScoreInRun, 4000));
        Assert.Equal(4500, s.Active[0].Progress);
        // 12000 is past the level 0 target of 5000: progress stops at the target, and the mission
        // is returned this once only.
        Assert.Same(s.Active[0], s.Report(MissionKind.ScoreInRun, 12000));
        Assert.Equal(5000, s.Active[0].Progress);
        Assert.Null(s.Report(MissionKind.ScoreInRun, 20000));

        Assert.Null(s.Report(MissionKind.Jumps, 50)); // cumulative kinds are added, not reported
        Assert.Equal(3, s.Active[1].Progress);
        Assert.Null(s.Report(MissionKind.DistanceInRun, 5000)); // not active
    }

    [Fact]
    public void BeginRunRestartsOpenInRunMissionsOnly()
    {
        var s = StateWith(0, (MissionKind.DistanceInRun, 300), (MissionKind.Jumps, 10), (MissionKind.FloorInRun, 2));
        s.BeginRun();
        // The distance, 300 and still open, goes back to 0. Jumps last over runs and stay. The
        // floor mission has already met its target of 2, and a finished mission is not taken away
        // by a new run.
        Assert.Equal([0, 10, 2], s.Active.Select(m => m.Progress));
    }

    [Fact]
    public void CompletingTheSetPaysTheRewardRaisesTheLevelAndDealsAgain()
    {
        // Jumps and Gems start at their level 0 targets of 25 and 1, so the distance alone keeps
        // the set open, and TryLevelUp must pay 0 and change nothing until it is done.
        var s = StateWith(0, (MissionKind.Jumps, 25), (MissionKind.DistanceInRun, 0), (MissionKind.Gems, 1));
        Assert.False(s.AllDone);
        Assert.Equal(0, s.TryLevelUp());
        Assert.Equal(0, s.Level);

        Assert.NotNull(s.Report(MissionKind.DistanceInRun, 700));
        Assert.True(s.AllDone);
        Assert.Equal(100, s.TryLevelUp());
        Assert.Equal(1, s.Level);
        Assert.Equal(1, s.Bonus);
        // A fresh deal at level 1 is the measure: the new set must have that level's kinds and
        // targets, with no progress carried over.
        var dealt = new MissionState { Level = 1 };
        dealt.Deal();
        Assert.Equal(dealt.Active.Select(m => (m.Kind, m.Target, m.Progress)), s.Active.Select(m => (m.Kind, m.Target, m.Progress)));
        Assert.False(s.AllDone);
    }

    /// <summary>
    /// The reward is 100 + 50 for each level, held at 1100 from level 20 on. Level 29 is the last:
    /// its set still pays, but the level stays.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1)]
    [InlineData(1, 150, 2)]
    [InlineData(19, 1050, 20)]
    [InlineData(20, 1100, 21)]
    [InlineData(28, 1100, 29)]
    [InlineData(29, 1100, 29)]
    public void TheRewardIsThatOfTheLevelItWasEarnedAt(int level, int reward, int levelAfter)
    {
        var s = new MissionState { Level = level };
        s.Deal();
        var before = s.Active.Select(m => m.Kind).ToArray();
        foreach (var m in s.Active) m.Progress = m.Target;
        Assert.Equal(reward, s.SetReward);
        // Paying must use the level before it is raised: at level 0 that is 100, not the 150 of
        // level 1.
        Assert.Equal(reward, s.TryLevelUp());
        Assert.Equal(levelAfter, s.Level);
        // At the top the level does not change, so the next deal gives the same kinds again.
        if (level == MissionState.MaxLevel) Assert.Equal(before, s.Active.Select(m => m.Kind));
    }

    /// <summary>
    /// With no missions, a plain "all are done" check would be true of the empty list, and
    /// TryLevelUp would pay for a set that was never dealt.
    /// </summary>
    [Fact]
    public void ANewStateHasNothingToComplete()
    {
        var s = new MissionState();
        Assert.False(s.AllDone);
        Assert.Equal(0, s.TryLevelUp());
        Assert.Null(s.Add(MissionKind.Jumps, 3));
    }

    [Fact]
    public void MissionDerivedValues()
    {
        var m = new Mission { Kind = MissionKind.Pads, Target = 4, Progress = 3 };
        Assert.False(m.Done);
        Assert.False(m.InRun);
        m.Progress = 4;
        Assert.True(m.Done);
        // Enum.GetValues goes by the enum's numeric order, so the expected kinds are listed in
        // that order. A new in-run kind has to be added here.
        Assert.Equal(
            [MissionKind.CoinsInRun, MissionKind.DistanceInRun, MissionKind.FloorInRun, MissionKind.ScoreInRun],
            Enum.GetValues<MissionKind>().Where(Mission.IsInRun));
    }
}

public sealed class MissionTextTests
{
    /// <summary>
    /// Numbers are grouped in the way of the language: a comma in English, a narrow no-break space
    /// (U+202F) in French. The latter looks like a normal space but does not compare equal to one.
    /// </summary>
    [Theory]
    [InlineData(MissionKind.Coins, 150, false, "Ramasse 150 pièces")]
    [InlineData(MissionKind.Coins, 150, true, "Collect 150 coins")]
    [InlineData(MissionKind.FloorInRun, 4, false, "Atteins l'étage 4")]
    [InlineData(MissionKind.ScoreInRun, 17000, true, "Score 17,000 points in one run")]
    [InlineData(MissionKind.ScoreInRun, 45000, false, "Marque 45\u202F000 points en une course")]
    [InlineData(MissionKind.NearMisses, 6, true, "Dodge 6 obstacles at the last moment")]
    [InlineData(MissionKind.Gems, 2, false, "Trouve 2 gemmes")]
    [InlineData(MissionKind.DistanceInRun, 700, false, "Cours 700 m en une course")]
    public void TextIsInTheChosenLanguageWithTheTarget(MissionKind kind, int target, bool english, string text)
    {
        Assert.Equal(text, new Mission { Kind = kind, Target = target }.TextIn(new Texts { English = english }));
    }

    [Fact]
    public void EveryKindHasATextInBothLanguages()
    {
        foreach (var english in new[] { false, true })
        {
            var texts = Enum.GetValues<MissionKind>().Select(k => new Mission { Kind = k, Target = 12 }.TextIn(new Texts { English = english })).ToArray();
            // The target of 12 is too small for a thousands separator, so it reads the same in
            // both languages. The check below it catches two kinds that share a text.
            Assert.All(texts, t => Assert.Contains("12", t));
            Assert.Equal(texts.Length, texts.Distinct().Count());
        }
    }
}

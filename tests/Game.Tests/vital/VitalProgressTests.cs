/*
 * Checks how an attempt is written into the stored star strings, how stars are read back and
 * summed, and which board corner a group of stones selects. A set's record is one string with one
 * digit per problem, and star_counts holds one such string per set. The tests call the static
 * VitalProgress methods directly on hand-made models, so no server, scene or shared state is
 * involved and they can run in any order.
 */
using Game;
using Platform;

namespace Game.Tests.Vital;

/// <summary>Result strings, the progress record after an attempt, and the corner the board zooms onto.</summary>
public class VitalProgressTests
{
    /// <summary>
    /// Short strings are padded with zeros to the set's length and unreadable characters count as
    /// 0. For "303" with five problems, solving problem 2 with one life pads to "30300" and then
    /// sets the second digit, giving "31300".
    /// </summary>
    [Theory]
    // stored string (null: no record), problems per set, problem, lives, solved -> new string
    [InlineData(null, 90, 5, 2, true, "000020000000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("303", 5, 2, 1, true, "31300")]
    [InlineData("32100", 5, 1, 1, true, "32100")]
    [InlineData("12100", 5, 1, 3, true, "32100")]
    [InlineData("12100", 5, 2, 3, false, "12100")]
    [InlineData("1a2", 3, 3, 3, true, "123")]
    [InlineData("", 3, 1, 0, false, "000")]
    // lives bought beyond three give three stars; a digit above three read back is three
    [InlineData(null, 3, 2, 5, true, "030")]
    [InlineData("303", 5, 2, 4, true, "33300")]
    [InlineData("5291", 4, 4, 2, true, "3232")]
    public void AnAttemptUpdatesOnlyItsOwnDigitAndKeepsTheBest(string stored, int perSet, int stage, int lives, bool solved, string expected)
    {
        // The set number passed to Apply counts from 1, so set 2 is star_counts[1]. The "9" in the
        // first set shows that another set's string is left as it was, even with a digit above
        // three.
        var model = stored == null ? null : new GameDataVitalModel { difficulty = 1, star_counts = new List<string> { "9", stored } };
        var after = VitalProgress.Apply(model, 1, 2, stage, perSet, 3, lives, solved);
        Assert.Equal(3, after.star_counts.Count);
        Assert.Equal(expected, after.star_counts[1]);
        if (stored != null) Assert.Equal("9", after.star_counts[0]);
    }

    [Theory]
    [InlineData("333", 9)]
    [InlineData("1x2", 3)]
    [InlineData("5490", 9)]
    public void AProblemCountsAtMostThreeStarsSoASetIsNeverOverItsMaximum(string result, int sum)
    {
        // "5490" is read as 3, 3, 3, 0, hence 9.
        Assert.Equal(sum, VitalProgress.Sum(result));
        Assert.All(VitalProgress.Stars(result), s => Assert.InRange(s, 0, 3));
    }

    [Fact]
    public void ARecordFromBeforeMoreSetsGrowsToTheSetCount()
    {
        // One stored set grows to five. Solving problem 1 of set 4 with two lives writes "20" at
        // index 3, while the other added sets stay empty strings instead of rows of zeros.
        var model = new GameDataVitalModel { difficulty = 2, star_counts = new List<string> { "3" } };
        var after = VitalProgress.Apply(model, 2, 4, 1, 2, 5, 2, true);
        Assert.Equal(new[] { "3", "", "", "20", "" }, after.star_counts);
    }

    /// <summary>
    /// Each pair is column then row, counted from the top left of a 19-line board, so {18, 0} is
    /// top right. A null corner is a valid answer, given for stones spread too far as well as for a
    /// lone stone at {8, 8}.
    /// </summary>
    public static TheoryData<int[][], VitalPosition?> Corners => new()
    {
        { new[] { new[] { 0, 0 }, new[] { 7, 7 }, new[] { 3, 5 } }, VitalPosition.lefttop },
        { new[] { new[] { 0, 0 }, new[] { 7, 7 }, new[] { 8, 3 } }, VitalPosition.lefttop },
        { new[] { new[] { 0, 0 }, new[] { 7, 7 }, new[] { 12, 3 } }, null },
        { new[] { new[] { 18, 0 }, new[] { 11, 5 } }, VitalPosition.rightop },
        { new[] { new[] { 2, 16 }, new[] { 6, 18 } }, VitalPosition.leftdown },
        { new[] { new[] { 18, 18 }, new[] { 9, 9 } }, VitalPosition.rightdown },
        { new[] { new[] { 8, 8 } }, null },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void TheBoardZoomsOntoTheOneCornerHoldingEveryStone(int[][] stones, VitalPosition? corner) =>
        Assert.Equal(corner, VitalProgress.Corner(stones.Select(s => new Vector3Int(s[0], s[1], -1))));
}

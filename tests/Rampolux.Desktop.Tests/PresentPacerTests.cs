using Rampolux.Desktop.Window;

namespace Rampolux.Desktop.Tests;

public class PresentPacerTests
{
    const long Period = 1000, Margin = 20;

    [Theory]
    // Wakes a little late by varying amounts: every present goes the margin after its grid point.
    [InlineData(new long[] { 0, 1005, 2012, 3001, 4019 }, new long[] { 20, 1020, 2020, 3020, 4020 })]
    // A wake later than the margin goes at once, and the next is back on the grid.
    [InlineData(new long[] { 0, 1050, 2003 }, new long[] { 20, 1050, 2020 })]
    // A frame the loop skipped leaves the grid where it was.
    [InlineData(new long[] { 0, 2004, 3002 }, new long[] { 20, 2020, 3020 })]
    // A wake before the grid point (the first one was late) moves the grid to it.
    [InlineData(new long[] { 0, 1010, 1990, 2990, 3995 }, new long[] { 20, 1020, 2010, 3010, 4010 })]
    // Far from every grid point in either direction, a wake is late rather than early.
    [InlineData(new long[] { 0, 1600, 2000 }, new long[] { 20, 1600, 2020 })]
    public void PresentsGoOutEvenlyAfterTheLoopsGridPoints(long[] wakes, long[] turns)
    {
        var pacer = new PresentPacer(Period, Margin);
        Assert.Equal(turns, wakes.Select(pacer.TurnAt).ToArray());
    }

    [Fact]
    public void AGridThatMovedLaterIsFollowedAfterAWhile()
    {
        var pacer = new PresentPacer(Period, Margin);
        pacer.TurnAt(0);
        var turns = Enumerable.Range(1, PresentPacer.LateWakesToFollow + 2).Select(n => pacer.TurnAt(n * Period + 300)).ToArray();
        // Late by 300 each time: at once, until the grid is taken to have moved; then the margin after it.
        Assert.All(turns[..(PresentPacer.LateWakesToFollow - 1)], (turn, i) => Assert.Equal((i + 1) * Period + 300, turn));
        Assert.Equal(PresentPacer.LateWakesToFollow * Period + 320, turns[PresentPacer.LateWakesToFollow - 1]);
        Assert.Equal((PresentPacer.LateWakesToFollow + 2) * Period + 320, turns[^1]);
    }
}

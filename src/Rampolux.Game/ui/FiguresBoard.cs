using System.Globalization;
using Rampolux.Platform;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>
/// Writes what the monster did into a column of numbers beside the scene data's own labels
/// (buildings, enemies, people, things, deaths, time, one a line): the level just finished, or the whole game.
/// </summary>
public sealed class FiguresBoard : Component
{
    public enum Figures { LastLevel = 0, Game = 1 }

    public Figures figures = Figures.LastLevel;
    public Text? values;

    // Room for the longest figures there are: five numbers of ten digits and a sign, the minutes
    // of as many seconds, and the seconds, with their line breaks.
    const int Room = 80;
    readonly TextBuffer shown = new(Room);

    protected override void OnEnable()
    {
        var result = figures == Figures.Game ? GameFigures.GameTotals() : GameFigures.LastLevel;
        if (values is null || result is not { } figuresShown) return;
        Write(figuresShown, shown);
        values.Show(shown);
    }

    /// <summary>The figures one a line, the time in minutes and seconds; written in place, so that a level's end allocates nothing.</summary>
    public static void Write(LevelResult result, TextBuffer into)
    {
        int seconds = (int)result.seconds;
        into.Write(CultureInfo.InvariantCulture,
            $"{result.buildings}\n{result.enemies}\n{result.crowd}\n{result.smallObjects}\n{result.deaths}\n{seconds / 60}:{seconds % 60:00}");
    }
}

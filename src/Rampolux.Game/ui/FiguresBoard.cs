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

    protected override void OnEnable()
    {
        var result = figures == Figures.Game ? GameFigures.GameTotals() : GameFigures.LastLevel;
        if (values is null || result is null) return;
        values.text = Format(result);
    }

    public static string Format(LevelResult result)
    {
        int seconds = (int)result.seconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"{result.buildings}\n{result.enemies}\n{result.crowd}\n{result.smallObjects}\n{result.deaths}\n{seconds / 60}:{seconds % 60:00}");
    }
}

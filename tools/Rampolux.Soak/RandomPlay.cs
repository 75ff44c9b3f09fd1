using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Rampolux.Soak;

/// <summary>
/// Input scripts of a restless player: over every control the game binds, weighted towards what
/// a player does most (walking right, the attacks), with now and then a pause, a click or a tap
/// anywhere on the screen and a key that does nothing. The same seed writes the same script.
/// </summary>
public static partial class RandomPlay
{
    const float FrameTime = 1f / 60f;

    /// <summary>A control, how often it is chosen, and how long it is held (seconds, from and to).</summary>
    readonly record struct Move(string Control, float Weight, float ShortestHold, float LongestHold);

    /// <summary>The controls the action set binds, each with the weight and hold of what it does.</summary>
    public static IReadOnlyList<string> BoundControls(string actionSetJson) =>
        [.. BindingPath().Matches(actionSetJson).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal)];

    public static string Script(int seed, float seconds, IReadOnlyList<string> boundControls)
    {
        var random = new Random(seed);
        var moves = Moves(boundControls);
        float total = moves.Sum(m => m.Weight);
        var lines = new List<(int frame, int order, string text)>();
        int frames = (int)(seconds / FrameTime);
        float at = 0f;
        int order = 0;
        while (at < seconds)
        {
            at += 0.05f + Exponential(random, 0.25f);
            int start = (int)(at / FrameTime);
            if (start >= frames) break;
            var move = Pick(moves, total, random);
            int end = Math.Min(frames, start + Math.Max(1, (int)((move.ShortestHold + (move.LongestHold - move.ShortestHold) * random.NextSingle()) / FrameTime)));
            switch (move.Control)
            {
                case "mouse":
                    {
                        var (x, y) = ScreenPoint(random);
                        lines.Add((start, order++, $"mouse {x} {y}"));
                        lines.Add((start, order++, "down <Mouse>/leftButton"));
                        lines.Add((end, order++, "up <Mouse>/leftButton"));
                        break;
                    }
                case "touch":
                    {
                        var (x, y) = ScreenPoint(random);
                        int finger = random.Next(3);
                        lines.Add((start, order++, $"touch {finger} {x} {y} down"));
                        var (toX, toY) = random.Next(3) == 0 ? ScreenPoint(random) : (x, y); // now and then the thumb slides
                        lines.Add((end, order++, $"touch {finger} {toX} {toY} up"));
                        break;
                    }
                default:
                    lines.Add((start, order++, $"down {move.Control}"));
                    lines.Add((end, order++, $"up {move.Control}"));
                    break;
            }
        }
        var text = new StringBuilder($"# A restless player, seed {seed}, {seconds:0} s\n");
        foreach (var (frame, _, line) in lines.OrderBy(l => l.frame).ThenBy(l => l.order))
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
        return text.ToString();
    }

    static List<Move> Moves(IReadOnlyList<string> boundControls)
    {
        var moves = new List<Move>();
        foreach (var control in boundControls)
        {
            string name = control[(control.IndexOf('/') + 1)..];
            var move = control switch
            {
                // Pointer presses are clicks and taps at a place, below.
                "<Touchscreen>/Press" or "<Mouse>/press" => (Move?)null,
                // Any key: a key of its own that nothing else binds.
                "<Keyboard>/anyKey" => new Move("<Keyboard>/q", 1f, 0.05f, 0.3f),
                _ when name is "rightArrow" or "d" or "dpad/right" => new Move(control, 6f, 0.5f, 4f),
                _ when name is "leftArrow" or "a" or "dpad/left" => new Move(control, 1.5f, 0.2f, 1.5f),
                _ when name is "upArrow" or "w" or "downArrow" or "s" or "dpad/up" or "dpad/down" => new Move(control, 1.5f, 0.1f, 1.2f),
                _ when name is "p" or "start" => new Move(control, 0.4f, 0.05f, 0.2f),
                _ when name is "space" or "buttonSouth" => new Move(control, 2f, 0.05f, 1.4f),
                _ when name is "c" or "buttonEast" => new Move(control, 2f, 0.2f, 3f),
                _ => new Move(control, 2f, 0.05f, 0.25f),
            };
            if (move is { } m) moves.Add(m);
        }
        moves.Add(new Move("mouse", 1f, 0.05f, 0.3f));
        moves.Add(new Move("touch", 1f, 0.05f, 1.5f));
        return moves;
    }

    static Move Pick(List<Move> moves, float total, Random random)
    {
        float x = random.NextSingle() * total;
        foreach (var move in moves)
            if ((x -= move.Weight) < 0f) return move;
        return moves[^1];
    }

    static (int x, int y) ScreenPoint(Random random) => (random.Next(960), random.Next(540));

    static float Exponential(Random random, float mean) => -mean * MathF.Log(1f - random.NextSingle());

    [GeneratedRegex("\"path\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex BindingPath();
}

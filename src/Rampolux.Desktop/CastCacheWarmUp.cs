using Rampolux.Platform;

namespace Rampolux.Desktop;

/// <summary>
/// The runtime answers "is this object one of those?" from one table for the whole process, and
/// doubles the table whenever a new answer finds its corner full, up to its largest size. The play
/// frame that brought the answer that filled it paid for the new table (49 or 98 KB, in one run of
/// a few). At start a worker asks more different questions than the largest table holds, so that
/// the table is at its full size before play.
/// </summary>
public static class CastCacheWarmUp
{
    // Four times the answers the largest table has room for: it has grown to full long before.
    const int Questions = 16_384;

    public static Task Start() => Task.Run(AskQuestions);

    static void AskQuestions()
    {
        var types = new List<Type>();
        types.AddRange(typeof(Engine).Assembly.GetTypes());
        types.AddRange(typeof(GameEngine).Assembly.GetTypes());
        int asked = 0;
        foreach (var kind in types)
        {
            if (!kind.IsInterface && (kind.IsSealed || kind.IsValueType)) continue;
            foreach (var type in types)
            {
                if (type == kind) continue;
                _ = kind.IsAssignableFrom(type);
                if (++asked == Questions) return;
            }
        }
    }
}

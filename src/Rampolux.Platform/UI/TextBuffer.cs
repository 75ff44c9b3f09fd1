using System.Runtime.CompilerServices;

namespace Rampolux.Platform.UI;

/// <summary>
/// Characters that a <see cref="Text"/> shows and that their owner writes again in place, so that
/// text that changes in play (figures, counters) makes no new string. The room is fixed when the
/// buffer is made.
/// </summary>
public sealed class TextBuffer(int capacity)
{
    readonly char[] room = new char[capacity];
    int length;

    /// <summary>Goes up with every write, so that a text showing the buffer lays its lines out again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<char> Characters => room.AsSpan(0, length);

    /// <summary>Writes the formatted text in place of what was there; false, and left empty, when it does not fit.</summary>
    public bool Write(IFormatProvider? provider, [InterpolatedStringHandlerArgument("", "provider")] ref WriteHandler handler)
    {
        bool fits = handler.Fits;
        length = fits ? handler.Written : 0;
        Version++;
        return fits;
    }

    /// <summary>
    /// Formats the parts of an interpolated string straight into the buffer's room. Numbers are
    /// formatted by their own types, never through a generic part: code the runtime has not
    /// optimised yet (a method newly hot) would box them there.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct WriteHandler
    {
        readonly Span<char> room;
        readonly IFormatProvider? provider;

        public WriteHandler(int literalLength, int formattedCount, TextBuffer buffer, IFormatProvider? provider, out bool shouldAppend)
        {
            room = buffer.room;
            this.provider = provider;
            Written = 0;
            Fits = shouldAppend = literalLength <= room.Length;
        }

        internal int Written { get; private set; }
        internal bool Fits { get; private set; }

        public bool AppendLiteral(string value) => AppendFormatted(value.AsSpan());

        public bool AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

        public bool AppendFormatted(ReadOnlySpan<char> value)
        {
            if (!Fits || !value.TryCopyTo(room[Written..])) return Fits = false;
            Written += value.Length;
            return true;
        }

        public bool AppendFormatted(int value, string? format = null)
        {
            if (!Fits || !value.TryFormat(room[Written..], out int made, format, provider)) return Fits = false;
            Written += made;
            return true;
        }
    }
}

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
        bool fits = MemoryExtensions.TryWrite(room, provider, ref handler.inner, out length);
        Version++;
        return fits;
    }

    /// <summary>Formats the parts of an interpolated string straight into the buffer's room.</summary>
    [InterpolatedStringHandler]
    public ref struct WriteHandler
    {
        internal MemoryExtensions.TryWriteInterpolatedStringHandler inner;

        public WriteHandler(int literalLength, int formattedCount, TextBuffer buffer, IFormatProvider? provider, out bool shouldAppend) =>
            inner = new MemoryExtensions.TryWriteInterpolatedStringHandler(literalLength, formattedCount, buffer.room, provider, out shouldAppend);

        public bool AppendLiteral(string value) => inner.AppendLiteral(value);

        public bool AppendFormatted<T>(T value) => inner.AppendFormatted(value);

        public bool AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    }
}

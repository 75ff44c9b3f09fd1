/*
 * Makes one forward pass over the text's UTF-8 bytes. Parse moves the reader to the first token,
 * and Read calls itself for nested values, returning with the reader on the last token of the
 * value it read. One LineCounter serves the whole recursion, so lines must be asked for in reading
 * order. Malformed JSON leaves Parse as a ContentException with the file and a line counted from
 * 1.
 */
using System.Text;
using System.Text.Json;

namespace Rampolux.Platform.Input;

/// <summary>
/// A JSON document read into nodes that remember their line, so that problems in hand-edited files
/// can be reported where they are. Comments and trailing commas are allowed.
/// </summary>
internal abstract class JsonNode(int line)
{
    public int Line { get; } = line;

    public static JsonNode Parse(string text, string file)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var lines = new LineCounter(bytes);
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "the file is empty");
            var root = Read(ref reader, lines);
            if (reader.Read()) throw new ContentException(file, lines.At(reader.TokenStartIndex), "text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0: an error on the third line arrives as 2 and is
            // reported as 3.
            throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, e.Message);
        }
    }

    static JsonNode Read(ref Utf8JsonReader reader, LineCounter lines)
    {
        // Taken before any child is read, since the counter cannot go back to the opening token.
        int line = lines.At(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new JsonObject(line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.At(reader.TokenStartIndex);
                    string key = reader.GetString()!;
                    // Steps from the key to its value, the token the nested Read must start on.
                    reader.Read();
                    obj.Add(key, keyLine, Read(ref reader, lines));
                }
                return obj;
            case JsonTokenType.StartArray:
                var array = new JsonArray(line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) array.Items.Add(Read(ref reader, lines));
                return array;
            case JsonTokenType.String:
                return new JsonValue(line, reader.GetString());
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonValue(line, reader.GetBoolean());
            case JsonTokenType.Null:
                return new JsonValue(line, null);
            default:
                // Only numbers reach this case. All become doubles, so 9007199254740993 is kept as
                // 9007199254740992.
                return new JsonValue(line, reader.GetDouble());
        }
    }

    /// <summary>Turns byte offsets into line numbers; offsets only grow while reading.</summary>
    sealed class LineCounter(byte[] bytes)
    {
        int offset;
        int line = 1;

        public int At(long tokenStart)
        {
            for (; offset < tokenStart; offset++) if (bytes[offset] == (byte)'\n') line++;
            return line;
        }
    }
}

internal sealed class JsonObject(int line) : JsonNode(line)
{
    readonly List<(string key, int line, JsonNode value)> members = [];

    public IReadOnlyList<(string key, int line, JsonNode value)> Members => members;

    public void Add(string key, int keyLine, JsonNode value) => members.Add((key, keyLine, value));

    /// <summary>
    /// A repeated key yields its first value. Null means the key is absent; a JSON null comes back
    /// as a JsonValue holding null.
    /// </summary>
    public JsonNode? Get(string key)
    {
        foreach (var (k, _, value) in members) if (k == key) return value;
        return null;
    }
}

internal sealed class JsonArray(int line) : JsonNode(line)
{
    public List<JsonNode> Items { get; } = [];
}

internal sealed class JsonValue(int line, object? value) : JsonNode(line)
{
    public object? Value { get; } = value;
}

namespace Rampolux.Platform.Rendering;

// Stand-in until the rendering model lands; the interface only needs a sprite's name and pixel size.
public sealed class Sprite(string name, int width, int height)
{
    public string name { get; } = name;
    public int width { get; } = width;
    public int height { get; } = height;
}

namespace CityRush.Engine.Interface;

/// <summary>Picture art for an image: a file the desktop loads as a texture. A sprite whose file is
/// missing draws as the image's plain colour.</summary>
public sealed class Sprite
{
    public string Name { get; }
    /// <summary>Path of a PNG (absolute, or relative to the game's folder).</summary>
    public string? ImagePath { get; }

    public Sprite(string name, string? imagePath = null)
    {
        Name = name;
        ImagePath = imagePath;
    }

    public override string ToString() => Name;
}

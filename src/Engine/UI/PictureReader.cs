using StbImageSharp;

namespace Bladewalk.Engine;

/// <summary>
/// Reads pictures into textures without a window, so headless runs see the same pictures as the game
/// window: PNG (every colour type and depth, interlaced or not), JPEG and TGA, decoded by StbImageSharp
/// into 8-bit RGBA, top row first.
/// </summary>
public static class PictureReader
{
    /// <summary>The file kinds a picture resource may have, in the order they are looked for.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".tga"];

    /// <summary>Decodes a picture file's bytes; one it cannot read raises <see cref="FormatException"/> saying why.</summary>
    public static Texture Read(byte[] bytes, string name = "Texture")
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new FormatException($"not a picture that can be read (PNG, JPEG or TGA): {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Width > 16384 || image.Height > 16384)
            throw new FormatException($"bad picture size {image.Width} × {image.Height}");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>The texture at a resource path from its picture file; null when there is none.</summary>
    public static Texture? LoadResource(string path)
    {
        foreach (var extension in Extensions)
        {
            var file = Resources.FindFile(path, extension);
            if (file is null) continue;
            try { return Read(File.ReadAllBytes(file), path); }
            catch (FormatException e) { throw new ContentException(file, "", e.Message, e); }
        }
        return null;
    }
}

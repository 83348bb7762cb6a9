using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using StbImageSharp;

namespace SiteTour.Platform.Render;

/// <summary>Decodes PNG and JPEG bytes into a texture (RGBA8, top row first).</summary>
public static class PictureDecoder
{
    /// <summary>Decodes a picture or throws a <see cref="ContentException"/> naming <paramref name="file"/>.</summary>
    public static Texture Decode(byte[] bytes, string file)
    {
        ImageResult image;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(stream) ?? throw new ContentException(file, 0, "not a PNG or JPEG picture");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > Texture.MaxSide || info.Height > Texture.MaxSide)
                throw new ContentException(file, 0, $"picture size {info.Width}x{info.Height} is outside 1..{Texture.MaxSide} pixels a side");
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (ContentException) { throw; }
        catch (Exception ex)
        {
            throw new ContentException(file, 0, "cannot decode picture: " + ex.Message);
        }
        if (image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            throw new ContentException(file, 0, "cannot decode picture: truncated data");
        return new Texture(image.Width, image.Height, image.Data);
    }
}

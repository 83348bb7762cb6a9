using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// The loading indicator's flip-book: <see cref="Frames"/> pictures of a ring of dots on the loader's
/// background colour, one bright dot with a fading tail that moves one place clockwise per picture.
/// </summary>
public static class LoaderPictures
{
    public const int Frames = 12;
    public const int Size = 128;
    public const string Folder = "Resources/loader";
    public const string Prefix = "spinner";

    public static readonly Vector3 Background = Colour.Rgb(0x101a26);
    public static readonly Vector3 Head = Colour.Rgb(0xf2c14e);

    /// <summary>Every picture by its path in the content folder, named prefix + five-digit number.</summary>
    public static IEnumerable<(string Path, Picture Picture)> All()
    {
        for (int i = 0; i < Frames; i++) yield return ($"{Folder}/{Prefix}{i:D5}.png", Paint(i));
    }

    public static Picture Paint(int frame)
    {
        var picture = new Picture(Size, Size);
        picture.Fill(Background);
        const float ring = 40f, dot = 9f;
        for (int d = 0; d < Frames; d++)
        {
            // Clockwise from the top; the dot the head left most recently is the brightest of the tail.
            float angle = d * MathF.Tau / Frames;
            var centre = new Vector2(Size / 2f + ring * MathF.Sin(angle), Size / 2f - ring * MathF.Cos(angle));
            int behind = ((frame - d) % Frames + Frames) % Frames;
            float strength = behind == 0 ? 1f : MathF.Max(0.12f, 0.8f - behind * 0.1f);
            var colour = Colour.Mix(Background, Head, strength);
            for (int y = (int)(centre.Y - dot - 1); y <= (int)(centre.Y + dot + 1); y++)
                for (int x = (int)(centre.X - dot - 1); x <= (int)(centre.X + dot + 1); x++)
                {
                    float coverage = Math.Clamp(dot + 0.5f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre), 0f, 1f);
                    if (coverage > 0f) picture[x, y] = Colour.Mix(picture[x, y], colour, coverage);
                }
        }
        return picture;
    }
}

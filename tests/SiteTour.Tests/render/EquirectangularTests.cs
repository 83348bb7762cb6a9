/*
 * Checks that six cube faces are joined into one panorama that matches the way the sky reads it.
 * Tests paint faces in known colours, convert them with Equirectangular.FromCubeFaces, and look a
 * direction up through At, which uses Sky.PanoramaUv. Writer and reader are thus tested against
 * each other, and a mirrored or swapped face shows as a wrong colour.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public class EquirectangularTests
{
    /// <summary>
    /// Indexed in face order: +x, -x, +y, -y, +z, -z. The colours all differ, so any swap of faces
    /// is noticed.
    /// </summary>
    private static readonly byte[][] FaceColours =
    [
        [255, 0, 0, 255], [0, 255, 255, 255], [0, 255, 0, 255], [255, 0, 255, 255], [0, 0, 255, 255], [255, 255, 0, 255],
    ];

    private static byte[] Solid(int size, byte[] rgba)
    {
        var f = new byte[size * size * 4];
        for (int i = 0; i < f.Length; i++) f[i] = rgba[i % 4];
        return f;
    }

    private static byte[] At(byte[] picture, int width, int height, Vector3 direction)
    {
        var uv = Sky.PanoramaUv(direction);
        // A coordinate of exactly 1 would index one past the last column or row, so it is held to
        // the last one.
        int x = System.Math.Min((int)(uv.X * width), width - 1), y = System.Math.Min((int)(uv.Y * height), height - 1);
        return picture.AsSpan((y * width + x) * 4, 4).ToArray();
    }

    /// <summary>
    /// The last two cases are off the axes; the component of largest size picks the face, so z =
    /// 0.9 gives face 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0)]
    [InlineData(-1, 0, 0, 1)]
    [InlineData(0, 1, 0, 2)]
    [InlineData(0, -1, 0, 3)]
    [InlineData(0, 0, 1, 4)]
    [InlineData(0, 0, -1, 5)]
    [InlineData(0.5f, 0.3f, 0.9f, 4)]
    [InlineData(-0.9f, -0.2f, -0.5f, 1)]
    public void EachFaceLandsWhereTheSkyReadsItsDirection(float x, float y, float z, int face)
    {
        var faces = FaceColours.Select(c => Solid(8, c)).ToArray();
        var picture = Equirectangular.FromCubeFaces(faces, 8, 256, 128);
        Assert.Equal(FaceColours[face], At(picture, 256, 128, new Vector3(x, y, z)));
    }

    [Fact]
    public void APixelOfAFaceLandsInTheDirectionItsCameraSawIt()
    {
        // One marked pixel in the upper right quarter of the +z face: the camera saw it up and to the right.
        const int size = 16;
        var faces = Enumerable.Range(0, 6).Select(_ => Solid(size, [0, 0, 0, 255])).ToArray();
        int px = 12, py = 3;
        for (int c = 0; c < 3; c++) faces[4][(py * size + px) * 4 + c] = 255;
        var picture = Equirectangular.FromCubeFaces(faces, size, 512, 256);
        // Pixel centres map to -1 to 1: 12.5 / 16 * 2 - 1 = 0.5625 to the right, and 1 - 3.5 / 16
        // * 2 = 0.5625 up, since row 0 is the top.
        float a = (px + 0.5f) / size * 2 - 1, b = 1 - (py + 0.5f) / size * 2;
        var seen = At(picture, 512, 256, new Vector3(a, b, 1));
        // Bounds instead of exact values leave room for the mark to blend with its black
        // neighbours.
        Assert.True(seen[0] > 128, $"the marked pixel is not at its direction ({seen[0]})");
        Assert.True(At(picture, 512, 256, new Vector3(-a, b, 1))[0] < 64, "the mark is mirrored sideways");
        Assert.True(At(picture, 512, 256, new Vector3(a, -b, 1))[0] < 64, "the mark is mirrored up and down");
    }

    [Fact]
    public void TheFaceAxesMatchTheCameraLookingThatWay()
    {
        Assert.Equal(1f, Vector3.Dot(Rotations.Forward(Equirectangular.FaceRotation(2)), Vector3.UnitY), 4);
        Assert.Equal(1f, Vector3.Dot(Rotations.Forward(Equirectangular.FaceRotation(0)), Vector3.UnitX), 4);
    }
}

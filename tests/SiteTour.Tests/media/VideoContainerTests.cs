using System.Text;
using SiteTour.Platform.Media;
using SiteTour.Tests.Content;

namespace SiteTour.Tests.Media;

/// <summary>Which files go to ffmpeg, judged by their bytes: single-file containers only, read as what they are.</summary>
public class VideoContainerTests
{
    [Theory]
    [InlineData("RIFF\0\0\0\0AVI LIST", "avi")]
    [InlineData("\0\0\0\u0018ftypisom", "mov")]
    [InlineData("\0\0\0\u0008wide\0\0\0\0mdat", "mov")]
    [InlineData("\u001a\u0045\u00df\u00a3\u0001", "matroska")]
    public void SingleFileContainersAreReadAsWhatTheyAre(string head, string format)
    {
        var container = VideoContainer.Of(Encoding.Latin1.GetBytes(head));
        Assert.Equal(format, container.FfmpegFormat);
        var args = container.Arguments().ToArray();
        // Local files only, and this reader: ffmpeg never guesses the format (a playlist reader would follow it).
        Assert.Equal(new[] { "-protocol_whitelist", "file", "-f", format }, args[..4]);
    }

    [Theory]
    [InlineData("playlist-video/Resources/videos/flight.mp4", "is a playlist")]
    [InlineData("playlist-video/concat.mp4", "is a list of other files")]
    public void PlaylistsAndListsOfFilesAreRefused(string fixture, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => VideoContainer.Of(File.ReadAllBytes(HostilePackageTests.Fixture(fixture))));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void AnIsoFileNeverFollowsItsDataReferences() =>
        Assert.Equal(new[] { "-enable_drefs", "0" }, VideoContainer.Of("\0\0\0\u0018ftypisom"u8).Arguments().Skip(4));
}

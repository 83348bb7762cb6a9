using SiteTour.Backend.Window;

namespace SiteTour.Tests.Backend;

/// <summary>A screenshot on a full disk: the write fails loudly and leaves no empty or cut-off picture behind.</summary>
public class WholeFileTests
{
    /// <summary>A disk that takes a few bytes and then is full.</summary>
    private sealed class FullDisk(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..System.Math.Min(buffer.Length, 8)]);
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void AFailedWriteThrows_AndLeavesNeitherTheFileNorItsTemporaryCopy()
    {
        var dir = Directory.CreateTempSubdirectory("sitetour-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var ex = Assert.Throws<IOException>(() => WholeFile.Write(shot, new byte[4096], p => new FullDisk(p)));
            Assert.Contains("No space left", ex.Message);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

            // An earlier picture under that name is kept as it was, and a sound write replaces it whole.
            File.WriteAllBytes(shot, new byte[] { 1, 2, 3 });
            Assert.Throws<IOException>(() => WholeFile.Write(shot, new byte[4096], p => new FullDisk(p)));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(shot));
            WholeFile.Write(shot, new byte[] { 9, 8 });
            Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(shot));
            Assert.Single(Directory.EnumerateFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

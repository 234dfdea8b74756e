/*
 * Checks that BoundedFile.Read returns a whole file up to a size limit and refuses a larger one.
 * One test writes files around the limit, and the other reads a kernel file whose reported length
 * cannot be relied on, so the limit has to hold on the bytes actually read.
 */
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public class BoundedFileTests
{
    [Theory]
    [InlineData(0, 16, FileReadStatus.Read)]
    [InlineData(1, 16, FileReadStatus.Read)]
    [InlineData(15, 16, FileReadStatus.Read)]
    [InlineData(16, 16, FileReadStatus.Read)]
    [InlineData(17, 16, FileReadStatus.Unfit)]
    [InlineData(5000, 16, FileReadStatus.Unfit)]
    public void A_file_is_read_whole_up_to_its_bound_and_refused_past_it(int size, int bound, FileReadStatus expected)
    {
        using var folder = new TempFolder();
        // The bytes vary with position, so a shifted or repeated block would not compare equal.
        // Size 0 gives an empty array, which counts as a successful read.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        string path = folder.File("f.bin");
        File.WriteAllBytes(path, bytes);

        var read = BoundedFile.Read(path, bound, followLinks: false);

        Assert.Equal(expected, read.Status);
        if (expected == FileReadStatus.Read) Assert.Equal(bytes, read.Bytes);
        else Assert.Contains("larger than", read.Problem);
    }

    [Fact]
    public void A_file_whose_length_says_nothing_is_still_read_in_full_and_bounded()
    {
        // Files under /proc report a length of 0 and hold text all the same.
        const string path = "/proc/self/mountinfo";
        // Where there is no /proc the test passes without checking anything.
        if (!File.Exists(path)) return;
        byte[] expected = File.ReadAllBytes(path);
        // Guards the last assertion: a file of 16 bytes or fewer would fit the small bound.
        Assert.True(expected.Length > 16);

        var read = BoundedFile.Read(path, BoundedFile.DocumentLimit, followLinks: true);
        Assert.Equal(FileReadStatus.Read, read.Status);
        Assert.Equal(expected.Length, read.Bytes.Length);

        var bounded = BoundedFile.Read(path, 16, followLinks: true);
        Assert.Equal(FileReadStatus.Unfit, bounded.Status);
    }
}

/*
 * Checks how LanFrameReader cuts a byte stream into text frames, each a four-byte big-endian
 * length followed by printable ASCII. The reader is given a callback that tells whether more bytes
 * can be read now; it returns a whole frame, or null while one is incomplete, and keeps the
 * partial bytes between calls.
 */
using System.Text;

namespace Bivu.Friends.Tests;

public class LanFrameReaderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    public void FramesRoundTripAtTheLimits(int length)
    {
        var text = new string('x', length);
        using var stream = new MemoryStream();
        LanFrameReader.WriteFrame(stream, text);
        // A second frame directly behind the first shows that reading one does not swallow bytes
        // of the next.
        LanFrameReader.WriteFrame(stream, "next");
        stream.Position = 0;
        var reader = new LanFrameReader();
        Assert.Equal(text, reader.ReadAvailable(stream, () => stream.Position < stream.Length));
        Assert.Equal("next", reader.ReadAvailable(stream, () => stream.Position < stream.Length));
    }

    /// <summary>
    /// The second row's header is 4 * 256 + 1 = 1025, one over the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "Invalid match frame")]            // length 0
    [InlineData(new byte[] { 0, 0, 4, 1 }, "Invalid match frame")]            // length 1025
    [InlineData(new byte[] { 255, 255, 255, 255 }, "Invalid match frame")]    // would be negative as a signed int
    [InlineData(new byte[] { 0, 0, 0, 2, 65, 10 }, "Invalid match text")]     // line feed
    [InlineData(new byte[] { 0, 0, 0, 1, 0x7F }, "Invalid match text")]       // DEL
    [InlineData(new byte[] { 0, 0, 0, 1, 0xC3 }, "Invalid match text")]       // non-ASCII
    public void BadLengthsAndTextsEndTheConnection(byte[] bytes, string message)
    {
        using var stream = new MemoryStream(bytes);
        var error = Assert.Throws<IOException>(() => new LanFrameReader().ReadAvailable(stream, () => stream.Position < stream.Length));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void PartialFramesWaitForTheRest()
    {
        var whole = new MemoryStream();
        LanFrameReader.WriteFrame(whole, "HELLO");
        var bytes = whole.ToArray();
        var feed = new MemoryStream();
        var reader = new LanFrameReader();
        foreach (var b in bytes[..^1])
        {
            feed.WriteByte(b);
            // Writing moves the position past the new byte; stepping back leaves exactly that one
            // byte unread.
            feed.Position--;
            Assert.Null(reader.ReadAvailable(feed, () => feed.Position < feed.Length));
            // Even one header byte counts as buffered data.
            Assert.True(reader.HasBufferedData);
        }

        feed.WriteByte(bytes[^1]);
        feed.Position--;
        Assert.Equal("HELLO", reader.ReadAvailable(feed, () => feed.Position < feed.Length));
        Assert.False(reader.HasBufferedData);
        // The text starts after the four header bytes.
        Assert.Equal(Encoding.ASCII.GetBytes("HELLO"), bytes[4..]);
    }
}

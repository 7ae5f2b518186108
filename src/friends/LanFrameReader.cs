using System.Net.Sockets;
using System.Text;

namespace Bivu.Friends;

// Frames: 4-byte big-endian length (1 to 1024), then that many printable ASCII bytes.
// Reads only what the stream already holds, so the caller never blocks; a partial frame is kept for the next call.
internal sealed class LanFrameReader
{
    private readonly byte[] header = new byte[4];
    private byte[]? body;
    private int headerRead;
    private int bodyRead;

    public bool HasBufferedData => headerRead != 0 || bodyRead != 0;

    public string? ReadAvailable(NetworkStream stream) => ReadAvailable(stream, () => stream.DataAvailable);

    // At most one frame per call; null when no complete frame is in yet.
    internal string? ReadAvailable(Stream stream, Func<bool> dataAvailable)
    {
        while (dataAvailable())
        {
            if (body is null)
            {
                var read = stream.Read(header, headerRead, header.Length - headerRead);
                if (read == 0)
                {
                    throw new IOException("Match connection closed");
                }

                headerRead += read;
                if (headerRead < header.Length)
                {
                    continue;
                }

                var length = (header[0] << 24) | (header[1] << 16) | (header[2] << 8) | header[3];
                if (length is < 1 or > FriendWire.MaximumFrameBytes)
                {
                    throw new IOException("Invalid match frame");
                }

                body = new byte[length];
                if (!dataAvailable())
                {
                    return null;
                }
            }

            var got = stream.Read(body, bodyRead, body.Length - bodyRead);
            if (got == 0)
            {
                throw new IOException("Match connection closed");
            }

            bodyRead += got;
            if (bodyRead < body.Length)
            {
                continue;
            }

            foreach (var b in body)
            {
                if (b is < 0x20 or > 0x7E)
                {
                    throw new IOException("Invalid match text");
                }
            }

            var text = Encoding.ASCII.GetString(body);
            body = null;
            headerRead = 0;
            bodyRead = 0;
            return text;
        }

        return null;
    }

    public static void WriteFrame(Stream stream, string frame)
    {
        var bytes = Encoding.ASCII.GetBytes(frame);
        var buffer = new byte[4 + bytes.Length];
        buffer[0] = (byte)(bytes.Length >> 24);
        buffer[1] = (byte)(bytes.Length >> 16);
        buffer[2] = (byte)(bytes.Length >> 8);
        buffer[3] = (byte)bytes.Length;
        bytes.CopyTo(buffer, 4);
        // One write per frame, so a frame never goes out as a separate header and body packet.
        stream.Write(buffer, 0, buffer.Length);
    }
}

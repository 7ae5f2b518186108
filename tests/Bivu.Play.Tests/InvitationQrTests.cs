/*
 * Draws invitation texts as QR textures and decodes them again with QrReader, so the whole path
 * from text to picture and back is checked. The second test follows one widget through its texts
 * and watches when its texture is kept, replaced or dropped.
 */
using Bivu.Engine;

namespace Bivu.Play.Tests;

public sealed class InvitationQrTests
{
    [Theory]
    [InlineData("BIVU1|192.168.0.23|18743|0123456789abcdef0123456789abcdef|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("BIVU2|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("BIVUF1|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("BIVU1|" + "ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff")] // the longest text a field takes
    public void EachInvitationKindReadsBackFromItsQrCode(string text)
    {
        var texture = BivuInvitationQr.Draw(text);
        // The loop below uses the width as the limit for both x and y, so the texture must be
        // square first.
        Assert.Equal(texture.Width, texture.Height);
        Assert.Equal(FilterMode.Point, texture.FilterMode);

        // The standard quiet zone of four light modules surrounds the code.
        for (var i = 0; i < texture.Width; i++)
        {
            Assert.Equal(Color.White, texture.GetPixel(i, 0));
            // Columns 0 to 3 are the left quiet zone, so column 3 is the one nearest the code.
            Assert.Equal(Color.White, texture.GetPixel(3, i));
        }

        Assert.Equal(text, QrReader.Read(texture));
    }

    [Fact]
    public void TheCodeIsRedrawnOnlyForANewTextAndHiddenWithoutOne()
    {
        using var player = new FriendPlayer();
        var root = player.Driver.Find("Safe area").Transform;
        var qr = BivuInvitationQr.Build(root, "Test QR", 0, 0, 0.5f, 0.5f);
        qr.Show("BIVU2|aa");
        // Holding the first texture lets the test tell reuse from an identical redraw, and shows
        // that a new text destroys the old texture instead of leaking it.
        var first = qr.Texture!;
        qr.Show("BIVU2|aa");
        Assert.Same(first, qr.Texture);
        Assert.True(player.Driver.IsActive("Test QR"));
        qr.Show("BIVU2|bb");
        Assert.True(first.IsDestroyed);
        qr.Show("");
        Assert.False(player.Driver.IsActive("Test QR"));
        Assert.Null(qr.Texture);
    }
}

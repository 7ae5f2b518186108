namespace Bivu.Engine.Tests;

public sealed class CameraBackgroundTests
{
    [Theory]
    [InlineData(640, 480, 0.5f, 0.3125f, 0, 0.375f, 1)]       // a portrait window shows the middle of a 4:3 picture, full height
    [InlineData(640, 480, 4f / 3, 0, 0, 1, 1)]                // the same shape: all of it
    [InlineData(640, 480, 16f / 9, 0, 0.125f, 1, 0.75f)]      // a wider window: full width, a middle band
    [InlineData(0, 480, 1f, 0, 0, 1, 1)]                      // no picture yet: the whole (empty) texture
    [InlineData(640, 480, float.NaN, 0, 0, 1, 1)]
    public void TheBackgroundIsCroppedToTheViewsShapeAroundItsMiddle(int w, int h, float aspect, float x, float y, float width, float height)
    {
        var crop = Camera.BackgroundCrop(w, h, aspect);
        Assert.Equal(x, crop.X, 4);
        Assert.Equal(y, crop.Y, 4);
        Assert.Equal(width, crop.Width, 4);
        Assert.Equal(height, crop.Height, 4);
    }

    [Fact]
    public void APictureReplacesEveryPixelAtOnceAndOnlyWhole()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels([1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Equal(Color.FromBytes(5, 6, 7, 8), texture.GetPixel(1, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels([1, 2, 3]));
    }
}

namespace Bivu.Engine;

/// <summary>A texture a camera draws into; the desktop owns the GPU surface, headless nothing is drawn.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Creates a render texture description.</summary>
    public RenderTexture(int width, int height, int depthBits, string name = "")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be 1–8192.");
        }

        if (depthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth must be 0, 16, 24 or 32 bits.");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
    }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits { get; }

    /// <summary>False after Release until drawn into again.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>Frees the GPU memory; the next draw creates it again.</summary>
    public void Release()
    {
        IsCreated = false;
        Version++;
    }

    /// <summary>Marks the surface created again (the renderer calls this when it allocates it).</summary>
    public void Create()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            Version++;
        }
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineMesh = Bivu.Engine.Mesh;
using EngineRenderTexture = Bivu.Engine.RenderTexture;
using EngineTexture2D = Bivu.Engine.Texture2D;

namespace Bivu.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures, render textures and meshes, uploaded again only when their version moves.</summary>
internal sealed class GpuCache : IDisposable
{
    private const int SweepEveryFrames = 120;

    // A mesh's simplified copies are asked for when it is first uploaded, with the page that brings it, and arrive a
    // few frames later. One that changes later gets them again once it has stayed unchanged this many frames (one
    // changed every frame never does), and only this many such meshes ask for them in one frame.
    private const int SteadyFrames = 30;
    private const int LevelsPerFrame = 1;

    private readonly GraphicsDevice device;
    private readonly Dictionary<EngineTexture2D, (Texture2D Gpu, int Version)> textures = new();
    private readonly Dictionary<EngineRenderTexture, (RenderTarget2D Gpu, int Version)> targets = new();
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new();
    private readonly List<object> dead = new();
    private readonly HashSet<object> refused = new(ReferenceEqualityComparer.Instance);
    private readonly TextWriter error;
    private MeshVertex[] vertexScratch = [];
    private Color[] pixelScratch = [];
    private int frames;
    private int levelsThisFrame;
    private readonly List<GpuMesh> wantLevels = new();
    private readonly SharedLevels levels;
    private readonly bool waitForCopies;

    /// <summary>waitForCopies: the end of a frame waits for the simplified copies of meshes the frame asked for.</summary>
    public GpuCache(GraphicsDevice device, TextWriter error, bool waitForCopies = false)
    {
        this.device = device;
        this.error = error;
        this.waitForCopies = waitForCopies;
        levels = new SharedLevels(error);
    }

    /// <summary>The largest texture side the graphics profile allows.</summary>
    public int MaxTextureSide => device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;

    /// <summary>The texture's GPU copy, with rows turned top-down and colours premultiplied for blending; null when the GPU cannot hold it.</summary>
    public Texture2D? Texture(EngineTexture2D source)
    {
        if (refused.Contains(source))
        {
            return null;
        }

        if (textures.TryGetValue(source, out var entry) && entry.Version == source.Version)
        {
            return entry.Gpu;
        }

        if (!Fits(source.Width, source.Height))
        {
            Refuse(source, source.Width, source.Height);
            return null;
        }

        Texture2D gpu = entry.Gpu is { IsDisposed: false } old && old.Width == source.Width && old.Height == source.Height
            ? old
            : new Texture2D(device, source.Width, source.Height, false, SurfaceFormat.Color);
        if (!ReferenceEquals(gpu, entry.Gpu))
        {
            entry.Gpu?.Dispose();
        }

        int w = source.Width, h = source.Height;
        if (pixelScratch.Length < w * h)
        {
            pixelScratch = new Color[w * h];
        }

        ReadOnlySpan<byte> px = source.Pixels;
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int i = from + x * 4;
                pixelScratch[y * w + x] = Color.FromNonPremultiplied(px[i], px[i + 1], px[i + 2], px[i + 3]);
            }
        }

        gpu.SetData(pixelScratch, 0, w * h);
        textures[source] = (gpu, source.Version);
        return gpu;
    }

    /// <summary>
    /// The render texture's GPU surface, made again after it was released or resized, or when a shape is asked for
    /// that it does not have; without one, the surface there is kept, and a new one has the texture's own size with
    /// mip levels. Null when the GPU cannot hold it.
    /// </summary>
    public RenderTarget2D? Target(EngineRenderTexture source, TargetShape? shape, out bool fresh)
    {
        fresh = false;
        if (refused.Contains(source))
        {
            return null;
        }

        if (targets.TryGetValue(source, out var entry) && entry.Version == source.Version && !entry.Gpu.IsDisposed
            && (shape is not { } wanted || (entry.Gpu.Width == wanted.Size.X && entry.Gpu.Height == wanted.Size.Y && entry.Gpu.LevelCount > 1 == wanted.Mips)))
        {
            return entry.Gpu;
        }

        if (!Fits(source.Width, source.Height))
        {
            Refuse(source, source.Width, source.Height);
            return null;
        }

        entry.Gpu?.Dispose();
        DepthFormat depth = source.DepthBits switch
        {
            0 => DepthFormat.None,
            16 => DepthFormat.Depth16,
            24 => DepthFormat.Depth24,
            _ => DepthFormat.Depth24Stencil8,
        };

        // Preserved so cameras that clear only depth, or nothing, draw over the last picture; mipmapped when it is
        // shown much smaller than it is drawn, where plain sampling would leave jagged edges.
        TargetShape made = shape ?? new TargetShape(new Point(source.Width, source.Height), Mips: true);
        var gpu = new RenderTarget2D(device, made.Size.X, made.Size.Y, made.Mips, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents);

        // A released texture is allocated again here; its version moves once more, and that is the one kept.
        source.Create();
        targets[source] = (gpu, source.Version);
        fresh = true;
        return gpu;
    }

    /// <summary>The mesh's GPU buffers; null for a mesh with nothing to draw.</summary>
    public GpuMesh? Mesh(EngineMesh source)
    {
        if (meshes.TryGetValue(source, out GpuMesh? gpu) && gpu.Version == source.Version)
        {
            if (gpu.MayHaveLevels && frames - gpu.MadeOnFrame >= SteadyFrames && levelsThisFrame < LevelsPerFrame && gpu.ClaimLevels())
            {
                wantLevels.Add(gpu);
                levelsThisFrame++;
            }

            return gpu.TriangleCount > 0 ? gpu : null;
        }

        int uploads = (gpu?.Uploads ?? 0) + 1;
        gpu?.Dispose();
        System.Numerics.Vector3[] positions = source.Vertices;
        System.Numerics.Vector3[] normals = source.Normals;
        Bivu.Engine.Color[] colours = source.Colors;
        int[] triangles = source.Triangles;
        if (vertexScratch.Length < positions.Length)
        {
            vertexScratch = new MeshVertex[positions.Length];
        }

        bool hasNormals = normals.Length == positions.Length;
        bool hasColours = colours.Length == positions.Length;
        for (int i = 0; i < positions.Length; i++)
        {
            vertexScratch[i] = new MeshVertex(
                XnaConvert.Xna(positions[i]),
                hasNormals ? XnaConvert.Xna(normals[i]) : Vector3.Zero,
                hasColours ? XnaConvert.Straight(colours[i]) : Color.White);
        }

        if (!hasNormals)
        {
            FaceNormals(vertexScratch.AsSpan(0, positions.Length), triangles);
        }

        gpu = new GpuMesh(device, vertexScratch.AsSpan(0, positions.Length), triangles, source.Version, withCoarser: positions.Length <= MeshDetail.MaxVertices)
        {
            MadeOnFrame = frames,
            Uploads = uploads,
        };
        if (uploads == 1 && gpu.ClaimLevels())
        {
            wantLevels.Add(gpu);
        }

        meshes[source] = gpu;
        return gpu.TriangleCount > 0 ? gpu : null;
    }

    /// <summary>Once in a while drops the GPU copies of destroyed assets; true on the frames it looked.</summary>
    public bool EndFrame()
    {
        levelsThisFrame = 0;
        levels.Collect();
        if (wantLevels.Count > 0)
        {
            levels.Want(wantLevels);
            wantLevels.Clear();
            if (waitForCopies)
            {
                levels.Collect(wait: true);
            }
        }

        if (++frames % SweepEveryFrames != 0)
        {
            return false;
        }

        dead.Clear();
        foreach (var (key, value) in textures)
        {
            if (key.IsDestroyed)
            {
                value.Gpu.Dispose();
                dead.Add(key);
            }
        }

        foreach (var (key, value) in targets)
        {
            if (key.IsDestroyed || !key.IsCreated)
            {
                value.Gpu.Dispose();
                dead.Add(key);
            }
        }

        foreach (var (key, value) in meshes)
        {
            if (key.IsDestroyed)
            {
                value.Dispose();
                dead.Add(key);
            }
        }

        foreach (object key in dead)
        {
            switch (key)
            {
                case EngineTexture2D t: textures.Remove(t); break;
                case EngineRenderTexture r: targets.Remove(r); break;
                case EngineMesh m: meshes.Remove(m); break;
            }
        }

        dead.Clear();
        return true;
    }

    public void Dispose()
    {
        levels.Dispose();
        foreach (var (_, value) in textures)
        {
            value.Gpu.Dispose();
        }

        foreach (var (_, value) in targets)
        {
            value.Gpu.Dispose();
        }

        foreach (var (_, value) in meshes)
        {
            value.Dispose();
        }

        textures.Clear();
        targets.Clear();
        meshes.Clear();
    }

    private bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxTextureSide && height <= MaxTextureSide;

    // Told once, then the texture is simply not drawn: a scene asking for too much must not stop the game.
    private void Refuse(object source, int width, int height)
    {
        refused.Add(source);
        error.WriteLine("bivu: a " + width + "x" + height + " texture is larger than this GPU profile allows (" + MaxTextureSide + "); it is not drawn.");
    }

    // Meshes that come without normals are lit with area-weighted face normals.
    private static void FaceNormals(Span<MeshVertex> vertices, int[] triangles)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Vector3 face = Vector3.Cross(vertices[b].Position - vertices[a].Position, vertices[c].Position - vertices[a].Position);
            vertices[a].Normal += face;
            vertices[b].Normal += face;
            vertices[c].Normal += face;
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            if (vertices[i].Normal.LengthSquared() > 1e-24f)
            {
                vertices[i].Normal = Vector3.Normalize(vertices[i].Normal);
            }
        }
    }
}

/// <summary>The size and mip levels a render texture's GPU surface is made with.</summary>
internal readonly record struct TargetShape(Point Size, bool Mips);

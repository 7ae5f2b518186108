using System.Runtime.InteropServices;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Makes meshes' simplified copies on the thread pool and keeps them by the meshes' contents. Simplifying a surface
/// costs milliseconds, more than a frame can spare when a page opens with a dozen of them, so the page is drawn from
/// the whole meshes until the copies are ready, a few frames later. The companions on a page are built from the same
/// few surfaces, each its own mesh: each surface is simplified once, and a page opened again takes them at once.
/// </summary>
internal sealed class SharedLevels : IDisposable
{
    // Contents remembered at most; past that the memory is dropped and starts again.
    private const int MaxKept = 256;

    private readonly Dictionary<int, List<Kept>> kept = new();
    private readonly List<Making> making = new();
    private readonly TextWriter error;
    private int keptCount;
    private bool failed;

    public SharedLevels(TextWriter error) => this.error = error;

    /// <summary>Gives each mesh its copies at once where its contents were simplified before, and starts making the rest.</summary>
    public void Want(IReadOnlyList<GpuMesh> meshes)
    {
        foreach (GpuMesh mesh in meshes)
        {
            int hash = Hash(mesh);
            if (Find(hash, mesh) is { } levels)
            {
                mesh.SetLevels(levels);
                continue;
            }

            Making? same = making.Find(m => m.Hash == hash && Same(m.Source.VertexArray, m.Source.TriangleArray, mesh));
            if (same is null)
            {
                GpuMesh source = mesh;
                same = new Making(hash, source, Task.Run(() => MeshSimplifier.Levels(source.VertexArray, source.TriangleArray)));
                making.Add(same);
            }

            same.Waiting.Add(mesh);
        }
    }

    /// <summary>Uploads the copies that are ready (with wait, all of them, once made) to the meshes still waiting for them.</summary>
    public void Collect(bool wait = false)
    {
        for (int i = making.Count - 1; i >= 0; i--)
        {
            Making m = making[i];
            if (wait)
            {
                Finish(m.Task);
            }

            if (!m.Task.IsCompleted)
            {
                continue;
            }

            making.RemoveAt(i);
            List<MeshLevel> levels = [];
            if (m.Task.IsCompletedSuccessfully)
            {
                levels = m.Task.Result;
            }
            else if (!failed)
            {
                // The whole meshes are drawn instead: slower, never wrong.
                failed = true;
                error.WriteLine("bivu: simplified copies of a mesh could not be made: " + m.Task.Exception?.GetBaseException().Message);
            }

            Keep(m.Hash, m.Source, levels);
            foreach (GpuMesh mesh in m.Waiting)
            {
                if (!mesh.IsDisposed)
                {
                    mesh.SetLevels(levels);
                }
            }
        }
    }

    /// <summary>Waits for the copies being made, so none is left running on a device that goes away.</summary>
    public void Dispose()
    {
        foreach (Making m in making)
        {
            Finish(m.Task);
        }

        making.Clear();
    }

    // Waits for a task to end; how it ended is read from the task afterwards.
    private static void Finish(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Read from the task by whoever needs it.
        }
    }

    private void Keep(int hash, GpuMesh source, List<MeshLevel> levels)
    {
        if (keptCount >= MaxKept)
        {
            kept.Clear();
            keptCount = 0;
        }

        if (!kept.TryGetValue(hash, out List<Kept>? same))
        {
            same = new List<Kept>(1);
            kept[hash] = same;
        }

        same.Add(new Kept(source.VertexArray, source.TriangleArray, levels));
        keptCount++;
    }

    private List<MeshLevel>? Find(int hash, GpuMesh mesh)
    {
        if (kept.TryGetValue(hash, out List<Kept>? same))
        {
            foreach (Kept k in same)
            {
                if (Same(k.Vertices, k.Triangles, mesh))
                {
                    return k.Levels;
                }
            }
        }

        return null;
    }

    private static int Hash(GpuMesh mesh)
    {
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.VertexArray.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.TriangleArray.AsSpan()));
        return hash.ToHashCode();
    }

    private static bool Same(MeshVertex[] vertices, int[] triangles, GpuMesh mesh) =>
        MemoryMarshal.AsBytes(vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(mesh.VertexArray.AsSpan()))
        && triangles.AsSpan().SequenceEqual(mesh.TriangleArray);

    private sealed record Kept(MeshVertex[] Vertices, int[] Triangles, List<MeshLevel> Levels);

    private sealed record Making(int Hash, GpuMesh Source, Task<List<MeshLevel>> Task)
    {
        public List<GpuMesh> Waiting { get; } = new();
    }
}

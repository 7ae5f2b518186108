using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>
/// Waiting until everything sent to the current OpenGL context is drawn, which MonoGame does not offer; taken from
/// the context through SDL, and only when the context is Mesa's software rasteriser (see SceneRenderer). On a
/// graphics card the wait would only stall the processor.
/// </summary>
internal sealed unsafe partial class SoftwareFinish
{
    private const uint Renderer = 0x1F01;
    private const uint GpuCommandsComplete = 0x9117;
    private const uint FlushCommands = 0x1;
    private const uint TimeoutExpired = 0x911B;
    private const uint WaitFailed = 0x911D;

    // The rasteriser's threads finish a pass in about a millisecond, and a thread that sleeps until they do wakes
    // up late on a busy machine; past this long it sleeps after all, so a slow pass does not burn a core.
    private static readonly long SpinTicks = Stopwatch.Frequency / 500;

    private readonly delegate* unmanaged<uint, uint, IntPtr> fenceSync;
    private readonly delegate* unmanaged<IntPtr, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<IntPtr, void> deleteSync;
    private readonly delegate* unmanaged<void> finish;

    static SoftwareFinish() => SdlLibrary.EnsureResolver();

    private SoftwareFinish(IntPtr fenceSync, IntPtr clientWaitSync, IntPtr deleteSync, IntPtr finish)
    {
        this.fenceSync = (delegate* unmanaged<uint, uint, IntPtr>)fenceSync;
        this.clientWaitSync = (delegate* unmanaged<IntPtr, uint, ulong, uint>)clientWaitSync;
        this.deleteSync = (delegate* unmanaged<IntPtr, void>)deleteSync;
        this.finish = (delegate* unmanaged<void>)finish;
    }

    /// <summary>The wait for the current context; null unless it is a software rasteriser.</summary>
    public static SoftwareFinish? ForCurrentContext()
    {
        try
        {
            var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
            IntPtr finish = SDL_GL_GetProcAddress("glFinish");
            if (getString is null || finish == IntPtr.Zero)
            {
                return null;
            }

            byte* name = getString(Renderer);
            if (name is null || !IsSoftware(Marshal.PtrToStringUTF8((IntPtr)name)))
            {
                return null;
            }

            return new SoftwareFinish(
                SDL_GL_GetProcAddress("glFenceSync"), SDL_GL_GetProcAddress("glClientWaitSync"), SDL_GL_GetProcAddress("glDeleteSync"), finish);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True for the renderer names of Mesa's rasterisers that run on the processor.</summary>
    internal static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    /// <summary>Waits until the rasteriser has drawn everything sent so far: polling for a short while, then asleep.</summary>
    public void Wait()
    {
        IntPtr sync = fenceSync is null || clientWaitSync is null || deleteSync is null ? IntPtr.Zero : fenceSync(GpuCommandsComplete, 0);
        if (sync == IntPtr.Zero)
        {
            finish();
            return;
        }

        try
        {
            long start = Stopwatch.GetTimestamp();
            uint flags = FlushCommands;
            uint state;
            while ((state = clientWaitSync(sync, flags, 0)) == TimeoutExpired && Stopwatch.GetTimestamp() - start < SpinTicks)
            {
                flags = 0;
                Thread.SpinWait(20);
            }

            if (state == TimeoutExpired || state == WaitFailed)
            {
                finish();
            }
        }
        finally
        {
            deleteSync(sync);
        }
    }

    [LibraryImport(SdlLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SDL_GL_GetProcAddress(string name);
}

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

    private readonly delegate* unmanaged<void> finish;

    static SoftwareFinish() => SdlLibrary.EnsureResolver();

    private SoftwareFinish(delegate* unmanaged<void> finish) => this.finish = finish;

    /// <summary>Waits until the rasteriser has drawn everything sent so far.</summary>
    public void Wait() => finish();

    /// <summary>The wait for the current context; null unless it is a software rasteriser.</summary>
    public static SoftwareFinish? ForCurrentContext()
    {
        try
        {
            var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
            var finish = (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFinish");
            if (getString is null || finish is null)
            {
                return null;
            }

            byte* name = getString(Renderer);
            return name is not null && IsSoftware(Marshal.PtrToStringUTF8((IntPtr)name)) ? new SoftwareFinish(finish) : null;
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

    [LibraryImport(SdlLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SDL_GL_GetProcAddress(string name);
}

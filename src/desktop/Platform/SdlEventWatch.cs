using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>
/// Mouse button, motion and finger events taken straight from SDL's event queue, and the input method's
/// unfinished composition. Polling the mouse once a frame loses a quick tap whose press and release fall between
/// two frames; the events keep every one, in order. The composition (a Hangul syllable still being built) is
/// not passed on by MonoGame at all.
/// </summary>
internal static unsafe partial class SdlEventWatch
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    private const uint TextEditing = 0x302;
    private const uint TouchMouseId = 0xFFFFFFFF;
    private const int EditingTextBytes = 32;
    private const byte LeftButton = 1;

    // More than this many pointer events between two frames are dropped (the oldest are kept); runs of moves
    // count as one.
    private const int Capacity = 512;

    private static readonly object Gate = new();
    private static readonly PointerSample[] Queue = new PointerSample[Capacity];
    private static int count;
    private static string composition = string.Empty;
    private static bool installed;

    /// <summary>True once the watch is in place; false when SDL could not be reached (the caller polls instead).</summary>
    public static bool Installed => installed;

    /// <summary>Starts watching SDL's events; safe to call more than once.</summary>
    public static bool TryInstall()
    {
        if (installed)
        {
            return true;
        }

        SdlLibrary.EnsureResolver();
        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            installed = false;
        }

        return installed;
    }

    /// <summary>Stops watching.</summary>
    public static void Uninstall()
    {
        if (installed)
        {
            SDL_DelEventWatch(&OnEvent, IntPtr.Zero);
            installed = false;
        }
    }

    /// <summary>The input method's text still being composed (empty when none); it is not part of any field yet.</summary>
    public static string Composition
    {
        get
        {
            lock (Gate)
            {
                return composition;
            }
        }
    }

    /// <summary>Forgets a composition, for when the focus moves away from the field it belonged to.</summary>
    public static void ClearComposition()
    {
        lock (Gate)
        {
            composition = string.Empty;
        }
    }

    /// <summary>Copies the queued samples out, oldest first, and empties the queue; returns how many were copied.</summary>
    public static int Drain(Span<PointerSample> into)
    {
        lock (Gate)
        {
            int n = Math.Min(count, into.Length);
            Queue.AsSpan(0, n).CopyTo(into);
            count = 0;
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, byte* e)
    {
        uint type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                if (*(uint*)(e + 12) != TouchMouseId)
                {
                    Add(new PointerSample(PointerSampleKind.Move, 0, *(int*)(e + 20), *(int*)(e + 24), false));
                }

                break;
            case MouseButtonDown:
            case MouseButtonUp:
                if (*(uint*)(e + 12) != TouchMouseId && e[16] == LeftButton)
                {
                    var kind = type == MouseButtonDown ? PointerSampleKind.Down : PointerSampleKind.Up;
                    Add(new PointerSample(kind, 0, *(int*)(e + 20), *(int*)(e + 24), false));
                }

                break;
            case TextEditing:
                var text = new ReadOnlySpan<byte>(e + 12, EditingTextBytes);
                int end = text.IndexOf((byte)0);
                string value = System.Text.Encoding.UTF8.GetString(end < 0 ? text : text[..end]);
                lock (Gate)
                {
                    composition = value;
                }

                break;
            case FingerDown:
            case FingerUp:
            case FingerMotion:
                var finger = type switch
                {
                    FingerDown => PointerSampleKind.Down,
                    FingerUp => PointerSampleKind.Up,
                    _ => PointerSampleKind.Move,
                };

                // Finger ids are any 64-bit value; the pointer id only needs to tell fingers apart.
                long id = *(long*)(e + 16);
                int pointer = 1 + (int)((ulong)id % 0x3FFFFFFF);
                Add(new PointerSample(finger, pointer, *(float*)(e + 24), *(float*)(e + 28), true));
                break;
        }

        return 1;
    }

    /// <summary>Queues a sample; a move right after a move of the same pointer replaces it, so a burst of motion
    /// in one slow frame cannot fill the queue and lose the press or release that follows.</summary>
    internal static void Add(PointerSample sample)
    {
        lock (Gate)
        {
            if (sample.Kind == PointerSampleKind.Move && count > 0
                && Queue[count - 1] is { Kind: PointerSampleKind.Move } last && last.Pointer == sample.Pointer)
            {
                Queue[count - 1] = sample;
            }
            else if (count < Capacity)
            {
                Queue[count++] = sample;
            }
        }
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> filter, IntPtr userData);

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> filter, IntPtr userData);
}

using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>
/// A Mat with its native input and output wrappers made once, so per-frame OpenCV calls pass plain pointers and
/// allocate nothing on the managed heap. The Mat may be resized by OpenCV; the wrappers follow it.
/// </summary>
internal sealed class NativeArray : IDisposable
{
    private IntPtr input;
    private IntPtr output;

    public NativeArray()
    {
        Mat = new Mat();
        Check(NativeMethods.core_InputArray_new_byMat(Mat.CvPtr, out input));
        Check(NativeMethods.core_OutputArray_new_byMat(Mat.CvPtr, out output));
    }

    /// <summary>The matrix.</summary>
    public Mat Mat { get; }

    /// <summary>The native _InputArray over the matrix.</summary>
    public IntPtr In => input;

    /// <summary>The native _OutputArray over the matrix.</summary>
    public IntPtr Out => output;

    /// <summary>Turns a failed native call into OpenCV's own exception (a programming error, never an expected case).</summary>
    public static void Check(ExceptionStatus status)
    {
        if (status != ExceptionStatus.NotOccurred)
        {
            NativeMethods.HandleException(status);
        }
    }

    /// <summary>Makes sure the matrix has this size and type, reallocating only when it differs.</summary>
    public void Ensure(int rows, int cols, MatType type)
    {
        if (Mat.Rows != rows || Mat.Cols != cols || Mat.Type() != type)
        {
            Mat.Create(rows, cols, type);
        }
    }

    public void Dispose()
    {
        if (input != IntPtr.Zero)
        {
            NativeMethods.core_InputArray_delete(input);
            input = IntPtr.Zero;
        }

        if (output != IntPtr.Zero)
        {
            NativeMethods.core_OutputArray_delete(output);
            output = IntPtr.Zero;
        }

        Mat.Dispose();
    }
}

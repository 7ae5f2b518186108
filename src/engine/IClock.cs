namespace Bivu.Engine;

/// <summary>A monotonic source of real time for the engine.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start; never decreases.</summary>
    double Seconds { get; }
}

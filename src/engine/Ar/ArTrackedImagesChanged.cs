namespace Bivu.Engine.Ar;

/// <summary>What changed in the set of tracked images during one update of the AR service.</summary>
public sealed class ArTrackedImagesChanged
{
    /// <summary>Creates a change report; the lists are shown as given.</summary>
    public ArTrackedImagesChanged(IReadOnlyList<ArTrackedImage> added, IReadOnlyList<ArTrackedImage> updated, IReadOnlyList<ArTrackedImage> removed)
    {
        Added = added;
        Updated = updated;
        Removed = removed;
    }

    /// <summary>Images seen for the first time.</summary>
    public IReadOnlyList<ArTrackedImage> Added { get; }

    /// <summary>Images seen before whose state or pose was refreshed.</summary>
    public IReadOnlyList<ArTrackedImage> Updated { get; }

    /// <summary>Images no longer tracked at all.</summary>
    public IReadOnlyList<ArTrackedImage> Removed { get; }
}

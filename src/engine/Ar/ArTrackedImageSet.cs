namespace Bivu.Engine.Ar;

/// <summary>
/// The tracked set an AR service keeps, with the change lists of its current update: images seen are added or
/// updated, images lost are removed. The lists are reused from update to update, so reporting allocates nothing.
/// </summary>
public sealed class ArTrackedImageSet
{
    private readonly List<ArTrackedImage> tracked = new();
    private readonly List<ArTrackedImage> added = new();
    private readonly List<ArTrackedImage> updated = new();
    private readonly List<ArTrackedImage> removed = new();

    /// <summary>Creates an empty set.</summary>
    public ArTrackedImageSet() => Change = new ArTrackedImagesChanged(added, updated, removed);

    /// <summary>Every image in the set.</summary>
    public IReadOnlyList<ArTrackedImage> Images => tracked;

    /// <summary>The current update's changes (the same object every time).</summary>
    public ArTrackedImagesChanged Change { get; }

    /// <summary>True when the current update changed anything.</summary>
    public bool Changed => added.Count + updated.Count + removed.Count > 0;

    /// <summary>Starts an update: no changes yet.</summary>
    public void BeginUpdate()
    {
        added.Clear();
        updated.Clear();
        removed.Clear();
    }

    /// <summary>The image was seen this update: added when new to the set, updated otherwise.</summary>
    public void Seen(ArTrackedImage image)
    {
        if (tracked.Contains(image))
        {
            updated.Add(image);
        }
        else
        {
            tracked.Add(image);
            added.Add(image);
        }
    }

    /// <summary>The image is no longer tracked at all: removed if it was in the set.</summary>
    public void Lost(ArTrackedImage image)
    {
        if (tracked.Remove(image))
        {
            removed.Add(image);
        }
    }

    /// <summary>Starts an update that removes everything; false when the set was empty already.</summary>
    public bool Clear()
    {
        if (tracked.Count == 0)
        {
            return false;
        }

        BeginUpdate();
        removed.AddRange(tracked);
        tracked.Clear();
        return true;
    }
}

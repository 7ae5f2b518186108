using Bivu.Engine;

namespace Bivu.Ar;

/// <summary>Shows the camera's picture behind AR content: the feed object is active exactly while this component runs.</summary>
public sealed class ArCameraBackground : Component
{
    private GameObject? feed;

    /// <summary>What shows the camera's picture (the webcam image, or the simulated table and marker).</summary>
    public GameObject? Feed
    {
        get => feed;
        set
        {
            feed = value;
            Sync();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Sync();

    /// <inheritdoc/>
    protected override void OnDisable() => Sync();

    private void Sync()
    {
        var shown = IsActiveAndEnabled;
        if (feed is not null && feed.ActiveSelf != shown)
        {
            feed.SetActive(shown);
        }
    }
}

using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>What an AR photo is a picture of: an AR view that is on or off, with the companion on the marker or not.</summary>
public interface IArPhotoSubject
{
    /// <summary>True while the AR view is shown, so a photo may be asked for.</summary>
    bool ViewOn { get; }

    /// <summary>True when the companion stands on the marker this frame.</summary>
    bool OnMarker { get; }

    /// <summary>The tracking service the view films through.</summary>
    IArTrackingService? Service { get; }

    /// <summary>The scene context the companion's anchor belongs to.</summary>
    string SceneContext { get; }

    /// <summary>The anchor the companion stands on when a server shares it (a GUID), or null for an anchor of this device alone.</summary>
    string? SharedAnchorId { get; }
}

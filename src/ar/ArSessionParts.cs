using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>A scene's AR session, camera and tracked-image source over one tracking service.</summary>
public sealed record ArSessionParts(ArSession Session, ArCameraManager Camera, ArTrackedImageManager Images)
{
    /// <summary>Adds the three components to an object, all over the given service.</summary>
    public static ArSessionParts AddTo(GameObject host, IArTrackingService service)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(service);
        var session = host.AddComponent<ArSession>();
        session.Service = service;
        var camera = host.AddComponent<ArCameraManager>();
        camera.Service = service;
        var images = host.AddComponent<ArTrackedImageManager>();
        images.Service = service;
        return new ArSessionParts(session, camera, images);
    }
}

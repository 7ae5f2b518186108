using System.Numerics;

namespace Bivu.Engine;

/// <summary>
/// Films the meshes on the layers of its culling mask, into its target texture or onto the screen.
/// It looks along its object's +z with +y up; ViewMatrix and projections follow System.Numerics'
/// right-handed form (view space looks down −z), so the desktop can hand them to its effects directly.
/// </summary>
public sealed class Camera : Component
{
    internal readonly List<MeshRenderer> RendererList = new();

    /// <summary>True for an orthographic projection.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees when in perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Clear colour.</summary>
    public Color BackgroundColor { get; set; } = Color.FromBytes(49, 77, 121);

    /// <summary>
    /// A picture drawn over the whole view before any mesh, centred and cropped to keep its shape: the camera feed
    /// behind an AR view. Drawn only when the camera clears to its background colour.
    /// </summary>
    public Texture2D? BackgroundTexture { get; set; }

    /// <summary>Bit mask of the layers drawn (bit n = layer n).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set
        {
            if (cullingMask != value)
            {
                cullingMask = value;
                GameObjectOrNull?.Engine.MarkStructureChanged();
            }
        }
    }

    private int cullingMask = -1;

    /// <summary>Texture drawn into, or null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            GameObjectOrNull?.Engine.MarkStructureChanged();
        }
    }

    private float depth;

    /// <summary>Renderers this camera draws this frame (active, enabled, on a layer of the mask), in creation order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    /// <summary>Width over height of the target (texture or screen).</summary>
    public float Aspect => TargetTexture is { } t ? (float)t.Width / t.Height :
        Engine.Screen.Height > 0 ? (float)Engine.Screen.Width / Engine.Screen.Height : 1f;

    /// <summary>World-to-view matrix.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            // The scene is left-handed (+x right, +y up, +z ahead); view space is right-handed and looks
            // down −z, so forward is negated while right stays right. A plain look-at would mirror x.
            var t = Transform;
            Vector3 eye = t.Position, right = t.Right, up = t.Up, forward = t.Forward;
            return new Matrix4x4(
                right.X, up.X, -forward.X, 0f,
                right.Y, up.Y, -forward.Y, 0f,
                right.Z, up.Z, -forward.Z, 0f,
                -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1f);
        }
    }

    /// <summary>View-to-clip matrix for the target's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>View-to-clip matrix for a picture of another width-over-height ratio (a capture of the camera's view).</summary>
    public Matrix4x4 ProjectionFor(float aspect)
    {
        aspect = float.IsFinite(aspect) && aspect > 0f ? aspect : 1f;
        var near = Math.Max(1e-4f, NearClipPlane);
        var far = Math.Max(near + 1e-3f, FarClipPlane);
        return Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * aspect, 2f * OrthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
    }

    /// <summary>
    /// The centred part of a background picture that fills a view of this width-over-height shape: the whole
    /// height and a middle strip of the width for a narrower view, or the other way round; in 0–1 picture units.
    /// </summary>
    public static Rect BackgroundCrop(int pictureWidth, int pictureHeight, float viewAspect)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || !(viewAspect > 0) || !float.IsFinite(viewAspect))
        {
            return new Rect(0, 0, 1, 1);
        }

        var pictureAspect = (float)pictureWidth / pictureHeight;
        if (viewAspect < pictureAspect)
        {
            var w = viewAspect / pictureAspect;
            return new Rect((1 - w) / 2, 0, w, 1);
        }

        var h = pictureAspect / viewAspect;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    /// <summary>True when the camera draws objects on this layer.</summary>
    public bool Sees(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <inheritdoc/>
    protected internal override void Awake() => Engine.RenderView.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Engine.RenderView.Unregister(this);
}

using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>
/// Lets pointer events reach the meshes its camera films on the screen: a point over no interface element goes to
/// the nearest mesh whose box (the mesh bounds in its own space) the pointer's ray crosses. Put it beside a camera
/// that draws to the screen; cameras drawing into textures are not picked through.
/// </summary>
public sealed class MeshRaycaster : Component
{
    /// <summary>The nearest filmed mesh under a window pixel (origin top left), or null.</summary>
    public GameObject? Raycast(Vector2 windowPosition)
    {
        var camera = GetComponent<Camera>();
        var screen = Engine.Screen;
        if (camera is not { IsActiveAndEnabled: true, TargetTexture: null } || screen.Width <= 0 || screen.Height <= 0
            || !Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var toWorld))
        {
            return null;
        }

        var x = 2f * windowPosition.X / screen.Width - 1f;
        var y = 1f - 2f * windowPosition.Y / screen.Height;

        // Clip depth runs 0 (near plane) to 1 (far plane); the ray's parameter 0–1 spans the visible depth.
        var near = Unproject(new Vector4(x, y, 0f, 1f), toWorld);
        var far = Unproject(new Vector4(x, y, 1f, 1f), toWorld);
        var direction = far - near;

        GameObject? best = null;
        var bestT = float.PositiveInfinity;
        var renderers = camera.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { IsDestroyed: false } mesh || mesh.Bounds.Size == Vector3.Zero
                || !Matrix4x4.Invert(renderer.WorldMatrix, out var toLocal))
            {
                continue;
            }

            var origin = Vector3.Transform(near, toLocal);
            var along = Vector3.TransformNormal(direction, toLocal);
            if (Crosses(mesh.Bounds, origin, along, out var t) && t < bestT)
            {
                bestT = t;
                best = renderer.GameObject;
            }
        }

        return best;
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 toWorld)
    {
        var p = Vector4.Transform(clip, toWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // Slab test of the segment origin + t·along, t in 0–1, against the box; t is where it enters.
    private static bool Crosses(Bounds box, Vector3 origin, Vector3 along, out float t)
    {
        float enter = 0f, leave = 1f;
        var min = box.Min;
        var max = box.Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = along[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    t = 0f;
                    return false;
                }

                continue;
            }

            var t0 = (min[axis] - o) / d;
            var t1 = (max[axis] - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                t = 0f;
                return false;
            }
        }

        t = enter;
        return true;
    }
}

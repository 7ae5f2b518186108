using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// What the simulated AR camera looks at: a wall, a table and two printed copies of the marker (the second hidden
/// until asked for), named so the AR keys find and move them.
/// </summary>
public static class SimulatedArTable
{
    /// <summary>Builds the table under a parent (the AR objects, or the camera picture of a check).</summary>
    public static void Build(Engine.Engine engine, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(parent);
        var shader = engine.StandardShader;
        Block(engine, parent, "Camera view wall", new Vector3(0, 0.6f, 1.4f), new Vector3(4f, 2f, 0.02f), new Material(shader) { Color = EngineColor.FromBytes(92, 98, 112) });
        Block(engine, parent, "Table", new Vector3(0, -0.012f, 0.3f), new Vector3(1.8f, 0.02f, 1.3f), new Material(shader) { Color = EngineColor.FromBytes(122, 86, 60), Smoothness = 0.2f });

        var markers = new GameObject("Printed markers", parent);
        var paper = new Material(shader) { Color = EngineColor.FromBytes(250, 250, 246) };
        var ink = new Material(shader) { Color = EngineColor.FromBytes(24, 24, 28) };
        for (var m = 0; m < 2; m++)
        {
            var marker = new GameObject(m == 0 ? "Printed marker " + SimulatedArTrackingService.MarkerName : "Second printed marker", markers.Transform);
            Block(engine, marker.Transform, "Paper", Vector3.Zero, new Vector3(0.12f, 0.002f, 0.12f), paper);
            Block(engine, marker.Transform, "Frame top", new Vector3(0, 0.0015f, 0.05f), new Vector3(0.1f, 0.001f, 0.012f), ink);
            Block(engine, marker.Transform, "Frame bottom", new Vector3(0, 0.0015f, -0.05f), new Vector3(0.1f, 0.001f, 0.012f), ink);
            Block(engine, marker.Transform, "Frame left", new Vector3(-0.05f, 0.0015f, 0), new Vector3(0.012f, 0.001f, 0.1f), ink);
            Block(engine, marker.Transform, "Frame right", new Vector3(0.05f, 0.0015f, 0), new Vector3(0.012f, 0.001f, 0.1f), ink);
            Block(engine, marker.Transform, "Mark", new Vector3(-0.015f, 0.0015f, 0.012f), new Vector3(0.03f, 0.001f, 0.03f), ink);
            Block(engine, marker.Transform, "Mark dot", new Vector3(0.02f, 0.0015f, -0.02f), new Vector3(0.015f, 0.001f, 0.015f), ink);
        }
    }

    /// <summary>
    /// The AR camera where the simulated tracker says it is, filming one layer, with a light for it; pointer presses
    /// reach the meshes it films.
    /// </summary>
    public static Camera AddCamera(Transform parent, SimulatedArTrackingService service, int layer, EngineColor background)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(service);
        var cameraObject = new GameObject("AR camera", parent);
        cameraObject.Transform.LocalPosition = service.CameraPosition;
        cameraObject.Transform.LocalRotation = service.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.02f;
        camera.FarClipPlane = 20f;
        camera.CullingMask = 1 << layer;
        camera.BackgroundColor = background;
        cameraObject.AddComponent<Engine.UI.MeshRaycaster>();

        var light = new GameObject("AR light", parent);
        light.Transform.LocalEulerAngles = new Vector3(55f, 20f, 0f);
        var lamp = light.AddComponent<Light>();
        lamp.Intensity = 0.9f;
        lamp.CullingMask = 1 << layer;
        return camera;
    }

    internal static void Block(Engine.Engine engine, Transform parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var go = engine.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material = material;
    }
}

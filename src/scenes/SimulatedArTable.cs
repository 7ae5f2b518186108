using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Visual;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// The desktop's stand-in for a phone camera in AR: the simulated tracker, a camera looking down at a table with the
/// printed marker (and its optional second copy) on it, and a light, all on one layer.
/// </summary>
public static class SimulatedArTable
{
    /// <summary>The built pieces: the root of the AR objects, the tracker on it, and the AR camera.</summary>
    public sealed record Parts(GameObject Objects, SimulatedArTrackingService Service, Camera Camera);

    /// <summary>Builds the AR objects under one root on the given layer.</summary>
    public static Parts Build(Engine.Engine engine, int layer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var arObjects = engine.CreateObject("AR session");
        arObjects.Layer = layer;
        var service = arObjects.AddComponent<SimulatedArTrackingService>();

        var cameraObject = new GameObject("AR camera", arObjects.Transform);
        cameraObject.Transform.LocalPosition = service.CameraPosition;
        cameraObject.Transform.LocalRotation = service.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.02f;
        camera.FarClipPlane = 20f;
        camera.CullingMask = 1 << layer;
        camera.BackgroundColor = EngineColor.FromBytes(58, 52, 48);

        var light = new GameObject("AR light", arObjects.Transform);
        light.Transform.LocalEulerAngles = new Vector3(55f, 20f, 0f);
        light.AddComponent<Light>().Intensity = 1f;

        var shader = engine.StandardShader;
        Block(engine, arObjects.Transform, "Camera view wall", new Vector3(0, 0.6f, 1.4f), new Vector3(4f, 2f, 0.02f), new Material(shader) { Color = EngineColor.FromBytes(92, 98, 112) });
        Block(engine, arObjects.Transform, "Table", new Vector3(0, -0.012f, 0.3f), new Vector3(1.8f, 0.02f, 1.3f), new Material(shader) { Color = EngineColor.FromBytes(122, 86, 60), Smoothness = 0.2f });

        var markers = new GameObject("Printed markers", arObjects.Transform);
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

        BivuCompanionDecoration.SetLayer(arObjects.Transform, layer);
        return new Parts(arObjects, service, camera);
    }

    private static void Block(Engine.Engine engine, Transform parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var go = engine.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material = material;
    }
}

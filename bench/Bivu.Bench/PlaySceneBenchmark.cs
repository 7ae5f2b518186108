using BenchmarkDotNet.Attributes;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Play;
using Bivu.Visual;

namespace Bivu.Bench;

/// <summary>The full play scene: a steady headless frame (tick, breathing, halo, AR check, layout check) and building one companion body.</summary>
[MemoryDiagnoser]
public class PlaySceneBenchmark
{
    private Headless headless = null!;

    /// <summary>Builds the play scene as the desktop does and runs it until it is steady.</summary>
    [GlobalSetup]
    public void Setup()
    {
        headless = new Headless(420, 840);
        headless.Register("BivuCompanionPlay", _ => Build(headless.Engine));
        headless.Load("BivuCompanionPlay");
        headless.Step(10);
    }

    /// <summary>One steady frame of the home page with the companion breathing on the stage.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        headless.Clock.Advance(Headless.FrameSeconds);
        headless.Engine.Step();
    }

    /// <summary>Builds one companion body (three meshes, four materials, the rig) and releases it.</summary>
    [Benchmark]
    public void BuildCompanionBody()
    {
        var go = headless.Engine.CreateObject("Bench body");
        go.SetActive(false);
        var body = go.AddComponent<BivuProceduralVisual>();
        body.EnsureVisuals();
        headless.Engine.DestroyImmediate(go);
    }

    /// <summary>The play scene's objects: stage camera, companion, coach, decorations, local AR and the controller.</summary>
    public static BivuCompanionPlayController Build(Engine.Engine engine)
    {
        var camera = engine.CreateObject("Stage camera").AddComponent<Camera>();
        camera.CullingMask = 1 << BivuCompanionPlayController.StageLayer;
        var stage = engine.CreateObject("Companion stage");
        var heroObject = new GameObject("Bivu companion", stage.Transform);
        var hero = heroObject.AddComponent<BivuProceduralVisual>();
        var heroDecoration = heroObject.AddComponent<BivuCompanionDecoration>();
        var coach = new GameObject("AI coach", stage.Transform).AddComponent<BivuProceduralVisual>();

        var arObjects = engine.CreateObject("AR session");
        var service = arObjects.AddComponent<SimulatedArTrackingService>();
        var root = engine.CreateObject("AR companion");
        var visualObject = new GameObject("AR Bivu", root.Transform);
        var visual = visualObject.AddComponent<BivuProceduralVisual>();
        var arDecoration = visualObject.AddComponent<BivuCompanionDecoration>();
        root.SetActive(false);
        var ar = engine.CreateObject("Local AR").AddComponent<BivuCompanionArController>();
        ar.ArObjects = arObjects;
        ar.Service = service;
        ar.CharacterRoot = root;
        ar.Visual = visual;

        var controller = engine.CreateObject("BIVU Companion Play").AddComponent<BivuCompanionPlayController>();
        controller.StageCamera = camera;
        controller.Hero = hero;
        controller.Coach = coach;
        controller.HeroDecoration = heroDecoration;
        controller.ArDecoration = arDecoration;
        controller.Ar = ar;
        return controller;
    }
}

/*
 * Checks the scene catalog as a whole and two of its scenes in detail, on a headless engine. Every
 * name in the catalog is loaded with all features on and run for two seconds, while a fixed list
 * guards the names that must exist. The other tests press buttons, type text and tap keys,
 * stepping the engine before they read the resulting texts or marker state.
 */
using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Scenes.Tests;

public sealed class SceneCatalogTests
{
    /// <summary>
    /// The names come from the catalog itself, so a scene added there is run by the theory below
    /// without a change here.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in SceneCatalog.All.Keys)
        {
            names.Add(name);
        }

        return names;
    }

    [Fact]
    public void TheProgramsScenesAreAllThere()
    {
        string[] expected =
        [
            "BivuCompanionPlay", "BivuCompanionPlay.battle", "BivuCompanionPlay.collection", "BivuCompanionPlay.ar",
            "BivuPlayPreview.Worlds", "BivuPlayPreview.StarCatch", "BivuPlayPreview.Volleyball", "BivuToolkitDemo",
            "BivuMarkerCheck", "BivuMarkerCheck.started", "BivuCompanionPlay.photo",
        ];
        foreach (var name in expected)
        {
            // The name doubles as the failure message, which tells the missing scene.
            Assert.True(SceneCatalog.Contains(name), name);
        }

        Assert.Equal("BivuCompanionPlay", SceneCatalog.DefaultScene);
        Assert.False(SceneCatalog.Contains("NoSuchScene"));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneBuildsHeadlessAndRunsWithoutAFault(string name)
    {
        var h = new Headless();
        var faults = new List<Exception>();
        h.Engine.ErrorRaised += faults.Add;
        using var error = new StringWriter();
        SceneCatalog.Load(h, name, new SceneOptions { AllFeatures = true }, error);
        h.StepSeconds(2);

        Assert.Empty(faults);
        Assert.NotEmpty(h.Engine.RenderView.Canvases);
    }

    [Fact]
    public void TheDemoSceneCountsClicksAndEchoesTyping()
    {
        var h = new Headless();
        SceneCatalog.Load(h, ToolkitDemoScene.SceneName);

        Assert.True(h.Click("Count button"));
        Assert.True(h.Click("Count button"));
        h.Step();
        Assert.Equal("눌렀어요 · 2번", h.TextOf("Label"));

        h.Type("Name input", "비렌");
        h.Step();
        Assert.Equal("안녕, 비렌!", h.TextOf("Greeting"));
    }

    [Fact]
    public void TheArKeysMoveAndHideTheSimulatedMarkerOnlyWhileArIsOn()
    {
        var h = new Headless();
        CompanionPlayParts? parts = null;
        var context = new SceneContext(h.Engine, new SceneOptions(), output: TextWriter.Null, error: TextWriter.Null);
        // The scene is composed inside its builder so that the test can keep the parts. They stay
        // null until Load has run the builder.
        h.Register("play", _ => parts = CompanionPlayScene.Compose(context));
        h.Load("play");
        SimulatedArTrackingService tracking = parts!.Tracking;

        h.Tap(GameKey.M);
        Assert.True(tracking.MarkerVisible);   // AR is off: the keys do nothing

        parts.Controller.ConfirmArNotice();
        h.Step();
        Assert.True(h.IsActive("AR key help"));
        h.Tap(GameKey.M);
        Assert.False(tracking.MarkerVisible);
        // The second M shows the marker again, so the move that follows is checked on a visible
        // marker.
        h.Tap(GameKey.M);
        h.Hold(GameKey.Right, 5);
        Assert.True(tracking.MarkerVisible);
        Assert.True(tracking.MarkerPosition.X > 0.04f);
        h.Tap(GameKey.D3);
        Assert.Equal(ArTrackingState.None, tracking.MarkerTracking);
        // R has to undo both earlier changes: the tracking state lost through D3 and the sideways
        // move made with Right.
        h.Tap(GameKey.R);
        Assert.Equal(ArTrackingState.Tracking, tracking.MarkerTracking);
        Assert.Equal(0f, tracking.MarkerPosition.X);
    }
}

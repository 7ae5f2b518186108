using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Visual;

namespace Bivu.Ar.Tests;

/// <summary>The family scene's AR half, headless: simulated tracking, a scripted bridge, the client and the marker companion.</summary>
internal sealed class FamilyRig
{
    public FamilyRig(bool signIn = true)
    {
        H = new Headless();
        var arObjects = H.Engine.CreateObject("AR session");
        Tracking = arObjects.AddComponent<SimulatedArTrackingService>();
        var root = H.Engine.CreateObject("Family");
        root.SetActive(false);
        Bridge = root.AddComponent(new ScriptedBridge());
        Client = root.AddComponent<VeskArApiClient>();
        Client.Session = Bridge;
        Client.VeskBaseUrl = ScriptedBridge.Origin;
        (Controller, Character, Visual) = Companion(root, Tracking, Client);
        root.SetActive(true);
        if (signIn)
        {
            Bridge.SignIn();
            H.StepSeconds(1.1); // the first poll after signing in
        }
        else
        {
            H.Step(3);
        }
    }

    public Headless H { get; }

    /// <summary>The marker companion over a tracker and a client, its body hidden under its own root, hand gestures on.</summary>
    public static (SharedBivuArController Controller, GameObject Character, BivuProceduralVisual Visual) Companion(GameObject owner, SimulatedArTrackingService tracking, VeskArApiClient client)
    {
        var character = owner.Engine.CreateObject("Family companion");
        var visual = new GameObject("Family Bivu", character.Transform).AddComponent<BivuProceduralVisual>();
        character.SetActive(false);
        var controller = owner.AddComponent<SharedBivuArController>();
        controller.Images = tracking;
        controller.Vesk = client;
        controller.CharacterRoot = character;
        controller.CharacterVisual = visual;
        controller.HandInteractionEnabled = true;
        return (controller, character, visual);
    }

    public SimulatedArTrackingService Tracking { get; }

    public ScriptedBridge Bridge { get; }

    public VeskArApiClient Client { get; }

    public GameObject Character { get; }

    public BivuProceduralVisual Visual { get; }

    public SharedBivuArController Controller { get; }
}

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
        Character = H.Engine.CreateObject("Family companion");
        Visual = new GameObject("Family Bivu", Character.Transform).AddComponent<BivuProceduralVisual>();
        Character.SetActive(false);
        Controller = root.AddComponent<SharedBivuArController>();
        Controller.Images = Tracking;
        Controller.Vesk = Client;
        Controller.CharacterRoot = Character;
        Controller.CharacterVisual = Visual;
        Controller.HandInteractionEnabled = true;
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

    public SimulatedArTrackingService Tracking { get; }

    public ScriptedBridge Bridge { get; }

    public VeskArApiClient Client { get; }

    public GameObject Character { get; }

    public BivuProceduralVisual Visual { get; }

    public SharedBivuArController Controller { get; }
}

using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual;

/// <summary>
/// The snack of "간식 놀이": a chocolate-chip cookie held in front of the companion, eaten in three bites.
/// It hangs under the companion's node (so it stands, turns and scales with it) on that node's display layer.
/// Lifecycle: built on the first offer; update → bites; disable or destroy → gone.
/// </summary>
public sealed class BivuCompanionSnack : Component
{
    /// <summary>Seconds from the offer to the last crumb, the length of a care action.</summary>
    public const float EatSeconds = 1.4f;

    internal const string CookieName = "Snack cookie";

    private static readonly Vector3 HeldAt = new(0.09f, 0.4f, -0.4f);

    private GameObject? cookie;
    private Material? dough;
    private Material? chips;
    private float age = -1;

    /// <summary>Lit shader for the cookie; the engine's standard shader when empty.</summary>
    public Shader? Shader { get; set; }

    /// <summary>True while the cookie is shown.</summary>
    public bool Showing => cookie is { ActiveSelf: true };

    /// <summary>How much of the cookie is left, 1 when offered, 0 when eaten.</summary>
    public float Left { get; private set; }

    internal GameObject? Cookie => cookie;

    /// <summary>Holds a whole cookie up to the companion's mouth.</summary>
    public void Offer()
    {
        Build();
        age = 0;
        Left = 1;
        cookie!.SetActive(true);
        Place();
    }

    /// <summary>Takes the cookie away (the snack ended or was abandoned).</summary>
    public void Take()
    {
        age = -1;
        Left = 0;
        cookie?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (age < 0 || cookie is null)
        {
            return;
        }

        age += Engine.Time.UnscaledDeltaTime;
        if (age >= EatSeconds)
        {
            Take();
            return;
        }

        // Three bites at 0.35, 0.7 and 1.05 s, each taking a quarter of the cookie.
        Left = 1 - 0.25f * Math.Min(3, (int)(age / 0.35f));
        Place();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Take();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        dough?.Destroy();
        chips?.Destroy();
        dough = chips = null;
    }

    // Bites shrink the cookie and nudge it up towards the mouth; it bobs a little while held.
    private void Place()
    {
        var t = cookie!.Transform;
        var bob = 0.01f * MathF.Sin(age * 14);
        t.LocalPosition = HeldAt + new Vector3(0, 0.05f * (1 - Left) + bob, 0);
        t.LocalScale = new Vector3(0.55f + 0.45f * Left);
    }

    private void Build()
    {
        if (cookie is not null)
        {
            return;
        }

        var shader = Shader ?? Engine.StandardShader;
        dough = new Material(shader) { Name = "BIVU cookie", HideFlags = HideFlags.DontSave, Color = Color.FromBytes(226, 168, 92), Smoothness = 0.25f };
        chips = new Material(shader) { Name = "BIVU cookie chips", HideFlags = HideFlags.DontSave, Color = Color.FromBytes(92, 56, 40), Smoothness = 0.4f };
        cookie = new GameObject(CookieName, Transform) { HideFlags = HideFlags.DontSave };
        Part("Cookie", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.07f), dough);
        for (var k = 0; k < 6; k++)
        {
            var a = 2 * MathF.PI * k / 6 + 0.4f;
            var r = k % 2 == 0 ? 0.085f : 0.045f;
            Part("Cookie chip " + k, new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), -0.033f), new Vector3(0.04f, 0.034f, 0.02f), chips);
        }

        BivuCompanionDecoration.SetLayer(cookie.Transform, GameObject.Layer);
        cookie.SetActive(false);
    }

    private void Part(string name, Vector3 position, Vector3 scale, Material material)
    {
        var part = Engine.CreatePrimitive(PrimitiveType.Sphere, name);
        part.HideFlags = HideFlags.DontSave;
        part.Transform.SetParent(cookie!.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.Material = material;
        renderer.CastShadows = false;
    }
}

using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual;

/// <summary>The worn decoration: a small badge of coloured facets on the companion's chest (items 1–3).</summary>
public sealed class BivuCompanionDecoration : Component
{
    internal const string BadgeName = "Personal practice badge";

    // How far the facets stand from the badge's middle, and how big each is.
    internal const float FacetRing = 0.052f;
    internal const float FacetSize = 0.07f;

    private GameObject? badge;
    private Material? material;
    private int current = -1;

    /// <summary>Lit shader for the badge; the engine's standard shader when empty.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The item last applied, or −1 before the first.</summary>
    public int Current => current;

    internal GameObject? Badge => badge;

    /// <summary>Sets a display layer on a node and every node below it.</summary>
    public static void SetLayer(Transform? root, int layer)
    {
        if (root is null)
        {
            return;
        }

        root.GameObject.Layer = layer;
        for (var i = 0; i < root.ChildCount; i++)
        {
            SetLayer(root.GetChild(i), layer);
        }
    }

    /// <summary>Shows decoration item 1, 2 or 3, or none for any other value; the current item is left as it is.</summary>
    public void Apply(int item)
    {
        if (item == current)
        {
            return;
        }

        current = item;
        RemoveBadge();
        if (item is < 1 or > 3)
        {
            return;
        }

        material = new Material(Shader ?? Engine.StandardShader)
        {
            Name = "BIVU badge",
            HideFlags = HideFlags.DontSave,
            Color = item switch
            {
                1 => Color.FromBytes(255, 224, 138),
                2 => Color.FromBytes(123, 212, 168),
                _ => Color.FromBytes(255, 158, 125),
            },
        };
        badge = new GameObject(BadgeName, Transform) { HideFlags = HideFlags.DontSave };
        badge.Transform.LocalPosition = new Vector3(0, 0.35f, -0.229f);
        // Big enough to tell apart on the stage: a ring of facets round a centre, a fifth of the body wide.
        var facets = item switch { 1 => 5, 2 => 4, _ => 6 };
        for (var k = 0; k <= facets; k++)
        {
            var a = 2 * MathF.PI * k / facets;
            var centre = k == facets;
            var facet = Engine.CreatePrimitive(PrimitiveType.Sphere, centre ? "Badge centre" : "Badge facet");
            facet.HideFlags = HideFlags.DontSave;
            facet.Transform.SetParent(badge.Transform, false);
            facet.Transform.LocalPosition = centre ? new Vector3(0, 0, -0.006f) : new Vector3(FacetRing * MathF.Sin(a), FacetRing * MathF.Cos(a), 0);
            facet.Transform.LocalScale = centre ? new Vector3(0.06f, 0.06f, 0.03f) : new Vector3(FacetSize, FacetSize, 0.026f);
            facet.GetComponent<MeshRenderer>()!.Material = material;
        }

        SetLayer(badge.Transform, GameObject.Layer);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        material?.Destroy();
        material = null;
    }

    private void RemoveBadge()
    {
        if (badge is not null && !badge.IsDestroyed)
        {
            badge.SetActive(false);
            badge.Transform.SetParent(null, false);
            if (Engine.InFrame)
            {
                Engine.Destroy(badge);
            }
            else
            {
                Engine.DestroyImmediate(badge);
            }
        }

        badge = null;
        material?.Destroy();
        material = null;
    }
}

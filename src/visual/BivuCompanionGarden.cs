using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual;

/// <summary>
/// The floating garden behind the companion in one of three colour themes, with up to three saved workshop
/// ornaments on a 3 × 3 grid. Everything sits on display layer 30, the stage camera's layer.
/// </summary>
public sealed class BivuCompanionGarden : Component
{
    /// <summary>The display layer the stage camera films.</summary>
    public const int StageLayer = 30;

    internal const string OrnamentGroupName = "My saved workshop props";

    private readonly List<Material> materials = new();
    private readonly List<Material> ornamentPaint = new();
    private int theme = -1;
    private GameObject? workshop;

    /// <summary>The theme last applied, or −1 before the first.</summary>
    public int Theme => theme;

    internal GameObject? Workshop => workshop;

    /// <summary>Rebuilds the garden for a theme; the current theme is left as it is.</summary>
    public void Apply(int value)
    {
        if (value == theme)
        {
            return;
        }

        theme = value;
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Remove(Transform.GetChild(i).GameObject);
        }

        workshop = null;
        DestroyMaterials();

        var ground = Paint(value switch
        {
            1 => Color.FromBytes(145, 125, 218),
            2 => Color.FromBytes(224, 210, 255),
            _ => Color.FromBytes(141, 218, 167),
        });
        var cloud = Paint(value == 1 ? Color.FromBytes(196, 190, 255) : Color.FromBytes(255, 251, 240));
        var centre = Paint(Color.FromBytes(255, 217, 112));
        var petal = Paint(value == 1 ? Color.FromBytes(196, 176, 255) : Color.FromBytes(255, 163, 190));
        var stem = Paint(Color.FromBytes(80, 168, 131));

        // Everything stays inside the stage camera's square view (1.5 wide, seen from above the front edge), so
        // no cloud, flower or floor is cut by the picture's edge.
        Shape(Transform, "Floating garden", PrimitiveType.Cylinder, new Vector3(0, -0.075f, 0.12f), new Vector3(1.44f, 0.055f, 0.95f), ground);
        for (var i = -2; i <= 2; i++)
        {
            var y = i % 2 != 0 ? 0.95f : 0.86f;
            Shape(Transform, "Soft cloud", PrimitiveType.Sphere, new Vector3(0.27f * i, y, 0.75f), new Vector3(0.3f, 0.12f, 0.11f), cloud);
        }

        ThemeParts(value);
        for (var s = -1; s <= 1; s += 2)
        {
            var x0 = 0.52f * s;
            Shape(Transform, "Garden stem", PrimitiveType.Cylinder, new Vector3(x0, 0.1f, 0.22f), new Vector3(0.025f, 0.11f, 0.025f), stem);
            for (var j = 0; j < 5; j++)
            {
                var a = 2 * MathF.PI * j / 5;
                Shape(Transform, "Flower petal", PrimitiveType.Sphere,
                    new Vector3(x0 + 0.055f * MathF.Cos(a), 0.23f + 0.055f * MathF.Sin(a), 0.19f), new Vector3(0.08f), petal);
            }

            Shape(Transform, "Flower center", PrimitiveType.Sphere, new Vector3(x0, 0.23f, 0.145f), new Vector3(0.065f), centre);
        }

        BivuCompanionDecoration.SetLayer(Transform, StageLayer);
    }

    // Each theme changes the whole room: a sun and sprouts in the garden, a moon and starlight at night,
    // puffy cushions and low clouds in the cloud room.
    private void ThemeParts(int value)
    {
        switch (value)
        {
            case 1:
                var star = Paint(Color.FromBytes(255, 226, 120), glow: 0.6f);
                Shape(Transform, "Starlit moon", PrimitiveType.Sphere, new Vector3(-0.58f, 0.76f, 0.75f), new Vector3(0.13f), Paint(Color.FromBytes(255, 244, 190), glow: 0.5f));
                for (var i = 0; i < 7; i++)
                {
                    var x = -0.45f + 0.17f * i;
                    var y = 0.5f + 0.09f * ((5 * i) % 4);
                    Shape(Transform, "Starlight", PrimitiveType.Sphere, new Vector3(x, y, 0.72f), new Vector3(i % 3 == 0 ? 0.05f : 0.035f), star);
                }

                break;
            case 2:
                var puff = Paint(Color.White);
                var cushion = Paint(Color.FromBytes(255, 198, 222));
                for (var s = -1; s <= 1; s += 2)
                {
                    Shape(Transform, "Low cloud", PrimitiveType.Sphere, new Vector3(0.6f * s, 0.62f, 0.75f), new Vector3(0.22f, 0.1f, 0.1f), puff);
                    Shape(Transform, "Cloud cushion", PrimitiveType.Sphere, new Vector3(0.3f * s, -0.01f, 0.42f), new Vector3(0.24f, 0.1f, 0.18f), cushion);
                }

                break;
            default:
                Shape(Transform, "Garden sun", PrimitiveType.Sphere, new Vector3(-0.6f, 0.78f, 0.8f), new Vector3(0.15f), Paint(Color.FromBytes(255, 206, 84), glow: 0.45f));
                var sprout = Paint(Color.FromBytes(96, 190, 120));
                for (var i = 0; i < 4; i++)
                {
                    var x = -0.33f + 0.22f * i;
                    Shape(Transform, "Garden sprout", PrimitiveType.Sphere, new Vector3(x, -0.02f, 0.5f + 0.04f * (i % 2)), new Vector3(0.07f, 0.09f, 0.07f), sprout);
                }

                break;
        }
    }

    /// <summary>Rebuilds the ornaments from the saved workshop slots (tiles 0–8) and colour indices.</summary>
    public void ApplyLayout(int[]? slots, int[]? colors)
    {
        if (workshop is not null)
        {
            Remove(workshop);
        }

        // The old ornaments' paint goes with them; the layout is laid out again after every settled round.
        Destroy(ornamentPaint);
        workshop = new GameObject(OrnamentGroupName, Transform) { HideFlags = HideFlags.DontSave };
        if (slots is null || colors is null)
        {
            return;
        }

        var count = Math.Min(3, Math.Min(slots.Length, colors.Length));
        for (var i = 0; i < count; i++)
        {
            var slot = slots[i];
            if (slot < 0 || slot > 8)
            {
                continue;
            }

            var material = Paint(ornamentPaint, colors[i] switch
            {
                0 => Color.FromBytes(93, 183, 126),
                1 => Color.FromBytes(255, 164, 192),
                _ => Color.FromBytes(255, 217, 106),
            });
            Shape(workshop.Transform, "Saved garden ornament", PrimitiveType.Sphere,
                new Vector3((slot % 3 - 1) * 0.45f, 0.03f, slot / 3 * 0.12f + 0.32f), new Vector3(0.14f, 0.12f, 0.14f), material);
        }

        BivuCompanionDecoration.SetLayer(workshop.Transform, StageLayer);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => DestroyMaterials();

    private void Remove(GameObject go)
    {
        // Detach first so a deferred destroy never leaves the old parts visible beside the new ones.
        go.SetActive(false);
        go.Transform.SetParent(null, false);
        if (Engine.InFrame)
        {
            Engine.Destroy(go);
        }
        else
        {
            Engine.DestroyImmediate(go);
        }
    }

    private void DestroyMaterials()
    {
        Destroy(materials);
        Destroy(ornamentPaint);
    }

    private static void Destroy(List<Material> list)
    {
        foreach (var material in list)
        {
            material.Destroy();
        }

        list.Clear();
    }

    private Material Paint(Color colour, float glow = 0) => Paint(materials, colour, glow);

    private Material Paint(List<Material> owner, Color colour, float glow = 0)
    {
        var material = new Material(Engine.StandardShader) { Name = "BIVU garden paint", HideFlags = HideFlags.DontSave, Color = colour };
        if (glow > 0)
        {
            material.EmissionEnabled = true;
            material.EmissionColor = colour * glow;
        }

        owner.Add(material);
        return material;
    }

    private static void Shape(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
    {
        var go = parent.GameObject.Engine.CreatePrimitive(type, name);
        go.HideFlags = HideFlags.DontSave;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material = material;
    }
}

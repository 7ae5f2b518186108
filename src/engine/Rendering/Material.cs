namespace Bivu.Engine;

/// <summary>Surface settings of a lit mesh: main colour, metallic, smoothness and an optional emission.</summary>
public sealed class Material : Asset
{
    private Color color = Color.White;
    private float metallic;
    private float smoothness = 0.5f;
    private bool emissionEnabled;
    private Color emissionColor = Color.Black;

    /// <summary>Creates a material on a shader.</summary>
    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>The shading model.</summary>
    public Shader Shader { get; }

    /// <summary>Main colour.</summary>
    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>Metallic amount, 0–1.</summary>
    public float Metallic
    {
        get => metallic;
        set { metallic = Math.Clamp(value, 0f, 1f); Version++; }
    }

    /// <summary>Smoothness (glossiness), 0–1.</summary>
    public float Smoothness
    {
        get => smoothness;
        set { smoothness = Math.Clamp(value, 0f, 1f); Version++; }
    }

    /// <summary>Whether the surface emits light of its own.</summary>
    public bool EmissionEnabled
    {
        get => emissionEnabled;
        set { emissionEnabled = value; Version++; }
    }

    /// <summary>Emitted colour, used when emission is on.</summary>
    public Color EmissionColor
    {
        get => emissionColor;
        set { emissionColor = value; Version++; }
    }
}

/*
 * Builds a companion figure from generated meshes and poses it afresh every frame. EnsureVisuals
 * creates the rig, whose presence marks the body as built; Release tears it down and clears the
 * references so that a later call can build again. PlayServerReaction selects a reaction and
 * restarts its clock, Update advances that clock and the idle clock, and ApplyPose turns the name
 * and both times into absolute transforms, so no pose depends on the one before. Meshes and
 * materials are shared between parts, so they are listed as they are made and destroyed from those
 * lists.
 */
using System.Numerics;
using Bivu.Engine;

namespace Bivu.Visual;

/// <summary>
/// The companion body built in code: three meshes, four lit materials and a small rig that breathes, spins its
/// halo and plays one short reaction at a time ("IDLE", "HAPPY", "WAVE", "EAT").
/// Lifecycle: enable → build and reset; every frame → advance the clocks and pose; disable → reset; destroy → release.
/// </summary>
public sealed class BivuProceduralVisual : Component
{
    /// <summary>The reaction shown when nothing else runs.</summary>
    public const string Idle = "IDLE";

    internal const string MissingShaderMessage = "비렌 시제품용 Standard shader 참조가 필요합니다.";

    /// <summary>
    /// These two lists own what the build generates. Surface and MakeMaterial add to them, and
    /// Release destroys their contents after the rig that uses them.
    /// </summary>
    private readonly List<Mesh> meshes = new();
    private readonly List<Material> materials = new();
    /// <summary>
    /// Null until EnsureVisuals has run and again after Release; the joints below are set and
    /// cleared together with it.
    /// </summary>
    private Transform? rig;
    private Transform? leftArm;
    private Transform? rightArm;
    private Transform? halo;
    private Transform? mouth;
    /// <summary>
    /// One ball of diameter 1 shared by the feet, arms, eyes, smile, halo dots and motes, so a
    /// part's scale is its size along each axis.
    /// </summary>
    private Mesh? sphere;
    private string reaction = Idle;
    /// <summary>
    /// Seconds since the current reaction began. It also runs on during "IDLE", where Weight
    /// ignores it.
    /// </summary>
    private float reactionTime;
    /// <summary>
    /// Drives breathing and the halo's spin. It keeps running when a reaction starts or ends, so
    /// neither of them jumps; only ResetReaction sets it back to zero.
    /// </summary>
    private float idleTime;
    private bool coach;
    private bool friend;

    /// <summary>The AI coach's body colour: warm coral beside the player's sky-blue Bivu.</summary>
    public static readonly Color CoachColour = Color.FromBytes(255, 150, 112);

    /// <summary>A friend's Bivu in a friend match: mint, and without the coach's headband.</summary>
    public static readonly Color FriendColour = Color.FromBytes(120, 212, 164);

    /// <summary>
    /// Draws the AI coach instead of the player's Bivu: a coral body with a red headband and a gold star on it,
    /// so a child never mistakes one for the other. Changing it rebuilds a built body.
    /// </summary>
    public bool Coach
    {
        get => coach;
        set
        {
            // An unchanged value must stop here, because a rebuild replaces the whole body and
            // cuts off a running reaction.
            if (coach == value)
            {
                return;
            }

            coach = value;
            Rebuild();
        }
    }

    /// <summary>Draws a friend's Bivu (a friend match) instead: a mint body. The coach's look wins when both are set.</summary>
    public bool Friend
    {
        get => friend;
        set
        {
            if (friend == value)
            {
                return;
            }

            friend = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Before the first build only the flag changes, and EnsureVisuals reads it later. On a built
    /// body the old rig is hidden first, since its destruction may be deferred and both bodies
    /// would otherwise show. Release must come before EnsureVisuals, which returns at once while
    /// rig is set.
    /// </summary>
    private void Rebuild()
    {
        if (rig is not null)
        {
            rig.GameObject.SetActive(false);
            Release();
            EnsureVisuals();
        }
    }

    /// <summary>Lit shader used for every material; the engine's standard shader when empty.</summary>
    public Shader? VisualShader { get; set; }

    /// <summary>The reaction currently playing.</summary>
    public string CurrentReaction => reaction;

    /// <summary>True once the body has been built.</summary>
    public bool IsBuilt => rig is not null;

    internal Transform? Rig => rig;

    internal Transform? LeftArm => leftArm;

    internal Transform? RightArm => rightArm;

    internal Transform? Halo => halo;

    internal Transform? Mouth => mouth;

    internal IReadOnlyList<Mesh> Meshes => meshes;

    internal IReadOnlyList<Material> Materials => materials;

    internal float ReactionTime => reactionTime;

    /// <summary>Builds the body once; a second call does nothing. Throws when no lit shader is available.</summary>
    public void EnsureVisuals()
    {
        if (rig is not null)
        {
            return;
        }

        // The shader is settled before anything is created, so a throw leaves no half-built body
        // and a later call can try again. VisualShader is read only here; setting it on a built
        // body shows no effect until a rebuild.
        var shader = VisualShader ?? Engine.FindShader("Standard")
            ?? throw new InvalidOperationException(MissingShaderMessage);

        // Despite its name, skyBlue holds whichever body colour applies: coral, mint or blue. The
        // coach is tested first, which is why it wins over the friend.
        var skyBlue = coach ? MakeMaterial(shader, "BIVU Coach Coral", CoachColour, 0.38f, 0.04f)
            : friend ? MakeMaterial(shader, "BIVU Friend Mint", FriendColour, 0.38f, 0.04f)
            : MakeMaterial(shader, "BIVU Sky Blue", Color.FromBytes(123, 200, 232), 0.38f, 0.04f);
        var ivory = MakeMaterial(shader, "BIVU Eye Ivory", Color.FromBytes(250, 246, 239), 0.28f, 0.06f);
        var greyBrown = MakeMaterial(shader, "BIVU Eye Grey Brown", Color.FromBytes(57, 57, 62), 0.42f, 0f);
        var gold = MakeMaterial(shader, "BIVU Warm Gold", Color.FromBytes(255, 224, 138), 0.45f, 0.24f);
        sphere = Surface("BIVU Original Round Part Mesh", 18, 24, SpherePoint);
        var droplet = Surface("BIVU Original Droplet Mesh", 36, 48, DropletPoint);
        var ring = MakeTorus(0.18f, 0.014f);

        rig = Node(Transform, "BIVU Visual Rig (local only)");
        Part(rig, "Rounded Droplet Body", droplet, Vector3.Zero, Vector3.One, skyBlue);
        Part(rig, "Left Foot", sphere, new Vector3(-0.115f, 0.07f, -0.015f), new Vector3(0.16f, 0.14f, 0.19f), skyBlue);
        Part(rig, "Right Foot", sphere, new Vector3(0.115f, 0.07f, -0.015f), new Vector3(0.16f, 0.14f, 0.19f), skyBlue);
        // The shoulders are empty pivots. Each arm hangs 0.115 below its pivot, so turning the
        // node swings the arm from the shoulder instead of spinning it about its own middle.
        leftArm = Node(rig, "Left Shoulder");
        leftArm.LocalPosition = new Vector3(-0.245f, 0.48f, 0);
        rightArm = Node(rig, "Right Shoulder");
        rightArm.LocalPosition = new Vector3(0.245f, 0.48f, 0);
        Part(leftArm, "Left Short Arm", sphere, new Vector3(-0.024f, -0.115f, 0), new Vector3(0.105f, 0.29f, 0.13f), skyBlue);
        Part(rightArm, "Right Short Arm", sphere, new Vector3(0.024f, -0.115f, 0), new Vector3(0.105f, 0.29f, 0.13f), skyBlue);
        Eye(rig, -0.102f, ivory, greyBrown);
        Eye(rig, 0.102f, ivory, greyBrown);

        mouth = Node(rig, "Simple Smile");
        mouth.LocalPosition = new Vector3(0, 0.477f, -0.224f);
        for (var i = 0; i <= 10; i++)
        {
            // The eleven dots run from x = -0.03 to 0.03 on a parabola. The height reduces to 4x²,
            // so the middle dot sits at 0 and the corners at 0.0036, which curves the smile
            // upwards.
            var x = (i - 5) * 0.006f;
            Part(mouth, "Smile Point " + i, sphere, new Vector3(x, 0.12f * x * x / 0.03f, 0), new Vector3(0.0085f), greyBrown);
        }

        halo = Node(rig, "Floating Gold Halo");
        halo.LocalPosition = new Vector3(0, 0.95f, 0);
        Part(halo, "Halo Ring", ring, Vector3.Zero, Vector3.One, gold);
        for (var k = 0; k < 3; k++)
        {
            // The dots stand a third of a turn apart on the ring's centre line, so 0.18 here must
            // match the radius given to MakeTorus.
            var a = 2 * MathF.PI * k / 3;
            Part(halo, "Halo Dot " + k, sphere, new Vector3(0.18f * MathF.Cos(a), 0, 0.18f * MathF.Sin(a)), new Vector3(0.036f), gold);
        }

        if (coach)
        {
            // The coach's mark: a headband round the top of the head with a gold star in front.
            var band = MakeMaterial(shader, "BIVU Coach Band", Color.FromBytes(206, 48, 72), 0.4f, 0.05f);
            // A ring like the halo's but squeezed to 0.8 in depth, because the body is flattened
            // too. At height 0.7 the body's radius is about 0.133, between the band's inner 0.114
            // and outer 0.166, so the band sits partly sunk into the head.
            var headband = Surface("BIVU Coach Headband Mesh", 10, 64, (v, u) => new Vector3(
                MathF.Cos(2 * MathF.PI * u) * (0.14f + 0.026f * MathF.Cos(2 * MathF.PI * v)),
                0.03f * MathF.Sin(2 * MathF.PI * v),
                0.8f * MathF.Sin(2 * MathF.PI * u) * (0.14f + 0.026f * MathF.Cos(2 * MathF.PI * v))));
            Part(rig, "Coach Headband", headband, new Vector3(0, 0.7f, 0), Vector3.One, band);
            Part(rig, "Coach Star", sphere, new Vector3(0, 0.7f, -0.13f), new Vector3(0.07f, 0.07f, 0.035f), gold);
        }

        for (var i = 0; i < 12; i++)
        {
            // Multiplying by 7 modulo 11 scatters the motes without a random source, so every
            // build looks alike: i = 0, 1, 2, 3 gives steps 0, 7, 3, 10 and x = -0.16, 0.064,
            // -0.064, 0.16.
            var x = ((7 * i % 11) - 5) * 0.032f;
            var y = 0.22f + (i % 4) * 0.075f;
            // Undoes DropletPoint's height formula to find the body's radius at this mote's
            // height; 0.105 and 0.745 must stay equal in both places.
            var r = DropletRadius((y - 0.105f) / 0.745f);
            // Solves the body's flattened cross-section for the front, which faces negative z,
            // then lifts the mote 0.004 off the skin. Max keeps the root from becoming NaN if x
            // were ever wider than the body at that height.
            var z = -0.78f * MathF.Sqrt(MathF.Max(0, r * r - x * x)) - 0.004f;
            Part(rig, "Warm Light Mote " + i, sphere, new Vector3(x, y, z), new Vector3(i % 3 == 0 ? 0.014f : 0.009f), gold);
        }

        // A fresh rig has no pose yet. This also means that a rebuild during a reaction ends in
        // "IDLE" with both clocks at zero.
        ResetReaction();
    }

    /// <summary>Starts an allowed reaction at once (building the body first); any other name is ignored.</summary>
    public void PlayServerReaction(string value)
    {
        if (!Allowed(value))
        {
            return;
        }

        // Must come before the fields are set, because a first build ends in ResetReaction and
        // would wipe the new reaction. Repeating the running reaction starts it over from zero.
        EnsureVisuals();
        reaction = value;
        reactionTime = 0;
        ApplyPose(reaction, 0, idleTime);
    }

    /// <summary>Returns to "IDLE" with both clocks at zero; poses the body when it is built, never builds it.</summary>
    public void ResetReaction()
    {
        reaction = Idle;
        reactionTime = 0;
        idleTime = 0;
        if (rig is not null)
        {
            ApplyPose(Idle, 0, 0);
        }
    }

    /// <summary>The easing weight of a reaction at a time: 0 at both ends, 1 in the middle.</summary>
    internal static float Weight(string value, float at)
    {
        if (value == Idle)
        {
            return 0;
        }

        // Rises over the first 0.18 s and falls over the last 0.25 s, then smooths the ramp. For
        // "HAPPY" (1.8 s), 0.09 s gives s = 0.5 and weight 0.5, while 1.7 s gives s = 0.4 and
        // weight 0.352. The clamp holds the weight at 0 past the end.
        var s = Math.Clamp(MathF.Min(at / 0.18f, (Duration(value) - at) * 4), 0, 1);
        return 3 * s * s - 2 * s * s * s;
    }

    /// <summary>
    /// The match is exact and case-sensitive, and null is refused. A new reaction needs an entry
    /// here, a case in ApplyPose and, unless 1.8 s suits it, one in Duration.
    /// </summary>
    internal static bool Allowed(string? value) => value is "IDLE" or "HAPPY" or "WAVE" or "EAT";

    internal static float Duration(string value) => value switch
    {
        "WAVE" => 2.2f,
        "EAT" => 2.0f,
        _ => 1.8f,
    };

    /// <summary>
    /// Outline of the droplet from bottom (t = 0) to top (t = 1). The sine closes both ends and the
    /// falling factor makes the lower half fuller: about 0.233 at t = 0.25 against 0.165 at t =
    /// 0.75. Values outside the range are clamped to an end, where the radius is practically zero.
    /// </summary>
    internal static float DropletRadius(float t) => (1.18f - 0.6f * t) * 0.32f * MathF.Sin(MathF.PI * Math.Clamp(t, 0, 1));

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        EnsureVisuals();
        // EnsureVisuals resets only when it builds, so a body that already exists needs this call.
        ResetReaction();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ResetReaction();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (rig is null)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        idleTime += dt;
        reactionTime += dt;
        // The weight has already eased to zero by this time, so the switch to "IDLE" causes no
        // visible jump.
        if (reaction != Idle && reactionTime >= Duration(reaction))
        {
            reaction = Idle;
            reactionTime = 0;
        }

        ApplyPose(reaction, reactionTime, idleTime);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Release();

    private void ApplyPose(string value, float at, float breathingAt)
    {
        if (rig is null || leftArm is null || rightArm is null || halo is null || mouth is null)
        {
            return;
        }

        // Every reaction term below is multiplied by w, so at weight 0 each case gives exactly the
        // idle pose.
        var w = Weight(value, at);
        var bob = 0.003f * MathF.Sin(2 * breathingAt);
        var roll = 0f;
        var stretch = 0f;
        var leftZ = -8f;
        var rightZ = 8f;
        var armX = 0f;
        var mouthY = 1f;
        switch (value)
        {
            case "HAPPY":
                // The absolute value turns the sine into hops that only go up, one about every
                // 0.45 s.
                bob += 0.045f * MathF.Abs(MathF.Sin(7 * at)) * w;
                stretch = 0.035f * MathF.Sin(12 * at) * w;
                leftZ = -8 - 48 * w;
                rightZ = 8 + 48 * w;
                break;
            case "WAVE":
                roll = 4 * MathF.Sin(6 * at) * w;
                // At full weight the raised arm swings between 98 and 142, around 120.
                rightZ = 8 + (112 + 22 * MathF.Sin(12 * at)) * w;
                break;
            case "EAT":
                stretch = 0.025f * MathF.Sin(15 * at) * w;
                leftZ = -8 - 48 * w;
                rightZ = 8 + 48 * w;
                armX = -35 * w;
                // Ranges from 1 to 3 at full weight. Scaling the smile's node stretches both the
                // dots and their spacing, so the mouth opens and closes.
                mouthY = 1 + w * (1 + MathF.Sin(15 * at));
                break;
        }

        rig.LocalPosition = new Vector3(0, bob, 0);
        rig.LocalEulerAngles = new Vector3(0, 0, roll);
        // Width and depth give way by half the stretch, which roughly keeps the volume: 1.035 high
        // goes with 0.9825 across.
        rig.LocalScale = new Vector3(1 - 0.5f * stretch, 1 + stretch, 1 - 0.5f * stretch);
        leftArm.LocalEulerAngles = new Vector3(armX, 0, leftZ);
        rightArm.LocalEulerAngles = new Vector3(armX, 0, rightZ);
        halo.LocalEulerAngles = new Vector3(7, 12 * breathingAt, 0.3f * roll - 4);
        mouth.LocalScale = new Vector3(1, mouthY, 1);
    }

    private void Release()
    {
        // The rig may already have gone together with its parent object when this runs from
        // OnDestroy, hence the check.
        if (rig is not null && !rig.GameObject.IsDestroyed)
        {
            if (Engine.InFrame)
            {
                Engine.Destroy(rig.GameObject);
            }
            else
            {
                Engine.DestroyImmediate(rig.GameObject);
            }
        }

        foreach (var mesh in meshes)
        {
            mesh.Destroy();
        }

        foreach (var material in materials)
        {
            material.Destroy();
        }

        meshes.Clear();
        materials.Clear();
        rig = leftArm = rightArm = halo = mouth = null;
        sphere = null;
    }

    /// <summary>
    /// White, iris and highlight each reach further towards negative z than the one before, or they
    /// would be hidden inside it. The highlight is shifted the same way in both eyes, not mirrored,
    /// as if lit from one side. The sphere mesh must exist before this is called.
    /// </summary>
    private void Eye(Transform parent, float x, Material ivory, Material greyBrown)
    {
        Part(parent, "Round Eye White", sphere!, new Vector3(x, 0.573f, -0.179f), new Vector3(0.105f, 0.121f, 0.067f), ivory);
        Part(parent, "Grey Brown Iris", sphere!, new Vector3(x, 0.568f, -0.211f), new Vector3(0.06f, 0.083f, 0.026f), greyBrown);
        Part(parent, "Eye Highlight", sphere!, new Vector3(x - 0.012f, 0.589f, -0.226f), new Vector3(0.018f), ivory);
    }

    private static Vector3 SpherePoint(float v, float u) => new(
        0.5f * MathF.Sin(MathF.PI * v) * MathF.Cos(2 * MathF.PI * u),
        -0.5f * MathF.Cos(MathF.PI * v),
        0.5f * MathF.Sin(MathF.PI * v) * MathF.Sin(2 * MathF.PI * u));

    private static Vector3 DropletPoint(float v, float u)
    {
        var r = DropletRadius(v);
        return new Vector3(r * MathF.Cos(2 * MathF.PI * u), 0.745f * v + 0.105f, 0.78f * r * MathF.Sin(2 * MathF.PI * u));
    }

    /// <summary>
    /// Here v runs round the tube and u round the ring.
    /// </summary>
    private Mesh MakeTorus(float radius, float thickness) => Surface("BIVU Original Halo Mesh", 10, 64, (v, u) => new Vector3(
        MathF.Cos(2 * MathF.PI * u) * (radius + thickness * MathF.Cos(2 * MathF.PI * v)),
        thickness * MathF.Sin(2 * MathF.PI * v),
        MathF.Sin(2 * MathF.PI * u) * (radius + thickness * MathF.Cos(2 * MathF.PI * v))));

    /// <summary>A grid mesh from a point function over (v, u) in [0, 1]², seams kept as separate vertices.</summary>
    internal static Mesh BuildSurface(string title, int rows, int columns, Func<float, float, Vector3> point)
    {
        // One extra row and column hold the closing edge at exactly 1. Both counts must be at
        // least 1, since 0 would make the fraction 0 / 0, NaN.
        var vertices = new Vector3[(rows + 1) * (columns + 1)];
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i <= rows; i++)
        {
            for (var j = 0; j <= columns; j++)
            {
                var index = i * (columns + 1) + j;
                vertices[index] = point((float)i / rows, (float)j / columns);
                uv[index] = new Vector2((float)j / columns, (float)i / rows);
            }
        }

        var triangles = new int[rows * columns * 6];
        var t = 0;
        for (var i = 0; i < rows; i++)
        {
            for (var k = 0; k < columns; k++)
            {
                // Corners of one grid cell: a and b on this row, c and d on the next. With 24
                // columns, row 1 and column 2 give 27, 28, 52 and 53.
                var a = i * (columns + 1) + k;
                var b = a + 1;
                var c = a + columns + 1;
                var d = c + 1;
                // The order a, c, b sets which side faces out. On the sphere at u = 0, v steps up
                // and u steps towards positive z, and their cross product points along positive x,
                // outwards. A point function with one direction reversed would turn its surface
                // inside out.
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }

        var mesh = new Mesh { Name = title, HideFlags = HideFlags.DontSave, Vertices = vertices, UV = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Use this instead of BuildSurface for body parts, because only meshes recorded here are
    /// destroyed by Release.
    /// </summary>
    private Mesh Surface(string title, int rows, int columns, Func<float, float, Vector3> point)
    {
        var mesh = BuildSurface(title, rows, columns, point);
        meshes.Add(mesh);
        return mesh;
    }

    private Material MakeMaterial(Shader shader, string title, Color colour, float smoothness, float glow)
    {
        var material = new Material(shader) { Name = title, HideFlags = HideFlags.DontSave, Color = colour, Smoothness = smoothness, Metallic = 0 };
        if (glow > 0)
        {
            // Emission is switched on only for a positive glow; the grey-brown material passes 0
            // and stays unlit by itself.
            material.EmissionEnabled = true;
            material.EmissionColor = colour * glow;
        }

        materials.Add(material);
        return material;
    }

    private static Transform Node(Transform parent, string title)
    {
        var go = new GameObject(title, parent) { HideFlags = HideFlags.DontSave };
        return go.Transform;
    }

    private static void Part(Transform parent, string title, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var node = Node(parent, title);
        node.LocalPosition = position;
        node.LocalScale = scale;
        node.GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = node.GameObject.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }
}

using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The ambient things' looks, made in code and kept light for a software renderer: a gull of a few
/// dozen vertices with flapping and gliding wings and three calls, a distant bird, a barrel, a crate,
/// a buoy and a hut.
/// </summary>
public static class AmbientModels
{
    private static readonly Color WHITE = new(0.97f, 0.97f, 0.95f);
    private static readonly Color GREY = new(0.62f, 0.66f, 0.72f);
    private static readonly Color DARK = new(0.2f, 0.2f, 0.24f);
    private static readonly Color BEAK = new(1f, 0.72f, 0.12f);
    private static readonly Color WOOD = new(0.6f, 0.38f, 0.18f);
    private static readonly Color WOOD_DARK = new(0.42f, 0.25f, 0.12f);
    private static readonly Color HOOP = new(0.35f, 0.33f, 0.32f);
    private static readonly Color RED = new(0.92f, 0.2f, 0.16f);
    private static readonly Color STRAW = new(0.88f, 0.72f, 0.36f);

    private static AudioClip[]? calls;
    private static (AudioClip clip, string name)[] callsAsMade = [];

    // Synthesizing the calls is a good part of opening a level headless, and they depend on nothing
    // a reset clears: a reset keeps them while they are exactly as made.
    static AmbientModels() => EngineState.RegisterReset(static () =>
    {
        if (calls is null) return;
        var asMade = calls.Length == callsAsMade.Length;
        for (var i = 0; i < calls.Length && asMade; i++)
            asMade = ReferenceEquals(calls[i], callsAsMade[i].clip) && calls[i].version == 1 && calls[i].name == callsAsMade[i].name;
        if (!asMade) calls = null;
    });

    // ----- the gull -----

    /// <summary>A gull's model: body, head and beak in one mesh, and two wings that the animations turn at the shoulders; it faces +z.</summary>
    public static GameObject Gull(string name = "Gull Model")
    {
        var model = new GameObject(name);
        // The animations move the body (a bob on each beat) and the wings, never the model itself,
        // which its owner places.
        var body = new GameObject("Body");
        body.transform.SetParent(model.transform, false);
        // A faceted body pointed at both ends (8 faces), a yellow beak and a grey tail: 36 vertices.
        var b = new MeshBuilder { color = WHITE };
        Vector3 nose = new(0f, 0.1f, 0.62f), tail = new(0f, 0.03f, -0.5f), top = new(0f, 0.2f, 0.05f), under = new(0f, -0.13f, 0.02f);
        Vector3 left = new(-0.17f, 0.02f, 0.02f), right = new(0.17f, 0.02f, 0.02f);
        var middle = new Vector3(0f, 0.03f, 0.05f);
        foreach (var end in new[] { nose, tail })
        {
            Facet(b, end, top, right, middle);
            Facet(b, end, right, under, middle);
            Facet(b, end, under, left, middle);
            Facet(b, end, left, top, middle);
        }
        b.color = BEAK;
        Facet(b, nose + new Vector3(0f, 0.03f, 0f), nose + new Vector3(-0.04f, -0.03f, -0.02f), nose + new Vector3(0f, -0.02f, 0.16f), middle);
        Facet(b, nose + new Vector3(0f, 0.03f, 0f), nose + new Vector3(0.04f, -0.03f, -0.02f), nose + new Vector3(0f, -0.02f, 0.16f), middle);
        b.color = GREY;
        Facet(b, tail, tail + new Vector3(-0.16f, 0f, -0.22f), tail + new Vector3(0.16f, 0f, -0.22f), tail + new Vector3(0f, -1f, 0f));
        Facet(b, tail, tail + new Vector3(0.16f, 0f, -0.22f), tail + new Vector3(-0.16f, 0f, -0.22f), tail + new Vector3(0f, 1f, 0f));
        body.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Gull Body"); r.material = new Material(Shader.LIT) { name = "Gull" }; });
        Wing(body, "Wing L", -1f);
        Wing(body, "Wing R", 1f);
        var anim = model.AddComponent<Animation>(a => a.playAutomatically = false);
        anim.AddClip(FlyClip());
        anim.AddClip(GlideClip());
        anim.Play("fly");
        return model;
    }

    /// <summary>One flat-shaded triangle facing away from <paramref name="inside"/>.</summary>
    private static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0f) n = -n;
        b.AddTriangleFacingNormals(b.AddVertex(p0, n, Vector2.Zero), b.AddVertex(p1, n, Vector2.Zero), b.AddVertex(p2, n, Vector2.Zero));
    }

    /// <summary>One wing: a flat, slightly swept shape, both faces drawn, grey with a dark tip.</summary>
    private static void Wing(GameObject model, string name, float side)
    {
        var wing = new GameObject(name);
        wing.transform.SetParent(model.transform, false);
        wing.transform.localPosition = new Vector3(0.16f * side, 0.08f, 0.05f);
        var b = new MeshBuilder { color = GREY };
        Vector3 P(float x, float z) => new(x * side, 0f, z);
        var inner = new[] { P(0f, 0.22f), P(0.9f, 0.18f), P(0.9f, -0.22f), P(0f, -0.2f) };
        var outer = new[] { P(0.9f, 0.18f), P(1.5f, 0.02f), P(1.45f, -0.14f), P(0.9f, -0.22f) };
        TwoSided(b, inner);
        b.color = DARK;
        TwoSided(b, outer);
        wing.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Gull " + name); r.material = new Material(Shader.LIT) { name = "Gull" }; });
    }

    private static void TwoSided(MeshBuilder b, Vector3[] q)
    {
        var up = new int[4];
        var down = new int[4];
        for (var i = 0; i < 4; i++)
        {
            up[i] = b.AddVertex(q[i], Vector3.UnitY, Vector2.Zero);
            down[i] = b.AddVertex(q[i], -Vector3.UnitY, Vector2.Zero);
        }
        b.AddTriangleFacingNormals(up[0], up[1], up[2]);
        b.AddTriangleFacingNormals(up[0], up[2], up[3]);
        b.AddTriangleFacingNormals(down[0], down[1], down[2]);
        b.AddTriangleFacingNormals(down[0], down[2], down[3]);
    }

    /// <summary>"fly": the wings beat up and down twice a second, the body rising a little on each down stroke.</summary>
    public static AnimationClip FlyClip()
    {
        var clip = new AnimationClip("fly", 0.5f, AnimationWrapMode.Loop);
        float[] times = [0f, 0.125f, 0.25f, 0.375f, 0.5f];
        float[] angles = [38f, 5f, -32f, 5f, 38f];
        for (var i = 0; i < times.Length; i++)
        {
            clip.AddKey("Body/Wing L", AnimatedProperty.LocalEulerAngles, times[i], new Vector3(0f, 0f, -angles[i]));
            clip.AddKey("Body/Wing R", AnimatedProperty.LocalEulerAngles, times[i], new Vector3(0f, 0f, angles[i]));
        }
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 0f, new Vector3(0f, 0f, 0f));
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 0.25f, new Vector3(0f, 0.12f, 0f));
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 0.5f, new Vector3(0f, 0f, 0f));
        return clip;
    }

    /// <summary>"glide": wings held out, tips a little up, swaying slowly as the air carries it.</summary>
    public static AnimationClip GlideClip()
    {
        var clip = new AnimationClip("glide", 3f, AnimationWrapMode.Loop);
        float[] times = [0f, 1.5f, 3f];
        float[] angles = [-6f, -11f, -6f];
        for (var i = 0; i < times.Length; i++)
        {
            clip.AddKey("Body/Wing L", AnimatedProperty.LocalEulerAngles, times[i], new Vector3(0f, 0f, -angles[i]));
            clip.AddKey("Body/Wing R", AnimatedProperty.LocalEulerAngles, times[i], new Vector3(0f, 0f, angles[i]));
        }
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 0f, Vector3.Zero);
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 1.5f, new Vector3(0f, 0.05f, 0f));
        clip.AddKey("Body", AnimatedProperty.LocalPosition, 3f, Vector3.Zero);
        return clip;
    }

    /// <summary>Three gull calls: a falling "kee-ow", a laughing "ha-ha-ha" and a long "kyaaah".</summary>
    public static AudioClip[] GullCalls()
    {
        if (calls is not null) return calls;
        calls =
        [
            Synth.ToClip("Gull Kee-ow", Call([(1900f, 1150f, 0.32f)], 0.12f)),
            Synth.ToClip("Gull Laugh", Call([(1500f, 1250f, 0.1f), (1550f, 1250f, 0.1f), (1450f, 1150f, 0.14f)], 0.05f)),
            Synth.ToClip("Gull Kyaah", Call([(2100f, 1400f, 0.12f), (1500f, 900f, 0.45f)], 0.02f)),
        ];
        callsAsMade = [.. calls.Select(c => (c, c.name))];
        return calls;
    }

    /// <summary>Cries as sliding squeaky tones with a little breath of noise, one after another with gaps.</summary>
    private static float[] Call((float from, float to, float seconds)[] cries, float gap)
    {
        var env = new Envelope(0.02f, 0.06f, 0.8f, 0.07f);
        var parts = new List<float>();
        var seed = 3;
        foreach (var (from, to, seconds) in cries)
        {
            var tone = Synth.Tone(Waveform.Saw, from, seconds, env, slideTo: to, volume: 0.5f, vibratoHz: 28f, vibratoSemitones: 0.6f);
            var body = Synth.Tone(Waveform.Triangle, from * 0.5f, seconds, env, slideTo: to * 0.5f, volume: 0.5f);
            var breath = Synth.Noise(seconds + env.release, env, seed++, 0.12f);
            for (var i = 0; i < tone.Length; i++) tone[i] += (i < body.Length ? body[i] : 0f) + (i < breath.Length ? breath[i] : 0f);
            parts.AddRange(Synth.LowPass(tone, 3500f));
            parts.AddRange(new float[(int)(gap * Synth.SAMPLE_RATE)]);
        }
        return Synth.FadeEdges(Synth.Normalize([.. parts], 0.7f));
    }

    // ----- distant birds -----

    /// <summary>A distant bird: a dark "V" of a few triangles, both faces drawn; it faces +z.</summary>
    public static Mesh DistantBird()
    {
        var b = new MeshBuilder { color = DARK };
        Vector3[] left = [new(0f, 0f, 0.3f), new(-1.4f, 0.5f, -0.1f), new(-1.3f, 0.45f, -0.35f), new(0f, 0f, -0.2f)];
        Vector3[] right = [new(0f, 0f, 0.3f), new(1.4f, 0.5f, -0.1f), new(1.3f, 0.45f, -0.35f), new(0f, 0f, -0.2f)];
        TwoSided(b, left);
        TwoSided(b, right);
        return b.ToMesh("Distant Bird");
    }

    // ----- floating things -----

    public static Mesh Barrel()
    {
        var b = new MeshBuilder { color = WOOD };
        b.AddCylinder(new Vector3(0f, -0.5f, 0f), 0.55f, 0.55f, 1.2f, 10);
        b.color = HOOP;
        b.AddCylinder(new Vector3(0f, -0.25f, 0f), 0.57f, 0.57f, 0.1f, 10);
        b.AddCylinder(new Vector3(0f, 0.45f, 0f), 0.57f, 0.57f, 0.1f, 10);
        return b.ToMesh("Floating Barrel");
    }

    public static Mesh Crate()
    {
        var b = new MeshBuilder { color = WOOD };
        b.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(1.2f, 1.1f, 1.2f));
        b.color = WOOD_DARK;
        b.AddBox(new Vector3(0f, 0.05f, 0.61f), new Vector3(1.1f, 0.16f, 0.04f));
        b.AddBox(new Vector3(0.61f, 0.05f, 0f), new Vector3(0.04f, 0.16f, 1.1f));
        b.AddBox(new Vector3(0f, 0.61f, 0f), new Vector3(1.1f, 0.04f, 0.16f));
        return b.ToMesh("Floating Crate");
    }

    public static Mesh Buoy()
    {
        var b = new MeshBuilder { color = RED };
        b.AddCylinder(new Vector3(0f, -0.3f, 0f), 0.6f, 0.45f, 0.7f, 10);
        b.color = WHITE;
        b.AddCylinder(new Vector3(0f, 0.4f, 0f), 0.45f, 0.2f, 0.5f, 10);
        b.color = RED;
        b.AddCone(new Vector3(0f, 0.9f, 0f), 0.22f, 0.4f, 8);
        return b.ToMesh("Floating Buoy");
    }

    // ----- the hut -----

    /// <summary>A little straw hut with a door, standing on its base at y = 0.</summary>
    public static Mesh Hut()
    {
        var b = new MeshBuilder { color = WOOD };
        b.AddBox(new Vector3(0f, 0.9f, 0f), new Vector3(2.4f, 1.8f, 2.2f));
        b.color = WOOD_DARK;
        b.AddBox(new Vector3(0f, 0.6f, 1.11f), new Vector3(0.7f, 1.2f, 0.04f));
        b.color = STRAW;
        b.AddCone(new Vector3(0f, 1.8f, 0f), 2.1f, 1.6f, 6);
        return b.ToMesh("Hut");
    }
}

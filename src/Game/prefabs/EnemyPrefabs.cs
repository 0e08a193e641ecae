using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The enemy ships as scene objects, in three looks (dark hulls, patched sails, a grinning flag),
/// their segmented energy bars and the planks a wreck leaves behind.
/// </summary>
public static class EnemyPrefabs
{
    /// <summary>How long the "Ship Sink" clip lasts: the gems of a ship (one every half second) must all come out before it is gone.</summary>
    public const float SINK_CLIP_LENGTH = 4f;

    /// <summary>How many looks there are; a level picks one by number.</summary>
    public const int LOOK_COUNT = 3;

    /// <summary>The most energy a ship can have: its gems all come out while it sinks.</summary>
    public static int MaxEnergy => (int)MathF.Ceiling(SINK_CLIP_LENGTH / EnemyShip.GEM_INTERVAL) - 1;

    private sealed record Look(Color hull, Color trim, Color sail, Color patch, Color flag);

    private static readonly Look[] looks =
    [
        new(new Color(0.22f, 0.16f, 0.14f), new Color(0.55f, 0.12f, 0.1f), new Color(0.78f, 0.74f, 0.66f), new Color(0.55f, 0.45f, 0.35f), new Color(0.07f, 0.07f, 0.08f)),
        new(new Color(0.16f, 0.2f, 0.24f), new Color(0.72f, 0.6f, 0.18f), new Color(0.6f, 0.16f, 0.14f), new Color(0.32f, 0.12f, 0.1f), new Color(0.07f, 0.07f, 0.08f)),
        new(new Color(0.28f, 0.18f, 0.26f), new Color(0.2f, 0.55f, 0.45f), new Color(0.28f, 0.28f, 0.3f), new Color(0.5f, 0.5f, 0.55f), new Color(0.5f, 0.08f, 0.08f)),
    ];

    private static readonly Lazy<Mesh>[] meshes = [.. Enumerable.Range(0, LOOK_COUNT).Select(i => new Lazy<Mesh>(() => ShipMesh(looks[i])))];
    private static readonly Lazy<Mesh> planks = new(PlanksMesh);
    private static readonly Lazy<Material> lit = new(static () => new Material(Shader.LIT) { name = "Enemy Ship" });

    /// <summary>
    /// An enemy ship at <paramref name="position"/> facing <paramref name="heading"/> degrees
    /// (0 = +z, 90 = +x): tagged "Enemy", with a point of interest at water level, a bar pivot above
    /// its masts, its cannon's puff and boom, its sinking sound and its "Ship Sink" clip.
    /// </summary>
    public static EnemyShip CreateEnemyShip(Vector3 position, float heading, int startEnergy, int look = 0, string name = "Enemy Ship")
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var go = new GameObject(name);
            go.transform.position = position;
            go.transform.rotation = MathEx.Euler(0f, heading, 0f);
            return Build(go, startEnergy, look);
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>An enemy ship as a template (for rings): copies are named after it with "(Clone)".</summary>
    public static Template Template(int look, int startEnergy)
        => new("Enemy Ship", go => Build(go, startEnergy, look));

    /// <summary>The look of a template name of the level files ("DarkHull" is look 0); look 0 for an unknown one.</summary>
    public static int LookOf(string? templateName) => Math.Max(0, Array.IndexOf(LevelLint.ENEMY_TEMPLATES, templateName ?? string.Empty));

    private static EnemyShip Build(GameObject go, int startEnergy, int look)
    {
        {
            go.tag = "Enemy";
            var position = go.transform.position;
            var hull = Child(go.transform, "Hull", Vector3.Zero);
            var model = Child(hull, "Model", Vector3.Zero);
            model.gameObject.AddComponent<MeshRenderer>(r => { r.mesh = meshes[Math.Clamp(look, 0, LOOK_COUNT - 1)].Value; r.material = lit.Value; });
            model.gameObject.AddComponent<Rocking>(k => k.phase = position.X * 0.37f + position.Z * 0.21f);
            var mark = Child(go.transform, "PointOfInterest", Vector3.Zero);
            mark.gameObject.tag = "PointOfInterest";
            var pivot = Child(go.transform, "Energy Bar Pivot", new Vector3(0f, 5.4f, 0f));
            var muzzle = Child(hull, "Muzzle", new Vector3(0f, 0.9f, 2.2f));
            var puff = muzzle.gameObject.AddComponent<ParticleEmitter>(e =>
            {
                e.playOnAwake = false; e.emissionRate = 0f; e.lifetime = 1.1f; e.lifetimeRandomness = 0.3f;
                e.startSpeed = 2.2f; e.spreadAngle = 35f; e.startSize = 0.5f; e.endSizeFactor = 3.5f;
                e.startColor = new Color(0.92f, 0.92f, 0.9f, 0.85f); e.gravity = new Vector3(0f, 0.8f, 0f); e.maxParticles = 40;
            });
            go.AddComponent<SphereCollider>(c => { c.radius = 1.6f; c.center = new Vector3(0f, 0.7f, 0f); });
            go.AddComponent<AudioSource>(s => s.clip = BattleSounds.Sinking);
            var anim = go.AddComponent<Animation>(a => a.playAutomatically = false);
            anim.AddClip(SinkClip());
            return go.AddComponent<EnemyShip>(e =>
            {
                e.startEnergy = startEnergy;
                e.energyProgressBarPivot = pivot.gameObject;
                e.muzzlePuff = puff;
                e.fireSfx = BattleSounds.Boom;
                e.hitSfx = BattleSounds.Hit;
                e.hullObject = hull.gameObject;
            });
        }
    }

    /// <summary>The ship tips its bow up and slides under, stern first.</summary>
    public static AnimationClip SinkClip()
    {
        var clip = new AnimationClip(EnemyShip.SINK_CLIP, SINK_CLIP_LENGTH, AnimationWrapMode.Once);
        var tilt = clip.Track("Hull", AnimatedProperty.LocalEulerAngles, TrackInterpolation.Smooth);
        tilt.AddKey(0f, Vector3.Zero);
        tilt.AddKey(1.2f, new Vector3(-28f, 0f, 6f));
        tilt.AddKey(SINK_CLIP_LENGTH, new Vector3(-62f, 0f, 10f));
        var fall = clip.Track("Hull", AnimatedProperty.LocalPosition, TrackInterpolation.Smooth);
        fall.AddKey(0f, Vector3.Zero);
        fall.AddKey(1.2f, new Vector3(0f, -0.4f, -0.6f));
        fall.AddKey(SINK_CLIP_LENGTH, new Vector3(0f, -6f, -2.5f));
        return clip;
    }

    /// <summary>Thin dark marks across an energy bar, one between every two points, so a child can count what is left.</summary>
    public static void AddEnergySegments(UISlider bar, int points)
    {
        if (bar.foreground is not UIWidget fill) return;
        // An enemy's bar is red, so a child tells it from a friendly one.
        fill.color = new Color(0.95f, 0.3f, 0.22f);
        if (points < 2) return;
        var width = fill.size.X;
        for (var k = 1; k < points; k++)
        {
            var mark = new GameObject($"Segment {k:00}");
            mark.transform.SetParent(bar.transform, false);
            mark.transform.localPosition = new Vector3(-width * 0.5f + width * k / points, 0f, 0f);
            mark.AddComponent<UISprite>(s =>
            {
                s.atlas = GameSprites.atlas; s.spriteName = SpriteAtlas.WHITE;
                s.size = new Vector2(3f, fill.size.Y + 2f); s.color = new Color(0.12f, 0.08f, 0.06f, 0.95f); s.depth = 3;
            });
        }
    }

    /// <summary>Planks and a barrel left bobbing where a ship went down; they drift apart and go after a while.</summary>
    public static GameObject Planks(Vector3 at, float heading)
    {
        var go = new GameObject("Wreck Planks");
        go.transform.position = new Vector3(at.X, 0f, at.Z);
        go.transform.rotation = MathEx.Euler(0f, heading + 20f, 0f);
        go.AddComponent<MeshRenderer>(r => { r.mesh = planks.Value; r.material = lit.Value; });
        go.AddComponent<Bob>(b => (b.amplitude, b.frequency) = (0.08f, 0.5f));
        go.AddComponent<Spin>(s => s.degreesPerSecond = 4f);
        go.AddComponent<DestroyAfter>(d => d.lifetime = 25f);
        return go;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    private static Mesh ShipMesh(Look look)
    {
        var b = new MeshBuilder { color = look.hull };
        b.AddBox(new Vector3(0f, 0.45f, -0.2f), new Vector3(1.9f, 0.9f, 3.6f));
        b.Place(new Vector3(0f, 0.45f, 1.6f), MathEx.Euler(0f, 45f, 0f), Vector3.One);
        b.AddBox(Vector3.Zero, new Vector3(1.34f, 0.9f, 1.34f));
        b.transform = Matrix4x4.Identity;
        b.AddBox(new Vector3(0f, 1.1f, -1.65f), new Vector3(1.9f, 0.55f, 0.8f)); // stern castle
        b.color = look.trim;
        b.AddBox(new Vector3(0f, 0.92f, -0.1f), new Vector3(1.96f, 0.08f, 3.7f)); // rail
        b.AddBox(new Vector3(0f, 0.15f, -0.2f), new Vector3(1.94f, 0.1f, 3.64f)); // water line
        b.color = new Color(0.05f, 0.05f, 0.06f);
        for (var i = 0; i < 3; i++)
        {
            var z = -0.9f + i * 0.9f;
            b.AddBox(new Vector3(-0.96f, 0.6f, z), new Vector3(0.04f, 0.22f, 0.3f)); // gun ports
            b.AddBox(new Vector3(0.96f, 0.6f, z), new Vector3(0.04f, 0.22f, 0.3f));
        }
        b.AddCylinder(new Vector3(0f, 0.9f, 2.05f), 0.14f, 0.12f, 0.3f, 8); // bow cannon
        Mast(b, new Vector3(0f, 0.95f, 0.8f), 3.2f, 1.7f, look, patchLeft: true);
        Mast(b, new Vector3(0f, 0.95f, -0.55f), 3.9f, 2.0f, look, patchLeft: false);
        // The grinning flag: black cloth, a round white skull, two dark eyes and a wide grin.
        var flag = new Vector3(0.42f, 4.55f, -0.55f);
        b.color = look.flag;
        b.AddBox(flag, new Vector3(0.84f, 0.56f, 0.03f));
        b.color = new Color(0.97f, 0.95f, 0.88f);
        b.AddSphere(flag + new Vector3(0f, 0.06f, -0.03f), 0.16f, 10, 6);
        b.AddBox(flag + new Vector3(0f, -0.13f, -0.03f), new Vector3(0.28f, 0.07f, 0.03f));
        b.color = look.flag;
        b.AddBox(flag + new Vector3(-0.06f, 0.09f, -0.18f), new Vector3(0.06f, 0.06f, 0.02f));
        b.AddBox(flag + new Vector3(0.06f, 0.09f, -0.18f), new Vector3(0.06f, 0.06f, 0.02f));
        b.AddBox(flag + new Vector3(0f, -0.13f, -0.05f), new Vector3(0.22f, 0.02f, 0.02f));
        return b.ToMesh("Enemy Ship");
    }

    private static void Mast(MeshBuilder b, Vector3 foot, float height, float sailWidth, Look look, bool patchLeft)
    {
        b.color = new Color(0.3f, 0.2f, 0.12f);
        b.AddCylinder(foot, 0.09f, 0.07f, height, 8);
        b.AddBox(foot + new Vector3(0f, height * 0.86f, 0.02f), new Vector3(sailWidth + 0.2f, 0.08f, 0.08f));
        b.color = look.sail;
        b.AddBox(foot + new Vector3(0f, height * 0.55f, 0.07f), new Vector3(sailWidth, height * 0.55f, 0.05f));
        // Patches sewn on the sail, front and back.
        b.color = look.patch;
        var side = patchLeft ? -1f : 1f;
        foreach (var z in new[] { 0.11f, 0.03f })
        {
            b.AddBox(foot + new Vector3(side * sailWidth * 0.22f, height * 0.62f, z), new Vector3(sailWidth * 0.28f, height * 0.16f, 0.02f));
            b.AddBox(foot + new Vector3(-side * sailWidth * 0.18f, height * 0.42f, z), new Vector3(sailWidth * 0.2f, height * 0.12f, 0.02f));
        }
    }

    private static Mesh PlanksMesh()
    {
        var b = new MeshBuilder { color = new Color(0.42f, 0.28f, 0.16f) };
        var rng = new Random(73);
        for (var i = 0; i < 6; i++)
        {
            var a = i * 61f + (float)rng.NextDouble() * 30f;
            var r = 0.6f + 1.4f * (float)rng.NextDouble();
            var at = Vector3.Transform(new Vector3(0f, 0.05f, r), MathEx.Euler(0f, a, 0f));
            b.Place(at, MathEx.Euler(0f, a + 70f * (float)rng.NextDouble(), 0f), Vector3.One);
            b.AddBox(Vector3.Zero, new Vector3(0.3f, 0.1f, 1.2f + 0.8f * (float)rng.NextDouble()));
        }
        b.transform = Matrix4x4.Identity;
        b.color = new Color(0.55f, 0.36f, 0.18f);
        b.AddCylinder(new Vector3(-0.8f, -0.2f, -0.6f), 0.4f, 0.4f, 0.6f, 10);
        return b.ToMesh("Wreck Planks");
    }
}

/// <summary>Rocks its object gently on the swell, about its own axes.</summary>
public sealed class Rocking : Component
{
    public float pitch = 3f;
    public float roll = 5f;
    public float period = 3.2f;
    public float phase;

    private float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        var w = MathF.Tau * t / period + phase;
        transform.localRotation = MathEx.Euler(pitch * MathF.Sin(w * 0.7f), 0f, roll * MathF.Sin(w));
    }
}

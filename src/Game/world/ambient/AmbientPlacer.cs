/*
 * Turns a level's ambient entries into scene objects. Build walks the list, picks a builder by
 * each entry's kind and returns the finished roots, which LevelLook then searches for huts to
 * attach to islands. Movement comes from components: a root or pivot holds the place while Seagull
 * or BackgroundBird turns it, or Float rocks a child model. Meshes and gull calls come from
 * AmbientModels.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Builds a level's ambient list (checked already by <see cref="AmbientLint"/>): gulls, distant birds, floating things and huts.</summary>
public static class AmbientPlacer
{
    public const float GULL_RADIUS = 20f;
    /// <summary>
    /// Degrees a second, so a full circle takes 36 seconds.
    /// </summary>
    public const float GULL_SPEED = 10f;
    public const float BIRDS_RADIUS = 70f;
    public const float BIRDS_SPEED = 25f;

    /// <summary>The gull's size against its model (big enough to see from the level camera).</summary>
    public const float GULL_SIZE = 1.6f;

    /// <summary>
    /// A null list gives an empty result, and entries that are null, lack a kind or have an unknown
    /// kind add nothing to it.
    /// </summary>
    public static List<GameObject> Build(IReadOnlyList<AmbientData>? ambient)
    {
        var made = new List<GameObject>();
        if (ambient is null) return made;
        for (var i = 0; i < ambient.Count; i++)
        {
            var a = ambient[i];
            if (a?.kind is null) continue;
            var at = LevelReader.Vector(a.position);
            // Numbered by list position, so a skipped entry leaves a gap: a hut third in the list
            // is "Hut 03" whatever came before it.
            var name = $"{a.kind} {i + 1:00}";
            GameObject? go = a.kind switch
            {
                "Seagull" => Seagull(name, at, a.radius ?? GULL_RADIUS, a.speed ?? GULL_SPEED),
                "Birds" => Birds(name, at, a.radius ?? BIRDS_RADIUS, a.speed ?? BIRDS_SPEED),
                "Barrel" => Floating(name, at, a.yaw, AmbientModels.Barrel()),
                "Crate" => Floating(name, at, a.yaw, AmbientModels.Crate()),
                "Buoy" => Floating(name, at, a.yaw, AmbientModels.Buoy()),
                "Hut" => Hut(name, at, a.yaw),
                _ => null,
            };
            if (go is null)
            {
                Log.Warning($"Ambient thing '{a.kind}' is not known; it is left out.");
                continue;
            }
            made.Add(go);
        }
        return made;
    }

    public static GameObject Seagull(string name, Vector3 pivot, float radius, float speed)
    {
        var go = new GameObject(name);
        go.transform.position = pivot;
        var model = AmbientModels.Gull();
        model.transform.SetParent(go.transform, false);
        // Circling counter-clockwise seen from above, the bird flies toward −x at the top of its circle.
        model.transform.localRotation = MathEx.Euler(0f, -90f, 0f);
        model.transform.localScale = Vector3.One * GULL_SIZE;
        // Seagull.Awake reads model and circeRadius to push the model out along +z, so both are
        // set in this callback rather than afterwards.
        go.AddComponent<Seagull>(s =>
        {
            s.model = model;
            s.sounds = AmbientModels.GullCalls();
            s.circeRadius = radius;
            s.speed = speed;
        });
        return go;
    }

    public static GameObject Birds(string name, Vector3 pivot, float radius, float speed)
    {
        var go = new GameObject(name);
        go.transform.position = pivot;
        var mesh = AmbientModels.DistantBird();
        for (var i = 0; i < 3; i++)
        {
            // One pivot per bird, because BackgroundBird turns its own object from a random angle;
            // sharing one would lock the birds in formation.
            var p = new GameObject($"{name} Pivot {i + 1}");
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = new Vector3(0f, i * 1.5f, 0f);
            var bird = new GameObject($"{name} Bird {i + 1}");
            bird.transform.SetParent(p.transform, false);
            bird.transform.localPosition = new Vector3(0f, 0f, radius + i * 3f);
            // Turning clockwise seen from above, the bird at +z flies toward +x.
            bird.transform.localRotation = MathEx.Euler(0f, 90f, 0f);
            bird.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(Shader.UNLIT) { name = "Distant Bird" }; });
            // Each bird is 8% of the base speed faster than the one before: 25, 27 and 29 at the
            // default.
            p.AddComponent<BackgroundBird>(b => b.speed = speed * (1f + 0.08f * i));
        }
        return go;
    }

    /// <summary>
    /// The mesh sits on a child because Float overwrites its target's local height and rotation;
    /// the root keeps the placed position and yaw.
    /// </summary>
    public static GameObject Floating(string name, Vector3 at, float yaw, Mesh mesh)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(at, MathEx.Euler(0f, yaw, 0f));
        var model = new GameObject(name + " Model");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(Shader.LIT); });
        go.AddComponent<Float>(f => f.targetTransform = model.transform);
        return go;
    }

    /// <summary>
    /// LevelLook.AddShadows finds huts by a name starting with "Hut" and no parent, so keep both.
    /// </summary>
    public static GameObject Hut(string name, Vector3 at, float yaw)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(at, MathEx.Euler(0f, yaw, 0f));
        go.AddComponent<MeshRenderer>(r => { r.mesh = AmbientModels.Hut(); r.material = new Material(Shader.LIT); });
        // Height 3.4 is the 1.8 walls plus the 1.6 roof, and centring at 1.7 rests the box on y =
        // 0; the eaves reach beyond it.
        go.AddComponent<BoxCollider>(c => { c.size = new Vector3(2.4f, 3.4f, 2.2f); c.center = new Vector3(0f, 1.7f, 0f); });
        return go;
    }
}

/*
 * Builds the two player actors in code, the ship as one mesh and the pirate as a tree of jointed
 * parts. Both creation methods follow the same path: open a build on the current world, add the
 * highlight shell, the visible parts, collider and sound source, and put the PirateShip or Pirate
 * component on last, when what it works with is in place. The pirate's clips find the parts by
 * their names, so CreatePirate and PirateClips have to change together. Meshes and materials are
 * made anew for each actor and not shared between them.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The player's actors as scene objects: the pirate ship and the pirate on foot.</summary>
public static class PlayerPrefabs
{
    private static readonly Color HULL = new(0.6f, 0.32f, 0.13f);
    private static readonly Color HULL_DARK = new(0.42f, 0.22f, 0.09f);
    private static readonly Color DECK = new(0.93f, 0.74f, 0.36f);
    private static readonly Color MAST = new(0.45f, 0.26f, 0.1f);
    private static readonly Color SAIL = new(1f, 0.98f, 0.92f);
    private static readonly Color STRIPE = new(0.88f, 0.18f, 0.16f);
    /// <summary>
    /// Besides the flag this near-black also colours the gun ports and the pirate's eye patch, eye
    /// and boots, so a change shows on both actors.
    /// </summary>
    private static readonly Color FLAG = new(0.08f, 0.08f, 0.1f);

    /// <summary>
    /// The ship at the start pose: model, a highlight shell (the first renderer, clear until a card
    /// is dragged over the ship), a trigger collider, a sound source, the foam and two sprays.
    /// </summary>
    public static PirateShip CreatePirateShip(string name = "Pirate Ship")
    {
        // The world is read once, so BeginBuild and EndBuild reach the same one even if the
        // current world changes in between. The finally block closes the build when a step throws;
        // otherwise the world would be left in its building state.
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var go = new GameObject(name) { tag = "Player" };
            // Has to come before the model: the shell is meant to be the first renderer found
            // under the ship, and children are added in this order.
            AddHighlightShell(go.transform, new Vector3(1.9f, 1.3f, 4.3f), new Vector3(0f, 0.55f, 0f));
            var model = new GameObject("Model");
            model.transform.SetParent(go.transform, false);
            model.AddComponent<MeshRenderer>(r => { r.mesh = ShipMesh(); r.material = new Material(Shader.LIT) { name = "Ship" }; });
            go.AddComponent<SphereCollider>(c => { c.radius = 1.1f; c.center = new Vector3(0f, 0.6f, 0f); });
            go.AddComponent<AudioSource>();
            // The foam starts 0.1 behind the stern, which ends at z = -1.8. A pitch of -90 would
            // aim it straight up; -160 tips it over until it blows backwards, 20 degrees above
            // level.
            var foam = Emitter(go.transform, "Foam", new Vector3(0f, 0.1f, -1.9f), MathEx.Euler(-160f, 0f, 0f), e =>
            {
                e.emissionRate = 40f; e.lifetime = 1.1f; e.startSpeed = 1.2f; e.startSize = 0.45f; e.endSizeFactor = 2.2f;
                e.startColor = new Color(1f, 1f, 1f, 0.9f); e.endColor = new Color(1f, 1f, 1f, 0f); e.spreadAngle = 35f;
            });
            // The two sprays mirror each other at the bow: the same 40 degrees upwards, turned 70
            // degrees outwards to their own side. Change position and yaw in both, with the sign
            // of x and yaw swapped.
            var left = Emitter(go.transform, "Left Spray", new Vector3(-0.8f, 0.2f, 1.5f), MathEx.Euler(-40f, -70f, 0f), Spray);
            var right = Emitter(go.transform, "Right Spray", new Vector3(0.8f, 0.2f, 1.5f), MathEx.Euler(-40f, 70f, 0f), Spray);
            // Comes after the emitters because the setup stores references to all three of them.
            var ship = go.AddComponent<PirateShip>(s =>
            {
                s.foamParticles = foam;
                s.leftWaterDropParticles = left;
                s.rightWaterDropParticles = right;
                s.cameraAimOffset = new Vector3(0f, 1f, 0f);
                s.cameraDollyOffset = 0f;
                s.boucneSfx = Synth.Boing();
            });
            return ship;
        }
        finally
        {
            world.EndBuild();
        }
    }

    private static void Spray(ParticleEmitter e)
    {
        // Used by both bow emitters, so the two sides always look alike. Aimed 40 degrees up, a
        // drop climbs at about 1.6 units a second, which the pull of 9 uses up in some 0.18 s; it
        // falls for the rest of its 0.6 s.
        e.emissionRate = 18f; e.lifetime = 0.6f; e.startSpeed = 2.5f; e.startSize = 0.14f; e.endSizeFactor = 0.5f;
        e.gravity = new Vector3(0f, -9f, 0f); e.startColor = new Color(0.85f, 0.95f, 1f, 1f); e.endColor = new Color(1f, 1f, 1f, 0f);
        e.spreadAngle = 20f;
    }

    private static ParticleEmitter Emitter(Transform parent, string name, Vector3 at, Quaternion rotation, Action<ParticleEmitter> setup)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        // playOnAwake is cleared after setup has run, so no setup can turn it back on. An emitter
        // made here waits to be started, which is why the ship is given references to them.
        return go.AddComponent<ParticleEmitter>(e => { setup(e); e.playOnAwake = false; });
    }

    private static void AddHighlightShell(Transform parent, Vector3 size, Vector3 center)
    {
        // A box around the actor with alpha 0, so it is there but not seen. The material belongs
        // to this one shell, so tinting it highlights one actor and leaves others alone; being
        // unlit, it shows the tint without shading.
        var shell = new GameObject("Highlight");
        shell.transform.SetParent(parent, false);
        shell.transform.localPosition = center;
        shell.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Primitives.Box(size);
            r.material = new Material(Shader.UNLIT) { name = "Highlight", renderQueue = 3000, color = new Color(0f, 0f, 0f, 0f) };
        });
    }

    /// <summary>Hull with a pointed bow, deck, two masts with striped sails, a crow's nest and the black flag.</summary>
    public static Mesh ShipMesh()
    {
        // The bow points along +Z and the keel lies at y = 0. The main box spans 1.6 across, 0 to
        // 0.8 in height and -1.8 to 1.4 along the ship; the later parts are placed to fit these
        // numbers.
        var b = new MeshBuilder { color = HULL };
        b.AddBox(new Vector3(0f, 0.4f, -0.2f), new Vector3(1.6f, 0.8f, 3.2f));
        // Turned by 45 degrees, a square of 1.13 measures 1.13 x 1.414 = 1.6 from corner to
        // corner, the width of the hull. Centred on the front face at z = 1.4, its front half
        // makes a pointed bow reaching about z = 2.2 and its rear half hides inside the hull.
        b.Place(new Vector3(0f, 0.4f, 1.4f), MathEx.Euler(0f, 45f, 0f), new Vector3(1f, 1f, 1f));
        b.AddBox(Vector3.Zero, new Vector3(1.13f, 0.8f, 1.13f));
        // Back to plain coordinates; without this the rest of the ship would be drawn turned by 45
        // degrees and shifted to the bow.
        b.transform = Matrix4x4.Identity;
        b.color = HULL_DARK;
        b.AddBox(new Vector3(0f, 0.95f, -1.45f), new Vector3(1.6f, 0.5f, 0.7f)); // the stern castle
        b.AddBox(new Vector3(0f, 0.12f, 0f), new Vector3(1.64f, 0.1f, 3.3f));   // the water line
        b.color = DECK;
        b.AddBox(new Vector3(0f, 0.83f, 0.1f), new Vector3(1.5f, 0.06f, 2.6f));
        b.color = FLAG;
        for (var i = 0; i < 3; i++)
        {
            // Puts the ports at z = -0.7, 0.1 and 0.9. They stand 0.03 out of the hull sides at x
            // = 0.8, so they are not lost in the planking.
            var z = -0.7f + i * 0.8f;
            b.AddBox(new Vector3(-0.81f, 0.55f, z), new Vector3(0.04f, 0.18f, 0.26f)); // gun ports
            b.AddBox(new Vector3(0.81f, 0.55f, z), new Vector3(0.04f, 0.18f, 0.26f));
        }
        // Both masts start at 0.85, just under the deck's upper face at 0.86, so no gap shows at
        // the foot.
        AddMast(b, new Vector3(0f, 0.85f, 0.75f), 3.1f, 1.5f);
        AddMast(b, new Vector3(0f, 0.85f, -0.5f), 3.7f, 1.8f);
        // AddMast leaves the builder on the stripe colour, so the colour must be set again here.
        b.color = MAST;
        b.AddCylinder(new Vector3(0f, 3.7f, -0.5f), 0.28f, 0.28f, 0.22f, 10); // crow's nest
        b.color = FLAG;
        // The crow's nest, flag and emblem have fixed positions that fit the rear mast, which tops
        // out at 0.85 + 3.7 = 4.55. Moving or resizing that mast means moving them too. The flag
        // starts at x = 0.02, inside the mast.
        b.AddBox(new Vector3(0.33f, 4.45f, -0.5f), new Vector3(0.62f, 0.4f, 0.03f));
        b.color = Color.white;
        // The ball is thicker than the flag, so the white emblem shows on both sides.
        b.AddSphere(new Vector3(0.33f, 4.47f, -0.53f), 0.09f, 8, 6);
        return b.ToMesh("Pirate Ship");
    }

    /// <summary>
    /// Works in the ship's coordinates and expects the builder's transform to be the identity. Yard
    /// and sail scale with the height: the sail covers 0.275 to 0.825 of it, which leaves it just
    /// below the yard at 0.86.
    /// </summary>
    private static void AddMast(MeshBuilder b, Vector3 foot, float height, float sailWidth)
    {
        b.color = MAST;
        b.AddCylinder(foot, 0.08f, 0.06f, height, 8);
        b.AddBox(foot + new Vector3(0f, height * 0.86f, 0.02f), new Vector3(sailWidth + 0.2f, 0.07f, 0.07f));
        b.color = SAIL;
        b.AddBox(foot + new Vector3(0f, height * 0.55f, 0.06f), new Vector3(sailWidth, height * 0.55f, 0.05f));
        b.color = STRIPE;
        // Its front lies 0.015 ahead of the sail's, so the stripe is seen from the bow side; its
        // back is sunk into the sail.
        b.AddBox(foot + new Vector3(0f, height * 0.55f, 0.09f), new Vector3(sailWidth, 0.22f, 0.02f));
    }

    /// <summary>The pirate on foot: a jointed figure whose clips move its parts.</summary>
    public static Pirate CreatePirate(string name = "Pirate")
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var go = new GameObject(name) { tag = "Player" };
            AddHighlightShell(go.transform, new Vector3(1.1f, 2.3f, 0.9f), new Vector3(0f, 1.1f, 0f));
            // Body, Head, arms and legs are named in the paths of PirateClips, and the body's
            // height of 0.95 is the rest height in the clips' position keys. Change either only
            // together with the clips.
            var body = Part(go.transform, "Body", new Vector3(0f, 0.95f, 0f), Primitives.Box(new Vector3(0.7f, 0.8f, 0.45f), new Color(0.9f, 0.2f, 0.18f)));
            Part(body, "Belt", new Vector3(0f, -0.3f, 0f), Primitives.Box(new Vector3(0.74f, 0.12f, 0.49f), new Color(0.25f, 0.15f, 0.08f)));
            var head = Part(body, "Head", new Vector3(0f, 0.68f, 0f), Primitives.Sphere(0.3f, 14, 10, new Color(0.98f, 0.78f, 0.6f)));
            // Slightly larger than the head and raised by 0.13, this sphere comes out of it from
            // about eye height upwards, so it looks like a cloth over the top.
            Part(head, "Bandana", new Vector3(0f, 0.13f, 0f), Primitives.Sphere(0.31f, 14, 6, new Color(0.15f, 0.3f, 0.75f)));
            Part(head, "Eye Patch", new Vector3(0.11f, 0.04f, 0.27f), Primitives.Box(new Vector3(0.13f, 0.1f, 0.04f), FLAG));
            Part(head, "Eye", new Vector3(-0.11f, 0.04f, 0.27f), Primitives.Sphere(0.05f, 8, 6, FLAG));
            foreach (var side in new[] { -1f, 1f })
            {
                var label = side < 0 ? "Left" : "Right";
                // The arm is a bare joint at the shoulder with the sleeve and hand hanging below
                // it. Rotating the joint swings them from the shoulder; a mesh centred on the
                // joint would turn about its own middle.
                var arm = Part(body, label + " Arm", new Vector3(0.45f * side, 0.3f, 0f), null);
                Part(arm, "Sleeve", new Vector3(0f, -0.3f, 0f), Primitives.Box(new Vector3(0.2f, 0.6f, 0.2f), new Color(0.9f, 0.2f, 0.18f)));
                Part(arm, "Hand", new Vector3(0f, -0.66f, 0f), Primitives.Sphere(0.11f, 8, 6, new Color(0.98f, 0.78f, 0.6f)));
                // Legs hang from the root and not from the body, so the feet stay down while the
                // clips lift the body.
                var leg = Part(go.transform, label + " Leg", new Vector3(0.18f * side, 0.55f, 0f), null);
                Part(leg, "Trouser", new Vector3(0f, -0.25f, 0f), Primitives.Box(new Vector3(0.24f, 0.5f, 0.26f), new Color(0.2f, 0.24f, 0.4f)));
                Part(leg, "Boot", new Vector3(0f, -0.5f, 0.06f), Primitives.Box(new Vector3(0.26f, 0.14f, 0.38f), FLAG));
            }
            go.AddComponent<SphereCollider>(c => { c.radius = 0.5f; c.center = new Vector3(0f, 0.8f, 0f); });
            go.AddComponent<AudioSource>();
            var anim = go.AddComponent<Animation>(a => a.playAutomatically = false);
            foreach (var clip in PirateClips()) anim.AddClip(clip);
            return go.AddComponent<Pirate>(p =>
            {
                p.forwardSpeed = 6f;
                p.cameraAimOffset = new Vector3(0f, 1f, 0f);
                p.boucneSfx = Synth.Boing();
            });
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>
    /// Without a mesh the part is only a joint. The transform is returned so that further parts can
    /// be hung on it.
    /// </summary>
    private static Transform Part(Transform parent, string name, Vector3 at, Mesh? mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        if (mesh is not null) go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(Shader.LIT); });
        return go.transform;
    }

    /// <summary>idle (breathing), idle2 (looking round), idle3 (waving), run, walk and victory.</summary>
    public static IEnumerable<AnimationClip> PirateClips()
    {
        // Paths lead from the object carrying the Animation down through child names, which is why
        // arms and head start with Body and legs do not. As an iterator this method builds a clip
        // when the caller asks for it, and a new set on each enumeration.
        const string BODY = "Body", HEAD = "Body/Head", LARM = "Body/Left Arm", RARM = "Body/Right Arm", LLEG = "Left Leg", RLEG = "Right Leg";
        var rot = AnimatedProperty.LocalEulerAngles;
        var pos = AnimatedProperty.LocalPosition;

        var idle = new AnimationClip("idle", 2f, AnimationWrapMode.Loop);
        // Looping clips here end on the values they start with, so there is no jump when they
        // start over.
        Keys(idle, BODY, pos, TrackInterpolation.Smooth, (0f, new(0f, 0.95f, 0f)), (1f, new(0f, 0.99f, 0f)), (2f, new(0f, 0.95f, 0f)));
        Keys(idle, LARM, rot, TrackInterpolation.Smooth, (0f, new(0f, 0f, -6f)), (1f, new(0f, 0f, -10f)), (2f, new(0f, 0f, -6f)));
        Keys(idle, RARM, rot, TrackInterpolation.Smooth, (0f, new(0f, 0f, 6f)), (1f, new(0f, 0f, 10f)), (2f, new(0f, 0f, 6f)));
        yield return idle;

        var idle2 = new AnimationClip("idle2", 3f, AnimationWrapMode.Loop);
        Keys(idle2, HEAD, rot, TrackInterpolation.Smooth, (0f, Vector3.Zero), (0.8f, new(0f, -50f, 0f)), (1.6f, new(0f, 50f, 0f)), (2.4f, new(-10f, 0f, 0f)), (3f, Vector3.Zero));
        yield return idle2;

        var idle3 = new AnimationClip("idle3", 2f, AnimationWrapMode.Loop);
        // Lifts the right arm to 160 degrees, dips to 130 and back for the wave, then lowers it to
        // the 6 degrees at which the idle clip starts.
        Keys(idle3, RARM, rot, TrackInterpolation.Smooth, (0f, new(0f, 0f, 6f)), (0.4f, new(0f, 0f, 160f)), (0.7f, new(0f, 0f, 130f)), (1f, new(0f, 0f, 160f)), (1.3f, new(0f, 0f, 130f)), (2f, new(0f, 0f, 6f)));
        yield return idle3;

        // Run and walk share one pattern and differ in length and swing.
        foreach (var (name, length, swing, arms) in new[] { ("run", 0.5f, 50f, 60f), ("walk", 1f, 28f, 24f) })
        {
            var clip = new AnimationClip(name, length, AnimationWrapMode.Loop);
            var h = length / 2f;
            // Opposite limbs move together. In run, at 0 s the left leg and right arm are at +50
            // and +60 and the other two at -50 and -60; at 0.25 s all four have changed sign.
            Keys(clip, LLEG, rot, TrackInterpolation.Smooth, (0f, new(swing, 0f, 0f)), (h, new(-swing, 0f, 0f)), (length, new(swing, 0f, 0f)));
            Keys(clip, RLEG, rot, TrackInterpolation.Smooth, (0f, new(-swing, 0f, 0f)), (h, new(swing, 0f, 0f)), (length, new(-swing, 0f, 0f)));
            Keys(clip, LARM, rot, TrackInterpolation.Smooth, (0f, new(-arms, 0f, 0f)), (h, new(arms, 0f, 0f)), (length, new(-arms, 0f, 0f)));
            Keys(clip, RARM, rot, TrackInterpolation.Smooth, (0f, new(arms, 0f, 0f)), (h, new(-arms, 0f, 0f)), (length, new(arms, 0f, 0f)));
            // The body rises by 0.07 twice per cycle, once for each step: in run at 0.125 s and
            // 0.375 s, when the legs pass each other.
            Keys(clip, BODY, pos, TrackInterpolation.Smooth, (0f, new(0f, 0.95f, 0f)), (h / 2f, new(0f, 1.02f, 0f)), (h, new(0f, 0.95f, 0f)), (h * 1.5f, new(0f, 1.02f, 0f)), (length, new(0f, 0.95f, 0f)));
            yield return clip;
        }

        var victory = new AnimationClip("victory", 1.2f, AnimationWrapMode.Loop);
        // A hop of 0.5 that peaks at 0.3 s and lands at 0.6 s; the equal keys at 0.6 and 1.2 hold
        // the pirate on the ground before the next one.
        Keys(victory, BODY, pos, TrackInterpolation.Smooth, (0f, new(0f, 0.95f, 0f)), (0.3f, new(0f, 1.45f, 0f)), (0.6f, new(0f, 0.95f, 0f)), (1.2f, new(0f, 0.95f, 0f)));
        Keys(victory, LARM, rot, TrackInterpolation.Smooth, (0f, new(0f, 0f, -150f)), (0.3f, new(0f, 0f, -170f)), (0.6f, new(0f, 0f, -150f)), (1.2f, new(0f, 0f, -150f)));
        Keys(victory, RARM, rot, TrackInterpolation.Smooth, (0f, new(0f, 0f, 150f)), (0.3f, new(0f, 0f, 170f)), (0.6f, new(0f, 0f, 150f)), (1.2f, new(0f, 0f, 150f)));
        yield return victory;
    }

    /// <summary>
    /// Fills one track, which moves one property of one part. Callers list the keys by rising time,
    /// from 0 to the clip's length.
    /// </summary>
    private static void Keys(AnimationClip clip, string path, AnimatedProperty property, TrackInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        var track = clip.Track(path, property, interpolation);
        foreach (var (time, value) in keys) track.AddKey(time, value);
    }
}

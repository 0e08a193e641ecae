/*
 * Gives the templates what can be seen of them: meshes built in code and particle emitters,
 * attached to the object a recipe is building. A recipe such as Explosion calls its look method
 * here and adds sound and lifetime itself, so the particle times here are tied to the DestroyAfter
 * times set there. Look methods use Show to put a mesh on an object and, except for the cannon
 * ball's trail, Particles to hang an emitter on a child. Meshes and their one lit material are
 * built on first use and then shared, so changing one at run time changes it for all its users.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The visible parts of the catalogue's templates: meshes built from primitives and particle effects.</summary>
public static partial class GameTemplates
{
    /// <summary>
    /// A turn of -90 degrees about X takes +Z to +Y, so an emitter whose forward axis is +Z blows
    /// straight up.
    /// </summary>
    private static readonly Quaternion faceUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    /// <summary>
    /// Half a turn about X takes +Y to -Y. Being a rotation and not a negative scale, it leaves the
    /// triangle winding as it was.
    /// </summary>
    private static readonly Quaternion upsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
    /// <summary>
    /// Takes +Y to +Z, which sets a mesh built flat around the Y axis up on its edge.
    /// </summary>
    private static readonly Quaternion standUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    // Meshes and the material are plain data, built once and shared by every copy.
    private static readonly Lazy<Material> lit = new(static () => new Material(Shader.LIT) { name = "Template Lit" });
    /// <summary>
    /// The factory runs at the first read of Value, so a mesh costs nothing until something that
    /// shows it is built.
    /// </summary>
    private static readonly Lazy<Mesh> playerBall = new(static () => Primitives.Sphere(0.3f, 14, 10, new Color(0.13f, 0.13f, 0.15f)));
    private static readonly Lazy<Mesh> enemyBall = new(static () => Primitives.Sphere(0.3f, 14, 10, new Color(0.3f, 0.08f, 0.06f)));
    private static readonly Lazy<Mesh> gem = new(static () => Jewel(0.5f, new Color(0.1f, 0.85f, 0.45f), new Color(0.6f, 1f, 0.8f)));
    private static readonly Lazy<Mesh> smallGem = new(static () => Jewel(0.32f, new Color(0.25f, 0.5f, 1f), new Color(0.7f, 0.85f, 1f)));
    private static readonly Lazy<Mesh> coin = new(static () => CoinMesh());
    /// <summary>
    /// The outer radius is 1, so the scale given to a ring is also its outer radius in units.
    /// </summary>
    private static readonly Lazy<Mesh> ring = new(static () => Ring(0.85f, 1f, 40, new Color(0.9f, 0.97f, 1f)));
    private static readonly Lazy<Mesh> skull = new(static () => SkullMesh());
    private static readonly Lazy<Mesh> buoy = new(static () => BuoyMesh());

    /// <summary>
    /// Puts the renderer on the object itself, not on a child. AddLoot later searches the model for
    /// this renderer, so a loot item's look has to be applied before AddLoot is called.
    /// </summary>
    private static MeshRenderer Show(GameObject go, Mesh mesh)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = lit.Value;
        return renderer;
    }

    /// <summary>A particle emitter on a child of <paramref name="parent"/>, its forward axis turned by <paramref name="facing"/>.</summary>
    private static ParticleEmitter Particles(GameObject parent, string name, Quaternion facing, Action<ParticleEmitter> configure)
    {
        // The emitter gets a child of its own because the turn by facing would otherwise turn the
        // parent and everything under it.
        var child = Child(parent, name);
        child.transform.localRotation = facing;
        var emitter = child.AddComponent<ParticleEmitter>();
        configure(emitter);
        return emitter;
    }

    /// <summary>
    /// Both balls have the same shape and differ in colour alone; the collider is set in CannonBall
    /// and is the same for both.
    /// </summary>
    private static void BallLook(GameObject model, bool enemy) => Show(model, enemy ? enemyBall.Value : playerBall.Value);

    /// <summary>A grey trail of puffs left behind where the ball has been.</summary>
    private static ParticleEmitter SmokeTrail(GameObject go, bool enemy)
    {
        // Sits directly on the object it is given, without a turn: at a spread of 180 degrees the
        // puffs leave in all directions, so facing does not matter. CannonBall hands the returned
        // emitter to its Bullet.
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.emissionRate = 40f;
        emitter.lifetime = 0.9f;
        emitter.lifetimeRandomness = 0.2f;
        emitter.startSpeed = 0.3f;
        emitter.startSize = 0.25f;
        emitter.endSizeFactor = 3f;
        emitter.spreadAngle = 180f;
        emitter.startColor = enemy ? new Color(0.45f, 0.42f, 0.42f, 0.7f) : new Color(0.78f, 0.78f, 0.8f, 0.7f);
        // The positive Y makes the smoke drift upwards instead of falling.
        emitter.gravity = new Vector3(0f, 0.4f, 0f);
        // About 40 puffs a second living 0.9 s make some 36 at a time, so the cap of 80 leaves
        // room. Raise it along with rate or lifetime.
        emitter.maxParticles = 80;
        return emitter;
    }

    private static void SplashLook(GameObject go)
    {
        // With an emission rate of 0 the burst is the only source. A drop shot straight up at 6.5
        // against a pull of 13 peaks after 0.5 s, about 1.6 units up, and dies at about 0.9 s,
        // shortly before it is back at its starting height.
        Particles(go, "Spray", faceUp, e =>
        {
            e.burstCount = 45;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.9f;
            e.lifetimeRandomness = 0.2f;
            e.startSpeed = 6.5f;
            e.spreadAngle = 22f;
            e.startSize = 0.32f;
            e.endSizeFactor = 0.5f;
            e.startColor = new Color(0.85f, 0.95f, 1f);
            e.gravity = new Vector3(0f, -13f, 0f);
        });
        // Wide, slow and growing, this layer stays low around the spray. Its 1.1 s is the longest
        // life in the splash and ends well inside the 2 s that WaterSplash allows.
        Particles(go, "Mist", faceUp, e =>
        {
            e.burstCount = 20;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 1.1f;
            e.startSpeed = 2f;
            e.spreadAngle = 85f;
            e.startSize = 0.5f;
            e.endSizeFactor = 2.5f;
            e.startColor = new Color(0.75f, 0.9f, 1f, 0.7f);
        });
    }

    private static void ExplosionLook(GameObject go)
    {
        // Three layers start together and end one after another: flash at about 0.35 s, fireball
        // at 0.6 s, smoke at 1.5 s. Explosion removes the object after 2 s, so a longer smoke
        // needs a longer DestroyAfter there.
        Particles(go, "Flash", faceUp, e =>
        {
            e.burstCount = 25;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.35f;
            e.startSpeed = 2f;
            e.spreadAngle = 180f;
            e.startSize = 1.1f;
            e.endSizeFactor = 1.6f;
            e.startColor = new Color(1f, 0.95f, 0.45f);
        });
        Particles(go, "Fireball", faceUp, e =>
        {
            e.burstCount = 60;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.6f;
            e.lifetimeRandomness = 0.15f;
            e.startSpeed = 5f;
            e.spreadAngle = 180f;
            e.startSize = 0.6f;
            e.endSizeFactor = 2.5f;
            e.startColor = new Color(1f, 0.55f, 0.1f);
            // Alpha 0 at the end lets the fireball fade out while it grows to 2.5 times its size,
            // instead of vanishing at full strength.
            e.endColor = new Color(1f, 0.4f, 0.2f, 0f);
        });
        Particles(go, "Smoke", faceUp, e =>
        {
            e.burstCount = 20;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 1.5f;
            e.startSpeed = 1.5f;
            e.spreadAngle = 60f;
            e.startSize = 0.8f;
            e.endSizeFactor = 3f;
            e.startColor = new Color(0.3f, 0.28f, 0.27f, 0.8f);
            e.gravity = new Vector3(0f, 1.2f, 0f);
        });
    }

    /// <summary>Flames, embers and a thin smoke that go on until the fire is destroyed.</summary>
    private static void FireLook(GameObject go)
    {
        // No burst or duration is set in the three fire layers, and Fire adds no DestroyAfter.
        // Rate times lifetime gives the steady load of one fire: about 32 flames, 9 embers and 12
        // puffs of smoke.
        Particles(go, "Flames", faceUp, e =>
        {
            e.emissionRate = 45f;
            e.lifetime = 0.7f;
            e.lifetimeRandomness = 0.15f;
            e.startSpeed = 1.8f;
            e.spreadAngle = 15f;
            e.startSize = 0.55f;
            e.endSizeFactor = 0.2f;
            e.startColor = new Color(1f, 0.6f, 0.12f);
            e.endColor = new Color(1f, 0.25f, 0.1f, 0f);
        });
        Particles(go, "Embers", faceUp, e =>
        {
            e.emissionRate = 8f;
            e.lifetime = 1.1f;
            e.startSpeed = 3f;
            e.spreadAngle = 25f;
            e.startSize = 0.08f;
            e.startColor = new Color(1f, 0.9f, 0.4f);
        });
        Particles(go, "Smoke", faceUp, e =>
        {
            e.emissionRate = 6f;
            e.lifetime = 2f;
            e.startSpeed = 1.5f;
            e.spreadAngle = 12f;
            e.startSize = 0.5f;
            e.endSizeFactor = 3f;
            e.startColor = new Color(0.25f, 0.24f, 0.24f, 0.6f);
        });
    }

    /// <summary>A tall plume of dark smoke rising from a sinking ship.</summary>
    private static void EnemyDeathLook(GameObject go)
        => Particles(go, "Plume", faceUp, e =>
        {
            // The burst makes the plume start thick, then 30 a second for 2.5 s add about 75 more
            // puffs. The last ones die at about 2.5 + 2.2 = 4.7 s, close to the 5 s after which
            // EnemyDeath removes the object, so lengthen these times only together with that one.
            e.burstCount = 20;
            e.emissionRate = 30f;
            e.duration = 2.5f;
            e.lifetime = 2.2f;
            e.lifetimeRandomness = 0.3f;
            e.startSpeed = 2.5f;
            e.spreadAngle = 20f;
            e.startSize = 0.8f;
            e.endSizeFactor = 4f;
            e.startColor = new Color(0.18f, 0.18f, 0.2f, 0.85f);
            e.gravity = new Vector3(0f, 0.6f, 0f);
        });

    /// <summary>Two white rings spreading out over the water.</summary>
    private static void SinkingWavesLook(GameObject go)
    {
        // The rings lie 0.01 apart in height, because two flat meshes at the same height would
        // flicker where they overlap.
        var outer = Child(go, "Outer Ring", new Vector3(0f, 0.05f, 0f));
        Show(outer, ring.Value);
        // The growth takes 3 s, the same as the DestroyAfter in SinkingWaves, so the object goes
        // when the rings reach full size: radius 5 outside and 3 inside. Change both times
        // together.
        var grow = outer.AddComponent<ScaleOverTime>();
        (grow.startScale, grow.endScale, grow.duration) = (0.5f, 5f, 3f);
        var inner = Child(go, "Inner Ring", new Vector3(0f, 0.04f, 0f));
        Show(inner, ring.Value);
        grow = inner.AddComponent<ScaleOverTime>();
        (grow.startScale, grow.endScale, grow.duration) = (0.1f, 3f, 3f);
    }

    private static void SinkingFoamLook(GameObject go)
        => Particles(go, "Foam", faceUp, e =>
        {
            // 15 flecks at once and 40 a second for 3 s make about 135. The spread of 80 degrees
            // sends many of them out low over the water, and the downward pull keeps them there.
            e.burstCount = 15;
            e.emissionRate = 40f;
            e.duration = 3f;
            e.lifetime = 1.2f;
            e.startSpeed = 1.5f;
            e.spreadAngle = 80f;
            e.startSize = 0.4f;
            e.endSizeFactor = 1.8f;
            e.startColor = new Color(1f, 1f, 1f, 0.9f);
            e.gravity = new Vector3(0f, -2f, 0f);
        });

    private static void GemLook(GameObject model, bool small)
    {
        Show(model, small ? smallGem.Value : gem.Value);
        // Hangs on the model and not on the item, so the sparkle goes along with the jewel as the
        // model moves. It has no duration set, as the item waits for an open-ended time.
        Particles(model, "Sparkle", faceUp, e =>
        {
            e.emissionRate = small ? 2f : 4f;
            e.lifetime = 0.5f;
            e.startSpeed = 0.6f;
            e.spreadAngle = 180f;
            e.startSize = 0.1f;
            e.startColor = Color.white;
        });
    }

    private static void CoinLook(GameObject model)
    {
        // The upright turn is put on a child because the model itself carries Spin and Bob; this
        // way the coin's tilt and the model's own motion stay apart.
        var face = Child(model, "Face");
        face.transform.localRotation = standUp;
        Show(face, coin.Value);
    }

    /// <summary>A little skull that floats up with a puff of golden stars as the loot is taken.</summary>
    private static void PickupSkullLook(GameObject go)
    {
        var model = Child(go, "Skull", new Vector3(0f, 0.8f, 0f));
        Show(model, skull.Value);
        // At 1.2 units a second for the 1.5 s that PickupSkull lives, the skull climbs 1.8 units,
        // from 0.8 to about 2.6.
        model.AddComponent<Drift>().velocity = new Vector3(0f, 1.2f, 0f);
        model.AddComponent<Spin>().degreesPerSecond = 200f;
        // The stars hang on the item and not on the skull, so they stay behind while the skull
        // rises.
        Particles(go, "Stars", faceUp, e =>
        {
            e.burstCount = 20;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.7f;
            e.startSpeed = 3f;
            e.spreadAngle = 70f;
            e.startSize = 0.18f;
            e.startColor = new Color(1f, 0.85f, 0.3f);
            e.gravity = new Vector3(0f, -3f, 0f);
        });
    }

    /// <summary>A short star burst where the ship bumps into something.</summary>
    private static void HitLook(GameObject go)
    {
        Particles(go, "Stars", faceUp, e =>
        {
            e.burstCount = 24;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.35f;
            e.startSpeed = 6f;
            e.spreadAngle = 180f;
            e.startSize = 0.35f;
            e.endSizeFactor = 0.2f;
            e.startColor = new Color(1f, 0.95f, 0.5f);
        });
        Particles(go, "Flash", faceUp, e =>
        {
            // One particle without speed: it stays where the bump was and shrinks from 1.6 to
            // about 0.48 in 0.15 s.
            e.burstCount = 1;
            e.emissionRate = 0f;
            e.duration = 0.05f;
            e.lifetime = 0.15f;
            e.startSpeed = 0f;
            e.startSize = 1.6f;
            e.endSizeFactor = 0.3f;
            e.startColor = Color.white;
        });
    }

    /// <summary>A red-and-white buoy with a yellow flag, rocking gently on the water.</summary>
    private static void PointOfInterestLook(GameObject go)
    {
        // Only this child bobs. The tagged object and its collider stay still, so distances
        // measured to it do not waver.
        var model = Child(go, "Buoy");
        Show(model, buoy.Value);
        var bob = model.AddComponent<Bob>();
        (bob.amplitude, bob.frequency) = (0.08f, 0.5f);
    }

    // ----- meshes -----

    /// <summary>A cut jewel: a flat crown over a deeper point, eight facets round, with a light table on top.</summary>
    private static Mesh Jewel(float radius, Color body, Color table)
    {
        var b = new MeshBuilder { color = body };
        // The crown runs from the full radius at height 0 to 0.55 of it on top. For radius 0.5 the
        // jewel reaches from -0.6 at the point to 0.225 at the crown.
        b.AddCylinder(Vector3.Zero, radius, radius * 0.55f, radius * 0.45f, 8);
        b.Place(Vector3.Zero, upsideDown, Vector3.One);
        // Drawn upside down, the cone shares its base circle and its eight sides with the crown,
        // so the two meet without a gap. In Gem the large jewel hangs 0.8 up, which leaves its
        // point 0.2 above the ground, just more than its bob of 0.18.
        b.AddCone(Vector3.Zero, radius, radius * 1.2f, 8);
        b.color = table;
        // Moves on to the top of the crown. The table's radius of 0.5 against the crown's 0.55
        // leaves a thin rim of body colour around it.
        b.Place(new Vector3(0f, radius * 0.45f, 0f));
        b.AddCylinder(Vector3.Zero, radius * 0.5f, radius * 0.5f, 0.01f, 8);
        return b.ToMesh("Jewel");
    }

    private static Mesh CoinMesh()
    {
        var b = new MeshBuilder { color = new Color(1f, 0.78f, 0.15f) };
        // The disc starts half its thickness below zero, so the coin is centred on its origin and
        // turns about its middle. Its axis is Y; CoinLook stands it up.
        b.AddCylinder(new Vector3(0f, -0.04f, 0f), 0.4f, 0.4f, 0.08f, 24);
        b.color = new Color(1f, 0.9f, 0.45f);
        // The lighter inner disc is 0.02 thicker than the rim disc, so it stands out by 0.01 on
        // both faces and is seen from either side.
        b.AddCylinder(new Vector3(0f, -0.05f, 0f), 0.26f, 0.26f, 0.1f, 24);
        return b.ToMesh("Coin");
    }

    /// <summary>A flat ring lying on the water, facing up.</summary>
    private static Mesh Ring(float inner, float outer, int segments, Color color)
    {
        var b = new MeshBuilder { color = color };
        // Runs one step past the last segment: the final pair repeats the first position with u =
        // 1, so the texture does not run backwards across the seam. 40 segments give 82 vertices.
        // As a divisor, segments must not be 0.
        for (var j = 0; j <= segments; j++)
        {
            var phi = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.AddVertex(dir * inner, Vector3.UnitY, new Vector2((float)j / segments, 0f));
            b.AddVertex(dir * outer, Vector3.UnitY, new Vector2((float)j / segments, 1f));
        }
        for (var j = 0; j < segments; j++)
        {
            // Vertices come in pairs, inner on even and outer on odd indices, so segment j uses
            // pairs j and j + 1. For j = 39 that is 78 to 81, the last four.
            var i0 = j * 2;
            b.AddTriangleFacingNormals(i0, i0 + 1, i0 + 3);
            b.AddTriangleFacingNormals(i0, i0 + 3, i0 + 2);
        }
        return b.ToMesh("Ring");
    }

    private static Mesh SkullMesh()
    {
        var b = new MeshBuilder { color = new Color(0.96f, 0.93f, 0.84f) };
        b.AddSphere(Vector3.Zero, 0.32f, 14, 10);
        b.AddBox(new Vector3(0f, -0.27f, 0.06f), new Vector3(0.34f, 0.16f, 0.28f));
        b.color = new Color(0.08f, 0.06f, 0.06f);
        // The face looks along +Z. The dark spheres lie mostly inside the head and only their
        // front bulges out, which reads as eye sockets without cutting the mesh.
        b.AddSphere(new Vector3(-0.12f, 0.02f, 0.25f), 0.08f, 8, 6);
        b.AddSphere(new Vector3(0.12f, 0.02f, 0.25f), 0.08f, 8, 6);
        b.AddBox(new Vector3(0f, -0.1f, 0.29f), new Vector3(0.05f, 0.07f, 0.04f));
        return b.ToMesh("Skull");
    }

    private static Mesh BuoyMesh() => LowPoly.Buoy();
}

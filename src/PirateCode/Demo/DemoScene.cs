/*
 * Builds a small sea scene in code and animates it with three components. Build sets the global
 * render settings, then creates the sound, light, camera, scenery and UI objects. After that,
 * Bobbing and DemoUi work from their per-frame methods, while BoatSailing runs one endless
 * coroutine. A click travels from DemoUi.Update through RaiseButtonPressed to the static
 * buttonPressed event, whose handler plays the ding. DemoUi.LateUpdate draws the label and button
 * from the press state that Update left behind.
 */
using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Demo;

/// <summary>
/// A small scene made with the engine alone: a bright sea with waves, an island with palm trees,
/// a boat sailing round it with a wake, bobbing buoys, clouds, a greeting label and a button.
/// </summary>
public static class DemoScene
{
    public const string GREETING = "¡Hola, pirata! ¿Cuál es el rumbo? Sí, ñandú — Ça va, João";
    public const string BUTTON_TEXT = "¡Toca aquí!";

    /// <summary>The sea's base colour (the window test looks for it in the screenshot).</summary>
    public static readonly Color SEA_COLOR = new(0.08f, 0.62f, 0.86f);

    /// <summary>Raised when the demo button is clicked (pressed and released on it).</summary>
    public static event Action? buttonPressed;

    internal static void RaiseButtonPressed()
    {
        Log.Info("Demo button pressed");
        // Handlers run synchronously, inside DemoUi.Update; with no subscriber this does nothing.
        buttonPressed?.Invoke();
    }

    public static void Build()
    {
        RenderSettings.skyColor = new Color(0.55f, 0.84f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.7f, 0.88f, 1f);
        RenderSettings.fogStartDistance = 45f;
        // The sea's far edge is at z = 130, 147 units in front of the camera, so it lies almost at
        // the fog's end.
        RenderSettings.fogEndDistance = 150f;
        RenderSettings.ambientLight = new Color(0.46f, 0.5f, 0.56f);

        // The button's sound: a synthesized coin ding, played by a flat (2D) source.
        var sound = new GameObject("Demo Sound").AddComponent<AudioSource>();
        sound.gameObject.AddComponent<AudioListener>();
        var ding = Synth.Coin();
        // The event is static and outlives a scene. Clearing it first keeps a second Build from
        // playing the ding twice per click, but it also drops outside subscribers, so they must
        // subscribe after Build.
        buttonPressed = null;
        buttonPressed += () => { if (sound) sound.PlayOneShot(ding); };

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(55f, 25f, 0f);
        sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.97f, 0.9f); l.intensity = 0.62f; });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 8.5f, -17f);
        // Looks from the camera towards (0, 0.5, 5): the direction is (0, -8, 22), about 20
        // degrees downwards.
        cam.transform.rotation = MathEx.LookRotation(new Vector3(0f, 0.5f, 5f) - cam.transform.position);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.farClipPlane = 400f; c.nearClipPlane = 0.5f; });

        BuildSea();
        BuildIsland(new Vector3(7f, 0f, 9f));
        BuildClouds();
        BuildBuoy(new Vector3(-9.5f, 0f, -1f), 0f);
        BuildBuoy(new Vector3(2.5f, 0f, -2f), 1.7f);
        BuildBoat();

        new GameObject("Demo UI").AddComponent<DemoUi>();
    }

    private static void BuildSea()
    {
        // Few vertices (software renderers shade vertices on the main thread): 41 × 41, waves in the shader.
        var sea = Primitives.Plane(200f, 200f, 40, 40);
        var deep = new Color(0.05f, 0.5f, 0.86f);
        var colors = new Color[sea.vertexCount];
        for (var i = 0; i < colors.Length; i++)
        {
            var v = sea.vertices[i];
            // Brings the sine from -1…1 to 0…1, so it can serve as a blend factor; the inner
            // cosine bends the bands so they don't run straight.
            var ripple = 0.5f + 0.5f * MathF.Sin(v.X * 0.37f + MathF.Cos(v.Z * 0.23f) * 2f);
            // The plane's centre lies 28 units beyond the play area: shade by the distance from the play area.
            var far = MathEx.Clamp01((new Vector2(v.X, v.Z + 28f).Length() - 15f) / 80f);
            // The ripple blends at most halfway to the lighter blue, then distance blends at most
            // 80% to the deep one. Within 15 units of the play area there is no deep blue, and
            // from 95 units on the full 80%. The plane's own centre is 28 away: (28 - 15) / 80 =
            // 0.1625, so 13% deep.
            colors[i] = Color.Lerp(Color.Lerp(SEA_COLOR, new Color(0.2f, 0.8f, 0.92f), ripple * 0.5f), deep, far * 0.8f);
        }
        sea.colors = colors;
        var material = new Material("sea") { name = "Sea" };
        material.SetFloat("_WaveHeight", 0.22f);
        material.SetFloat("_WaveLength", 11f);
        material.SetFloat("_WaveSpeed", 1.6f);
        // Colours and wave strength from the vertex colours, whatever sea was drawn before.
        material.SetVector("_Focus", Vector4.Zero);
        var go = new GameObject("Sea");
        go.transform.position = new Vector3(0f, 0f, 30f);
        go.AddComponent<MeshRenderer>(r => { r.mesh = sea; r.material = material; });
    }

    private static void BuildIsland(Vector3 at)
    {
        var b = new MeshBuilder();
        b.color = new Color(0.98f, 0.86f, 0.55f);
        b.AddCylinder(new Vector3(0f, -0.6f, 0f), 6.2f, 5.2f, 1.1f, 32);
        b.color = new Color(0.36f, 0.78f, 0.3f);
        b.AddCylinder(new Vector3(0.5f, 0.4f, 0.8f), 4.2f, 2.4f, 1.2f, 24);
        // Starts where the green cylinder ends: 0.4 + 1.2 = 1.6, with the same radius of 2.4.
        // Change one and the other must follow, or a step or gap shows.
        b.AddCone(new Vector3(0.5f, 1.6f, 0.8f), 2.4f, 1.6f, 24);
        AddPalm(b, new Vector3(-2.6f, 0.4f, -1.8f), 3.2f, -8f);
        AddPalm(b, new Vector3(3.4f, 0.4f, -1.2f), 2.7f, 10f);
        AddPalm(b, new Vector3(-0.5f, 1.2f, 3.5f), 3.6f, 4f);
        // A treasure chest on the beach.
        b.Place(new Vector3(1.2f, 0.75f, -4.3f), MathEx.Euler(0f, 20f, 0f), Vector3.One);
        b.color = new Color(0.62f, 0.36f, 0.14f);
        b.AddBox(Vector3.Zero, new Vector3(1.1f, 0.6f, 0.7f));
        b.color = new Color(1f, 0.8f, 0.15f);
        b.AddBox(new Vector3(0f, 0.05f, -0.36f), new Vector3(0.2f, 0.25f, 0.05f));
        b.transform = Matrix4x4.Identity;
        var go = new GameObject("Island");
        go.transform.position = at;
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Island"); r.material = new Material(Shader.LIT); });
    }

    /// <summary>
    /// Adds one palm to the shared builder, leaning by the given degrees about Z. It leaves the
    /// builder's transform at the crown, so the caller must place or reset it before adding parts
    /// of its own.
    /// </summary>
    private static void AddPalm(MeshBuilder b, Vector3 foot, float height, float lean)
    {
        var tilt = MathEx.Euler(0f, 0f, lean);
        b.Place(foot, tilt, Vector3.One);
        b.color = new Color(0.55f, 0.36f, 0.2f);
        b.AddCylinder(Vector3.Zero, 0.22f, 0.15f, height, 8);
        b.color = new Color(0.15f, 0.68f, 0.25f);
        for (var i = 0; i < 5; i++)
        {
            var yaw = i * 72f;
            // System.Numerics applies these factors from left to right. The sphere is flattened,
            // pushed 1.1 outwards so that it spans about 0.15 to 2.05 from the trunk's axis,
            // tipped and turned by its yaw, raised to the trunk's top, then leaned and moved with
            // the trunk. Pushing it out after the turn would stack the five leaves on one side.
            var leaf = Matrix4x4.CreateScale(1.9f, 0.18f, 0.55f)
                * Matrix4x4.CreateTranslation(1.1f, 0f, 0f)
                * Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, yaw, -18f))
                * Matrix4x4.CreateTranslation(0f, height, 0f)
                * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(foot);
            b.transform = leaf;
            b.AddSphere(Vector3.Zero, 0.5f, 8, 5);
        }
        b.color = new Color(0.45f, 0.3f, 0.12f);
        // The offset is turned by the tilt, so the nuts hang 0.1 below the top along the leaning
        // trunk and not straight above its foot.
        b.Place(foot + Vector3.Transform(new Vector3(0f, height - 0.1f, 0f), tilt), tilt, Vector3.One);
        b.AddSphere(new Vector3(0.15f, 0f, 0f), 0.18f, 6, 4);
        b.AddSphere(new Vector3(-0.1f, 0f, 0.14f), 0.18f, 6, 4);
    }

    private static void BuildClouds()
    {
        var b = new MeshBuilder { color = Color.white };
        var spots = new[] { new Vector3(-34f, 13f, 80f), new Vector3(10f, 15f, 95f), new Vector3(44f, 12f, 70f), new Vector3(-8f, 19f, 130f) };
        foreach (var s in spots)
        {
            for (var i = 0; i < 4; i++)
            {
                // The puffs lie at x offsets -4, -1.4, 1.2 and 3.8, roughly centred on the spot.
                // The offsets depend on i alone, so the clouds all share one shape; their radii
                // alternate between 2.2 and 3 before scaling.
                b.Place(s + new Vector3(i * 2.6f - 4f, MathF.Sin(i * 1.7f) * 0.8f, MathF.Cos(i) * 1.5f), Quaternion.Identity, new Vector3(1.6f, 0.9f, 1.2f));
                b.AddSphere(Vector3.Zero, 2.2f + (i % 2) * 0.8f, 9, 6);
            }
        }
        var go = new GameObject("Clouds");
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Clouds"); r.material = new Material(Shader.UNLIT); });
    }

    private static void BuildBuoy(Vector3 at, float phase)
    {
        var b = new MeshBuilder();
        b.color = new Color(0.95f, 0.2f, 0.2f);
        b.AddCylinder(new Vector3(0f, -0.4f, 0f), 0.55f, 0.45f, 0.6f, 16);
        b.color = Color.white;
        b.AddCylinder(new Vector3(0f, 0.2f, 0f), 0.45f, 0.3f, 0.45f, 16);
        b.color = new Color(0.95f, 0.2f, 0.2f);
        b.AddCone(new Vector3(0f, 0.65f, 0f), 0.3f, 0.5f, 16);
        b.color = new Color(1f, 0.9f, 0.2f);
        b.AddSphere(new Vector3(0f, 1.25f, 0f), 0.15f, 10, 8);
        var go = new GameObject("Buoy");
        // Bobbing.Start takes this position as its resting point, so it must be set before Start
        // runs.
        go.transform.position = at;
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Buoy"); r.material = new Material(Shader.LIT); });
        // The phase shifts the sine, so the two buoys (0 and 1.7) don't rise and fall together.
        go.AddComponent<Bobbing>(x => x.phase = phase);
    }

    private static void BuildBoat()
    {
        var b = new MeshBuilder();
        b.color = new Color(0.62f, 0.34f, 0.14f);
        b.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(1.5f, 0.7f, 3.4f));
        // The bow is a square box turned 45 degrees and centred on the hull's front face (3.4 / 2
        // = 1.7). Its side is 1.5 × 0.7071 × 1.06 = 1.12, so its diagonal is 1.59, just over the
        // hull's width of 1.5, and half of it juts out as the point.
        b.Place(new Vector3(0f, 0.35f, 1.7f), MathEx.Euler(0f, 45f, 0f), new Vector3(1.06f, 1f, 1.06f));
        b.AddBox(Vector3.Zero, new Vector3(1.5f * 0.7071f, 0.7f, 1.5f * 0.7071f));
        // Without this reset the deck, mast, sail and flag would be built turned and shifted like
        // the bow.
        b.transform = Matrix4x4.Identity;
        b.color = new Color(0.95f, 0.75f, 0.3f);
        b.AddBox(new Vector3(0f, 0.74f, 0f), new Vector3(1.6f, 0.08f, 3.5f));
        b.color = new Color(0.45f, 0.26f, 0.1f);
        b.AddCylinder(new Vector3(0f, 0.7f, 0.2f), 0.09f, 0.07f, 3.4f, 8);
        b.color = new Color(1f, 0.98f, 0.92f);
        b.AddBox(new Vector3(0f, 2.4f, 0.05f), new Vector3(1.9f, 2.0f, 0.06f));
        b.color = new Color(0.1f, 0.1f, 0.12f);
        // Half the flag's width equals its x offset, so its inner edge meets the mast, whose top
        // is at 0.7 + 3.4 = 4.1.
        b.AddBox(new Vector3(0.35f, 4.0f, 0.2f), new Vector3(0.7f, 0.42f, 0.04f));
        b.color = Color.white;
        // The ball is thicker than the flag (0.2 against 0.04), so it shows on both faces.
        b.AddSphere(new Vector3(0.35f, 4.0f, 0.17f), 0.1f, 8, 6);
        var boat = new GameObject("Boat");
        boat.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Boat"); r.material = new Material(Shader.LIT); });
        boat.AddComponent<BoatSailing>(s => { s.center = new Vector3(-1.5f, 0f, 7f); s.radius = 6.5f; });

        var wake = new GameObject("Wake");
        // As the boat's child, the wake follows its position and heading; z = -1.8 is just behind
        // the stern at -1.7.
        wake.transform.SetParent(boat.transform, false);
        wake.transform.localPosition = new Vector3(0f, 0.15f, -1.8f);
        wake.transform.localRotation = MathEx.Euler(-20f, 180f, 0f);
        wake.AddComponent<ParticleEmitter>(p =>
        {
            p.emissionRate = 28f;
            p.lifetime = 1.3f;
            p.startSpeed = 1.2f;
            p.startSize = 0.45f;
            p.endSizeFactor = 2.2f;
            p.spreadAngle = 35f;
            p.gravity = new Vector3(0f, -1.5f, 0f);
            p.startColor = new Color(1f, 1f, 1f, 0.9f);
            // At 28 particles a second living 1.3 seconds, about 36 are alive at once, well under
            // this limit.
            p.maxParticles = 120;
        });
    }
}

/// <summary>Bobs an object on the waves.</summary>
public sealed class Bobbing : Component
{
    public float phase;
    public float height = 0.18f;
    private Vector3 origin;

    protected override void Start() => origin = transform.position;

    protected override void Update()
    {
        var t = Time.time * 1.7f + phase;
        // Computed from the stored origin and not added to the last position, so no drift builds
        // up. Moving the object from elsewhere is undone on the next frame.
        transform.position = origin + new Vector3(0f, MathF.Sin(t) * height, 0f);
        // The tilt runs at other rates than the height, so the motion doesn't look like one short
        // loop.
        transform.rotation = MathEx.Euler(MathF.Sin(t * 0.8f) * 6f, 0f, MathF.Cos(t * 0.9f) * 6f);
    }
}

/// <summary>Sails a boat round a circle, bobbing and rolling; each lap ends with a little spin of joy.</summary>
public sealed class BoatSailing : Component
{
    public Vector3 center;
    public float radius = 6f;
    /// <summary>
    /// Must be above zero: it divides the step, and a negative value would never complete a lap.
    /// </summary>
    public float lapSeconds = 14f;
    private float angle = 200f;

    protected override void Start() => StartSequence(SailSequence());

    /// <summary>
    /// Runs one step per frame, up to each yield: a lap, a spin on the spot, a short pause, then
    /// the next lap.
    /// </summary>
    private IEnumerator SailSequence()
    {
        while (true)
        {
            var sailed = 0f;
            while (sailed < 360f)
            {
                // At 14 seconds a lap this is 25.7 degrees a second. The lap ends on the first
                // frame at or past 360, and angle keeps the overshoot, so the next lap starts from
                // where the boat really is.
                var step = 360f / lapSeconds * Time.deltaTime;
                sailed += step;
                angle = MathEx.Repeat360(angle + step);
                Place(0f);
                yield return null;
            }
            var spin = 0f;
            while (spin < 360f)
            {
                // The cap makes the last frame exactly 360, which is the sailing heading again;
                // the spin takes 1.5 seconds.
                spin = MathF.Min(360f, spin + 240f * Time.deltaTime);
                Place(spin);
                yield return null;
            }
            // Place isn't called during this wait, so the bobbing and rolling stop too.
            yield return new WaitForSeconds(0.3f);
        }
    }

    private void Place(float spin)
    {
        var a = angle * MathEx.Deg2Rad;
        var t = Time.time;
        // Angle 0 is on the +Z side and 90 on the +X side of the centre. The height swings between
        // -0.17 and 0.07 around center.Y.
        transform.position = center + new Vector3(MathF.Sin(a) * radius, MathF.Sin(t * 2.1f) * 0.12f - 0.05f, MathF.Cos(a) * radius);
        // Heading along the circle (clockwise seen from above), plus a gentle roll and pitch.
        transform.rotation = MathEx.Euler(MathF.Sin(t * 1.6f) * 3f, angle + 90f + spin, MathF.Sin(t * 1.3f) * 5f);
    }
}

/// <summary>The greeting label and the button, drawn into the UI list every frame.</summary>
public sealed class DemoUi : Component
{
    private bool pressedOnButton;

    public int clicks { get; private set; }

    /// <summary>The button's rectangle for the current screen size.</summary>
    public static Rect ButtonRect()
    {
        const float w = 300f;
        const float h = 84f;
        // Centred, 36 above the bottom edge: on a 1280 × 720 screen it starts at (490, 600).
        // Update and LateUpdate both ask for it afresh, so drawing and hit test agree after a
        // resize.
        return new Rect((Screen.width - w) * 0.5f, Screen.height - h - 36f, w, h);
    }

    protected override void Update()
    {
        var button = ButtonRect();
        foreach (var touch in Input.Touches)
        {
            if (touch.fingerId != 0) continue;
            // Only a press that begins on the button can become a click; sliding onto it from
            // outside doesn't count.
            if (touch.phase == TouchPhase.Began) pressedOnButton = button.Contains(touch.position);
            else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (pressedOnButton && touch.phase == TouchPhase.Ended && button.Contains(touch.position))
                {
                    // Counted before the event is raised, so handlers already see the new total.
                    clicks++;
                    DemoScene.RaiseButtonPressed();
                }
                // Cleared wherever the finger lifts, and on a cancel too, so an old press can't
                // turn a later release into a click.
                pressedOnButton = false;
            }
        }
    }

    protected override void LateUpdate()
    {
        var ui = UiDrawList.main;
        const float size = 34f;
        var textSize = TextMetrics.Measure(DemoScene.GREETING, size);
        // The panel grows with the measured text: 28 spare on each side, 13 above and below.
        var panel = new Rect((Screen.width - textSize.X) * 0.5f - 28f, 26f, textSize.X + 56f, textSize.Y + 26f);
        ui.DrawRect(new Rect(panel.x + 4f, panel.y + 6f, panel.width, panel.height), new Color(0f, 0.1f, 0.25f, 0.25f), 22f, depth: 0f);
        ui.DrawRect(panel, new Color(1f, 1f, 1f, 0.92f), 22f, depth: 1f);
        ui.DrawRectOutline(panel, new Color(0.1f, 0.35f, 0.7f), 4f, 22f, depth: 2f);
        ui.DrawText(DemoScene.GREETING, panel, size, new Color(0.08f, 0.16f, 0.38f), TextAlignment.MiddleCenter, depth: 3f);

        var button = ButtonRect();
        var hover = button.Contains(Input.mousePosition);
        // Sliding off the button while holding shows it released, yet pressedOnButton stays set,
        // so sliding back and letting go still clicks.
        var down = pressedOnButton && Input.GetMouseButton(0) && hover;
        var face = down ? new Color(0.92f, 0.42f, 0.05f) : hover ? new Color(1f, 0.66f, 0.2f) : new Color(1f, 0.55f, 0.1f);
        // Shrinks by 4 on each side around the same centre; the shadow keeps the full size.
        var r = down ? new Rect(button.x + 4f, button.y + 4f, button.width - 8f, button.height - 8f) : button;
        ui.DrawRect(new Rect(button.x + 3f, button.y + 7f, button.width, button.height), new Color(0.35f, 0.15f, 0f, 0.35f), 30f, depth: 10f);
        ui.DrawRect(r, face, 30f, depth: 11f);
        ui.DrawRectOutline(r, Color.white, 4f, 30f, depth: 12f);
        ui.DrawText(DemoScene.BUTTON_TEXT, r, 40f, Color.white, TextAlignment.MiddleCenter, depth: 13f);
    }
}

using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The ship's wake: where the last run took the ship, left on the sea as a dotted line in the ship's
/// colours until the next run starts. Each card's stretch takes the other shade from the one before,
/// so the child can tell them apart; a bounce is marked with a star where it happened; the card under
/// the pointer (or with the keyboard focus) makes the stretches it sailed glow.
/// <para>
/// The level session tells it when a run begins and ends, when each command starts and where the ship
/// bumped; it follows the ship itself after each frame's updates. It is one mesh of flat discs lying
/// just above the sea, rewritten in place when something changed (its capacity grows in steps).
/// The option "show my path" (<see cref="showPath"/>, kept under <see cref="SHOW_PATH_KEY"/>) hides
/// it; the path is still followed, so switching it back on shows the last run.
/// </para>
/// </summary>
public sealed class Wake : Component
{
    /// <summary>The settings key of "show my path": 1 on (the default), 0 off.</summary>
    public const string SHOW_PATH_KEY = "ShowPath";

    /// <summary>Units between two dots of a stretch; the first lies half of it from the stretch's start.</summary>
    public const float DOT_SPACING = 1.5f;

    /// <summary>The radius of a dot, of a glowing dot and of a bounce's star (units).</summary>
    public const float DOT_RADIUS = 0.32f;
    public const float GLOW_RADIUS = 0.55f;
    public const float BOUNCE_RADIUS = 2.6f;

    /// <summary>How far ahead of the ship's centre (the way it sailed) a bump happens: where its bow met what it hit.</summary>
    public const float BOUNCE_AHEAD = 1.1f;

    /// <summary>How far above the ship's water line the marks lie, so that the waves do not cut them.</summary>
    public const float HEIGHT_ABOVE_SEA = 0.3f;

    /// <summary>At most this many dots are kept; a longer path shows its first ones (a run goes on regardless).</summary>
    public const int MAX_DOTS = 2000;

    /// <summary>The sides of a dot and the points of a bounce's star.</summary>
    public const int DOT_SIDES = 6;
    public const int STAR_POINTS = 8;

    /// <summary>The two shades of the stretches (centre, rim): the sail's cream on the hull's brown, and the stripe's red.</summary>
    public static readonly (Color centre, Color rim)[] shades =
    [
        (new Color(1f, 0.98f, 0.92f), new Color(0.6f, 0.32f, 0.13f)),
        (new Color(0.95f, 0.25f, 0.2f), new Color(0.5f, 0.1f, 0.07f)),
    ];

    /// <summary>A glowing stretch: the focus ring's gold.</summary>
    public static readonly (Color centre, Color rim) glow = (new Color(1f, 0.97f, 0.55f), new Color(1f, 0.72f, 0.05f));

    /// <summary>A bounce's star: white at the heart, the stripe's red at the points.</summary>
    public static readonly (Color centre, Color rim) bounceColours = (new Color(1f, 1f, 0.85f), new Color(0.9f, 0.15f, 0.1f));

    /// <summary>What one command of the run did: where the ship was when it began and where it was when the next began.</summary>
    public sealed class Stretch
    {
        public Command command = new();
        public Vector3 start;
        public Vector3 end;

        /// <summary>0 or 1: which shade its dots take; −1 while it has no dot (a turn, a shot).</summary>
        public int shade = -1;

        /// <summary>How many dots it laid.</summary>
        public int dotCount;

        public float length => Vector2.Distance(Flat(start), Flat(end));
    }

    /// <summary>One dot: where it lies (at the ship's height) and the stretch it belongs to.</summary>
    public readonly record struct Dot(Vector3 position, int stretch);

    private readonly List<Stretch> _stretches = [];
    private readonly List<Dot> _dots = [];
    private readonly List<Vector3> _bounces = [];
    private int shadedStretches;
    private bool full;

    private Mesh? mesh;
    private MeshRenderer? wakeRenderer;
    private bool dirty = true;
    private Command? glowing;
    private int marksDrawn;

    /// <summary>Whether the ship's path is being followed (a run is on).</summary>
    public bool recording { get; private set; }

    public IReadOnlyList<Stretch> stretches => _stretches;
    public IReadOnlyList<Dot> dots => _dots;
    public IReadOnlyList<Vector3> bounces => _bounces;

    /// <summary>The command whose stretches glow now (the card under the pointer or with the focus), or none.</summary>
    public Command? glowingCommand => glowing;

    /// <summary>The wake's mesh (for tests and the renderer).</summary>
    public Mesh? wakeMesh => mesh;

    /// <summary>Discs and stars in the mesh at its last rewrite.</summary>
    public int marksInMesh => marksDrawn;

    /// <summary>"Show my path": on unless switched off in the options.</summary>
    public static bool showPath
    {
        get => Settings.GetInt(SHOW_PATH_KEY, 1) != 0;
        set => Settings.SetInt(SHOW_PATH_KEY, value ? 1 : 0);
    }

    private static Wake? _scene;

    static Wake() => EngineState.RegisterReset(static () => _scene = null);

    /// <summary>The scene's wake, if it has one.</summary>
    public static Wake? scene
    {
        get
        {
            if (_scene == null) _scene = GameObject.FindFirstObjectByType<Wake>();
            return _scene;
        }
    }

    /// <summary>The scene's wake, made when the scene has none yet.</summary>
    public static Wake Ensure() => scene ?? (_scene = new GameObject("Wake").AddComponent<Wake>());

    protected override void Awake()
    {
        mesh = new Mesh("Wake") { isDynamic = true };
        var material = new Material(Shader.UNLIT) { name = "Wake", renderQueue = 3000 };
        wakeRenderer = gameObject.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        wakeRenderer.enabled = false;
    }

    // ----- what the level session tells it -----

    /// <summary>A run starts: the last run's path goes.</summary>
    public void BeginRun()
    {
        _stretches.Clear();
        _dots.Clear();
        _bounces.Clear();
        shadedStretches = 0;
        full = false;
        recording = true;
        dirty = true;
    }

    /// <summary>The run carries out <paramref name="command"/> from <paramref name="at"/>: the stretch before it ends there.</summary>
    public void BeginStretch(Command command, Vector3 at)
    {
        if (!recording) return;
        Follow(at);
        _stretches.Add(new Stretch { command = command, start = at, end = at });
        dirty = true;
    }

    /// <summary>
    /// The ship bumped into something during the run, its centre at <paramref name="at"/>, facing
    /// <paramref name="heading"/>: the star lies where its bow (or its stern, sailing backwards) met it,
    /// so the ship backing off does not hide it.
    /// </summary>
    public void MarkBounce(Vector3 at, Vector3 heading)
    {
        if (!recording) return;
        Follow(at);
        var way = _stretches.Count > 0 && _stretches[^1].length > 1e-3f ? _stretches[^1].end - _stretches[^1].start : heading;
        way.Y = 0f;
        var ahead = way.LengthSquared() > 1e-12f ? Vector3.Normalize(way) * BOUNCE_AHEAD : Vector3.Zero;
        _bounces.Add(at + ahead);
        dirty = true;
    }

    /// <summary>The run is over (done, stopped or bumped): the path stays as it is until the next run.</summary>
    public void EndRun(Vector3? at)
    {
        if (!recording) return;
        if (at is { } p) Follow(p);
        recording = false;
        Log.Info($"The wake: {_stretches.Count} stretch(es), {_dots.Count} dot(s), {_bounces.Count} bounce(s).");
    }

    /// <summary>The current stretch reaches to <paramref name="at"/>; dots are laid every <see cref="DOT_SPACING"/> along it.</summary>
    public void Follow(Vector3 at)
    {
        if (_stretches.Count == 0) return;
        var index = _stretches.Count - 1;
        var s = _stretches[index];
        if (s.end == at) return;
        s.end = at;
        var length = s.length;
        var flat = Flat(at - s.start);
        while (!full && (s.dotCount + 0.5f) * DOT_SPACING <= length)
        {
            if (_dots.Count >= MAX_DOTS)
            {
                full = true;
                Log.Info($"The wake holds {MAX_DOTS} dots: the rest of this run's path is not drawn.");
                break;
            }
            if (s.shade < 0) s.shade = shadedStretches++ % 2;
            var d = (s.dotCount + 0.5f) * DOT_SPACING;
            var along = flat / length;
            _dots.Add(new Dot(new Vector3(s.start.X + along.X * d, s.start.Y, s.start.Z + along.Y * d), index));
            s.dotCount++;
            dirty = true;
        }
    }

    // ----- the frame -----

    protected override void LateUpdate()
    {
        if (recording && GameManager.player is { } ship && ship != null) Follow(ship.transform.position);
        var show = showPath && (_dots.Count > 0 || _bounces.Count > 0);
        if (wakeRenderer is not null && wakeRenderer.enabled != show) wakeRenderer.enabled = show;
        if (!show) return;
        var pointed = PointedCommand();
        if (!ReferenceEquals(pointed, glowing))
        {
            glowing = pointed;
            dirty = true;
        }
        if (dirty) Rebuild();
    }

    /// <summary>
    /// The command of the column's card the child is pointing at: the card with the keyboard focus
    /// while the ring shows, else the card under the mouse; none when it made no stretch of this path.
    /// </summary>
    private Command? PointedCommand()
    {
        var card = UIFocus.ringVisible ? UIFocus.focused?.GetComponent<CommandWidget>() : null;
        if (card == null) card = UICamera.hoveredObject?.GetComponentInParent<CommandWidget>();
        if (card == null) return null;
        var command = card!.command;
        foreach (var s in _stretches)
        {
            if (ReferenceEquals(s.command, command)) return command;
        }
        return null;
    }

    /// <summary>Rewrites the mesh: a disc per dot (a glowing one per glowing stretch that laid none), a star per bounce.</summary>
    public void Rebuild()
    {
        if (mesh is null) return;
        dirty = false;
        var glowPlaces = 0;
        if (glowing is not null)
        {
            foreach (var s in _stretches)
            {
                if (ReferenceEquals(s.command, glowing) && s.dotCount == 0) glowPlaces++;
            }
        }
        var discs = _dots.Count + glowPlaces;
        var vertexCount = discs * (DOT_SIDES + 1) + _bounces.Count * (2 * STAR_POINTS + 1);
        var triangleCount = discs * DOT_SIDES + _bounces.Count * 2 * STAR_POINTS;
        EnsureCapacity(vertexCount, triangleCount);
        var v = mesh.vertices;
        var c = mesh.colors;
        var tri = mesh.triangles;
        int vi = 0, ti = 0;
        foreach (var dot in _dots)
        {
            var lit = glowing is not null && ReferenceEquals(_stretches[dot.stretch].command, glowing);
            var colours = lit ? glow : shades[Math.Max(0, _stretches[dot.stretch].shade)];
            Fan(v, c, tri, ref vi, ref ti, dot.position, lit ? GLOW_RADIUS : DOT_RADIUS, lit ? GLOW_RADIUS : DOT_RADIUS, DOT_SIDES, colours);
        }
        if (glowPlaces > 0)
        {
            foreach (var s in _stretches)
            {
                if (ReferenceEquals(s.command, glowing) && s.dotCount == 0)
                    Fan(v, c, tri, ref vi, ref ti, s.start, GLOW_RADIUS, GLOW_RADIUS, DOT_SIDES, glow);
            }
        }
        foreach (var b in _bounces)
            Fan(v, c, tri, ref vi, ref ti, b, BOUNCE_RADIUS, BOUNCE_RADIUS * 0.42f, 2 * STAR_POINTS, bounceColours);
        marksDrawn = discs + _bounces.Count;
        // What is left of the capacity folds into the first vertex: no area, nothing drawn.
        var rest = vi > 0 ? v[0] : Vector3.Zero;
        for (var i = vi; i < v.Length; i++) v[i] = rest;
        Array.Clear(tri, ti, tri.Length - ti);
        // The arrays were written in place: one change, the bounds again.
        mesh.vertices = v;
    }

    /// <summary>The mesh's arrays hold at least the given counts; they grow by doubling, so most rewrites keep the mesh's size.</summary>
    private void EnsureCapacity(int vertexCount, int triangleCount)
    {
        var m = mesh!;
        if (m.vertexCount >= vertexCount && m.triangles.Length >= triangleCount * 3 && m.vertexCount > 0) return;
        var vertices = Math.Max(64, m.vertexCount);
        while (vertices < vertexCount) vertices *= 2;
        vertices = Math.Min(vertices, Mesh.MAX_VERTICES);
        var triangles = Math.Max(64, m.triangles.Length / 3);
        while (triangles < triangleCount) triangles *= 2;
        m.triangles = [];
        m.vertices = new Vector3[vertices];
        m.colors = new Color[vertices];
        m.normals = [.. Enumerable.Repeat(Vector3.UnitY, vertices)];
        m.triangles = new int[triangles * 3];
    }

    /// <summary>A flat fan around <paramref name="at"/>, wound to face up; <paramref name="inner"/> below the radius makes a star.</summary>
    private static void Fan(Vector3[] v, Color[] c, int[] tri, ref int vi, ref int ti, Vector3 at, float outer, float inner, int points, (Color centre, Color rim) colours)
    {
        var centre = vi;
        var y = at.Y + HEIGHT_ABOVE_SEA;
        v[vi] = new Vector3(at.X, y, at.Z);
        c[vi++] = colours.centre;
        for (var i = 0; i < points; i++)
        {
            // Clockwise from +z seen from above, as the world turns.
            var (s, co) = MathF.SinCos(MathF.Tau * i / points);
            var r = i % 2 == 0 ? outer : inner;
            v[vi] = new Vector3(at.X + r * s, y, at.Z + r * co);
            c[vi++] = colours.rim;
        }
        for (var i = 0; i < points; i++)
        {
            tri[ti++] = centre;
            tri[ti++] = centre + 1 + i;
            tri[ti++] = centre + 1 + (i + 1) % points;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

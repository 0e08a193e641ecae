using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The paper scroll under the level title: as the title grows in at level start, the scroll unrolls
/// from its middle to both sides (its two bend deformers slide apart), and it rolls up again as the
/// title shrinks away. It is drawn by a small camera of its own over the title's part of the screen,
/// from a stage far below the sea, so the level's own camera never sees it.
/// </summary>
public sealed class TitleScroll : Component
{
    public const int LAYER = 10;
    public const string LAYER_NAME = "TitleScroll";
    public const float PAPER_LENGTH = 6.2f;
    public const float PAPER_WIDTH = 1.9f;
    public const float PAPER_DISTANCE = 7f;

    /// <summary>How much paper stays rolled at each end when the scroll is open.</summary>
    public const float ROLLED_AT_ENDS = 0.45f;
    public static readonly Vector3 STAGE = new(0f, -500f, 0f);

    public Scroll? scroll;
    public Camera? view;

    /// <summary>How far unrolled the paper is, 0 (rolled up) to 1.</summary>
    public float unrolled { get; private set; }

    public static TitleScroll Build()
    {
        LayerMask.SetLayerName(LAYER, LAYER_NAME);
        var paper = new GameObject("Title Scroll") { layer = LAYER };
        paper.transform.SetPositionAndRotation(STAGE + new Vector3(0f, 0f, PAPER_DISTANCE), MathEx.Euler(-90f, 0f, 0f));
        var flat = PaperMesh();
        var drawn = PaperMesh();
        drawn.isDynamic = true;
        paper.AddComponent<MeshFilter>(f => f.mesh = drawn);
        paper.AddComponent<MeshRenderer>(r => { r.mesh = drawn; r.material = new Material(Shader.UNLIT) { name = "Scroll Paper" }; });
        paper.AddComponent<ScrollPaper>(p => p.flat = flat);
        paper.AddComponent<BendDeformer>(b => { b.direction = 1f; b.radius = 0.1f; });
        paper.AddComponent<BendDeformer>(b => { b.direction = -1f; b.radius = 0.1f; });
        var scroll = paper.AddComponent<Scroll>(s => { s.wpos = paper.transform.position; s.gap = 0f; });

        var camObject = new GameObject("Title Scroll Camera");
        camObject.transform.position = STAGE;
        var cam = camObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 22f;
            c.depth = 2f;
            c.clearFlags = CameraClearFlags.Depth;
            c.cullingMask = 1 << LAYER;
            c.rect = new Rect(0.18f, 0.1f, 0.64f, 0.36f);
            c.nearClipPlane = 1f;
            c.farClipPlane = 40f;
        });
        return camObject.AddComponent<TitleScroll>(t => { t.scroll = scroll; t.view = cam; });
    }

    /// <summary>A strip of paper along x, lying flat (facing +y), cream with darker edges, fine enough to roll smoothly.</summary>
    public static Mesh PaperMesh()
    {
        const int segments = 72;
        var b = new MeshBuilder();
        var half = PAPER_LENGTH * 0.5f;
        var rows = new[] { -PAPER_WIDTH * 0.5f, -PAPER_WIDTH * 0.42f, PAPER_WIDTH * 0.42f, PAPER_WIDTH * 0.5f };
        var edge = new Color(0.86f, 0.72f, 0.48f);
        var paper = new Color(0.99f, 0.93f, 0.76f);
        var index = new int[segments + 1, rows.Length];
        for (var i = 0; i <= segments; i++)
        {
            var x = -half + PAPER_LENGTH * i / segments;
            var end = i < 3 || i > segments - 3;
            for (var r = 0; r < rows.Length; r++)
            {
                b.color = end || r is 0 or 3 ? edge : paper;
                index[i, r] = b.AddVertex(new Vector3(x, 0f, rows[r]), Vector3.UnitY, new Vector2((float)i / segments, (float)r / (rows.Length - 1)));
            }
        }
        for (var i = 0; i < segments; i++)
        {
            for (var r = 0; r < rows.Length - 1; r++)
            {
                // Both faces: the rolled part shows its back.
                b.AddQuad(index[i, r], index[i, r + 1], index[i + 1, r + 1], index[i + 1, r]);
                b.AddQuad(index[i, r], index[i + 1, r], index[i + 1, r + 1], index[i, r + 1]);
            }
        }
        return b.ToMesh("Scroll Paper");
    }

    protected override void LateUpdate()
    {
        if (scroll == null) return;
        var info = GUIManager.existing?.levelInfo;
        var s = info != null && info!.activeInHierarchy ? Math.Clamp(info.transform.localScale.X, 0f, 1f) : 0f;
        unrolled = s;
        scroll!.gap = (PAPER_LENGTH * 0.5f - ROLLED_AT_ENDS) * s;
        scroll.gameObject.SetActive(s > 0.01f);
        if (view != null) view!.enabled = s > 0.01f;
    }
}

using System.Numerics;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

/// <summary>
/// The platform's on-screen log: the manager's start-up and session lines, the first
/// <see cref="maxLines"/> of the run. Releasing the up-arrow key shows or hides it, and only with
/// the platform's <c>debug</c> setting on, so that keyboard play never opens it.
/// </summary>
public sealed partial class BreltDebug : VorlaSceneSingleton<BreltDebug>
{
    public int maxLines = 25;

    /// <summary>Makes one line: a scene object with a label, placed under <see cref="content"/> by <see cref="Log"/>.</summary>
    public Func<GameObject>? lineTemplate;

    /// <summary>The overlay as a whole, shown or hidden.</summary>
    public GameObject? scrollView;

    /// <summary>Where the lines go, in order.</summary>
    public Transform? content;

    public bool visible;

    private readonly Action<string> onLine;

    public BreltDebug() => onLine = text => Log(text);

    protected override void Awake()
    {
        base.Awake();
        BreltApp.debugOverlayLine += onLine;
    }

    protected override void OnDestroy()
    {
        BreltApp.debugOverlayLine -= onLine;
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (scrollView != null) scrollView!.SetActive(false);
    }

    protected override void Update()
    {
        if (!BreltApp.debugEnabled || !Input.GetKeyUp(KeyCode.UpArrow)) return;
        visible = !visible;
        if (scrollView != null) scrollView!.SetActive(visible);
    }

    /// <summary>Adds a line at the end; past <see cref="maxLines"/> the new line is dropped again, so the first lines stay.</summary>
    public static void Log(string logString)
    {
        var self = instance;
        if (self == null || self.content is null) return;
        var line = GetNewText(logString);
        if (line is null) return;
        line.SetParent(self.content, false);
        line.localScale = Vector3.One;
        var lines = self.content.childCount;
        line.localPosition = new Vector3(0f, -(lines - 1) * 22f, 0f);
        if (lines > self.maxLines) GameObject.DestroyImmediate(line.gameObject);
    }

    /// <summary>A new line from the template with its label set to the text (the overlay's colour tags left out).</summary>
    public static Transform? GetNewText(string text)
    {
        var self = instance;
        if (self == null || self.lineTemplate is null) return null;
        var go = self.lineTemplate();
        var label = go.GetComponentInChildren<UILabel>(includeInactive: true);
        if (label is not null)
        {
            label.supportEncoding = false;
            label.text = ColourTag().Replace(text ?? "", "");
        }
        return go.transform;
    }

    /// <summary>Builds the overlay in the platform's root: a dark strip of small lines at the top left.</summary>
    public static BreltDebug Create(Transform parent)
    {
        var go = new GameObject("BreltDebug");
        go.transform.SetParent(parent, false);
        var view = new GameObject("Scroll View");
        view.transform.SetParent(go.transform, false);
        view.transform.localPosition = new Vector3(-620f, 340f, 0f);
        view.AddComponent<UIPanel>(p => p.depth = 95);
        view.AddComponent<UISprite>(s => { s.pivot = UIPivot.TopLeft; s.size = new Vector2(620f, 25 * 22f + 10f); s.color = new Color(0f, 0f, 0f, 0.6f); });
        var lines = new GameObject("Content");
        lines.transform.SetParent(view.transform, false);
        lines.transform.localPosition = new Vector3(8f, -6f, 0f);
        return go.AddComponent<BreltDebug>(d =>
        {
            d.scrollView = view;
            d.content = lines.transform;
            d.lineTemplate = () =>
            {
                var line = new GameObject("Line");
                line.AddComponent<UILabel>(l => { l.pivot = UIPivot.TopLeft; l.alignment = TextAlignment.UpperLeft; l.fontSize = 16f; l.size = new Vector2(600f, 20f); l.overflow = UILabelOverflow.ClampContent; l.color = Color.white; l.depth = 1; });
                return line;
            };
        });
    }

    [GeneratedRegex("</?color[^>]*>")]
    private static partial Regex ColourTag();
}

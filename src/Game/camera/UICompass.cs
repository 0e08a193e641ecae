using System.Collections;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The measuring tool on screen, and the receiver of every touch that hits no control. A press on
/// or near the ship measures: a ring on the ship, a flag under the finger, the distance in whole
/// units, the angle to turn and the side, and the arc on the sea (<see cref="Compass"/>); near a
/// point of interest the flag snaps onto it. On release it all fades out over a second. A drag
/// that starts elsewhere orbits the level camera, two fingers pinch it in and out, the wheel zooms,
/// and a tap on loot collects it.
/// </summary>
public class UICompass : CachedComponent, IPressHandler, IDragHandler, IScrollHandler, IClickHandler, IPointsOfInterestSource
{
    public const string POINT_OF_INTEREST_TAG = "PointOfInterest";

    /// <summary>Pixels around the ship's screen position within which a press measures.</summary>
    public const float SHIP_TOUCH_RADIUS = 20f;

    private const float POINT_OF_INTEREST_SNAPPING_THRESHOLD = 0.075f;

    public UISprite? centerSprite;
    public UISprite? distancePointSprite;
    public UILabel? distanceLabel;
    public UILabel? angleLabel;

    /// <summary>Fade-outs begun: uses of the tool.</summary>
    public int timesUsed;

    /// <summary>Set at the end of a fade-out once any measurement snapped to a point of interest.</summary>
    public bool pointOfInterestFound;

    /// <summary>Drag steps whose end point snapped to a point of interest.</summary>
    public int pointsOfInterestFoundCount;

    private UIPanel? panel;
    private Transform[] pointOfInterestTransforms = [];
    private float angle;
    private bool moveCamera;
    private readonly float dpiScale = 1f;
    private bool wasPinching;
    private float prevDistance;
    private readonly List<RaycastHit> hits = [];

    /// <summary>The last relative angle, degrees in [0, 360): 0 ahead, 90 right, 270 left.</summary>
    public float currentAngle => angle;

    public bool isMovingCamera => moveCamera;

    public float panelAlpha => panel?.alpha ?? 0f;

    public IReadOnlyList<Transform> pointsOfInterest => pointOfInterestTransforms;

    protected override void OnEnable()
    {
        FindPointsOfInteres();
        UICamera.fallThrough = gameObject;
        LootLinks.compass = this;
        panel ??= GetComponent<UIPanel>();
        if (panel is not null) panel.alpha = 0f;
    }

    protected override void OnDisable()
    {
        if (UICamera.fallThrough == gameObject) UICamera.fallThrough = null;
        if (ReferenceEquals(LootLinks.compass, this)) LootLinks.compass = null;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Every scene object tagged "PointOfInterest", in the order the scene gives them.</summary>
    public void FindPointsOfInteres()
        => pointOfInterestTransforms = [.. GameObject.FindGameObjectsWithTag(POINT_OF_INTEREST_TAG).Select(g => g.transform)];

    private static Camera? levelCamera => GameManager.gameCamera?.cachedCamera;

    private static Transform? ship => GameManager.player?.transform;

    // ----- touches -----

    /// <summary>A press and its release; a second finger put down meanwhile only pinches.</summary>
    public void OnPress(bool isDown)
    {
        var touch = UICamera.currentTouch;
        var finger = touch?.fingerId ?? 0;
        var position = touch?.position ?? UICamera.lastTouchPosition;
        if (isDown)
        {
            if (pressFinger is not null) return;
            pressFinger = finger;
            PressDown(position);
        }
        else
        {
            if (pressFinger is { } f && f != finger) return;
            pressFinger = null;
            if (moveCamera) return;
            Log.Info($"Compass: {distanceLabel?.text} | {angleLabel?.text}");
            StartSequence(FadeOutSequence());
        }
    }

    private int? pressFinger;

    private void PressDown(Vector2 position)
    {
        var cam = levelCamera;
        var shipTransform = ship;
        if (cam is null || shipTransform is null)
        {
            moveCamera = true;
            return;
        }
        var s3 = cam.WorldToScreenPoint(shipTransform.position);
        var s = new Vector2(s3.X, s3.Y);
        Physics.RaycastAll(cam.ScreenPointToRay(position), hits);
        var hitShip = hits.Any(h => h.collider != null && h.collider.gameObject.CompareTag("Player"));
        var near = s3.Z > 0f && Vector2.Distance(position, s) <= SHIP_TOUCH_RADIUS * dpiScale;
        moveCamera = !hitShip && !near;
        if (!moveCamera)
        {
            StopAllSequences();
            if (panel is not null) panel.alpha = 1f;
            var compass = GameManager.compass;
            if (compass != null)
            {
                if (compass!.angleSliderSprite is { } arc) arc.alpha = 0.25f;
                compass.transform.position = shipTransform.position;
            }
            PlaceAtScreen(centerSprite, s);
            PlaceAtScreen(distancePointSprite, s);
        }
        wasPinching = false;
        prevDistance = 0f;
        DragStep(Vector2.Zero, position);
    }

    /// <summary>A press or release at a screen point, as a touch on no control would give it (tools and benchmarks).</summary>
    public void Press(Vector2 screen, bool down)
    {
        if (down) { pressFinger = 0; PressDown(screen); }
        else { pressFinger = null; if (!moveCamera) StartSequence(FadeOutSequence()); }
    }

    /// <summary>A drag step to a screen point (tools and benchmarks).</summary>
    public void DragTo(Vector2 screen, Vector2 delta) => DragStep(delta, screen);

    /// <summary>A drag handed on from a floating element (a gem's touch area) was not pressed here: it orbits.</summary>
    public void OnDragStart()
    {
        var touch = UICamera.currentTouch;
        if (touch is not null && touch.pressed != gameObject) moveCamera = true;
    }

    public void OnDrag(Vector2 delta) => DragStep(delta, UICamera.currentTouch?.position ?? UICamera.lastTouchPosition);

    public void OnDragEnd() { }

    /// <summary>
    /// The wheel zooms the level camera: a notch pushed away from the child (+1) comes a twentieth of
    /// the way closer, as maps do; a notch pulled back goes out.
    /// </summary>
    public void OnScroll(float delta)
    {
        var cam = GameManager.gameCamera;
        if (cam == null) return;
        cam!.Dolly(-0.1f * delta);
        Log.Info(FormattableString.Invariant($"Wheel {delta:0.##}: the camera's zoom is {cam.dollyFactor:0.00}."));
    }

    /// <summary>
    /// Half the width of what a tap on the sea may miss a loot item by and still collect it, in
    /// pixels of a 720-pixel-high window: a gem far off is a few pixels wide, a child's finger is not.
    /// </summary>
    public const float LOOT_TAP_RADIUS = 28f;

    /// <summary>A tap on no control collects the loot item seen under it, or the nearest one within <see cref="LOOT_TAP_RADIUS"/>.</summary>
    public void OnClick()
    {
        if (!moveCamera) return;
        var cam = levelCamera;
        if (cam is null) return;
        var at = UICamera.currentTouch?.position ?? UICamera.lastTouchPosition;
        Physics.RaycastAll(cam.ScreenPointToRay(at), hits);
        foreach (var hit in hits)
        {
            var loot = hit.collider != null ? hit.collider.gameObject.GetComponentInParent<Loot>() : null;
            if (loot != null && !loot.isPickedUp)
            {
                loot.Pressed();
                return;
            }
        }
        NearestLoot(cam, at)?.Pressed();
    }

    /// <summary>The loot item whose picture lies nearest a screen point, within the tap radius; none otherwise.</summary>
    public static Loot? NearestLoot(Camera cam, Vector2 at)
    {
        var radius = LOOT_TAP_RADIUS * MathF.Max(1f, Screen.height) / 720f;
        Loot? best = null;
        var bestDistance = radius;
        foreach (var loot in GameObject.FindObjectsByType<Loot>())
        {
            if (loot == null || loot.isPickedUp) continue;
            var p = cam.WorldToScreenPoint(loot.transform.position);
            if (p.Z <= 0f) continue;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), at);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = loot;
            }
        }
        return best;
    }

    // ----- measuring -----

    private void DragStep(Vector2 delta, Vector2 position)
    {
        var gameCamera = GameManager.gameCamera;
        if (Input.touchCount == 2)
        {
            var d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (!wasPinching)
            {
                prevDistance = d;
                wasPinching = true;
                if (panel is not null && panel.alpha > 0f) StartSequence(FadeOutSequence());
            }
            gameCamera?.Dolly(dpiScale * (d - prevDistance) * 0.005f);
            prevDistance = d;
        }
        if (moveCamera)
        {
            gameCamera?.Orbit(delta * dpiScale);
            return;
        }
        var cam = levelCamera;
        var shipTransform = ship;
        if (cam is null || shipTransform is null) return;
        var p = ProjectScreenPointOnSeaPlane(position);
        p = SnapToPointsOfInterest(p);
        var ps = cam.WorldToScreenPoint(p);
        PlaceAtScreen(distancePointSprite, new Vector2(ps.X, ps.Y));
        var v = p - shipTransform.position;
        var length = v.Length();
        var compass = GameManager.compass;
        if (compass != null)
        {
            if (compass!.angleSlider is { } slider) slider.transform.localScale = new Vector3(2f * length);
            compass.transform.rotation = shipTransform.rotation;
        }
        SetText(distanceLabel, Format("COMPASS_DISTANCE", RoundDistance(length)));
        if (distancePointSprite is not null && centerSprite is not null)
        {
            var m = (distancePointSprite.transform.localPosition + centerSprite.transform.localPosition) * 0.5f;
            if (distanceLabel is not null) distanceLabel.transform.localPosition = m + new Vector3(0f, -12f, 0f);
            if (angleLabel is not null) angleLabel.transform.localPosition = m + new Vector3(0f, 12f, 0f);
        }
        var yaw = compass != null ? compass!.transform.eulerAngles.Y : shipTransform.eulerAngles.Y;
        var r = GetAngle(shipTransform.position, p) + 180f - yaw;
        angle = (r + 360f) % 360f;
        var value = MathF.Max(1f / 360f, angle / 360f);
        var sprite = compass?.angleSliderSprite;
        if (angle < 180f)
        {
            if (sprite is not null) sprite.invert = true;
            SetText(angleLabel, Format("COMPASS_RIGHT", angle));
        }
        else
        {
            value = MathF.Min(359f / 360f, 1f - value);
            if (sprite is not null) sprite.invert = false;
            SetText(angleLabel, Format("COMPASS_LEFT", 360f - angle));
        }
        if (compass?.angleSlider is { } s2) s2.value = value;
        if ((int)angle == 0) SetText(angleLabel, Format("COMPASS_ANGLE", angle));
    }

    /// <summary>A distance as the labels show it: the nearest whole number, halves to the even neighbour.</summary>
    public static int RoundDistance(float distance) => (int)MathF.Round(distance, MidpointRounding.ToEven);

    /// <summary>The point of interest whose screen place lies within 0.075 of the viewport of <paramref name="v"/>'s, or <paramref name="v"/>.</summary>
    public Vector3 SnapToPointsOfInterest(Vector3 v)
    {
        var cam = levelCamera;
        if (cam is null) return v;
        var q3 = cam.WorldToViewportPoint(v);
        var q = new Vector2(q3.X, q3.Y);
        foreach (var point in pointOfInterestTransforms)
        {
            // A collected coin or a sunk ship is gone: it is no longer a place to measure to.
            if (point == null || !point.gameObject.activeInHierarchy) continue;
            var at = cam.WorldToViewportPoint(point.position);
            if (at.Z <= 0f) continue; // behind the camera
            if (Vector2.Distance(new Vector2(at.X, at.Y), q) < POINT_OF_INTEREST_SNAPPING_THRESHOLD)
            {
                pointsOfInterestFoundCount++;
                return point.position;
            }
        }
        return v;
    }

    /// <summary>The bearing of <paramref name="a"/> seen from <paramref name="b"/>, degrees in [0, 360): 0 = +z, 90 = +x.</summary>
    public static float GetAngle(Vector3 a, Vector3 b)
    {
        var r = MathF.Atan2(a.X - b.X, a.Z - b.Z) * 180f / 3.1415927f;
        return r < 0f ? r + 360f : r;
    }

    /// <summary>Where the level camera's ray through a screen point meets the flat sea at the ship's height (behind the camera too).</summary>
    public Vector3 ProjectScreenPointOnSeaPlane(Vector2 position)
    {
        var cam = levelCamera;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(position);
        var height = ship?.position.Y ?? 0f;
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return ray.origin;
        var distance = (height - ray.origin.Y) / ray.direction.Y;
        return ray.origin + ray.direction * distance;
    }

    public IEnumerator FadeOutSequence()
    {
        timesUsed += 1;
        var t = 0f;
        var arc = GameManager.compass?.angleSliderSprite;
        while (t <= 1f)
        {
            if (panel is not null) panel.alpha = 1f - t;
            if (arc is not null) arc.alpha = (1f - t) * 0.25f;
            yield return null;
            t += Time.deltaTime;
        }
        if (panel is not null) panel.alpha = 0f;
        if (arc is not null) arc.alpha = 0f;
        if (pointsOfInterestFoundCount > 0) pointOfInterestFound = true;
    }

    // ----- helpers -----

    private static string Format(string key, int value) => SafeFormat(key, value);

    private static string Format(string key, float value) => SafeFormat(key, value);

    private static readonly HashSet<string> badFormats = [];

    /// <summary>A readout's text in the player's language; a translation whose placeholders are broken shows the bare whole number (logged once).</summary>
    private static string SafeFormat(string key, object value)
    {
        var format = GUIManager.localize(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            if (badFormats.Add(key + "\n" + format)) Log.Warning($"The compass text {key} (\"{format}\") does not take one number: the number alone is shown.");
            return string.Format(CultureInfo.InvariantCulture, "{0:0}", value);
        }
    }

    /// <summary>Sets a label's text and its outline's (the labels under it).</summary>
    private static void SetText(UILabel? label, string text)
    {
        if (label is null) return;
        foreach (var l in label.GetComponentsInChildren<UILabel>(true)) l.text = text;
    }

    private void PlaceAtScreen(UISprite? sprite, Vector2 screen)
    {
        if (sprite is null) return;
        var root = UIRoot.Find(transform);
        if (root is null) return;
        sprite.transform.position = root.ScreenToWorld(screen);
        var local = sprite.transform.localPosition;
        sprite.transform.localPosition = new Vector3(local.X, local.Y, 0f);
    }

    // ----- the overlay as the HUD builds it -----

    public static readonly Color LABEL_COLOR = new(1f, 0.97f, 0.86f);
    public static readonly Color OUTLINE_COLOR = new(0.12f, 0.08f, 0.05f, 0.95f);
    public const float LABEL_SIZE = 40f;

    private static SpriteAtlas? atlas;

    static UICompass() => EngineState.RegisterReset(static () => atlas = null);

    /// <summary>The compass's own pictures: the ring around the ship and the little target flag.</summary>
    public static SpriteAtlas Atlas => atlas ??= BuildAtlas();

    public const string RING = "CompassRing";
    public const string FLAG = "CompassFlag";

    private static SpriteAtlas BuildAtlas()
    {
        var a = new SpriteAtlas("Compass");
        a.Add(RING, 96, 96, c =>
        {
            c.StrokeCircle(48f, 48f, 42f, 9f, new Color(0.12f, 0.08f, 0.05f, 0.8f));
            c.StrokeCircle(48f, 48f, 42f, 5f, new Color(1f, 0.86f, 0.2f));
            for (var k = 0; k < 4; k++)
            {
                var d = new Vector2(MathF.Cos(k * MathF.PI / 2f), MathF.Sin(k * MathF.PI / 2f));
                c.Line(new Vector2(48f, 48f) + d * 32f, new Vector2(48f, 48f) + d * 46f, 5f, new Color(1f, 0.97f, 0.86f));
            }
        });
        a.Add(FLAG, 64, 96, c =>
        {
            c.FillCircle(14f, 88f, 7f, new Color(0.12f, 0.08f, 0.05f, 0.7f));
            c.Line(new Vector2(14f, 88f), new Vector2(14f, 6f), 5f, new Color(0.3f, 0.2f, 0.12f));
            c.FillPolygon([new Vector2(16f, 6f), new Vector2(60f, 20f), new Vector2(16f, 36f)], new Color(0.95f, 0.2f, 0.16f));
            c.StrokePolygon([new Vector2(16f, 6f), new Vector2(60f, 20f), new Vector2(16f, 36f)], 2.5f, new Color(0.12f, 0.08f, 0.05f));
            c.FillCircle(30f, 21f, 5f, Color.white);
        });
        return a;
    }

    /// <summary>
    /// The overlay's drawing depth: over the tutorial's hints (a parrot's arrow over the ship would
    /// hide the readout), under its dialog and the menus. It has no touch areas, so it takes no touch.
    /// </summary>
    public const int PANEL_DEPTH = TutorialLoader.DEPTH + 2;

    /// <summary>The overlay under <paramref name="parent"/> (the HUD's root): its panel, the ring, the flag and two big outlined labels.</summary>
    public static UICompass Create(Transform parent)
    {
        var go = new GameObject("Compass Panel");
        go.transform.SetParent(parent, false);
        go.AddComponent<UIPanel>(p => { p.depth = PANEL_DEPTH; p.alpha = 0f; });
        var center = NewSprite(go.transform, "Center Sprite", RING, new Vector2(96f, 96f), UIPivot.Center, 1);
        var point = NewSprite(go.transform, "Distance Point Sprite", FLAG, new Vector2(48f, 72f), UIPivot.BottomLeft, 2);
        var distance = NewLabel(go.transform, "Distance Label", UIPivot.Top);
        var angle = NewLabel(go.transform, "Angle Label", UIPivot.Bottom);
        return go.AddComponent<UICompass>(c =>
        {
            c.centerSprite = center;
            c.distancePointSprite = point;
            c.distanceLabel = distance;
            c.angleLabel = angle;
        });
    }

    private static UISprite NewSprite(Transform parent, string name, string sprite, Vector2 size, UIPivot pivot, int depth)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<UISprite>(s => { s.atlas = Atlas; s.spriteName = sprite; s.size = size; s.pivot = pivot; s.depth = depth; });
    }

    /// <summary>A big light label with a dark outline: four dark copies under it, offset by a few units.</summary>
    private static UILabel NewLabel(Transform parent, string name, UIPivot pivot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var label = go.AddComponent<UILabel>(l =>
        {
            l.fontSize = LABEL_SIZE; l.color = LABEL_COLOR; l.overflow = UILabelOverflow.ResizeFreely; l.pivot = pivot; l.depth = 6;
        });
        var k = 0;
        foreach (var offset in new[] { new Vector2(-2.5f, 0f), new Vector2(2.5f, 0f), new Vector2(0f, -2.5f), new Vector2(0f, 2.5f), new Vector2(2f, -3f) })
        {
            var o = new GameObject($"Outline {++k}");
            o.transform.SetParent(go.transform, false);
            o.transform.localPosition = new Vector3(offset.X, offset.Y, 0f);
            o.AddComponent<UILabel>(l =>
            {
                l.fontSize = LABEL_SIZE; l.color = OUTLINE_COLOR; l.overflow = UILabelOverflow.ResizeFreely; l.pivot = pivot; l.depth = 5;
            });
        }
        return label;
    }
}

using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// In a level: F7 switches the fewer-effects setting; when the frame rate stays under 55 fps for
/// three seconds, a note offers fewer effects (a tap on it switches them off), once a run and never
/// while they are already off. Counted in real time, so a pause changes nothing.
/// </summary>
public sealed class LookControls : Component
{
    public const KeyCode TOGGLE_KEY = KeyCode.F7;
    public const float OFFER_SECONDS = 10f;
    public const string OFFER_KEY = "LOOK_SLOW_OFFER";

    /// <summary>The language sheet of the looks' texts.</summary>
    public const string SHEET = "LOOK";

    /// <summary>Makes a caption read its text from the looks' sheet (the builders make captions on the game's first sheet).</summary>
    public static void CaptionFromLookSheet(Transform? caption)
    {
        if (caption is null) return;
        var go = caption.gameObject;
        var key = go.GetComponent<UILocalizedLabel>()?.localizationKey;
        if (key is null) return;
        foreach (var old in go.GetComponents<UILocalizedLabel>()) GameObject.DestroyImmediate(old);
        go.AddComponent<UIMenuLabel>(l => { l.sheet = SHEET; l.localizationKey = key; });
    }

    /// <summary>Whether the offer was made this run (it is made once).</summary>
    public static bool offered { get; private set; }

    static LookControls() => EngineState.RegisterReset(static () => offered = false);

    private float slowFor;
    private float offerLeft;

    public bool isOffering => offerLeft > 0f;

    public static Rect OfferRect => new(Screen.width * 0.5f - 330f, 96f, 660f, 70f);

    protected override void Update()
    {
        if (Input.GetKeyDown(TOGGLE_KEY)) LookEffects.ToggleFewerEffects();
        var dt = Time.unscaledDeltaTime;
        if (offerLeft > 0f)
        {
            offerLeft -= dt;
            foreach (var t in Input.Touches)
            {
                if (t.phase != TouchPhase.Began || !OfferRect.Contains(t.position)) continue;
                LookEffects.SetFewerEffects(true);
                offerLeft = 0f;
                break;
            }
            return;
        }
        if (offered || LookEffects.fewerEffects || dt <= 0f) return;
        slowFor = 1f / dt < LookEffects.SLOW_FPS ? slowFor + dt : 0f;
        if (slowFor < LookEffects.SLOW_SECONDS) return;
        offered = true;
        offerLeft = OFFER_SECONDS;
        Log.Info("Slow frames for 3 s: offering fewer effects.");
    }

    protected override void LateUpdate()
    {
        if (offerLeft <= 0f) return;
        var r = OfferRect;
        UiDrawList.main.DrawRect(r, new Color(0.99f, 0.95f, 0.82f, 0.96f), 14f, depth: 900f);
        UiDrawList.main.DrawRectOutline(r, new Color(0.45f, 0.28f, 0.12f), 3f, 14f, depth: 901f);
        UiDrawList.main.DrawText(GameLanguage.Get(OFFER_KEY, SHEET), new Rect(r.x + 18f, r.y + 10f, r.width - 36f, r.height - 20f), 21f, new Color(0.25f, 0.16f, 0.08f), TextAlignment.MiddleCenter, depth: 902f);
    }
}

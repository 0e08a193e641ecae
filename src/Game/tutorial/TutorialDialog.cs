using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Builds the HUD's tutorial dialog: a paper scroll along the bottom of the screen, the parrot
/// standing on its left end, the message label, the speaker button and the next button that rises
/// out of the scroll's top edge. Everything of it lies above the tutorial's touch blocker.
/// </summary>
public static class TutorialDialog
{
    /// <summary>The dialog's panel depth: above the tutorial's blocker and hints, below the pause menu.</summary>
    public const int DEPTH = 45;

    public const float WIDTH = 760f;
    public const float HEIGHT = 176f;

    /// <summary>The message label's width and the lines it has room for.</summary>
    public const float LABEL_WIDTH = 480f;
    public const float FONT_SIZE = 27f;
    public const int MAX_LINES = 4;

    /// <summary>Where the dialog rests above the bottom edge, and where it waits while hidden.</summary>
    public static readonly Vector3 SHOWN = new(0f, 100f, 0f);
    public static readonly Vector3 HIDDEN = new(0f, -140f, 0f);

    /// <summary>The screen's left part that the program column takes, and the room kept at the right edge.</summary>
    public const float COLUMN_ROOM = 360f;
    public const float RIGHT_ROOM = 16f;

    private static readonly Color ink = new(0.2f, 0.13f, 0.08f);

    public static TutorialPanel Build(GUIManager gui, Transform root)
    {
        var atlas = TutorialSprites.atlas;
        var bottom = Child(root, "Tutorial Bottom Anchor");
        bottom.AddComponent<TutorialDialogFit>();
        var go = Child(bottom.transform, "Tutorial Panel", SHOWN);
        go.AddComponent<UIPanel>(p => p.depth = DEPTH);

        var scroll = Sprite(go.transform, "Scroll", TutorialSprites.SCROLL, new Vector2(WIDTH, HEIGHT), Vector3.Zero, atlas, 2);
        scroll.type = UISpriteType.Sliced;
        scroll.gameObject.AddComponent<UIBoxCollider>();

        var labelGo = Child(go.transform, "Message Label", new Vector3(-190f, 0f, 0f));
        var label = labelGo.AddComponent<UILabel>(l =>
        {
            l.fontSize = FONT_SIZE;
            l.color = ink;
            l.depth = 5;
            l.pivot = UIPivot.Left;
            l.alignment = TextAlignment.UpperLeft;
            l.size = new Vector2(LABEL_WIDTH, FONT_SIZE * UILabel.LINE_HEIGHT * MAX_LINES);
            l.overflow = UILabelOverflow.ClampContent;
        });
        var typewriter = labelGo.AddComponent<TypewriterEffect>(t => { t.charsPerSecond = 28; t.endOfLinePause = 10f; });
        // The typing label and the parrot change every frame: the window draws them over the still HUD.
        labelGo.AddComponent<UIMovingPart>();
        labelGo.AddComponent<AudioSource>();

        // The next button waits behind the scroll and rises out of its top edge.
        var nextAnchor = Child(go.transform, "Next Button Anchor", new Vector3(WIDTH * 0.5f - 70f, HEIGHT * 0.5f - 42f, 0f));
        var next = Sprite(nextAnchor.transform, "Next Button", TutorialSprites.NEXT, new Vector2(84f, 84f), Vector3.Zero, atlas, 1);
        next.gameObject.AddComponent<UIBoxCollider>();
        var nextButton = next.gameObject.AddComponent<UIButton>(b => b.tweenTarget = next);

        var speaker = Sprite(go.transform, "Speaker Button", TutorialSprites.SPEAKER, new Vector2(60f, 60f), new Vector3(WIDTH * 0.5f - 62f, -HEIGHT * 0.5f + 50f, 0f), atlas, 6);
        speaker.gameObject.AddComponent<UIBoxCollider>();
        var speakerButton = speaker.gameObject.AddComponent<UIButton>(b => b.tweenTarget = speaker);

        var parrot = BuildParrot(go.transform, new Vector3(-WIDTH * 0.5f + 100f, -22f, 0f));
        var parrotTap = Child(parrot.transform, "Parrot Touch Area", new Vector3(0f, 70f, 0f));
        parrotTap.AddComponent<UIWidget>(w => { w.size = new Vector2(150f, 190f); w.depth = 20; });
        parrotTap.AddComponent<UIBoxCollider>();
        var tapButton = parrotTap.AddComponent<UIButton>();

        var panel = go.AddComponent<TutorialPanel>(p =>
        {
            p.outPosition = HIDDEN;
            p.parrot = parrot;
            p.messageLabel = label;
            p.typewriterEffect = typewriter;
            p.nextButtonTransform = next.transform;
            p.UIHintPArticlesTemplate = UISparkles.template;
        });
        nextButton.onClick += panel.Next;
        speakerButton.onClick += panel.ReplayLine;
        // Keyboard play: Enter presses the next button once it has risen, the speaker stays reachable by Tab.
        next.gameObject.AddComponent<UIFocusable>(f => { f.tabIndex = GUIManager.TAB_PANEL - 2; f.group = "tutorial"; f.canFocus = () => panel.nextButtonPressable; });
        speaker.gameObject.AddComponent<UIFocusable>(f => { f.tabIndex = GUIManager.TAB_PANEL - 1; f.group = "tutorial"; });
        tapButton.onClick += panel.ReplayLine;
        gui.tutorialPanel = panel;
        return panel;
    }

    /// <summary>The parrot, inactive: parts on pivots where a bird bends (feet, neck, shoulder, tail root, beak hinge, brow).</summary>
    public static Parrot BuildParrot(Transform parent, Vector3 at)
    {
        var atlas = TutorialSprites.atlas;
        var go = Child(parent, "Parrot", at);
        go.AddComponent<AudioSource>();
        go.AddComponent<UIMovingPart>();
        Sprite(go.transform, "Perch", TutorialSprites.PARROT_FEET, new Vector2(90f, 40f), new Vector3(0f, -8f, 0f), atlas, 10);

        // The body sways from the feet; tail, wing and head ride on it.
        var torso = Child(go.transform, "Torso Pivot", new Vector3(0f, 0f, 0f));
        var tail = Child(torso.transform, "Tail Pivot", new Vector3(-14f, 28f, 0f));
        Sprite(tail.transform, "Tail", TutorialSprites.PARROT_TAIL, new Vector2(28f, 78f), new Vector3(-4f, -32f, 0f), atlas, 11).transform.localEulerAngles = new Vector3(0f, 0f, -20f);
        Sprite(torso.transform, "Torso", TutorialSprites.PARROT_TORSO, new Vector2(66f, 98f), new Vector3(0f, 48f, 0f), atlas, 12);
        var wing = Child(torso.transform, "Wing Pivot", new Vector3(-6f, 74f, 0f));
        Sprite(wing.transform, "Wing", TutorialSprites.PARROT_WING, new Vector2(42f, 72f), new Vector3(-4f, -30f, 0f), atlas, 14).transform.localEulerAngles = new Vector3(0f, 0f, 12f);
        var head = Child(torso.transform, "Head Pivot", new Vector3(4f, 92f, 0f));
        Sprite(head.transform, "Head", TutorialSprites.PARROT_HEAD, new Vector2(66f, 66f), new Vector3(4f, 24f, 0f), atlas, 15);
        Sprite(head.transform, "Eye", TutorialSprites.PARROT_EYE, new Vector2(22f, 22f), new Vector3(16f, 30f, 0f), atlas, 16);
        var lid = Sprite(head.transform, "Eyelid", TutorialSprites.PARROT_EYELID, new Vector2(24f, 24f), new Vector3(16f, 42f, 0f), atlas, 17);
        lid.pivot = UIPivot.Top;
        lid.transform.localScale = Vector3.Zero;
        var mouth = Child(head.transform, "Upper Beak Pivot", new Vector3(28f, 22f, 0f));
        Sprite(mouth.transform, "Upper Beak", TutorialSprites.PARROT_UPPER_BEAK, new Vector2(34f, 34f), new Vector3(14f, -2f, 0f), atlas, 19);
        var beak = Child(head.transform, "Lower Beak Pivot", new Vector3(28f, 14f, 0f));
        Sprite(beak.transform, "Lower Beak", TutorialSprites.PARROT_LOWER_BEAK, new Vector2(26f, 16f), new Vector3(11f, -3f, 0f), atlas, 18);

        // Built asleep: it wakes (and says its first call) when the dialog shows.
        go.SetActive(false);
        return go.AddComponent<Parrot>(p =>
        {
            p.eyeLid = new Parrot.Part { transform = lid.transform };
            p.beak = new Parrot.Part { transform = beak.transform };
            p.mouth = new Parrot.Part { transform = mouth.transform };
            p.head = new Parrot.Part { transform = head.transform };
            p.torzo = new Parrot.Part { transform = torso.transform, rotationSpeeed = 1.3f, maxRotation = 3f };
            p.tail = new Parrot.Part { transform = tail.transform, rotationSpeeed = 2.1f, maxRotation = 6f, rotationOffset = 0f, delay = 1f };
        });
    }

    /// <summary>
    /// Keeps the dialog at the bottom of the screen, in the room right of the program column, and
    /// shrinks it when a narrow window leaves less room than its width.
    /// </summary>
    public sealed class TutorialDialogFit : Component
    {
        protected override void Awake() => Place();

        protected override void Update() => Place();

        public void Place()
        {
            var root = UIRoot.Find(transform);
            if (root is null) return;
            var w = root.activeWidth;
            var room = MathF.Max(200f, w - COLUMN_ROOM - RIGHT_ROOM);
            var scale = MathF.Min(1f, room / WIDTH);
            var centre = -w * 0.5f + COLUMN_ROOM + room * 0.5f;
            transform.localPosition = new Vector3(centre, -root.activeHeight * 0.5f, transform.localPosition.Z);
            transform.localScale = new Vector3(scale, scale, 1f);
        }
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static UISprite Sprite(Transform parent, string name, string sprite, Vector2 size, Vector3 at, SpriteAtlas atlas, int depth)
    {
        var go = Child(parent, name, at);
        return go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = sprite; s.size = size; s.depth = depth; });
    }
}

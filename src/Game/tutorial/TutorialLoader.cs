using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Makes a level's tutorial from its file: the script of the table it names, with its steps, their
/// hints (rings, markers, hands, with sparkles on a "Particles Pivot"), the controls each offers, the
/// touch blocker and the spoken lines of the current language, all under the HUD's UI camera. A file
/// with a problem is reported with its file and line, and the level runs without a tutorial.
/// </summary>
public sealed class TutorialLoader : ITutorialLoader
{
    public const string SHEET = "TUTORIALS";

    /// <summary>The tutorial's panel depth: above the HUD's controls, below the dialog and the pause menu.</summary>
    public const int DEPTH = 40;

    public static readonly TutorialLoader shared = new();

    /// <summary>The last tutorial made (for tests and the benchmark).</summary>
    public static TutorialBase? last { get; private set; }

    static TutorialLoader() => EngineState.RegisterReset(static () => last = null);

    public ILevelTutorial? Load(string resourcePath, string name)
    {
        var file = TutorialReader.FileOf(resourcePath);
        if (!Resources.Exists(file)) return null;
        var text = Resources.LoadText(file);
        if (text is null) return null;
        var result = TutorialReader.Parse(text, file, RuntimeContext());
        if (!result.ok)
        {
            Log.Error("Tutorial file not loaded; the level runs without its tutorial:\n" + result.message);
            return null;
        }
        var parent = GUIManager.existing?.uiCamera?.transform;
        if (parent is null)
        {
            Log.Error($"{file}: the level has no HUD to show its tutorial in; the level runs without it.");
            return null;
        }
        return last = Build(result.tutorial!, name, parent);
    }

    /// <summary>Keys are looked up in the tutorials sheet of the current language; objects in the scene ("Player" is the level's player, "Enemy" its first enemy ship).</summary>
    public static TutorialLint.Context RuntimeContext()
        => new(key => GameLanguage.Has(key, SHEET), name => WorldObject(name) != null);

    /// <summary>A world object a hint names: "Player" (the level's player), "Enemy" (the first object tagged so) or any object by its name.</summary>
    public static GameObject? WorldObject(string name) => name switch
    {
        "Player" => GameManager.player?.gameObject,
        "Enemy" => GameObject.FindWithTag("Enemy"),
        _ => GameObject.Find(name),
    };

    /// <summary>Builds the tutorial object under <paramref name="parent"/> (the HUD's UI camera).</summary>
    public static TutorialBase Build(TutorialData data, string name, Transform parent)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(0f, 0f, -10f);
            go.transform.localScale = Vector3.One;
            go.AddComponent<UIPanel>(p => p.depth = DEPTH);

            var blocker = Child(go.transform, "Touch Blocker");
            // Takes touches and draws nothing.
            blocker.AddComponent<UIWidget>(w => { w.size = new Vector2(8000f, 8000f); w.depth = -100; });
            blocker.AddComponent<UIBoxCollider>();
            blocker.SetActive(false);

            UIColiderOccluder? start = null;
            if (data.controls is not null)
            {
                var startGo = Child(go.transform, "Start Controls");
                start = startGo.AddComponent<UIColiderOccluder>(o => TutorialControls.Fill(o, data.controls));
                startGo.SetActive(false);
            }

            var stepsData = data.steps ?? [];
            var steps = new TutorialStep[stepsData.Count];
            for (var i = 0; i < steps.Length; i++)
            {
                var s = stepsData[i];
                steps[i] = new TutorialStep { localizationKey = s.key!, uiHintObject = Hint(go.transform, $"Step {i:00} Hint", s.hint, s.controls) };
            }
            var script = TutorialScripts.Find(data.script)!;
            var keys = steps.Select(s => s.localizationKey).ToList();
            var voice = TutorialVoice.Load(keys, TutorialVoice.CurrentLanguage());
            var tutorial = script.add(go, t =>
            {
                t.tutorialEndsGame = data.tutorialEndsGame;
                t.defaultColliderOccluder = blocker;
                t.tutorialSteps = steps;
                t.startControls = start;
                t.voiceLines = voice;
            });
            if (tutorial is Tutorial04 t4 && data.animatedCard is { } card) t4.rightCommandWidget = AnimatedCard(go.transform, card);
            if (tutorial is Tutorial05 t5 && data.highlight is { } highlight)
            {
                var shown = Child(go.transform, "Scroll Highlight");
                HintPicture(shown, highlight);
                t5.scrollHighlight = shown;
            }
            // Named actions of the file, where the script left the step free.
            for (var i = 0; i < steps.Length; i++)
            {
                var s = stepsData[i];
                if (s.onStart is not null && tutorial.namedActions.TryGetValue(s.onStart, out var begin)) steps[i].initializationDelegate ??= begin;
                if (s.onDone is not null && tutorial.namedActions.TryGetValue(s.onDone, out var done)) steps[i].doneDelegate ??= done;
            }
            // The pause button stays within reach above the blocker: a child can always stop and leave.
            var pause = TutorialControls.Find("Pause");
            if (pause != null && pause!.GetComponent<UIPanel>() is null) pause.AddComponent<UIPanel>(p => p.depth = DEPTH + 1);
            var panel = GUIManager.existing?.tutorialPanel;
            if (panel?.parrot is { } parrot)
                parrot.audioClips = [.. TutorialVoice.Load(TutorialVoice.callKeys, TutorialVoice.CurrentLanguage()).Values];
            return tutorial;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>A step's hint object (inactive): its picture, its "Particles Pivot" and its controls preset; none when the step has neither.</summary>
    private static GameObject? Hint(Transform parent, string name, TutorialHintData? hint, List<string>? controls)
    {
        if (hint is null && controls is null) return null;
        var go = Child(parent, name);
        if (controls is not null) go.AddComponent<UIColiderOccluder>(o => TutorialControls.Fill(o, controls));
        if (hint is not null) HintPicture(go, hint);
        go.SetActive(false);
        return go;
    }

    private static void HintPicture(GameObject go, TutorialHintData hint)
    {
        var atlas = TutorialSprites.atlas;
        switch (hint.kind)
        {
            case "Ring":
            {
                var ringGo = Child(go.transform, "Ring");
                var ring = ringGo.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = TutorialSprites.RING; s.type = UISpriteType.Sliced; s.size = new Vector2(120f, 120f); s.depth = 10; });
                ringGo.AddComponent<TutorialHintFollow>(f => { f.control = hint.control!; f.ring = ring; });
                ringGo.AddComponent<TutorialBob>(b => { b.height = 0f; b.speed = 5f; b.glow = ring; });
                if (hint.particles) Child(ringGo.transform, "Particles Pivot");
                break;
            }
            case "Marker":
            {
                var follow = Child(go.transform, "Marker");
                follow.AddComponent<WorldPositionToScreen>(w => w.sourceTransform = WorldObject(hint.@object!)?.transform);
                var arrowGo = Child(follow.transform, "Arrow", new Vector3(0f, 34f, 0f));
                arrowGo.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = TutorialSprites.MARKER; s.size = new Vector2(46f, 58f); s.depth = 10; s.pivot = UIPivot.Bottom; });
                arrowGo.AddComponent<TutorialBob>(b => { b.height = 14f; b.speed = 4f; });
                if (hint.particles) Child(follow.transform, "Particles Pivot", new Vector3(0f, 30f, 0f));
                break;
            }
            case "Hand":
            {
                var home = Child(go.transform, "Hand Home");
                home.AddComponent<TutorialHintFollow>(f => f.control = hint.control!);
                var hand = Child(home.transform, "Hand");
                if (hint.@object is not null)
                {
                    hand.AddComponent<TweenUIToWorldPosition>(t => t.worldObjectName = WorldObject(hint.@object)?.name ?? hint.@object);
                }
                else hand.AddComponent<TutorialHandGlide>(g => g.to = hint.to!);
                // The fingertip is the picture's top-left corner, on the point.
                Child(hand.transform, "Picture").AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = TutorialSprites.HAND; s.size = new Vector2(70f, 70f); s.depth = 12; s.pivot = UIPivot.TopLeft; });
                if (hint.particles) Child(hand.transform, "Particles Pivot");
                break;
            }
        }
    }

    /// <summary>A card (of the hint's card kind, else of the kind its control makes) gliding from the hint's control to its object or control, inactive.</summary>
    private static GameObject AnimatedCard(Transform parent, TutorialHintData hint)
    {
        var go = Child(parent, "Animated Card");
        HintPicture(go, hint);
        if (Enum.TryParse<ECommandType>(hint.card ?? hint.control, out var kind) && go.GetComponentInChildren<TutorialHintFollow>() is { } home)
        {
            var hand = home.transform.Children.FirstOrDefault();
            if (hand is not null)
            {
                var picture = Child(hand, "Card", new Vector3(-20f, 14f, 0f));
                picture.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = GameSprites.CARD; s.type = UISpriteType.Sliced; s.size = new Vector2(80f, 76f); s.color = GameSprites.CardColor(kind); s.depth = 10; s.alpha = 0.85f; });
                Child(picture.transform, "Icon").AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = GameSprites.Icon(kind, 0); s.size = new Vector2(60f, 60f); s.depth = 11; });
            }
        }
        go.SetActive(false);
        return go;
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}

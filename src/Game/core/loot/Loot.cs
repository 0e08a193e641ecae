using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A gem or coin paid by the goal or dropped by a sunk ship: it pops out of its spawn point along a
/// little arc, tumbles upright, may splash into the water, and waits to be tapped. A tap collects it
/// with a skull puff and a floating "$10".
/// </summary>
public class Loot : CachedComponent
{
    /// <summary>Value shown over a collected item.</summary>
    public const int VALUE = 10;

    /// <summary>How long the pop-in lasts (seconds): landed after 1 s, settled by 2 s.</summary>
    public const float POP_IN_TIME = 2f;

    public bool createWaterSplash;
    public float randomPositionRadius = 1f;
    public float landingHeightOffset;
    public MeshRenderer? gemRenderer;
    public MeshRenderer? glowRenderer;

    /// <summary>Loot items present and not yet collected in the current level.</summary>
    public static int activeCount;

    private readonly AnimationCurve bounceCurve = new(
        new Keyframe(0f, 0f, 0f, 4f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, -0.35f, -4f, 0f),
        new Keyframe(2f, 0f, 0f, 0f));

    private Vector3 sourcePosition;
    private Vector3 targetPosition;
    private Quaternion sourceRotation = Quaternion.Identity;
    private Variations? variations;
    private GameObject? invisibleButton;
    private bool counted;
    private bool pickedUp;
    private bool appeared;

    private static UniqueRandomSequence? uniqueRandomSequence;

    static Loot()
    {
        EngineState.RegisterReset(static () =>
        {
            activeCount = 0;
            uniqueRandomSequence = null;
        });
    }

    /// <summary>
    /// A level scene begins: nothing of it is counted yet. Called by the level's builder before any
    /// of the scene's objects is enabled, so loot placed in the scene counts from the first.
    /// </summary>
    public static void BeginLevel() => activeCount = 0;

    /// <summary>Whether this item has been collected (it then counts no longer).</summary>
    public bool isPickedUp => pickedUp;

    /// <summary>Where the item lands (for tests and the compass).</summary>
    public Vector3 landingPosition => targetPosition;

    protected override void Awake()
    {
        variations = GetComponent<Variations>();
        if (variations == null) return;
        uniqueRandomSequence ??= new UniqueRandomSequence(variations.maxVariation);
        variations.variation = uniqueRandomSequence.GetNext();
    }

    protected override void OnEnable()
    {
        if (appeared) return;
        appeared = true;
        invisibleButton = LootLinks.hud?.GetUIInvisibleButtonForObject(gameObject);
        if (glowRenderer?.material is { } glow && gemRenderer?.material is { } body) glow.color = body.color;
        sourcePosition = cachedTransform.position;
        var p = RandomOnUnitSphere();
        targetPosition = sourcePosition + new Vector3(p.X * randomPositionRadius, landingHeightOffset, p.Z * randomPositionRadius);
        sourceRotation = RandomRotation();
        StartSequence(PopInSequence());
        if (createWaterSplash) Invoke(nameof(Splash), 1f);
        activeCount++;
        counted = true;
    }

    /// <summary>An item placed with the level, before the HUD was there, gets its touch area at its first frame.</summary>
    protected override void Start()
    {
        if (invisibleButton == null && !pickedUp) invisibleButton = LootLinks.hud?.GetUIInvisibleButtonForObject(gameObject);
    }

    public IEnumerator PopInSequence()
    {
        var t = 0f;
        while (t <= POP_IN_TIME)
        {
            cachedTransform.position = Vector3.Lerp(sourcePosition, targetPosition, MathEx.Clamp01(t))
                                       + new Vector3(0f, bounceCurve.Evaluate(t) * randomPositionRadius * 0.5f, 0f);
            cachedTransform.rotation = MathEx.Slerp(sourceRotation, Quaternion.Identity, t);
            yield return null;
            t += Time.deltaTime;
        }
        cachedTransform.position = targetPosition;
        cachedTransform.rotation = Quaternion.Identity;
        LootLinks.compass?.FindPointsOfInteres();
    }

    /// <summary>A splash where the item meets the water.</summary>
    public void Splash()
    {
        var at = cachedTransform.position;
        TemplateManager.GetInstance(ETemplates.WaterSplash, new Vector3(at.X, 0f, at.Z));
    }

    /// <summary>The touch handler of the item's invisible button.</summary>
    public void Pressed() => GetPickedUp();

    /// <summary>Collects the item: once only, however often it is touched before it is gone.</summary>
    public void GetPickedUp()
    {
        if (pickedUp) return;
        pickedUp = true;
        TemplateManager.GetInstance(ETemplates.PickupSkull, cachedTransform.position + new Vector3(0f, 4f, 0f));
        LootLinks.hud?.GetValueLabelForObject(gameObject, VALUE);
        if (counted && activeCount > 0) activeCount--;
        counted = false;
        Log.Info($"{gameObject.name} collected: {activeCount} left.");
        GameObject.Destroy(gameObject);
        if (invisibleButton != null) GameObject.Destroy(invisibleButton);
    }

    private static Vector3 RandomOnUnitSphere()
    {
        // Uniform on the sphere: height uniform in [-1, 1], angle uniform around it.
        var y = RandomSource.Range(-1f, 1f);
        var a = RandomSource.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    private static Quaternion RandomRotation()
    {
        // Shoemake's uniform quaternion from three uniform numbers.
        var u1 = RandomSource.value;
        var u2 = RandomSource.Range(0f, MathF.Tau);
        var u3 = RandomSource.Range(0f, MathF.Tau);
        var a = MathF.Sqrt(1f - u1);
        var b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}

using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// The platform's opening splash: a fade from black, the maker's logo uncovered by a wiper in
/// three steps with a jingle, a sparkle when the wipe ends, the caption fading in, a hold and a
/// fade to black; then <see cref="donePlaying"/> is set and the splash switches itself off (the
/// start-up waits for it). About five seconds, once per start.
/// </summary>
public sealed class BreltAppSplash : Component
{
    /// <summary>The caption's colour (212, 0, 150).</summary>
    public static readonly Color CAPTION_COLOR = Color.FromBytes(212, 0, 150);

    /// <summary>A cover over the logo; its left edge moves right to uncover it.</summary>
    public UISprite? wiper;

    public UILabel? text;

    /// <summary>The full-screen black image of the fades; it carries the second sound's source.</summary>
    public UISprite? fader;

    /// <summary>Width of what the wiper covers when its offset is zero (the logo and a margin).</summary>
    public float wiperCoverWidth = 330f;

    [NonSerialized]
    public bool donePlaying;

    private AudioSource? jingleSource;
    private AudioSource? faderSource;

    /// <summary>The wiper's lower-left offset: how far its left edge has moved right.</summary>
    public Vector2 wiperOffset { get; private set; }

    protected override void Awake()
    {
        jingleSource = GetComponent<AudioSource>();
        faderSource = fader?.GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        StartSequence(AnimationSequence());
        StartSequence(CaptionSequence());
    }

    /// <summary>Moves the wiper's left edge; its right edge stays where it is.</summary>
    public void SetWiperOffset(Vector2 offset)
    {
        wiperOffset = offset;
        if (wiper is null) return;
        wiper.pivot = UIPivot.Right;
        wiper.width = MathF.Max(0f, wiperCoverWidth - offset.X);
    }

    private IEnumerator AnimationSequence()
    {
        StartSequence(FadeSequence(fadeIn: true));
        SetWiperOffset(Vector2.Zero);
        yield return new WaitForSeconds(0.5f);
        jingleSource?.Play();
        yield return new WaitForSeconds(0.14f);
        SetWiperOffset(new Vector2(170f, 0f));
        yield return new WaitForSeconds(0.49f);
        SetWiperOffset(new Vector2(311f, 0f));
        yield return new WaitForSeconds(0.33000004f);
        if (wiper != null) wiper!.gameObject.SetActive(false);
        faderSource?.Play();
        yield return new WaitForSeconds(3f);
        yield return FadeSequence(fadeIn: false);
        donePlaying = true;
        gameObject.SetActive(false);
    }

    /// <summary>The fader from opaque to clear (in) or back (out), twice as fast as the frame time.</summary>
    private IEnumerator FadeSequence(bool fadeIn)
    {
        var t = 0f;
        while (t <= 1f)
        {
            if (fader != null) fader!.color = new Color(0f, 0f, 0f, fadeIn ? 1f - t : t);
            yield return null;
            t += 2f * Time.deltaTime;
        }
    }

    private IEnumerator CaptionSequence()
    {
        if (text != null) text!.color = CAPTION_COLOR.WithAlpha(0f);
        yield return new WaitForSeconds(1.5f);
        var t = 0f;
        while (t <= 1f)
        {
            if (text != null) text!.color = CAPTION_COLOR.WithAlpha(t);
            yield return null;
            t += Time.deltaTime;
        }
        if (text != null) text!.color = CAPTION_COLOR.WithAlpha(1f);
    }
}

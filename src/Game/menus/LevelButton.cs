using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// One island on the level select's chart: its number and its stars when open, a padlocked stone
/// with its number in a small grey patch at its corner when closed (a child counts the islands to
/// come and knows which one opens next). Pressing an open one fades out and loads its level once; pressing a closed one (or
/// one whose level is not in the game yet) has the chart say why.
/// </summary>
public sealed class LevelButton : Component, IClickHandler
{
    public UISprite? target;
    public string lokedLevelSpriteName = GameSprites.LEVEL_LOCKED;
    public string[] spriteNames = [GameSprites.LevelStars(0), GameSprites.LevelStars(1), GameSprites.LevelStars(2), GameSprites.LevelStars(3)];
    public UILabel? levelNumberLabel;

    /// <summary>The round patch of the number, shown with it.</summary>
    public GameObject? numberBadge;

    public int levelIndex;
    public bool unlocked;
    public bool loadingLevel;

    /// <summary>The chart that explains a press on a closed island; none works too.</summary>
    public LevelSelect? levelSelect;

    /// <summary>Whether the level's scene exists in this build (a level without its file shows closed).</summary>
    public bool levelExists { get; private set; }

    /// <summary>Open and playable.</summary>
    public bool playable => unlocked && levelExists;

    protected override void OnEnable()
    {
        if (target != null) target!.spriteName = lokedLevelSpriteName;
    }

    public void SetInfo(int level, int stars, bool isUnlocked)
    {
        unlocked = isUnlocked;
        levelIndex = level;
        levelExists = SceneManager.IsRegistered(LevelScenes.SceneName(level + 1));
        gameObject.name = level.ToString("00", CultureInfo.InvariantCulture);
        if (levelNumberLabel != null) levelNumberLabel!.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (numberBadge != null) numberBadge!.SetActive(true);
        LayOutNumber(playable);
        if (target == null) return;
        target!.spriteName = playable ? spriteNames[Math.Clamp(stars, 0, spriteNames.Length - 1)] : lokedLevelSpriteName;
        target.MakePixelPerfect();
    }

    /// <summary>Where a closed island shows its number: the stone's top-left corner, clear of the padlock.</summary>
    public static readonly Vector3 LOCKED_NUMBER_AT = new(-30f, 28f, 0f);

    public const float LOCKED_NUMBER_SCALE = 0.68f;

    public static readonly Color LOCKED_BADGE = new(0.86f, 0.86f, 0.84f, 0.95f);
    public static readonly Color LOCKED_INK = new(0.3f, 0.3f, 0.32f, 1f);

    private (Vector3 badgeAt, Vector3 labelAt, Vector3 badgeScale, Vector3 labelScale, Color badge, Color ink)? openLook;

    /// <summary>An open island's number sits on it as built; a closed one's moves to the corner, smaller and grey.</summary>
    private void LayOutNumber(bool open)
    {
        if (numberBadge == null || levelNumberLabel == null) return;
        var badge = numberBadge!.transform;
        var label = levelNumberLabel!.transform;
        var badgeSprite = numberBadge.GetComponent<UISprite>();
        openLook ??= (badge.localPosition, label.localPosition, badge.localScale, label.localScale, badgeSprite?.color ?? Color.white, levelNumberLabel.color);
        var o = openLook.Value;
        if (open)
        {
            badge.localPosition = o.badgeAt;
            label.localPosition = o.labelAt;
            badge.localScale = o.badgeScale;
            label.localScale = o.labelScale;
            if (badgeSprite is not null) badgeSprite.color = o.badge;
            levelNumberLabel.color = o.ink;
            return;
        }
        badge.localPosition = LOCKED_NUMBER_AT;
        label.localPosition = LOCKED_NUMBER_AT;
        badge.localScale = o.badgeScale * LOCKED_NUMBER_SCALE;
        label.localScale = o.labelScale * LOCKED_NUMBER_SCALE;
        if (badgeSprite is not null) badgeSprite.color = LOCKED_BADGE;
        levelNumberLabel.color = LOCKED_INK;
    }

    public void OnClick()
    {
        if (!playable)
        {
            if (levelSelect != null) levelSelect!.TellWhyClosed(this);
            return;
        }
        if (loadingLevel || (levelSelect != null && levelSelect!.loadingLevel)) return;
        loadingLevel = true;
        if (levelSelect != null) levelSelect!.loadingLevel = true;
        var cam = Camera.main;
        if (cam != null) cam!.gameObject.SendMessage("FadeOut", 1f);
        Invoke(nameof(LoadLevel), 1f);
    }

    public void LoadLevel() => SceneFlow.LoadThroughLoader(LevelScenes.SceneName(levelIndex + 1));
}

using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// One island on the level select's chart: its number and its stars when open, a padlocked stone
/// when closed. Pressing an open one fades out and loads its level once; pressing a closed one (or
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
        if (levelNumberLabel != null) levelNumberLabel!.text = playable ? (level + 1).ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (numberBadge != null) numberBadge!.SetActive(playable);
        if (target == null) return;
        target!.spriteName = playable ? spriteNames[Math.Clamp(stars, 0, spriteNames.Length - 1)] : lokedLevelSpriteName;
        target.MakePixelPerfect();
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

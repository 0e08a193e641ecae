using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The line under a level's name that says what the level asks of the child: the text of
/// "LEVEL_GOAL_07" in the "LEVELS" sheet, or nothing for a level that has none. It reads its text
/// again each time it is enabled, so it follows a language switch as the other labels do.
/// </summary>
public sealed class LevelGoalText : Component
{
    public const string SHEET = "LEVELS";
    public const string KEY_FORMAT = "LEVEL_GOAL_{0:00}";

    public int level;

    public static string KeyOf(int level) => string.Format(CultureInfo.InvariantCulture, KEY_FORMAT, level);

    /// <summary>The goal of a level in the current language, or an empty text.</summary>
    public static string TextOf(int level)
    {
        var key = KeyOf(level);
        return level > 0 && GameLanguage.Has(key, SHEET) ? GameLanguage.Get(key, SHEET) : string.Empty;
    }

    /// <summary>Shows the goal of <paramref name="levelNumber"/> on <paramref name="label"/>.</summary>
    public static void Show(UILabel label, int levelNumber)
    {
        var goal = label.GetComponent<LevelGoalText>() ?? label.gameObject.AddComponent<LevelGoalText>();
        goal.level = levelNumber;
        goal.Refresh();
    }

    public void Refresh()
    {
        var label = GetComponent<UILabel>();
        if (label is not null) label.text = TextOf(level);
    }

    protected override void OnEnable() => Refresh();
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The level select: the 18 levels as islands on a sea chart, nine to a page, open when level 1 or
/// when the progress store holds a record for them, each with its stars; two arrows slide between
/// the pages (the page last shown is remembered) and a back button returns to the main menu. The
/// islands wait for the progress to arrive before they show what is open.
/// </summary>
public sealed class LevelSelect : Component
{
    public const string LEVEL_SELECT_PAGE_INDEX_KEY = "LevelSelectPageIndex";
    public const int LEVELS = 18;
    public const int LEVELS_PER_PAGE = 9;
    public const float PAGE_1_X = -170f;
    public const float PAGE_2_X = -810f;

    /// <summary>Seconds a message about a closed island stays.</summary>
    public const float MESSAGE_TIME = 3.5f;

    public GameObject? gridsParent;
    public UIGrid[] levelButtonsGrids = [];
    public Template? levelButtonTemplate;
    public GameObject? leftButton;
    public GameObject? rightButton;
    public int pageIndex;
    public readonly List<LevelButton> levelButtons = [];

    /// <summary>The line that tells the child why an island is closed, or what went wrong.</summary>
    public UILabel? messageLabel;
    public GameObject? messageBubble;

    /// <summary>Shown while the progress is on its way.</summary>
    public GameObject? waitingLabel;

    /// <summary>Set by the first island pressed: one level loads.</summary>
    public bool loadingLevel;

    /// <summary>Whether the islands show the stored progress yet.</summary>
    public bool progressShown { get; private set; }

    protected override void Start() => StartSequence(StartSequenceOfScene());

    public IEnumerator StartSequenceOfScene()
    {
        pageIndex = Settings.GetInt(LEVEL_SELECT_PAGE_INDEX_KEY, 0);
        Log.Info("pageIndex: " + pageIndex.ToString(CultureInfo.InvariantCulture));
        if (pageIndex != 0)
        {
            pageIndex = 1;
            SetArrow(rightButton, false);
            if (gridsParent != null) gridsParent!.transform.localPosition = new Vector3(PAGE_2_X, gridsParent.transform.localPosition.Y, 0f);
        }
        else SetArrow(leftButton, false);
        CreateLevelButtons();

        var message = SceneFlow.TakeMessage();
        if (message is not null) Tell(message);

        var cam = Camera.main;
        if (cam != null)
        {
            cam!.gameObject.SendMessage("SetFade", 1f);
            cam.gameObject.SendMessage("FadeIn", 1f);
        }
        StartSequence(ShowProgressSequence());
        yield return new WaitForSeconds(1f);
        AudioManager.PlayMusic(EMusic.LevelSelect, true);
    }

    /// <summary>Waits, once per frame, until the progress store has its progress, then opens the islands it holds.</summary>
    public IEnumerator ShowProgressSequence()
    {
        var store = UserDataManager.existing ?? UserDataManager.Instance;
        if (waitingLabel != null) waitingLabel!.SetActive(!store.initialized);
        while (!store.initialized) yield return null;
        if (waitingLabel != null) waitingLabel!.SetActive(false);
        var records = store.GetLevelProgress();
        for (var i = 0; i < LEVELS && i < records.Length && i < levelButtons.Count; i++)
        {
            levelButtons[i].SetInfo(i, records[i]?.coinsCollected ?? 0, true);
            Log.Info(i.ToString(CultureInfo.InvariantCulture));
        }
        progressShown = true;
    }

    public void CreateLevelButtons()
    {
        if (levelButtonTemplate is null || levelButtonsGrids.Length < 2) return;
        for (var page = 0; page < 2; page++)
        {
            var grid = levelButtonsGrids[page];
            for (var level = page * LEVELS_PER_PAGE; level < (page + 1) * LEVELS_PER_PAGE; level++)
            {
                var go = levelButtonTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, grid.transform);
                go.transform.localScale = Vector3.One;
                var button = go.GetComponent<LevelButton>()!;
                button.levelSelect = this;
                levelButtons.Add(button);
                button.SetInfo(level, 0, level == 0);
            }
            grid.Reposition();
        }
    }

    public void Left() => SlideTo(0, PAGE_1_X);

    public void Right() => SlideTo(1, PAGE_2_X);

    private void SlideTo(int page, float x)
    {
        if (gridsParent != null)
            Tween.MoveTo(gridsParent!, Tween.Hash("x", x, "islocal", true, "time", 1f, "easetype", "easeInOutQuad"));
        SetArrow(leftButton, page == 1);
        SetArrow(rightButton, page == 0);
        pageIndex = page;
        Settings.SetInt(LEVEL_SELECT_PAGE_INDEX_KEY, page);
    }

    /// <summary>The back button.</summary>
    public void MainMenu()
    {
        if (loadingLevel) return;
        loadingLevel = true;
        SceneFlow.LoadThroughLoader(SceneFlow.MAIN_MENU);
    }

    /// <summary>A press on a closed island: the level before it is still to be finished, or the level is not in the game yet.</summary>
    public void TellWhyClosed(LevelButton button)
    {
        var number = button.levelIndex + 1;
        var text = !button.levelExists
            ? GUIManager.SafeFormat(GameLanguage.Get("LEVEL_NOT_READY_MESSAGE", "MENUS"), number)
            : GUIManager.SafeFormat(GameLanguage.Get("LEVEL_LOCKED_MESSAGE", "MENUS"), number - 1);
        Tell(text);
        AudioManager.PlaySFX(ESfx.UI_Coin);
    }

    public void Tell(string text)
    {
        if (messageLabel != null) messageLabel!.text = text;
        if (messageBubble != null) messageBubble!.SetActive(true);
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), MESSAGE_TIME);
    }

    public void HideMessage()
    {
        if (messageBubble != null) messageBubble!.SetActive(false);
    }

    private static void SetArrow(GameObject? arrow, bool enabled)
    {
        if (arrow == null) return;
        var b = arrow!.GetComponent<UIButton>();
        if (b is not null) b.SetEnabled(enabled);
        var s = arrow.GetComponent<UISprite>();
        if (s is not null) s.alpha = enabled ? 1f : 0.35f;
    }
}

/*
 * Builds the level select scene in code, as a tree of UI objects under one root. Build sets up the
 * camera and audio, then three panels stacked by depth: the chart at 0, a clipped window holding
 * two page grids at 2, and the buttons and messages at 3. The grids are left empty here: the
 * LevelSelect component made last receives them together with the template from
 * LevelButtonTemplate. Clicks are wired after that, since their handlers are methods of that
 * component.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The level select scene: a sea chart of parchment on the open sea, with a compass rose and ink
/// waves, nine islands to a page, page arrows, a back button and a speech bubble for messages.
/// </summary>
public static class LevelSelectScene
{
    /// <summary>
    /// The cell size sets both the grid spacing and the offset of each page's first column. Three
    /// cells take 600 by 495 units, which just fits the 720 by 500 clip of the window, so a height
    /// above 166 would no longer fit.
    /// </summary>
    public const float CELL_WIDTH = 200f;
    public const float CELL_HEIGHT = 165f;

    public static void Build()
    {
        var camera = new GameObject("Level Select Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.2f, 0.52f, 0.76f);
        });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<BaseCamera>();
        AudioManager.CreateDefault();

        var (root, _) = MenuWidgets.Root();
        var ink = MenuWidgets.ink;

        // The chart.
        var chart = MenuWidgets.Child(root.transform, "Sea Chart");
        chart.AddComponent<UIPanel>(p => p.depth = 0);
        // Integer division picks the row and the remainder the column; the lower row is shifted by
        // 90, half the 180 step, so the rows interlock. For i = 9: x = -700 + 180 + 90 = -430 and
        // y = -350.
        for (var i = 0; i < 16; i++)
        {
            var x = -700f + 180f * (i % 8) + (i / 8) * 90f;
            var y = i / 8 == 0 ? 345f : -350f;
            MenuWidgets.Sprite(chart.transform, "Sea Wave " + i, GameSprites.CHART_WAVE, new Vector2(96f, 32f), new Vector3(x, y, 0f), 0).color = new Color(0.8f, 0.95f, 1f);
        }
        MenuWidgets.Sprite(chart.transform, "Parchment", GameSprites.PARCHMENT, new Vector2(1200f, 650f), new Vector3(0f, -5f, 0f), 1, UISpriteType.Sliced);
        MenuWidgets.Sprite(chart.transform, "Compass Rose", GameSprites.COMPASS_ROSE, new Vector2(130f, 130f), new Vector3(-500f, 225f, 0f), 2);
        var waveSpots = new[] { (-330f, 250f), (380f, 255f), (-520f, -60f), (520f, 90f), (-200f, -280f), (300f, -285f), (520f, -200f) };
        for (var i = 0; i < waveSpots.Length; i++)
            MenuWidgets.Sprite(chart.transform, "Ink Wave " + i, GameSprites.CHART_WAVE, new Vector2(72f, 24f), new Vector3(waveSpots[i].Item1, waveSpots[i].Item2, 0f), 2);
        MenuWidgets.Label(chart.transform, "Title Label", new Vector3(40f, 265f, 0f), 42f, new Color(0.45f, 0.22f, 0.05f), 3, "LEVEL_SELECT_TITLE", 820f);

        // Two pages of islands, side by side, seen one at a time through the chart's window.
        var window = MenuWidgets.Child(root.transform, "Pages");
        window.AddComponent<UIPanel>(p => { p.depth = 2; p.SetClip(new Vector2(0f, -25f), new Vector2(720f, 500f)); });
        // Both grids hang from this one object, so moving it alone changes the page; it starts at
        // the offset that shows the first.
        var gridsParent = MenuWidgets.Child(window.transform, "Grids Parent", new Vector3(LevelSelect.PAGE_1_X, 0f, 0f));
        var grids = new UIGrid[2];
        for (var page = 0; page < 2; page++)
        {
            // A page's centre is the negative of the parent's offset for that page, so the two
            // cancel and the page lands at x = 0 in the window. The grid's origin then sits one
            // cell left of that centre, for the first of three columns. Its y of 140 puts the
            // middle row at 140 - 165 = -25, the clip's own centre.
            var centre = page == 0 ? -LevelSelect.PAGE_1_X : -LevelSelect.PAGE_2_X;
            var gridGo = MenuWidgets.Child(gridsParent.transform, "Page " + (page + 1), new Vector3(centre - CELL_WIDTH, 140f, 0f));
            grids[page] = gridGo.AddComponent<UIGrid>(g => { g.arrangement = UIGrid.Arrangement.Horizontal; g.maxPerLine = 3; g.cellWidth = CELL_WIDTH; g.cellHeight = CELL_HEIGHT; });
        }

        var controls = MenuWidgets.Child(root.transform, "Controls");
        controls.AddComponent<UIPanel>(p => p.depth = 3);
        var left = MenuWidgets.Button(controls.transform, "Left Arrow", GameSprites.PAGE_LEFT, new Vector2(84f, 84f), new Vector3(-545f, -25f, 0f), 2);
        var right = MenuWidgets.Button(controls.transform, "Right Arrow", GameSprites.PAGE_RIGHT, new Vector2(84f, 84f), new Vector3(545f, -25f, 0f), 2);
        var back = MenuWidgets.TextButton(controls.transform, "Back Button", "OPTIONS_BACK", new Vector2(230f, 64f), new Vector3(-440f, -282f, 0f), 26f, icon: GameSprites.BACK_ARROW);
        // The icon is found by its name, the button's name plus " Icon"; renaming the button
        // without changing this text makes the lookup fail here.
        back.transform.Find("Back Button Icon")!.gameObject.GetComponent<UISprite>()!.color = ink;

        // The waiting label and the message bubble share one spot; the bubble's higher depth puts
        // it over the label when both are active.
        var waiting = MenuWidgets.MenuLabel(controls.transform, "Waiting Label", new Vector3(120f, -282f, 0f), 26f, ink, 3, "MESSAGE_PROGRESS_LOADING", 600f).gameObject;
        var bubble = MenuWidgets.Sprite(controls.transform, "Message Bubble", GameSprites.BUBBLE, new Vector2(780f, 76f), new Vector3(120f, -282f, 0f), 4, UISpriteType.Sliced).gameObject;
        var message = MenuWidgets.Label(bubble.transform, "Message Label", Vector3.Zero, 26f, ink, 5, width: 740f);
        // The message label is a child of the bubble, so this hides both until the bubble is
        // activated again.
        bubble.SetActive(false);

        var select = new GameObject("Level Select").AddComponent<LevelSelect>(s =>
        {
            s.gridsParent = gridsParent;
            s.levelButtonsGrids = grids;
            s.levelButtonTemplate = LevelButtonTemplate();
            s.leftButton = left;
            s.rightButton = right;
            s.messageLabel = message;
            s.messageBubble = bubble;
            s.waitingLabel = waiting;
        });
        left.GetComponent<UIButton>()!.onClick += select.Left;
        right.GetComponent<UIButton>()!.onClick += select.Right;
        back.GetComponent<UIButton>()!.onClick += select.MainMenu;
    }

    /// <summary>An island button: its picture (natural size), a collider, a press tint, and the level's number over the island.</summary>
    public static Template LevelButtonTemplate() => new("Level Button", go =>
    {
        // Each copy starts with the locked picture, which is also the button's tint target and the
        // one LevelButton is given to work on.
        var picture = go.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = GameSprites.LEVEL_LOCKED; s.size = new Vector2(GameSprites.LEVEL_BUTTON_SIZE, GameSprites.LEVEL_BUTTON_SIZE); s.depth = 1; });
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<UIButton>(b => b.tweenTarget = picture);
        var badge = MenuWidgets.Sprite(go.transform, "Level Number Badge", SpriteAtlas.CIRCLE, new Vector2(46f, 46f), new Vector3(-16f, 4f, 0f), 2);
        badge.color = new Color(1f, 0.97f, 0.88f, 0.92f);
        var number = MenuWidgets.Label(go.transform, "Level Number Label", new Vector3(-16f, 4f, 0f), 34f, MenuWidgets.ink, 3, width: 80f);
        // Only the badge starts hidden. The number label is its sibling, not its child, so it
        // stays active and must be handled separately.
        badge.gameObject.SetActive(false);
        go.AddComponent<LevelButton>(b => { b.target = picture; b.levelNumberLabel = number; b.numberBadge = badge.gameObject; });
    });
}

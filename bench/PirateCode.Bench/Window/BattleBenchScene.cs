using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Window;

/// <summary>
/// A full battle level at its busiest: level 6 with its three enemy ships burning (one hit each),
/// 20 loot items on the sea, 30 cards in the column, and the compass held out from the ship and
/// swept round it every frame.
/// </summary>
public sealed class BattleBenchScene : Component
{
    public const int LEVEL = 6;
    public const int CARD_COUNT = 30;
    public const int LOOT_COUNT = 20;

    /// <summary>Whether the level is filled (false: the level as it opens, for comparison).</summary>
    public bool fill = true;

    private int stage;
    private float sweep;

    public static void Open(bool fill)
    {
        LevelScenes.RegisterAll();
        SceneManager.LoadScene(LevelScenes.SceneName(LEVEL));
        var filler = new GameObject("Battle Bench Filler");
        GameObject.DontDestroyOnLoad(filler);
        filler.AddComponent<BattleBenchScene>(b => b.fill = fill);
    }

    protected internal override void Update()
    {
        if (!fill) return;
        var gui = GUIManager.existing;
        var enemies = GameObject.FindObjectsByType<EnemyShip>();
        if (stage == 0)
        {
            if (gui == null || gui!.commandWidgetList is null || enemies.Count < 3) return;
            stage = 1;
            ECommandType[] kinds = [ECommandType.Forward, ECommandType.TurnLeft, ECommandType.Repeat, ECommandType.Fire, ECommandType.TurnRight];
            for (var i = 0; i < CARD_COUNT; i++)
            {
                var kind = kinds[i % kinds.Length];
                gui.commandWidgetList.InsertNewCommandWidget(GUIManager.CardTemplate(kind, GUIManager.DefaultValue(kind)), null, null);
            }
            for (var i = 0; i < LOOT_COUNT; i++)
            {
                var a = i * MathF.Tau / LOOT_COUNT;
                TemplateManager.GetInstance(i % 2 == 0 ? ETemplates.Coin : ETemplates.SmallGem, new Vector3(12f * MathF.Cos(a), 0f, 12f * MathF.Sin(a)));
            }
            // One hit each: they burn, and none sinks.
            foreach (var e in enemies) TemplateManager.GetInstance(ETemplates.CannonBall, e.transform.position + new Vector3(0f, 0.8f, 0f));
            return;
        }
        var compass = gui?.compass;
        var cam = GameManager.gameCamera?.cachedCamera;
        var ship = GameManager.player;
        if (compass == null || cam is null || ship == null) return;
        var s = cam.WorldToScreenPoint(ship.transform.position);
        var at = new Vector2(s.X, s.Y);
        if (stage == 1)
        {
            stage = 2;
            compass!.Press(at, true);
            Log.Info($"Battle bench: {gui!.commandWidgetList!.commandCount} cards, {Loot.activeCount} loot items, {enemies.Count} ships with {enemies.Sum(e => e.fires.Count)} fires.");
        }
        sweep += Time.deltaTime * 0.6f;
        var to = at + new Vector2(260f * MathF.Cos(sweep), 160f * MathF.Sin(sweep));
        compass!.DragTo(to, new Vector2(1f, 1f));
    }
}

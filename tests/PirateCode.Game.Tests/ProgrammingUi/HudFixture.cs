using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>A level with the real HUD: manager, ship at the start pose, level camera and the default HUD.</summary>
internal sealed class HudFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly GameManager manager;
    public readonly PirateShip ship;
    public readonly GameCamera camera;
    public readonly GUIManager gui;
    public readonly List<string> reports = [];

    private sealed class Recorder(List<string> lines) : IGameInfoRecorder
    {
        public void SetGameInfo(string info) => lines.Add(info);
    }

    public HudFixture(params ECommandType[] palette) : this(null, palette)
    {
    }

    /// <summary>With <paramref name="beforeFirstFrame"/> run on the manager and the HUD before any frame (a kept level, a tutorial).</summary>
    public HudFixture(Action<GameManager, GUIManager>? beforeFirstFrame, params ECommandType[] palette)
    {
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();
        manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.gameInfo = new Recorder(reports);
        var shipGo = new GameObject("Ship") { tag = "Player" };
        shipGo.AddComponent<SphereCollider>(c => c.radius = 1.5f);
        ship = shipGo.AddComponent<PirateShip>();
        camera = GameCamera.CreateLevelCamera(ship.transform);
        gui = GUIManager.CreateDefault(palette.Length == 0 ? [ECommandType.Forward, ECommandType.TurnLeft, ECommandType.Repeat] : palette);
        beforeFirstFrame?.Invoke(manager, gui);
        host.Step(2);
    }

    public CommandWidgetList list => gui.commandWidgetList!;

    public ProgramKeeper keeper => list.GetComponent<ProgramKeeper>()!;

    /// <summary>The column as (kind, number, range) triples, for comparing states.</summary>
    public string Column() => string.Join(", ", list.widgets.Select(w => $"{w.command.type} {w.command.value}" + (w.command.range > 0 ? $" [{w.command.range}]" : "")));

    /// <summary>A key pressed with modifiers held (Shift, Control, Alt), released after a frame.</summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) Input.InjectKeyDown(h);
        Input.InjectKeyDown(key);
        host.Step();
        Input.InjectKeyUp(key);
        foreach (var h in held) Input.InjectKeyUp(h);
        host.Step();
    }

    /// <summary>A typed character with its key (a digit, '+', '?'), as the window delivers both.</summary>
    public void Char(char c)
    {
        var key = char.IsAsciiDigit(c) ? KeyCode.Alpha0 + (c - '0') : KeyCode.None;
        if (key != KeyCode.None) Input.InjectKeyDown(key);
        Input.InjectText(c.ToString());
        host.Step();
        if (key != KeyCode.None) Input.InjectKeyUp(key);
        host.Step();
    }

    public UIRoot root => UIRoot.list[0];

    public Vector2 Screen(Transform t) => root.WorldToScreen(t.position);

    public Vector2 Screen(Vector3 world) => root.WorldToScreen(world);

    public GameObject PaletteButton(ECommandType kind)
        => gui.commandButtonsGrid!.transform.Children.First(c => c.gameObject.GetComponent<CommandButton>()!.commandType == kind).gameObject;

    /// <summary>Adds a card of a kind with a number at the end of the column.</summary>
    public CommandWidget Add(ECommandType kind, int value, int range = 0)
    {
        var w = list.InsertNewCommandWidget(GUIManager.CardTemplate(kind, value), null, null)!;
        w.command.range = range;
        host.Step();
        return w;
    }

    /// <summary>A touch from one screen point to another in small steps, then released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        host.TouchDown(from);
        for (var i = 1; i <= steps; i++) host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
        host.TouchUp(to);
    }

    /// <summary>Where a child grabs a card: its picture, away from the number field.</summary>
    public Vector2 Grip(CommandWidget card) => Screen(card.transform.TransformPoint(new Vector3(-85f, 0f, 0f)));

    public Vector2 ShipOnScreen()
    {
        var cam = camera.cachedCamera!;
        var p = cam.WorldToScreenPoint(ship.transform.position);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => host.Dispose();
}

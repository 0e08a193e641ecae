using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The HUD controls a tutorial file names: the eight of a controls preset, and others a hint can ring.</summary>
public static class TutorialControls
{
    /// <summary>The controls a step can offer, in preset order, and "Orbit" for dragging the camera round.</summary>
    public static readonly string[] offered = ["TrashCan", "Forward", "TurnLeft", "TurnRight", "Fire", "Repeat", "ViewMode", "Execute", "Orbit"];

    /// <summary>What a ring or a hand can point at besides the offered controls.</summary>
    public static readonly string[] pointable = ["Program", "FirstCard", "FirstCardValue", "SecondCard", "SecondCardValue", "Stop", "Next", "Speaker", "Pause"];

    public static bool IsOffered(string name) => Array.IndexOf(offered, name) >= 0;

    public static bool IsPointable(string name) => name != "Orbit" && (IsOffered(name) || Array.IndexOf(pointable, name) >= 0);

    /// <summary>The HUD object of a control, looked up now (the cards come and go); none when the level has no such control.</summary>
    public static GameObject? Find(string name)
    {
        var gui = GUIManager.existing;
        if (gui is null) return null;
        switch (name)
        {
            case "TrashCan": return GameObject.FindGameObjectsWithTag("Trashcan").FirstOrDefault();
            case "ViewMode": return gui.viewModePanel?.gameObject;
            case "Execute": return FindNamed("Play Button");
            case "Program": return gui.commandWidgetList?.gameObject;
            case "FirstCard": return Card(gui, 0)?.gameObject;
            case "SecondCard": return Card(gui, 1)?.gameObject;
            case "FirstCardValue": return Card(gui, 0)?.valueInput?.gameObject;
            case "SecondCardValue": return Card(gui, 1)?.valueInput?.gameObject;
            case "Stop": return gui.stopButton;
            case "Next": return gui.tutorialPanel?.nextButtonTransform?.gameObject;
            case "Speaker": return FindNamed("Speaker Button");
            case "Pause": return FindNamed("Pause Button");
        }
        if (!Enum.TryParse<ECommandType>(name, out var kind) || gui.commandButtonsGrid is null) return null;
        foreach (var child in gui.commandButtonsGrid.transform.Children)
            if (child.gameObject.GetComponent<CommandButton>() is { } b && b.commandType == kind) return child.gameObject;
        return null;
    }

    private static CommandWidget? Card(GUIManager gui, int index)
    {
        var cards = gui.commandWidgetList?.widgets;
        return cards is not null && cards.Count > index ? cards[index] : null;
    }

    private static GameObject? FindNamed(string name)
    {
        foreach (var root in UIRoot.list)
        {
            var found = Search(root.transform, name);
            if (found is not null) return found.gameObject;
        }
        return null;
    }

    private static Transform? Search(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children)
        {
            var f = Search(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>A preset that shows exactly the named controls (and allows orbiting when "Orbit" is named).</summary>
    public static void Fill(UIColiderOccluder preset, IReadOnlyCollection<string> names)
    {
        bool On(string n) => names.Contains(n);
        preset.trashCan = On("TrashCan");
        preset.forward = On("Forward");
        preset.turnLeft = On("TurnLeft");
        preset.turnRight = On("TurnRight");
        preset.fire = On("Fire");
        preset.repeat = On("Repeat");
        preset.viewMode = On("ViewMode");
        preset.execute = On("Execute");
        preset.canOrbitCamera = On("Orbit");
        preset.trashCanGO = Find("TrashCan");
        preset.forwardGO = Find("Forward");
        preset.turnLeftGO = Find("TurnLeft");
        preset.turnRightGO = Find("TurnRight");
        preset.fireGO = Find("Fire");
        preset.repeatGO = Find("Repeat");
        preset.viewModeGO = Find("ViewMode");
        preset.executeGO = Find("Execute");
    }
}

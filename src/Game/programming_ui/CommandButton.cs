using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>A palette button: dragged onto the program column, it makes a new card there.</summary>
public sealed class CommandButton : GUICommandBase, IPressHandler
{
    /// <summary>The card the button makes; its command carries the kind and the starting number.</summary>
    public Template? commandWidgetTemplate;

    /// <summary>The kind of card it makes (the face it shows).</summary>
    public ECommandType commandType = ECommandType.Forward;

    /// <summary>The number the cards it makes start with.</summary>
    public int startValue;

    public void OnPress(bool isDown)
    {
        if (isDown)
        {
            ModifyWidgetDepth(10);
            return;
        }
        ModifyWidgetDepth(-10);
        var gui = GUIManager.existing;
        var list = gui?.commandWidgetList;
        if (list != null && commandWidgetTemplate is not null && GetDropOverObject() is not null && list!.insertMarkerShowing)
            list.InsertNewCommandWidget(commandWidgetTemplate, null, this);
        gui?.commandButtonsGrid?.Reposition();
        list?.HideInsertMarker();
    }

    /// <summary>The card or the column under the button's own place, its own touch area left out; none otherwise.</summary>
    public GameObject? GetDropOverObject()
    {
        var root = UIRoot.Find(cachedTransform);
        if (root is null) return null;
        var collider = GetComponent<UIBoxCollider>();
        var was = collider?.enabled ?? false;
        if (collider is not null) collider.enabled = false;
        try
        {
            var hit = UICamera.Raycast(root.WorldToScreen(cachedTransform.position), gameObject);
            return Tagged(hit, "CommandWidget", "CommandWidgetList");
        }
        finally
        {
            if (collider is not null) collider.enabled = was;
        }
    }
}

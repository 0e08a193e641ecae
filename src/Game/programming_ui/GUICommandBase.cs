using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>Shared base of the palette buttons and the command cards: their pictures, depth, parent and drag.</summary>
public class GUICommandBase : CachedComponent, IDragHandler
{
    /// <summary>Two pictures of the command: for a ship level, then for a level played by the pirate on foot.</summary>
    public UIWidget[] alternateImages = [];

    /// <summary>Which picture every card shows (1 when the level's player is the pirate on foot).</summary>
    public static int alternateImageIndex;

    private bool firstEnableDone;

    static GUICommandBase() => EngineState.RegisterReset(static () => alternateImageIndex = 0);

    protected override void OnEnable()
    {
        if (firstEnableDone) return;
        firstEnableDone = true;
        OnFirstEnable();
    }

    public virtual void OnFirstEnable()
    {
        var player = GameManager.player;
        alternateImageIndex = player != null && player.gameObject.name == "Pirate" ? 1 : 0;
        if (alternateImages.Length != 2) return;
        foreach (var w in alternateImages)
            if (w != null) w.gameObject.SetActive(false);
        var shown = alternateImages[alternateImageIndex];
        if (shown != null) shown.gameObject.SetActive(true);
    }

    /// <summary>Adds to the drawing depth of every widget in the object and its children.</summary>
    public void ModifyWidgetDepth(int depthIncrement)
    {
        foreach (var w in gameObject.GetComponentsInChildren<UIWidget>(includeInactive: true)) w.depth += depthIncrement;
    }

    /// <summary>Moves the object under <paramref name="parent"/>, keeping its place on screen.</summary>
    public void ChangeParent(Transform parent)
    {
        cachedTransform.SetParent(parent, true);
        foreach (var w in gameObject.GetComponentsInChildren<UIWidget>(includeInactive: true)) w.ParentHasChanged();
    }

    public void OnDragStart() { }

    /// <summary>While dragged: the program column moves its insertion marker to where the object is.</summary>
    public virtual void OnDrag(Vector2 delta)
    {
        var list = GUIManager.existing?.commandWidgetList;
        if (list != null) list!.SetInsertCoords(cachedTransform.position);
    }

    public void OnDragEnd() { }

    /// <summary>The object itself or its nearest ancestor that carries one of the tags, or none.</summary>
    public static GameObject? Tagged(GameObject? go, params string[] tags)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var tag in tags)
                if (t.gameObject.CompareTag(tag)) return t.gameObject;
        return null;
    }
}

using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;

namespace Vorla.Framework.UI;

/// <summary>
/// Holds the recommendation slots (the maker's other games, from the service) and downloads their
/// pictures. A refresh fills the slots again; each slot's button opens its own store link once per press.
/// </summary>
public sealed class GameRecommendationsReceived : VorlaSceneSingleton<GameRecommendationsReceived>
{
    /// <summary>Seconds a picture download may take before it is abandoned.</summary>
    public const float TIME_OUT_IMAGES = 10.0f;

    /// <summary>Seconds from closing the recommendations panel to the next request for the list.</summary>
    public const float REFRESH_DELAY = 2.0f;

    /// <summary>One slot of the panel.</summary>
    public sealed class Game
    {
        public GameObject? go;
        public UILabel? name;
        public UISprite? image;
        public UIButton? button;
    }

    public Game[] game = [];
    public GameObject? onlyOne;
    public string[] downloadLink = [];
    public bool available;

    /// <summary>The registered receiver, if the platform's UI was built.</summary>
    public static GameRecommendationsReceived? current => instance;

    public override void Init()
    {
        if (downloadLink.Length != game.Length) downloadLink = new string[game.Length];
        for (var i = 0; i < downloadLink.Length; i++) downloadLink[i] ??= "";
    }

    /// <summary>Fills the first slots from the list; slots without an entry keep what they showed.</summary>
    public void GetRecommendations(BreltApp.RecommendationsOnlineData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Init();
        var list = data.list_recom ?? [];
        for (var i = 0; i < game.Length && i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null) continue;
            var slot = game[i];
            if (slot.name != null)
            {
                slot.name.supportEncoding = false; // the service's text is shown as it is, never as markup
                slot.name.text = entry.title ?? "";
            }
            downloadLink[i] = entry.link_descarga ?? "";
            if (slot.image != null) StartSequence(DownloadGameRecommendationImage(entry.imagename ?? "", slot.image));
            if (slot.button != null)
            {
                var index = i;
                CardAction.Set(slot.button, () => OpenLink(index));
            }
        }
    }

    /// <summary>Shows every slot and hides the stand-alone one.</summary>
    public void ActiveObjects()
    {
        foreach (var slot in game) slot.go?.SetActive(true);
        onlyOne?.SetActive(false);
    }

    /// <summary>Forgets that recommendations are ready and asks the service for the list again.</summary>
    public void UploadRecommendations()
    {
        available = false;
        BreltApp.current?.GetGameRecommendationsOnline();
    }

    /// <summary>In two seconds, <see cref="UploadRecommendations"/>.</summary>
    public void UpdateRecommendations() => StartSequence(DelayedUpload());

    private IEnumerator DelayedUpload()
    {
        var t = 0f;
        while (t < REFRESH_DELAY)
        {
            yield return null;
            t += Time.deltaTime;
        }
        UploadRecommendations();
    }

    public bool AvailableRecommendationsOnline() => available;

    /// <summary>Opens slot <paramref name="i"/>'s store link in the browser (web addresses only).</summary>
    public void OpenLink(int i)
    {
        if ((uint)i >= (uint)downloadLink.Length) return;
        WebLinks.Open(downloadLink[i]);
    }

    /// <summary>
    /// Downloads one picture into <paramref name="image"/>, abandoned after ten seconds. A picture
    /// that fails, is too big or is not a picture leaves the slot's earlier picture and a log line.
    /// </summary>
    public IEnumerator DownloadGameRecommendationImage(string imageLink, UISprite image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!WebLinks.IsWebAddress(imageLink))
        {
            Failed("Recommendations: not a web address for a picture: " + imageLink, "");
            yield break;
        }
        var www = WebRequest.Get(imageLink.Trim());
        www.maxBodyBytes = PictureDecoder.MAX_BYTES;
        www.timeout = TIME_OUT_IMAGES + 1f;
        www.Send();
        var time = 0f;
        while (!www.isDone && time <= TIME_OUT_IMAGES)
        {
            yield return null;
            time += Time.deltaTime;
        }
        if (!www.isDone)
        {
            www.Abort();
            Failed("Recommendations: the picture " + imageLink + " took longer than " + TIME_OUT_IMAGES + " s, abandoned.", "");
            yield break;
        }
        if (www.error != null)
        {
            Failed("Recommendations: the picture " + imageLink + " could not be downloaded: " + www.error, www.text);
            yield break;
        }
        var picture = PictureDecoder.Decode(www.bytes, "Recommendations: " + imageLink);
        if (picture == null)
        {
            Failed(null, "");
            yield break;
        }
        image.atlas = picture.ToAtlas("Recommendation " + imageLink);
        image.spriteName = Picture.SPRITE;
        image.color = Color.white;
        available = true;
    }

    private void Failed(string? line, string responseText)
    {
        if (line != null) Log.Warning(line);
        if (BreltApp.debugEnabled) Log.Info("Error: " + responseText);
        available = false;
    }
}

/// <summary>The panel of recommendations: the maker's other games, online or installed.</summary>
public sealed class GameRecommendationsPanel : PanelBase
{
    public GameObject? panelRecomendations;
    public GameRecommendationsReceived? receiver;

    public override void OnShow()
    {
        if (panelRecomendations != null) panelRecomendations!.SetActive(true);
    }

    /// <summary>Close button: the list is asked for again two seconds later; the content vanishes while the frame pops out.</summary>
    public override void Close()
    {
        (receiver ?? GameRecommendationsReceived.current)?.UpdateRecommendations();
        Hide();
        if (panelRecomendations != null) panelRecomendations!.SetActive(false);
    }
}

/// <summary>
/// The one thing a recommendation card's button does. The online list and the installed games fill
/// the same cards: each fill replaces the button's action, whichever list set the one before, so a
/// press does exactly one thing.
/// </summary>
public static class CardAction
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIButton, Action> actions = new();

    public static void Set(UIButton button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        if (actions.TryGetValue(button, out var previous)) button.onClick -= previous;
        actions.AddOrUpdate(button, action);
        button.onClick += action;
    }
}

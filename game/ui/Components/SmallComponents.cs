using Game.Core.Extensions;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Components;

/// <summary>A label that shows a random text of its list, never the same one twice in a row.</summary>
public sealed class TextSetter : Behaviour
{
    public enum ChangeTextMode { OnActivate = 0, TimeSet = 1 }

    public Label? text;
    public List<string> textList = [];
    public ChangeTextMode changeTextMode;
    public float timeToSwitch = 3f;
    public string previousPicked = "";

    public bool RotationEnabled => textList.Count > 1;

    protected override void Start()
    {
        Pick();
        if (RotationEnabled && changeTextMode == ChangeTextMode.TimeSet) _ = Rotate(LifetimeToken);
    }

    protected override void OnEnable() => _ = PickAtEndOfFrame(LifetimeToken);

    async Task Rotate(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                await World.Loop.Delay(timeToSwitch, TimeKind.Scaled, cancellation: token);
                Pick();
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task PickAtEndOfFrame(CancellationToken token)
    {
        try { await World.Loop.EndOfFrame(token); }
        catch (OperationCanceledException) { return; }
        if (changeTextMode == ChangeTextMode.OnActivate) Pick();
    }

    void Pick()
    {
        string picked;
        try { picked = EnumerableExtensions.RandomNonRepetitive(textList, previousPicked); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Logger.LogError(new InvalidOperationException($"[TextSetter] No text to show on {GameObject.Name}: {e.Message}", e));
            return;
        }
        previousPicked = picked;
        if (text != null) text.Text = picked;
        if (Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent) UiExtensions.RebuildLayout(parent);
    }
}

/// <summary>Rebuilds a layout at start, for templates whose content is set before they show.</summary>
public sealed class UpdateLayout : Behaviour
{
    public RectTransform? layout;
    public bool invokeAtStart = true;

    protected override void Awake() => layout ??= GameObject.GetComponent<RectTransform>();

    protected override void Start()
    {
        if (invokeAtStart) UpdatesLayout();
    }

    public void UpdatesLayout() => UiExtensions.RebuildLayout(layout);
}

/// <summary>Hides every child at creation; templates keep their variants as inactive children.</summary>
public sealed class ChildDeactivator : Behaviour
{
    protected override void Awake()
    {
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(false);
    }
}

/// <summary>A switch that mutes or unmutes, its image showing the state it leads to.</summary>
public abstract class MuteHandler : Behaviour
{
    public Sprite? active;
    public Sprite? deActive;
    public Image? image;
    [Inject] public SignalBus? signalBus;
    public bool mute;

    public void ClickOnButton()
    {
        if (image != null) image.Sprite = mute ? active : deActive;
        mute = !mute;
        Mute(mute);
    }

    public abstract void Mute(bool mute);
}

/// <summary>An empty holder that takes the place of its order id on the HUD.</summary>
public sealed class EmptyOrderModal : Behaviour
{
    [Inject] public IHudOrder? orderManager;
    public string id = "";

    protected override void Start() => orderManager?.SetTransform(id, this);
}

/// <summary>A button that opens its link in the browser; links are data, so only http and https are opened.</summary>
public sealed class LinkOpenner : Behaviour
{
    [Inject] public IUrlOpener? opener;
    public string url = "";

    public void OpenLink() => OpenWebLink(opener, url);

    /// <summary>Hands an absolute http or https link to the opener; anything else is refused and logged.</summary>
    public static bool OpenWebLink(IUrlOpener? opener, string? url)
    {
        if (!SdlUrlOpener.IsWebLink(url, out var uri))
        {
            Logger.Log("[Warning] [LinkOpenner] Refused a link that is not an absolute http or https address.");
            return false;
        }
        return opener?.OpenUrl(uri.AbsoluteUri) ?? false;
    }
}

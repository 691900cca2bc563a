/*
 * Draws underlines beneath the links in a label and opens the matching legal page when one is
 * tapped. LateUpdate calls Refresh, which redraws only after a change of text or rectangle; Draw
 * takes the character ranges from Links and places pooled images under them. A tap goes through
 * OnPointerClick to OpenLink, which reads the addresses from remote configuration at that moment,
 * so a changed configuration applies to the next tap.
 */
using Game.Backend.RemoteConfig;
using Newtonsoft.Json;
using Platform.UI.Events;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Support;

/// <summary>The terms and privacy addresses (remote "legal_links").</summary>
public sealed class LegalLinksConfig
{
    public const string RemoteKey = "legal_links";

    [JsonProperty("terms_url")] public string? termsUrl { get; set; }
    [JsonProperty("privacy_url")] public string? privacyUrl { get; set; }
}

/// <summary>
/// Underlines the links of a label's markup (one underline per line a link spans) and opens the terms or
/// privacy page for a tap on its link; only absolute http and https addresses open.
/// </summary>
public sealed class LegalLinksText : Behaviour, IPointerClickHandler
{
    public const string TermsLinkId = "terms";
    public const string PrivacyLinkId = "privacy";
    public const string UnderlineName = "Underline";

    /// <summary>
    /// Thickness and offset are read while drawing. Changing them alone causes no redraw, because
    /// Refresh compares only text and rectangle.
    /// </summary>
    public float underlineThickness = 0.75f;
    public float underlineOffset = 1.5f;
    public Label? label;

    [InjectOptional] public OrmundManager? remoteConfig;
    [InjectOptional] public IUrlOpener? opener;
    [InjectOptional] public LoggerCore? log;

    private Rect _lastRect;
    private string? _lastText;
    /// <summary>
    /// A pool that grows to the most lines needed so far; images not in use are hidden, not
    /// destroyed.
    /// </summary>
    private readonly List<Image> _underlines = [];

    /// <summary>The underline images in use, in drawing order (tests read it).</summary>
    public IEnumerable<Image> ActiveUnderlines => _underlines.Where(u => u.GameObject.ActiveSelf);

    private Label? Label => label ??= GameObject.GetComponent<Label>();

    /// <summary>
    /// Forgetting the text makes the next Refresh redraw even if nothing else changed.
    /// </summary>
    protected override void OnEnable() => _lastText = null;

    protected override void LateUpdate() => Refresh();

    /// <summary>Redraws the underlines when the label's rectangle or text changed since the last drawing.</summary>
    public void Refresh()
    {
        if (Label is not { } l) return;
        var rect = l.RectTransform.Rect;
        if (rect == _lastRect && string.Equals(_lastText, l.Text, StringComparison.Ordinal)) return;
        _lastRect = rect;
        _lastText = l.Text;
        // Draw reads character positions, so the mesh must first match the new text.
        l.ForceMeshUpdate();
        Draw(l);
    }

    /// <summary>Each link's character range in the displayed text, in order.</summary>
    public static List<(string Id, int Start, int Length)> Links(string markup)
    {
        var links = new List<(string Id, int Start, int Length)>();
        var at = 0;
        foreach (var span in TextContent.Markup(markup).Spans)
        {
            if (span.Style.LinkId is { } id && span.Text.Length > 0)
            {
                // Joins neighbouring spans of one link that differ only in style. With "See "
                // unlinked, then "Te" and "rms" both linked to terms, the first gives (terms, 4,
                // 2); since 4 + 2 equals the current position 6, the second extends it to (terms,
                // 4, 5).
                if (links.Count > 0 && links[^1].Id == id && links[^1].Start + links[^1].Length == at)
                    links[^1] = (id, links[^1].Start, links[^1].Length + span.Text.Length);
                else links.Add((id, at, span.Text.Length));
            }
            at += span.Text.Length;
        }
        return links;
    }

    private void Draw(Label l)
    {
        var used = 0;
        var centre = l.RectTransform.Rect.Center;
        var text = TextContent.Markup(l.Text).Text;
        foreach (var (_, start, length) in Links(l.Text))
        {
            var i = start;
            var end = start + length;
            // One pass per displayed line. A link over characters 10 to 19 that wraps after 14
            // gives a pass for 10 to 14 and another for 15 to 19.
            while (i < end)
            {
                var first = l.GetCharacterInfo(i);
                // Starts inverted, so a stretch of nothing but white space leaves left above right
                // and is skipped below.
                float left = float.MaxValue, right = float.MinValue;
                var j = i;
                for (; j < end; j++)
                {
                    var c = l.GetCharacterInfo(j);
                    if (c.LineNumber != first.LineNumber) break;
                    // A space where the line wraps is not drawn, so it is not underlined either.
                    if (char.IsWhiteSpace(text[j])) continue;
                    left = MathF.Min(left, c.BottomLeft.X);
                    right = MathF.Max(right, c.TopRight.X);
                }
                i = j;
                if (left > right) continue;
                var line = Underline(used++, l);
                var rt = line.RectTransform;
                rt.SizeDelta = new Vector2(right - left, underlineThickness);
                // Measured from the rectangle's centre, where the underlines are anchored. With
                // the centre at 0, left 10, right 50 and baseline 0, the default sizes give x = 30
                // and y = -1.5 - 0.375 = -1.875.
                rt.AnchoredPosition = new Vector2((left + right) / 2, first.Baseline - underlineOffset - underlineThickness / 2) - centre;
                line.Color = first.Color;
                line.GameObject.SetActive(true);
            }
        }
        for (var k = used; k < _underlines.Count; k++) _underlines[k].GameObject.SetActive(false);
    }

    /// <summary>
    /// Reuses the image at this index or appends one. Draw counts up from 0, so the index is at
    /// most one past the last image.
    /// </summary>
    private Image Underline(int index, Label l)
    {
        if (index < _underlines.Count) return _underlines[index];
        var go = World.CreateObject(UnderlineName, l.Transform);
        go.Layer = GameObject.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var image = go.AddComponent<Image>();
        // Keeps the line from catching taps meant for the label.
        image.RaycastTarget = false;
        _underlines.Add(image);
        return image;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Label?.LinkAt(eventData.Position, null) is { } id) OpenLink(id);
    }

    /// <summary>Opens the page of a link id from the configuration read now.</summary>
    public bool OpenLink(string id)
    {
        // Null when the key is absent or its value unreadable; ReadConfig has already logged the
        // unreadable case.
        var config = ReadConfig();
        if (config is null) return false;
        var url = id switch
        {
            TermsLinkId => config.termsUrl,
            PrivacyLinkId => config.privacyUrl,
            _ => null,
        };
        // Catches a missing address, an unknown link id and any address that is not a web link;
        // the failure is logged and nothing opens.
        if (!SdlUrlOpener.IsWebLink(url, out var uri))
        {
            (log ?? Logger.Shared).LogError(new Exception("[LegalLinks] Missing or invalid url for '" + id + "': '" + url + "'"));
            return false;
        }
        return opener?.OpenUrl(uri.AbsoluteUri) ?? false;
    }

    private LegalLinksConfig? ReadConfig()
    {
        if (remoteConfig is null || !remoteConfig.VariableExist(LegalLinksConfig.RemoteKey)) return null;
        try
        {
            return remoteConfig.GetJsonData<LegalLinksConfig?>(LegalLinksConfig.RemoteKey);
        }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(new Exception("[LegalLinks] Unreadable " + LegalLinksConfig.RemoteKey + ": " + e.Message));
            return null;
        }
    }
}

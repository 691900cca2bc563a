#if PARK_AUTOMATION
using System.Globalization;
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Widgets;

namespace Platform.UI.Automation;

/// <summary>How the agent acts on the running client: through the real input path, never by calling handlers.</summary>
public interface IAutomationInput
{
    /// <summary>A left click at a UI screen point (pixels, y up, origin lower left).</summary>
    void Click(Vector2 screenPoint);

    void Type(string text);

    void Press(Key key);

    /// <summary>A key held down or let go, for inputs read while held (walking).</summary>
    void SetKey(Key key, bool down);

    /// <summary>The pointer moved to a UI screen point, then pressed or released there when <paramref name="down"/> is given (drags).</summary>
    void Pointer(Vector2 screenPoint, bool? down);
}

/// <summary>
/// Input through SDL's own event queue, read by the pump like a real device. Each call lands in a frame of its
/// own, so a drag's steps are seen as a drag even when the calls come faster than frames.
/// </summary>
public sealed class SdlPumpAutomationInput(SdlEventPump pump) : IAutomationInput
{
    public void Click(Vector2 screenPoint) => pump.InjectInOwnFrame(() =>
    {
        var (x, y) = WindowPoint(screenPoint);
        pump.InjectMouseMove(x, y);
        pump.InjectMouseButton(MouseButton.Left, true, x, y);
        pump.InjectMouseButton(MouseButton.Left, false, x, y);
    });

    public void SetKey(Key key, bool down) => pump.InjectInOwnFrame(() => pump.InjectKey(key, down));

    public void Pointer(Vector2 screenPoint, bool? down) => pump.InjectInOwnFrame(() =>
    {
        var (x, y) = WindowPoint(screenPoint);
        pump.InjectMouseMove(x, y);
        if (down is { } pressed) pump.InjectMouseButton(MouseButton.Left, pressed, x, y);
    });

    // UI points are pixels with y up; SDL's window coordinates are logical points with y down.
    private (float X, float Y) WindowPoint(Vector2 screenPoint)
    {
        var input = pump.Input;
        var scale = input.PixelScale <= 0 ? 1f : input.PixelScale;
        return (screenPoint.X / scale, (input.ScreenSize.Y - screenPoint.Y) / scale);
    }

    public void Type(string text) => pump.InjectInOwnFrame(() => pump.InjectText(text));

    public void Press(Key key) => pump.InjectInOwnFrame(() =>
    {
        pump.InjectKey(key, true);
        pump.InjectKey(key, false);
    });
}

/// <summary>One UI element as the driver sees it.</summary>
#pragma warning disable IDE1006 // field names of the automation endpoint's answers
public sealed record UiElement(string name, string path, string? text, float x, float y, float width, float height, bool active, bool interactable);
#pragma warning restore IDE1006

/// <summary>The agent's built-in procedures over one engine world's UI.</summary>
public sealed class UiProcedures(EngineWorld world, IAutomationInput input, Func<byte[]?>? screenshotPng = null, Func<int, IReadOnlyList<string>>? logSince = null)
{
    [AutomationProcedure("Ping")]
    public string Ping() => "pong";

    [AutomationProcedure("Screenshot")]
    public string? Screenshot() => screenshotPng?.Invoke() is { } png ? Convert.ToBase64String(png) : null;

    [AutomationProcedure("GetLogLines")]
    public IReadOnlyList<string> GetLogLines(int since) => logSince?.Invoke(Math.Max(0, since)) ?? [];

    [AutomationProcedure("ListElements")]
    public List<UiElement> ListElements()
    {
        var list = new List<UiElement>();
        foreach (var rect in world.FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            var go = rect.GameObject;
            if (go.GetComponent<Platform.UI.Canvas.Canvas>() is { IsRootCanvas: true }) continue;
            var canvas = go.GetComponentInParent<Platform.UI.Canvas.Canvas>(includeInactive: true);
            var screen = RectTransformUtility.ScreenRect(rect, canvas?.EventCamera);
            var text = go.GetComponent<Label>()?.Text ?? go.GetComponent<InputField>()?.Text;
            var selectable = go.GetComponent<Selectable>();
            list.Add(new UiElement(go.Name, PathOf(go), text, screen.X, screen.Y, screen.Width, screen.Height,
                go.ActiveInHierarchy, selectable is { Interactable: true } && go.ActiveInHierarchy));
        }
        return list;
    }

    [AutomationProcedure("ClickElement")]
    public bool ClickElement(string path)
    {
        var element = ListElements().FirstOrDefault(e => e.path == path || e.name == path);
        if (element is not { active: true }) return false;
        input.Click(new Vector2(element.x + element.width / 2, element.y + element.height / 2));
        return true;
    }

    [AutomationProcedure("ClickAt")]
    public void ClickAt(float x, float y) => input.Click(new Vector2(x, y));

    /// <summary>The UI elements a press at the point would meet, nearest first: what keeps a tap from the world.</summary>
    [AutomationProcedure("UiAt")]
    public List<string> UiAt(float x, float y)
    {
        var hits = new List<Platform.UI.Events.RaycastResult>();
        UISystem.Get(world).EventSystem?.RaycastAll(new Vector2(x, y), hits);
        return [.. hits.Where(r => r.GameObject is not null).Select(r => PathOf(r.GameObject!))];
    }

    [AutomationProcedure("TypeText")]
    public void TypeText(string text) => input.Type(text);

    [AutomationProcedure("PressKey")]
    public bool PressKey(string key)
    {
        if (!Enum.TryParse<Key>(key, ignoreCase: true, out var k)) return false;
        input.Press(k);
        return true;
    }

    [AutomationProcedure("KeyDown")]
    public bool KeyDown(string key) => SetKey(key, true);

    [AutomationProcedure("KeyUp")]
    public bool KeyUp(string key) => SetKey(key, false);

    /// <summary>Press at (x, y), UI pixels with y up; with <see cref="PointerMove"/> and <see cref="PointerUp"/> a drag.</summary>
    [AutomationProcedure("PointerDown")]
    public void PointerDown(float x, float y) => input.Pointer(new Vector2(x, y), true);

    [AutomationProcedure("PointerMove")]
    public void PointerMove(float x, float y) => input.Pointer(new Vector2(x, y), null);

    [AutomationProcedure("PointerUp")]
    public void PointerUp(float x, float y) => input.Pointer(new Vector2(x, y), false);

    private bool SetKey(string key, bool down)
    {
        if (!Enum.TryParse<Key>(key, ignoreCase: true, out var k)) return false;
        input.SetKey(k, down);
        return true;
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"UI procedures of {world.Name}");
}
#endif

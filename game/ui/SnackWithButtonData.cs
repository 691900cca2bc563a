using SnackPosition = Game.UI.Snacks.Type;

namespace Game.UI;

/// <summary>How a snack enters and leaves.</summary>
public enum TransitionMode
{
    PopUp = 0,
    FadeIn = 1,
}

/// <summary>What every snack shows.</summary>
public class SnackData
{
    public string? Title { get; set; }
    public string? Body { get; set; }
    public SnackPosition PositionType { get; set; } = SnackPosition.Bottom;
    public Action? OnComplete { get; set; }
    public TransitionMode TransitionMode { get; set; } = TransitionMode.PopUp;

    /// <summary>Takes <see cref="OnComplete"/> off the data, so that it runs once whichever way the snack ends.</summary>
    public Action? TakeOnComplete()
    {
        var complete = OnComplete;
        OnComplete = null;
        return complete;
    }
}

/// <summary>The argument of the text snack's factory.</summary>
public class NormalSnackData : SnackData;

/// <summary>One snack button: its label, the label's colour and the action run (at most once) when it is pressed.</summary>
public class ButtonSnackData
{
    public string? ButtonText { get; set; }
    public Color ButtonColor { get; set; } = new(1, 1, 1, 1);
    public Action? Complete { get; set; }
}

/// <summary>A snack with a title, a body and one button.</summary>
public class SnackWithButtonData : SnackData
{
    public ButtonSnackData? ButtonSnackData { get; set; }
}

/// <summary>A snack with any number of buttons, in display order.</summary>
public class FullSnackData : SnackData
{
    public List<ButtonSnackData>? Buttons { get; set; }
}

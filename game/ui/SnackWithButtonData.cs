namespace Game.UI;

/// <summary>A snack with a title, a body and one button. The UI framework fills in its members.</summary>
public class SnackWithButtonData;

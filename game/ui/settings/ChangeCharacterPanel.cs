
namespace Game.UI.Settings;

/// <summary>The change-character modal; its content is the character chooser, which closes it after a saved change.</summary>
public sealed class ChangeCharacterPanel : Modal
{
#pragma warning disable IDE1006 // member names the modal's template gives
    public WidgetButton? closeButton;
#pragma warning restore IDE1006

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        closeButton?.OnClick.AddListener(Close);
    }

    public void Close() => Destroy();

    public sealed class Factory : PlaceholderFactory<ChangeCharacterPanel>;
}

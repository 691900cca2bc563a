/*
 * Builds the code-entry modal from shared UI helpers and registers the referral feature in the
 * container. ReferralInstaller binds the modal's factory to the template, or to a replacement
 * passed to its constructor. The invitee manager, card factory and panel binder are added only if
 * a REST handler is already bound, so that binding must come before this installer runs. The
 * template only makes widgets and assigns them to the modal, whose Start attaches the behaviour.
 */
using static Game.Auth.SignUpViews;
using static Game.UI.UIViews;

namespace Game.Social.Referral;

/// <summary>The referral screens' templates, built in code like the sign-up flow's, whose field and button they share.</summary>
public static class ReferralViews
{
    public const string SubmitTitle = "کد دعوت";
    public const string SubmitBody = "کد دوستی که دعوتت کرده رو اینجا وارد کن تا هر دوتون جایزه بگیرین.";
    public const string SubmitPlaceholder = "کد دعوت دوستت";
    public const string SubmitText = "ثبت کد";

    /// <summary>
    /// The modal's fields are filled before Finish, because SubmitModal.Start hooks up only the
    /// widgets it finds set.
    /// </summary>
    public static SubmitModal SubmitModal(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<SubmitModal>(c, "SubmitModal", 760);
        var header = Row(world, panel.Transform, "header", 60);
        var close = Plain(world, header, "close", CloseText, 60, Hex("#ECEFF1"), TextDark);
        // The flexible width lets the title take the space the close button leaves.
        Text(world, header, "title", SubmitTitle, 34, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        header.GameObject.GetComponent<HorizontalLayoutGroup>()!.ReverseArrangement = false;
        Text(world, panel.Transform, "body", SubmitBody, 26, Hex("#607D8B"));
        var row = Row(world, panel.Transform, "codeRow", 76, spacing: 12);
        var field = Field(world, row, "code", SubmitPlaceholder, ContentType.Standard, 32, width: 460);
        field.TextComponent!.Direction = TextBaseDirection.Auto;
        field.TextComponent.Color = TextDark;
        // Must sit on the input field's own object, where SubmitModal.Start looks for it. It
        // starts disabled and is enabled only for an unknown code.
        var outline = field.GameObject.AddComponent<Outline>();
        outline.EffectColor = Hex(Referral.SubmitModal.ErrorColor);
        outline.EffectDistance = new Vector2(3, -3);
        outline.Enabled = false;
        var paste = Plain(world, row, "paste", PasteText, 180, Hex("#ECEFF1"), TextDark);
        var error = Text(world, panel.Transform, "error", "", 24, Hex(Referral.SubmitModal.ErrorColor));
        error.GameObject.AddComponent<LayoutElement>().MinHeight = 34;
        // Hidden until SubmitModal.ShowError has a message to show.
        error.GameObject.SetActive(false);
        var (submit, label, loading) = Submit(world, panel.Transform, SubmitText, Green);
        m.inputField = field;
        m.pasteButton = paste;
        m.closeButton = close;
        m.errorText = error;
        m.submitButton = submit;
        m.submitLabel = label;
        m.loading = loading.GameObject;
        return Finish(c, root, m);
    }
}

/// <summary>Binds the referral screens' factories to their templates.</summary>
public sealed class ReferralInstaller(Func<DiContainer, SubmitModal>? submitModal = null) : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        Container.BindFactory<SubmitModal, SubmitModal.Factory>().FromMethod(c => (submitModal ?? ReferralViews.SubmitModal)(c));
        // The invitee list beside the roadmap.
        if (!Container.HasBinding<Backend.Rest.IApiHandler>()) return;
        // A single instance under its class and its interface: the view registers itself in the
        // manager's Screen, so the fetch has to run on that same object.
        Container.BindInterfacesAndSelfTo<InvitedListManager>().AsSingle();
        Container.BindFactory<UserCard.DataModel, UserCard, UserCard.Factory>().FromMethod(InviteeViews.Card);
        // The roadmap above it is the achievements' (their RoadmapInstaller).
        Container.BindInterfacesAndSelfTo<ReferralPanelBinder>().AsSingle();
    }
}

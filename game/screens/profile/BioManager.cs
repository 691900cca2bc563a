/*
 * Shows a player's bio and lets the owner edit it. UpdateBio fills either the owner's input field
 * or the label others see, and is meant to run after Start, which hides both. The edit button goes
 * through the profile manager; OnEditBioButtonClick opens the field, and SetBio or CancelBio
 * closes it. These transitions go through SetEditing, which keeps the field, buttons, counter and
 * panel lock in step.
 */
using Game.Backend.RemoteConfig;
using Game.Chat.Public;
using Game.Player;
using Game.Player.ProfilePanel;

namespace Game.Screens.Profile;

/// <summary>
/// The bio on the profile panel: read-only for others (a remote switch may replace it with a marker), an input field
/// for the owner, opened for editing, applied or cancelled. Editing locks the panel.
/// </summary>
public sealed class BioManager : Behaviour
{
    public const int MaxCharacters = 160;
    public const int MaxLines = 7;
    public const string BlockedMarker = "<b><color=#FF0000>XXX</color></b>";

#pragma warning disable IDE1006 // member names the panel's template gives
    [InjectOptional] public OrmundManager? ormundManager;
    public ProfileManager? profileManager;
    public GameObject? bioForOwner, bioForOthers, characterCountIndicator;
    public InputField? BioInputField;
    public Label? bioTextForOthers, characterCount;
    public WidgetButton? editBioButton, applyEditBioButton, cancelEditBioButton;
    /// <summary>
    /// The owner's bio as last passed to UpdateBio. SetBio compares against it to detect a change
    /// and does not update it itself.
    /// </summary>
    public string firstBio = "";
#pragma warning restore IDE1006

    /// <summary>
    /// UpdateBio can run many times; these limit the counter to one listener and the
    /// unreadable-switch log to one line per instance.
    /// </summary>
    bool _boundCounter, _loggedMissingRules;

    public bool IsEditing { get; private set; }

    protected override void Start()
    {
        cancelEditBioButton?.OnClick.AddListener(CancelBio);
        applyEditBioButton?.OnClick.AddListener(SetBio);
        editBioButton?.OnClick.AddListener(() => profileManager?.OnClickEditBioButton());
        bioForOwner?.SetActive(false);
        bioForOthers?.SetActive(false);
        SetEditing(false);
    }

    /// <summary>
    /// Null counts as empty and gives 160; 45 characters leave 115; a text over the limit gives a
    /// negative number.
    /// </summary>
    public static int Remaining(string? text) => MaxCharacters - (text?.Length ?? 0);

    public void UpdateBio(string? bioText, bool isOwner)
    {
        var text = bioText ?? "";
        if (isOwner)
        {
            firstBio = text;
            if (BioInputField is not null)
            {
                BioInputField.CharacterLimit = MaxCharacters;
                BioInputField.LineLimit = MaxLines;
                BioInputField.Text = text;
                // Follows the current mode, so a refresh during an edit leaves the field writable,
                // though its text has just been replaced.
                BioInputField.ReadOnly = !IsEditing;
                if (!_boundCounter)
                {
                    BioInputField.OnValueChanged.AddListener(UpdateCounter);
                    _boundCounter = true;
                }
            }
            // Called directly because on the first pass the listener is added only after the text
            // was assigned, and because there may be no input field at all.
            UpdateCounter(BioInputField?.Text ?? text);
            characterCountIndicator?.SetActive(IsEditing);
            bioForOwner?.SetActive(true);
            bioForOthers?.SetActive(false);
            return;
        }
        bioForOwner?.SetActive(false);
        if (bioTextForOthers is not null)
        {
            // An empty bio is not checked against the switch, so it stays hidden rather than
            // showing the marker.
            var blocked = text.Length > 0 && BlockBios();
            // Another player's text is never markup; only our own marker is.
            bioTextForOthers.RichText = blocked;
            bioTextForOthers.Text = blocked ? BlockedMarker : text;
        }
        bioForOthers?.SetActive(text.Length > 0);
    }

    void UpdateCounter(string text)
    {
        if (characterCount is not null) characterCount.Text = Remaining(text).ToString(CultureInfo.InvariantCulture);
    }

    // A missing or unreadable switch blocks nothing.
    bool BlockBios()
    {
        if (ormundManager is null) return false;
        try
        {
            return ChatBlock.RemoteData.Read(ormundManager).BlockBioText;
        }
        catch (Exception e)
        {
            if (!_loggedMissingRules) Logger.Log("BioManager: " + ChatBlock.Key + " unreadable, bios are not blocked: " + e.Message);
            _loggedMissingRules = true;
            return false;
        }
    }

    public void OnEditBioButtonClick() => SetEditing(true);

    /// <summary>The save at work, if any; tests await it.</summary>
    public Task? Save { get; private set; }

    public void SetBio()
    {
        var text = BioInputField?.Text ?? "";
        // An unchanged text sends nothing and leaves Save as it was. The comparison is ordinal, so
        // a change of case alone counts as an edit.
        if (!string.Equals(text, firstBio, StringComparison.Ordinal) && profileManager is not null) Save = profileManager.SetNewBio(text);
        SetEditing(false);
    }

    public void CancelBio()
    {
        // The field's text is not restored here; the profile manager is told of the cancel, then
        // the field is locked.
        profileManager?.SetNewBioCanceled();
        SetEditing(false);
    }

    void SetEditing(bool editing)
    {
        IsEditing = editing;
        if (BioInputField is not null) BioInputField.ReadOnly = !editing;
        // Holds the panel locked for exactly as long as the edit is open, so each way out of
        // editing must pass through here.
        if (profileManager is not null) profileManager.IsBioLockUI = editing;
        applyEditBioButton?.GameObject.SetActive(editing);
        cancelEditBioButton?.GameObject.SetActive(editing);
        characterCountIndicator?.SetActive(editing);
    }
}

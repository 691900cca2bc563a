using Game.UI.Books;
using Platform.Engine.Audio;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using TutorialModal = MiniGames.Tutorial.Modal;

#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>Swaps the drawer's buttons (clear, colours) and the guessers' (report).</summary>
public sealed class ActionsPanel : Behaviour
{
    public Button? clearButton;
    public Button? reportButton;
    public GameObject? colorPicker;

    public void SetState(bool isMyTurn)
    {
        clearButton?.GameObject.SetActive(isMyTurn);
        reportButton?.GameObject.SetActive(!isMyTurn);
        colorPicker?.SetActive(isMyTurn);
    }
}

/// <summary>Opens the paged tutorial, one dialog at a time.</summary>
public sealed class TutorialHandler : Behaviour
{
    [InjectOptional] public TutorialModal.Factory? modalFactory;
    public TutorialModal.TutorialData? pages;
    public TutorialModal? modal;

    /// <summary>A dialog that has closed, completed or cleared, no longer counts.</summary>
    public bool IsOpen => modal is { IsDestroyed: false, IsClosing: false };

    public void ShowTutorial(Action? onShowCompleted)
    {
        if (IsOpen || modalFactory is null || pages is null) return;
        pages = pages with { onShowCompleted = onShowCompleted };
        modal = modalFactory.Create(pages);
    }

    /// <summary>Closes an open dialog without running its completion.</summary>
    public void ClearTutorial()
    {
        if (IsOpen) modal!.Destroy();
        modal = null;
    }

    protected override void OnDestroy() => ClearTutorial();
}

public enum PictionarySoundType
{
    CorrectGuess = 0,
    TimerTick = 1,
    DrawingStartedGeneral = 2,
    DrawingStartedDrawer = 3,
    DrawingEnded = 4,
}

/// <summary>The table's sounds by kind.</summary>
public sealed class PictionaryAudioBook : AudioBook<PictionarySoundType>
{
    /// <summary>The pack's key of each kind's clip.</summary>
    public static string KeyOf(PictionarySoundType type) => "MiniGames/Pictionary/sound_" + type switch
    {
        PictionarySoundType.CorrectGuess => "correct_guess",
        PictionarySoundType.TimerTick => "timer_tick",
        PictionarySoundType.DrawingStartedGeneral => "drawing_started",
        PictionarySoundType.DrawingStartedDrawer => "drawing_started_drawer",
        _ => "drawing_ended",
    };

    /// <summary>The book of the clips <paramref name="load"/> finds; a kind without one stays silent.</summary>
    public static PictionaryAudioBook From(Func<string, AudioClip?> load)
    {
        var book = new PictionaryAudioBook();
        foreach (var type in Enum.GetValues<PictionarySoundType>())
            if (load(KeyOf(type)) is { } clip) book.entries.Add(new AudioEntry(type, clip));
        return book;
    }
}

/// <summary>Plays the table's sounds over whatever is playing.</summary>
public sealed class PictionaryAudioManager : Behaviour
{
    public AudioSource? audioSource;
    public PictionaryAudioBook? audioBook;

    /// <summary>The sounds played, in order.</summary>
    public List<PictionarySoundType> SoundsPlayed { get; } = [];

    public void PlaySound(PictionarySoundType type)
    {
        if (audioSource is null || audioBook?.GetAudio(type) is not { } clip) return;
        SoundsPlayed.Add(type);
        audioSource.PlayOneShot(clip);
    }
}

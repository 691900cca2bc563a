namespace Game.World;

/// <summary>The cafe's sitting time, which an ordinary seat asks before it seats the player.</summary>
public interface ICafeSittingTime
{
    /// <summary>The remaining sitting time in seconds.</summary>
    Task<int> GetTimeLeft(CancellationToken cancellation);
}

/// <summary>The cafe's sitting-ticket modal, opened when a seat finds no sitting time left.</summary>
public interface ISittingTicketModal
{
    /// <summary>Opens the modal unless it is open already.</summary>
    void CreateModal();
}

namespace Game.Backend.Realtime;

/// <summary>The realtime socket. The realtime subsystem fills in its members.</summary>
public class Socket;

using Busway.Platform;

namespace Busway.Desktop;

/// <summary>The computer's own calendar clock. Only the desktop host reads the system time; the game reads this.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

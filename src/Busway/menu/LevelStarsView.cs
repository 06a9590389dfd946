using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The stars on a level button: three star pictures, the first <see cref="Earned"/> of them lit in gold and the
/// rest dim. It sits in the button's opened marker, so it shows exactly while the level counts as opened; the
/// menu sets the count from the stored stars whenever it refreshes the level markers.
/// </summary>
public sealed class LevelStarsView : Behaviour
{
    public static readonly Color Lit = new(1f, 0.8f, 0.22f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.22f);

    /// <summary>The star pictures, left to right.</summary>
    public List<Image> stars = new();

    /// <summary>How many stars are lit.</summary>
    public int Earned { get; private set; }

    public void Show(int earned)
    {
        Earned = Math.Clamp(earned, 0, stars.Count);
        for (var i = 0; i < stars.Count; i++)
            if (IsAlive(stars[i])) stars[i].Color = i < Earned ? Lit : Dim;
    }
}

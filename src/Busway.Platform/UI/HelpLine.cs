namespace Busway.Platform;

/// <summary>
/// One row of a help overlay: the keys, the gamepad buttons (empty when the pad has none for it) and what
/// they do. <see cref="Column"/> 0 or 1 says which of the overlay's two columns lists it.
/// </summary>
public readonly record struct HelpLine(string Keys, string Pad, string Action, int Column = 0);

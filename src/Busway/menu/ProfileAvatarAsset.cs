using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The fixed set of avatar pictures, in order: an avatar is known by its index here (the index saved under
/// "currentAvatar"). Plain data shared by every screen that shows an avatar.
/// </summary>
public sealed class ProfileAvatarAsset
{
    public List<Texture2D> Avatars = new();

    /// <summary>The picture of an avatar index, or null when the set has no such entry.</summary>
    public Texture2D? Get(int index) => index >= 0 && index < Avatars.Count ? Avatars[index] : null;

    /// <summary>The picture of the stored avatar; the first picture when the stored index is not in the set.</summary>
    public Texture2D? Stored()
    {
        var index = Prefs.GetInt(State.GameConstants.currentAvatar, 0);
        return Get(index) ?? Get(0);
    }
}

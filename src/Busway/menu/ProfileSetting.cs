using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The profile screen's avatar chooser. <see cref="SelectAvatar"/> shows the chosen picture in <see cref="myAvatar"/>,
/// stores its index under "currentAvatar" and raises <see cref="OnProfileChange"/>, the one notification every avatar
/// image follows. While shown, the screen is subscribed with <see cref="UpdateProfile"/>; hiding it unsubscribes.
/// A listener that fails is logged and the others still run. An index outside the set is refused and logged.
/// </summary>
public sealed class ProfileSetting : Behaviour
{
    public Image? myAvatar;
    public ProfileAvatarAsset? profileAvatarAsset;

    /// <summary>Raised after an avatar has been chosen and stored.</summary>
    public static event Action? OnProfileChange;

    private Action? _refresher;

    protected override void OnEnable()
    {
        _refresher ??= UpdateProfile;
        OnProfileChange += _refresher;
    }

    protected override void OnDisable()
    {
        if (_refresher is not null) OnProfileChange -= _refresher;
    }

    public void SelectAvatar(int id)
    {
        var picture = profileAvatarAsset?.Get(id);
        if (picture is null)
        {
            Log.Warning($"profile: there is no avatar {id} (the set has {profileAvatarAsset?.Avatars.Count ?? 0})");
            return;
        }
        if (myAvatar is not null) myAvatar.Sprite = picture;
        Prefs.SetInt(GameConstants.currentAvatar, id);
        RaiseProfileChange();
    }

    /// <summary>Shows the stored avatar in <see cref="myAvatar"/>.</summary>
    public void UpdateProfile()
    {
        if (IsDestroyed || myAvatar is null || profileAvatarAsset?.Stored() is not { } picture) return;
        myAvatar.Sprite = picture;
    }

    /// <summary>Tells every subscribed avatar image; each listener is guarded.</summary>
    public static void RaiseProfileChange()
    {
        var handlers = OnProfileChange;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Error($"profile: an avatar listener failed: {ex}");
            }
        }
    }

    /// <summary>How many refreshers are subscribed (the screens shown now).</summary>
    public static int SubscriberCount => OnProfileChange?.GetInvocationList().Length ?? 0;

    internal static void Subscribe(Action refresher) => OnProfileChange += refresher;

    internal static void Unsubscribe(Action refresher) => OnProfileChange -= refresher;
}

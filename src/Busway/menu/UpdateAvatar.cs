using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// An avatar picture anywhere outside the profile screen. It takes its own image after creation and, while shown,
/// follows <see cref="ProfileSetting.OnProfileChange"/> with <see cref="UpdateMyAvatar"/>; a hidden one is not
/// updated and keeps its picture until the next change it hears. The picture it first shows is the scene's.
/// </summary>
public sealed class UpdateAvatar : Behaviour
{
    public Image? myAvatar;
    public ProfileAvatarAsset? profileAvatarAsset;

    private Action? _refresher;

    protected override void Awake() => myAvatar ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        _refresher ??= UpdateMyAvatar;
        ProfileSetting.Subscribe(_refresher);
    }

    protected override void OnDisable()
    {
        if (_refresher is not null) ProfileSetting.Unsubscribe(_refresher);
    }

    /// <summary>Shows the stored avatar.</summary>
    public void UpdateMyAvatar()
    {
        if (IsDestroyed || myAvatar is null || profileAvatarAsset?.Stored() is not { } picture) return;
        myAvatar.Sprite = picture;
    }
}

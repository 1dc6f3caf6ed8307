/*
 * Numbers the message subjects explicitly, so reordering the members leaves their values
 * unchanged.
 */
namespace Solvane.Utils;

/// <summary>What a <see cref="Message"/> is about.</summary>
public enum MessageBusType
{
    /// <summary>
    /// Zero is also the enum's default, so an unassigned field reads as this.
    /// </summary>
    NONE = 0,
    XPChanged = 1,
    DiamondChanged = 2,
    UserLevelChanged = 3,
    SongBought = 4,
    UserInfoUpdated = 5,
    LanguageChanged = 6,
    ComebackFromPushWithExtraData = 7,
    ShowHideTransition = 8,
    ShowHideLoadingIcon = 9,
    ProgressLoading = 10,
    LoadingContentFileFinish = 11,
    IOSSelectMusicSongSuccess = 12,
    IOSSelectMusicSongFailed = 13,
}

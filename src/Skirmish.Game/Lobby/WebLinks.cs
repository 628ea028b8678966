using Skirmish.Engine.Storage;

namespace Skirmish.Game.Lobby;

/// <summary>The web addresses the menu's link buttons open; stored settings, so they can be changed without a new build.</summary>
public static class WebLinks
{
    public const string PhotosKey = "Links.Photos", StoreKey = "Links.Store", VideoKey = "Links.Video";
    public const string PhotosDefault = "https://www.instagram.com/skirmishgame/";
    public const string StoreDefault = "https://play.google.com/store/apps/dev?id=skirmish-studio";
    public const string VideoDefault = "https://www.youtube.com/";

    public static string Photos => PlayerPrefs.GetString(PhotosKey, PhotosDefault);
    public static string Store => PlayerPrefs.GetString(StoreKey, StoreDefault);
    public static string Video => PlayerPrefs.GetString(VideoKey, VideoDefault);
}

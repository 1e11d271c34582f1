namespace SirenCity.Game.Monetisation;

/// <summary>An older ad facade kept for the screens that were written against it; every call does nothing.</summary>
public static class ZAV_AdsManager
{
    public static void ShowAdvertisement(int sequenceID, string SceneName) { _ = sequenceID; _ = SceneName; }
    public static void ShowBanner() { }
    public static void HideBanner() { }
    public static void RemoveAdvertisements() { }
}

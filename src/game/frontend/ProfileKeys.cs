namespace SirenCity.Game.Frontend;

/// <summary>The player profile's keys in the preferences store, with the values read when a key is absent.</summary>
public static class ProfileKeys
{
    public const string FirstProfile = "FirstProfile";
    public const string SelectedAvatar = "SelectedAvatar";
    public const string Gender = "Gender";
    public const string PlayerName = "PlayerName";
    public const string PlayerCountry = "PlayerCountry";
    public const string PlayerAge = "PlayerAge";

    public const string DefaultName = "Guest";
    public const int DefaultAge = 5;
}

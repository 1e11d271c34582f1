namespace SirenCity.Platform.Sdk;

/// <summary>The state of one kind of ad inside the stand-in: loading, loaded, precache, expiry.</summary>
internal sealed class AdSlot(int type, string words, AdKindConfig config)
{
    public int Type { get; } = type;
    /// <summary>The kind's name in the SDK's own words, as revenue records carry it.</summary>
    public string Words { get; } = words;
    public AdKindConfig Config { get; } = config;

    public bool AutoCache;
    public bool TriggerOnPrecache;

    public bool Loading;
    public double LoadLeft;
    public AdLoadScript Outcome;

    public bool Loaded;
    public bool Precache;
    public double ExpiresIn;
    public string Network = "";

    public readonly Queue<AdLoadScript> Script = new();

    public double LoadSeconds => Math.Max(AdSdkConfig.ShortestLoadSeconds, Config.LoadSeconds);

    /// <summary>A precache ad may be upgraded by a later load; a full ad stays until it is used or expires.</summary>
    public bool CanBeginLoad => !Loading && (!Loaded || Precache);
}

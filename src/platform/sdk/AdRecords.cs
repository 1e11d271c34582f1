using System.Globalization;
using System.Text.Json;

namespace SirenCity.Platform.Sdk;

/// <summary>What one impression earned, as the SDK reports it with the ad-revenue event.</summary>
public sealed record AdRevenueRecord(
    string AdType,
    string NetworkName,
    string AdUnitName,
    string DemandSource,
    string Placement,
    double Revenue,
    string Currency,
    string RevenuePrecision)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string ToJson(bool indented = true)
    {
        var fields = new Dictionary<string, object>
        {
            ["adType"] = AdType,
            ["networkName"] = NetworkName,
            ["adUnitName"] = AdUnitName,
            ["demandSource"] = DemandSource,
            ["placement"] = Placement,
            ["revenue"] = Revenue,
            ["currency"] = Currency,
            ["revenuePrecision"] = RevenuePrecision,
        };
        return JsonSerializer.Serialize(fields, indented ? Indented : JsonSerializerOptions.Default);
    }
}

/// <summary>The reward a rewarded video grants at a placement.</summary>
public sealed record AdReward(double Amount, string Currency)
{
    public string ToJson() =>
        "{\"amount\":" + Amount.ToString("R", CultureInfo.InvariantCulture) + ",\"currency\":" + JsonSerializer.Serialize(Currency) + "}";
}

public enum PlayStorePurchaseType { InApp, Subscription }

/// <summary>A store purchase handed to the SDK for validation.</summary>
public sealed record PlayStorePurchase
{
    public PlayStorePurchaseType Type { get; init; }
    public IReadOnlyDictionary<string, string> AdditionalParameters { get; init; } = new Dictionary<string, string>();
    public long PurchaseTimestamp { get; init; }
    public string DeveloperPayload { get; init; } = "";
    public string PurchaseToken { get; init; } = "";
    public string PurchaseData { get; init; } = "";
    public string PublicKey { get; init; } = "";
    public string Signature { get; init; } = "";
    public string Currency { get; init; } = "";
    public string OrderId { get; init; } = "";
    public string Price { get; init; } = "";
    public string Sku { get; init; } = "";
}

/// <summary>Filter names the SDK understands in <see cref="AdMediationSdk.SetCustomFilter"/>.</summary>
public static class AdFilters
{
    public const string UserAge = "user_age";
    public const string UserGender = "user_gender";
}

/// <summary>How the next load of a kind of ad turns out, for tests that script the SDK.</summary>
public enum AdLoadScript { Fill, FillPrecache, NoFill }

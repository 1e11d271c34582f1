namespace SirenCity.Platform.Sdk;

/// <summary>Why a consent step failed. The game only ever prints the name.</summary>
public enum ConsentError
{
    NetworkUnavailable,
    InvalidRequest,
    InfoNotUpdated,
    FormUnavailable,
    FormAlreadyShown,
    InternalError,
}

public enum ConsentStatus { Unknown, Accepted, Declined }

/// <summary>What the app tells the consent module about itself.</summary>
public sealed record ConsentRequestParameters(string AppKey, bool TagForUnderAgeOfConsent, string SdkName, string SdkVersion)
{
    // The key must never reach a log through a careless interpolation.
    public override string ToString() =>
        $"ConsentRequestParameters {{ AppKey = <hidden>, TagForUnderAgeOfConsent = {TagForUnderAgeOfConsent}, SdkName = {SdkName}, SdkVersion = {SdkVersion} }}";
}

/// <summary>The answer of an information update: the decision on record and whether the region asks for one.</summary>
public sealed record ConsentInfo(ConsentStatus Status, bool ConsentRequired);

/// <summary>A loaded consent form, handed over with the form-load-succeeded event.</summary>
public sealed class ConsentForm
{
    private readonly ConsentModule _module;

    internal ConsentForm(ConsentModule module) => _module = module;

    /// <summary>Shows the dialog; the form-dismissed event follows when it closes.</summary>
    public void Show() => _module.ShowForm(this);
}

using System.Text.Json;
using System.Text.Json.Nodes;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Sdk;

/// <summary>
/// The SDK's consent module: it asks whether the player must decide, loads the form, shows it as a
/// dialog and keeps the decision in a file of its own, so a later launch does not ask again.
/// Its events come on the main thread, a frame or more after the call, like the SDK's.
/// </summary>
public sealed class ConsentModule
{
    public const string FileName = "consent.json";

    private readonly AdMediationSdk _sdk;
    private readonly AdSdkConfig _config;
    private readonly Random _random;
    private readonly string? _path;
    private ConsentInfo? _info;
    private ConsentForm? _showing;
    private double _infoLeft = -1, _formLeft = -1, _answerLeft = -1;
    private ConsentError? _infoOutcome, _formOutcome;

    internal ConsentModule(AdMediationSdk sdk, AdSdkConfig config)
    {
        _sdk = sdk;
        _config = config;
        _random = new Random(config.Seed * 31 + 7);
        _path = config.DataFolder is null ? null : Path.Combine(config.DataFolder, FileName);
        Status = ReadDecision();
    }

    public event Action<ConsentError?>? FormDismissed;
    public event Action<ConsentError>? FormLoadFailed;
    public event Action<ConsentForm>? FormLoadSucceeded;
    public event Action<ConsentError>? InfoUpdateFailed;
    public event Action<ConsentInfo>? InfoUpdateSucceeded;

    /// <summary>The decision on record.</summary>
    public ConsentStatus Status { get; private set; }
    public ConsentRequestParameters? LastRequest { get; private set; }
    public bool IsFormShowing => _showing is not null;

    /// <summary>Scripted outcomes for the next information update and form load; null means success.</summary>
    public Queue<ConsentError?> ScriptedInfo { get; } = new();
    public Queue<ConsentError?> ScriptedForm { get; } = new();

    public void RequestInfoUpdate(ConsentRequestParameters parameters)
    {
        _sdk.Record("Consent.RequestInfoUpdate()");
        LastRequest = parameters;
        _infoOutcome = ScriptedInfo.Count > 0 ? ScriptedInfo.Dequeue()
            : string.IsNullOrEmpty(parameters.AppKey) ? ConsentError.InvalidRequest
            : _random.NextDouble() < _config.ConsentInfoFailRate ? ConsentError.NetworkUnavailable
            : null;
        _infoLeft = Math.Max(AdSdkConfig.ShortestLoadSeconds, _config.ConsentInfoSeconds);
    }

    public void LoadForm()
    {
        _sdk.Record("Consent.LoadForm()");
        _formOutcome = ScriptedForm.Count > 0 ? ScriptedForm.Dequeue()
            : _info is null ? ConsentError.InfoNotUpdated
            : _random.NextDouble() < _config.ConsentFormFailRate ? ConsentError.FormUnavailable
            : null;
        _formLeft = Math.Max(AdSdkConfig.ShortestLoadSeconds, _config.ConsentFormSeconds);
    }

    /// <summary>Forgets the decision: the next form shown asks again.</summary>
    public void Revoke()
    {
        _sdk.Record("Consent.Revoke()");
        Status = ConsentStatus.Unknown;
        if (_path is null) return;
        try { File.Delete(_path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _sdk.Engine.Log.Error($"Consent decision at {_path} could not be removed: {ex.Message}");
        }
    }

    internal void ShowForm(ConsentForm form)
    {
        _sdk.Record("Consent.ShowForm()");
        if (Status != ConsentStatus.Unknown)
        {
            // The player has decided before: the form closes at once without asking.
            _sdk.Post(() => FormDismissed?.Invoke(null));
            return;
        }
        if (_showing is not null)
        {
            _sdk.Post(() => FormDismissed?.Invoke(ConsentError.FormAlreadyShown));
            return;
        }
        _showing = form;
        _sdk.Overlay.ShowConsent(() => Answer(ConsentStatus.Accepted), () => Answer(ConsentStatus.Declined));
        if (_config.Unattended) _answerLeft = _config.UnattendedAnswerSeconds;
    }

    internal void Advance(double dt)
    {
        if (_infoLeft >= 0 && (_infoLeft -= dt) <= 0)
        {
            _infoLeft = -1;
            if (_infoOutcome is { } error) _sdk.Post(() => InfoUpdateFailed?.Invoke(error));
            else
            {
                var info = new ConsentInfo(Status, ConsentRequired: true);
                _info = info;
                _sdk.Post(() => InfoUpdateSucceeded?.Invoke(info));
            }
        }
        if (_formLeft >= 0 && (_formLeft -= dt) <= 0)
        {
            _formLeft = -1;
            if (_formOutcome is { } error) _sdk.Post(() => FormLoadFailed?.Invoke(error));
            else
            {
                var form = new ConsentForm(this);
                _sdk.Post(() => FormLoadSucceeded?.Invoke(form));
            }
        }
        if (_answerLeft >= 0 && (_answerLeft -= dt) <= 0)
        {
            _answerLeft = -1;
            if (_showing is not null) Answer(ConsentStatus.Accepted);
        }
    }

    private void Answer(ConsentStatus decision)
    {
        if (_showing is null) return;
        _showing = null;
        _answerLeft = -1;
        Status = decision;
        WriteDecision(decision);
        _sdk.Overlay.HideConsent();
        _sdk.Post(() => FormDismissed?.Invoke(null));
    }

    /// <summary>The record is one short JSON object; anything bigger was not written by us.</summary>
    public const int MaxFileBytes = 4 * 1024;

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Set when the record is there but could not be read: it is then never written over.</summary>
    private bool _keepOffDisk;

    /// <summary>
    /// The decision on record. A damaged record counts as no decision, so the player is simply asked
    /// again; it is set aside as consent.json.corrupt with one error line, never left to fail the start.
    /// </summary>
    private ConsentStatus ReadDecision()
    {
        if (_path is null) return ConsentStatus.Unknown;
        var read = DataFile.Read(_path, MaxFileBytes);
        switch (read.Outcome)
        {
            case DataFileOutcome.Missing:
                return ConsentStatus.Unknown;
            case DataFileOutcome.Unreadable:
                _keepOffDisk = true;
                _sdk.Engine.Log.Error($"Consent decision at {_path} could not be read ({read.Problem}); asking again, the file is left as it is.");
                return ConsentStatus.Unknown;
            case DataFileOutcome.Damaged:
                return SetAside(read.Problem);
        }
        try
        {
            var root = JsonNode.Parse(read.Bytes, documentOptions: Strict) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            var text = root["decision"]?.GetValue<string>() ?? throw new JsonException("there is no \"decision\"");
            return Enum.TryParse<ConsentStatus>(text, ignoreCase: true, out var s) && s != ConsentStatus.Unknown && Enum.IsDefined(s)
                ? s
                : throw new JsonException($"\"{text}\" is not a decision");
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return SetAside(ex.Message);
        }
    }

    private ConsentStatus SetAside(string problem)
    {
        var aside = AtomicFile.KeepAside(_path!);
        _sdk.Engine.Log.Error($"Consent decision at {_path} is damaged ({problem}); asking again" +
                              (aside is null ? "." : $", the damaged file is kept as {aside}."));
        return ConsentStatus.Unknown;
    }

    private void WriteDecision(ConsentStatus decision)
    {
        if (_path is null || _keepOffDisk) return;
        try
        {
            AtomicFile.WriteAllText(_path, new JsonObject { ["decision"] = decision.ToString().ToLowerInvariant() }.ToJsonString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _sdk.Engine.Log.Error($"Consent decision could not be written to {_path}: {ex.Message}");
        }
    }
}

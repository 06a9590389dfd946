namespace Busway.Platform;

/// <summary>
/// The simulated consent service: it answers every information request at once, on the caller's thread,
/// needs no form and allows adverts, as for a player who has already agreed. <see cref="ErrorMessage"/> makes the
/// information request answer with an error (tests of the error path). The under-age tag of the last request is
/// kept for inspection.
/// </summary>
public sealed class ConsentService
{
    /// <summary>When set, information requests answer with this error.</summary>
    public string? ErrorMessage { get; set; }

    public bool IsConsentFormRequired => false;

    /// <summary>Whether adverts may be requested after the consent step; false plays a player who refused.</summary>
    public bool CanRequestAds { get; set; } = true;

    /// <summary>The under-age tag of the last request, or null before the first.</summary>
    public bool? LastUnderAgeTag { get; private set; }

    public int Requests { get; private set; }

    /// <summary>Asks whether consent is settled; <paramref name="answered"/> gets null, or the error message.</summary>
    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        Requests++;
        LastUnderAgeTag = tagForUnderAgeOfConsent;
        answered(ErrorMessage);
    }

    /// <summary>Shows the consent form when one is required (never here); <paramref name="done"/> gets null or an error.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(null);
    }
}

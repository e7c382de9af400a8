namespace Beanstead.Ui;

/// <summary>The web addresses the screens open: the publisher's legal pages and the store's rating page.</summary>
public sealed class UiLinksData
{
    public const string PrivacyPolicyDocument = "privacy-policy.html";
    public const string TermsOfServiceDocument = "terms-of-service.html";

    /// <summary>The folder of the publisher's site that holds the legal documents.</summary>
    public string PublisherSiteUrl { get; set; } = "";

    public string StoreRatingUrl { get; set; } = "";

    public string PrivacyPolicyUrl => Combine(PublisherSiteUrl, PrivacyPolicyDocument);

    public string TermsOfServiceUrl => Combine(PublisherSiteUrl, TermsOfServiceDocument);

    private static string Combine(string site, string document)
        => site.Length == 0 ? "" : site.EndsWith('/') ? site + document : site + "/" + document;
}

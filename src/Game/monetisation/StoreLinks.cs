namespace Morrowcrate.Game.Monetisation;

/// <summary>
/// The store page and privacy-terms addresses the prompts open. They are settings: a deployment
/// sets MORROWCRATE_STORE_URL and MORROWCRATE_PRIVACY_URL; the defaults point at the project's own pages.
/// </summary>
public static class StoreLinks
{
    public const string StoreVariable = "MORROWCRATE_STORE_URL";
    public const string PrivacyVariable = "MORROWCRATE_PRIVACY_URL";
    public const string DefaultStore = "https://morrowcrate.example/store";
    public const string DefaultPrivacy = "https://morrowcrate.example/privacy";

    public static string Store => Read(StoreVariable, DefaultStore);
    public static string Privacy => Read(PrivacyVariable, DefaultPrivacy);

    private static string Read(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : fallback;
}

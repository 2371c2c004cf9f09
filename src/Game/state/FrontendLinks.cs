using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>The pages the front end opens in the system browser, and the support address.</summary>
public static class FrontendLinks
{
    public const string SupportAddress = "support@vantor.game";
    /// <summary>Where a player gets a newer build of the game.</summary>
    public const string StorePage = "https://vantor.game/download";

    /// <summary>The privacy policy shipped in the read-only data folder.</summary>
    public static string PrivacyPolicy => Page("privacy.html");

    public static string TermsOfService => Page("terms.html");

    private static string Page(string file) => new Uri(Path.Combine(AppPaths.StreamingAssetsPath, file)).AbsoluteUri;
}

/*
 * Lets a test supply the login, stats and account handlers that the social manager creates, and
 * notes the order in which it asks for them. The sources are static, so they outlast a single
 * manager: call ResetSources first, then set the sources, and only then add the component.
 */
using CommonComponent;

namespace Accounts.Tests.Support;

/// <summary>The social manager with its handlers replaced by test doubles where a test gives them; records the creation order.</summary>
internal sealed class TestSocialManager : SocialManager
{
    public static Func<ILoginHandler>? LoginHandlerSource;
    public static Func<IPlayerStatsHandler>? StatsHandlerSource;
    public static Func<IAccountHandler> AccountHandlerSource = () => new ScriptedAccountHandler();
    /// <summary>
    /// One list for all instances, emptied by ResetSources rather than replaced.
    /// </summary>
    public static readonly List<string> Created = [];

    public static void ResetSources()
    {
        LoginHandlerSource = null;
        StatsHandlerSource = null;
        AccountHandlerSource = () => new ScriptedAccountHandler();
        Created.Clear();
    }

    internal override ILoginHandler CreateLoginHandler()
    {
        Created.Add("login handler");
        // Falls back to the base class's handler when no source is set or when the source returns
        // null. The account handler has no such fallback.
        return LoginHandlerSource?.Invoke() ?? base.CreateLoginHandler();
    }

    internal override IPlayerStatsHandler CreatePlayerStatsHandler()
    {
        Created.Add("stats handler");
        return StatsHandlerSource?.Invoke() ?? base.CreatePlayerStatsHandler();
    }

    internal override IAccountHandler CreateAccountHandler()
    {
        Created.Add("account handler");
        return AccountHandlerSource();
    }
}

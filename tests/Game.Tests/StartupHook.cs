/// <summary>
/// The runtime's startup hook: a game process started with DOTNET_STARTUP_HOOKS naming the test assembly runs this
/// before its Main, which installs the test probes. Nothing happens unless their variables are set.
/// </summary>
public static class StartupHook
{
    public static void Initialize()
    {
        Game.Tests.PlayProbe.Install();
        Game.Tests.ChallengeProbe.Install();
    }
}

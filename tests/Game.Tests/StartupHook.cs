/// <summary>
/// The runtime's startup hook: a game process started with DOTNET_STARTUP_HOOKS naming the test assembly runs this
/// before its Main, which installs the play probe. Nothing happens unless the probe's variables are set.
/// </summary>
public static class StartupHook
{
    public static void Initialize() => Game.Tests.PlayProbe.Install();
}

/*
 * Parses the command line, registers the content so scene names can be checked, then runs the host
 * with its result as exit code; a bad option or scene name returns 1.
 */
using Brenvik.Content;
using Engine.Core;
using Engine.Hosting;

var options = HostOptions.Parse(args, out var error);
if (error != null) return Usage(error);

GameHost.WindowBackendFactory = WindowBackend.Create;
GameContent.Register();
if (options.Scene != null && !SceneManager.HasScene(options.Scene))
    return Usage($"--scene takes the name of a scene, not '{options.Scene}'; scenes: {string.Join(", ", SceneManager.SceneNames)}");
return GameHost.Run(options, GameContent.FirstScene);

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(HostOptions.Usage);
    return 1;
}

using Brenvik.Content;
using Engine.Hosting;

var options = HostOptions.Parse(args, out var error);
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(HostOptions.Usage);
    return 1;
}

GameHost.WindowBackendFactory = WindowBackend.Create;
GameContent.Register();
return GameHost.Run(options, GameContent.FirstScene);

using System.Runtime.CompilerServices;
using Engine.Core;

namespace TestKit;

/// <summary>
/// Keeps every test process off the player's own data folder: unless the data-folder variable names one, the
/// tests' saves, settings and log go to a temporary folder of their own, removed when the process ends. Scenes
/// that load the stored settings then start from a known, empty store too.
/// </summary>
internal static class TestDataFolder
{
#pragma warning disable CA2255 // the test assemblies are the programs here: their data folder is set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(App.DataDirVariable))) return;
        string folder = Directory.CreateTempSubdirectory("brenvik-test-data-").FullName;
        App.dataFolder = folder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}

namespace TestKit;

/// <summary>A fresh folder under the system's temp folder for one test, deleted with all it holds afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "brenvik-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

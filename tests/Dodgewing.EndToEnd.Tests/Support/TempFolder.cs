namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>A folder of its own for one test (a game's data folder, a server's), removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dodgewing-e2e-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a process that just ended may still hold a file for a moment; the OS cleans temp */ }
    }
}

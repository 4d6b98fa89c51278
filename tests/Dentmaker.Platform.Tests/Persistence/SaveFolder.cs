using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

/// <summary>A fresh temporary folder per test, with a capturing log; deleted again on dispose.</summary>
internal sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dentmaker-savestore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.StartCapture();
    }

    public string Root { get; }
    public Log Log { get; } = new() { ToConsole = false };

    public int Warnings => Log.Captured.Count(e => e.Level == LogLevel.Warning);
    public int Errors => Log.Captured.Count(e => e.Level == LogLevel.Error);

    public SaveStore Store(string? subfolder = null) => new(subfolder is null ? Root : Path.Combine(Root, subfolder), Log);

    public static string Text(string path) => new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path));

    /// <summary>The file's text once every save made so far has reached it.</summary>
    public static string Text(SaveStore store) => new UTF8Encoding(false, true).GetString(Bytes(store));

    public static byte[] Bytes(SaveStore store)
    {
        Assert.True(store.WaitForWrites());
        return File.ReadAllBytes(store.FilePath);
    }

    public static void WriteText(string path, string text) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort; the temp folder is cleaned by the system otherwise.
        }
    }
}

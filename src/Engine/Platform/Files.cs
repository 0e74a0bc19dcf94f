using System.Text;

namespace Threematch.Engine;

/// <summary>Plain file helpers; backslashes in paths become slashes.</summary>
public static class Files
{
    private static string Norm(string path) => path.Replace('\\', '/');

    /// <summary>Reads UTF-8 text, skipping a BOM; null when missing.</summary>
    public static string? ReadText(string path)
    {
        path = Norm(path);
        if (!File.Exists(path)) return null;
        return File.ReadAllText(path, Encoding.UTF8);
    }

    public static void WriteText(string path, string text, bool withBom = false)
    {
        path = Norm(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text, new UTF8Encoding(withBom));
    }

    public static byte[]? ReadBytes(string path) => File.Exists(Norm(path)) ? File.ReadAllBytes(Norm(path)) : null;

    public static void WriteBytes(string path, byte[] data)
    {
        path = Norm(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, data);
    }

    public static bool Exists(string path) => File.Exists(Norm(path)) || Directory.Exists(Norm(path));

    public static void CreateFolder(string path) => Directory.CreateDirectory(Norm(path));

    public static void Delete(string path)
    {
        path = Norm(path);
        if (File.Exists(path)) File.Delete(path);
    }

    public static string[] List(string folder) => Directory.Exists(Norm(folder)) ? Directory.GetFiles(Norm(folder)).Select(Norm).ToArray() : Array.Empty<string>();

    /// <summary>Writes text to path.tmp, flushes it to disk, then renames it over path, so a crash never leaves a torn file.</summary>
    public static void WriteAtomic(string path, string text)
    {
        path = Norm(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}

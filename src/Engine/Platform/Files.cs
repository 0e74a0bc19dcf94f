using System.Text;

namespace Threematch.Engine;

/// <summary>
/// Plain file helpers for the game and the editor. Backslashes in paths become slashes. Nothing throws: a failed
/// read gives null (logged unless the file is simply missing), a failed write gives false (logged).
/// </summary>
public static class Files
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly UTF8Encoding Utf8Bom = new(true);

    /// <summary>Test hook: runs after the temp file of <see cref="WriteAtomic"/> is written, before the rename.</summary>
    internal static Action<string>? BeforeAtomicRename;

    /// <summary>The path with backslashes turned into slashes.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/');

    /// <summary>UTF-8 text with a leading BOM skipped; null when missing or unreadable.</summary>
    public static string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        return bytes == null ? null : DecodeUtf8(bytes);
    }

    /// <summary>UTF-8 decoding that drops one leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Utf8NoBom.GetString(bytes);
    }

    /// <summary>Writes UTF-8 text (with a BOM when asked: the editor's stage files carry one), creating folders.</summary>
    public static bool WriteText(string path, string text, bool withBom = false)
    {
        var enc = withBom ? Utf8Bom : Utf8NoBom;
        var body = enc.GetBytes(text ?? "");
        if (!withBom) return WriteBytes(path, body);
        var pre = enc.GetPreamble();
        var all = new byte[pre.Length + body.Length];
        pre.CopyTo(all, 0);
        body.CopyTo(all, pre.Length);
        return WriteBytes(path, all);
    }

    /// <summary>The file's bytes, or null when missing or unreadable.</summary>
    public static byte[]? ReadBytes(string path)
    {
        path = Normalize(path);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the bytes, creating folders; false (logged) on failure.</summary>
    public static bool WriteBytes(string path, byte[] data)
    {
        path = Normalize(path);
        try
        {
            EnsureParent(path);
            File.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>True when a file or folder exists there.</summary>
    public static bool Exists(string path)
    {
        path = Normalize(path);
        return File.Exists(path) || Directory.Exists(path);
    }

    /// <summary>Creates the folder with its parents; false (logged) on failure.</summary>
    public static bool CreateFolder(string path)
    {
        path = Normalize(path);
        try { Directory.CreateDirectory(path); return true; }
        catch (Exception e) { Log.Error($"[engine] cannot create folder {path}: {e.Message}"); return false; }
    }

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    public static bool Delete(string path)
    {
        path = Normalize(path);
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (Exception e) { Log.Error($"[engine] cannot delete {path}: {e.Message}"); return false; }
    }

    /// <summary>The files directly in the folder, sorted by ordinal path (never file-system order).</summary>
    public static string[] List(string folder)
    {
        folder = Normalize(folder);
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            var list = Directory.GetFiles(folder).Select(Normalize).ToArray();
            Array.Sort(list, StringComparer.Ordinal);
            return list;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot list {folder}: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// Writes UTF-8 text to path.tmp, flushes it to the disk, then renames it over path: a crash or a failed write
    /// leaves the previous file whole. False (logged) on failure.
    /// </summary>
    public static bool WriteAtomic(string path, string text) => WriteAtomic(path, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>The same atomic write for bytes already in hand; false (logged) on failure.</summary>
    public static bool WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        path = Normalize(path);
        try
        {
            ReplaceAtomically(path, bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] atomic write of {path} failed, previous file kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the bytes to path.tmp, flushes them to the disk, then renames the file over path, so a crash leaves
    /// either the previous file or the new one whole. Throws on failure, for callers that report it themselves.
    /// </summary>
    public static void ReplaceAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        path = Normalize(path);
        var tmp = path + ".tmp";
        EnsureParent(path);
        // Unbuffered: the bytes go down in one write, with no stream buffer made for them.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        BeforeAtomicRename?.Invoke(tmp);
        File.Move(tmp, path, true);
    }

    private static void EnsureParent(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}

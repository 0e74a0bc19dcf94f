using System.Text;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>File access of the data writers; every path has its backslashes turned into slashes first.</summary>
public static class JFileMgr
{
    private static string Norm(string path) => (path ?? "").Replace('\\', '/');

    public static bool File_Exist(string r_path) => File.Exists(Norm(r_path));

    /// <summary>Creates or truncates the file and writes the bytes.</summary>
    public static void File_Create(string r_path, byte[] data) => Files.WriteBytes(Norm(r_path), data ?? Array.Empty<byte>());

    /// <summary>Creates or replaces the file with the text as UTF-8 after a byte-order mark; written to a temporary file first so a crash never leaves half a file.</summary>
    public static void File_Create_String(string r_path, string data) =>
        Files.ReplaceAtomically(Norm(r_path), new UTF8Encoding(true).GetPreamble().Concat(new UTF8Encoding(false).GetBytes(data ?? "")).ToArray());

    /// <summary>The whole file as UTF-8 text (a byte-order mark skipped); null when it does not exist.</summary>
    public static string? File_Read_String(string r_path) => Files.ReadText(Norm(r_path));

    public static void File_Delete(string r_path) => Files.Delete(Norm(r_path));

    public static void File_Move(string form_path, string to_path) => File.Move(Norm(form_path), Norm(to_path), true);

    public static bool Directory_Exist(string r_path) => Directory.Exists(Norm(r_path));

    public static void Directory_Create(string r_path) => Directory.CreateDirectory(Norm(r_path));
}

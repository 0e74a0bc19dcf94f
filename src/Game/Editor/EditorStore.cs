using System.Text;
using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>
/// Where the editor reads and writes stage files. A save goes to the development overlay at the stage's own resource
/// path ("Data/Stage/N"), which the game searches first on the development host, so the next load (the editor's or
/// the game's) reads exactly what was written. Files are written whole or not at all.
/// </summary>
public static class EditorStore
{
    /// <summary>The file the editor writes for stage <paramref name="stage"/> and the game then reads.</summary>
    public static string FilePath(int stage) => Path.Combine(Assets.OverlayRoot, StageFile.ResourcePath(stage) + ".txt");

    /// <summary>The stage as the game would read it: the editor's file when there is one, else the shipped one; none (logged) when missing.</summary>
    public static Stage? Load(int stage)
    {
        var path = FilePath(stage);
        if (File.Exists(path))
        {
            var text = Files.ReadText(path);
            var s = StageFile.Parse(text, path);
            if (s != null) StageProtection.CheckAndRestore(s, stage);
            return s;
        }
        return DataManager.LoadStage(stage, 0);
    }

    /// <summary>
    /// Writes the record as a plain packed stage file (UTF-8 with a byte-order mark) through an atomic replace.
    /// Returns null on success, else why it failed; a failed save leaves the previous file as it was.
    /// </summary>
    public static string? Save(int stage, Stage csd)
    {
        var path = FilePath(stage);
        try
        {
            var text = StageFile.ToText(csd);
            var bytes = Encoding.UTF8.GetPreamble().Concat(new UTF8Encoding(false).GetBytes(text)).ToArray();
            Files.ReplaceAtomically(path, bytes);
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"Stage file not saved : {path} : {e.Message}");
            return e.Message;
        }
    }
}

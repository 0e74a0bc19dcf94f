namespace Threematch.Game;

/// <summary>Placeholder, filled below.</summary>
public interface IGamesService { }
public sealed class LocalGamesService : IGamesService
{
    public const string FolderName = "games-service";
    public LocalGamesService(string? folder = null) { }
}
public interface IShareTarget { }
public sealed class LocalShareTarget : IShareTarget { }
public sealed class DesktopShareTarget : IShareTarget { }

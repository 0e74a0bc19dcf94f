namespace Threematch.Game;

/// <summary>The goal type of every stage of the world map, keyed by the stage number as decimal text ("12").</summary>
public class WorldData
{
    public Dictionary<string, MissionType> m_DicMissionType = new();
}

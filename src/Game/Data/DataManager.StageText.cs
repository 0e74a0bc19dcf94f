namespace Threematch.Game;

public static partial class DataManager
{
    // Stage records are stored in their contracted text form; every other record as plain JSON.
    private static bool IsStage<T>() => false;

    private static string ExpandIfStage<T>(string text) => text;

    private static string ContractIfStage<T>(string json) => json;
}

using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Events of the event bus, values fixed in this order.</summary>
public enum EventEnum
{
    PackageUpdate, StartRemoveADTrial, ShowADComplete, PushDailyRewardPackage, HousingTicketUpdate,
    DailyPackagePurchased, RemoveADPurchased, EventWorldmapShow, EventWorldmapEnd, ChangeScene,
    ForceChangeToNetSpecial, LoadConfigComplete, ChangeToNight, ChangeToDaytime, TutorialEnd,
    Match3Start, GameStartPopupCharacterSelected, GameStartPopupGameStartClicked, BrustNormalBlock, Match3Waiting,
    SkillEffectEnd, MatchBrust, ToggleAutoButtonClick, CharacterItemUseBoardSelected, CharacterItemUse,
    BrustSpecialBlock, GameResultCharacterSlotClick, PopupPopWorldMapComplete, UpdateStageItemData, Match3Clear,
    Match3SetRewardComplete, UpdateGold, PlayClearedScenarioStage, ScenarioUIChoiceClick, PlayScenario,
    PlayableScenarioClick, ScenarioEnd, ScenarioUINextClick, UpdateStarRewardBox, ChangeSpeaker,
    SkipScenarioSequence, GameOverExitClick, ReservePushSpine, PushSpines, UpdateProducts,
    StoryResultGainSkillClose, StoryResultUpdateGaugeEnd, ShowGameStartPopupByScnarioItem, SkillInfoPopupSlotSelected, SkillInfoPopupSkillLevelUp,
    UpdateStageData, WorldMapStoryButtonClick, UpdateStar, ShowResumeInterstitial, ShowGameResultInterstitial,
    AppOpenADComplete,
}

/// <summary>An observer of the event bus. Delegates to the same method on the same object compare equal.</summary>
public delegate void ObjectCallback(object?[] data);

/// <summary>A static event bus from <see cref="EventEnum"/> to ordered lists of observers.</summary>
public sealed class EventManager
{
    private static EventManager? _instance;

    /// <summary>The one bus, made on first use.</summary>
    public static EventManager instance => _instance ??= new EventManager();

    /// <summary>Entries exist only while their list is not empty.</summary>
    public readonly Dictionary<EventEnum, List<ObjectCallback>> multiObjEventMap = new();

    /// <summary>Appends an observer; <paramref name="onceFlag"/> is kept for callers and has no effect.</summary>
    public void Register(EventEnum eventType, ObjectCallback observer, bool onceFlag = false)
    {
        if (!multiObjEventMap.TryGetValue(eventType, out var list))
            multiObjEventMap[eventType] = list = new List<ObjectCallback>();
        list.Add(observer);
    }

    /// <summary>Removes the most recently registered occurrence of the observer; drops the entry when it empties.</summary>
    public void Remove(EventEnum eventType, ObjectCallback observer)
    {
        if (!multiObjEventMap.TryGetValue(eventType, out var list)) return;
        var i = list.LastIndexOf(observer);
        if (i >= 0) list.RemoveAt(i);
        if (list.Count == 0) multiObjEventMap.Remove(eventType);
    }

    /// <summary>Drops every observer of the event.</summary>
    public void RemoveObserver(EventEnum eventType) => multiObjEventMap.Remove(eventType);

    /// <summary>Logs the event and its data, then calls its observers in registration order.</summary>
    public void Notify(EventEnum eventType, object?[]? data)
    {
        data ??= Array.Empty<object?>();
        var line = "Event Notify::" + eventType;
        foreach (var d in data) line += ", " + d;
        Log.Info(line);
        if (!multiObjEventMap.TryGetValue(eventType, out var list)) return;
        foreach (var cb in list.ToArray())
        {
            try { cb(data); }
            catch (Exception e) { Log.Error("Event Notify:: observer failed: " + e.Message); }
        }
    }
}

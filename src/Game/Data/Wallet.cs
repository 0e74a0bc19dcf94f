using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One change of the player's gold (<see cref="Item"/> -1) or of a booster's stock (0 hammer, 1 bomb, 2 lightning).</summary>
public readonly record struct WalletChange(GameData Record, int Item, int Before, int After, string Source)
{
    public bool IsGold => Item < 0;
    public int Delta => After - Before;
}

/// <summary>
/// The one place the player's gold and booster stock change. A spend says whether it could (never below zero); a
/// grant adds, saturating at <see cref="MaxGold"/> or <see cref="MaxStock"/>, and refuses a negative amount with a
/// log line. Each change writes its keys ("MyGold", "MyItem" + slot), flushes the store once, and then raises
/// <see cref="Changed"/>, which the HUD labels follow. The record's fields stay the stored truth.
/// </summary>
public sealed class Wallet
{
    /// <summary>The most gold and the most of one booster a player can hold.</summary>
    public const int MaxGold = 999_999_999, MaxStock = 9_999;

    /// <summary>Raised after every change that was saved, once per changed value.</summary>
    public static event Action<WalletChange>? Changed;

    /// <summary>The store flush a change ends with (a test counts it).</summary>
    internal static Action Flush = SecurityPlayerPrefs.Save;

    /// <summary>The flush of <see cref="GrantSoon"/>: hands the write to the store's writer thread and calls back once it is done.</summary>
    internal static Action<Action> FlushSoon = SecurityPlayerPrefs.SaveSoon;

    private static int _batchDepth;
    private static bool _batchDirty;

    private readonly GameData _d;

    internal Wallet(GameData record) => _d = record;

    /// <summary>The wallet of the record in use; none before the boot loaded one.</summary>
    public static Wallet? Current => GameData.Current?.Wallet;

    public int Gold => _d.MyGold;

    /// <summary>The stock of booster <paramref name="item"/> (0 when out of range).</summary>
    public int Stock(int item) => item >= 0 && item < _d.MyItemCnt.Count ? _d.MyItemCnt[item] : 0;

    /// <summary>Takes <paramref name="amount"/> gold when the player has that much (exactly the amount is enough); false and nothing changed otherwise.</summary>
    public bool Spend(int amount, string source = "spend")
    {
        if (!Valid(amount, source)) return false;
        if (_d.MyGold < amount) return false;
        Commit(source, gold: -amount);
        return true;
    }

    /// <summary>Takes <paramref name="amount"/> of booster <paramref name="item"/> when there is that much; false and nothing changed otherwise.</summary>
    public bool SpendItem(int item, int amount, string source = "use")
    {
        if (item is < 0 or > 2 || !Valid(amount, source) || Stock(item) < amount) return false;
        Commit(source, items: Reward.Boosters(item, -amount));
        return true;
    }

    /// <summary>
    /// Adds gold, saturating at <see cref="MaxGold"/>; a negative amount is refused (logged, false). With
    /// <paramref name="flush"/> false the change is saved but not flushed: for a caller that credits over several
    /// frames and flushes the store itself once its work is done.
    /// </summary>
    public bool Grant(int gold, string source, bool flush = true)
    {
        if (!Valid(gold, source)) return false;
        Commit(source, gold: gold, holdFlush: !flush);
        return true;
    }

    /// <summary>
    /// <see cref="Grant(int, string, bool)"/> whose flush is written off the main thread (the write and its sync to
    /// the device take longer than a frame has): the record's gold changes now, and <see cref="Changed"/> is raised
    /// on the main thread once the store file holds it, so the grant is still saved before it is shown. Inside a
    /// <see cref="Batch"/> it is a plain grant. <paramref name="saved"/> runs on the main thread once the grant is
    /// in the file (at once when it was a plain grant), for a caller that shows the gold itself.
    /// </summary>
    public bool GrantSoon(int gold, string source, Action? saved = null)
    {
        if (!Valid(gold, source)) return false;
        Commit(source, gold: gold, soon: true, saved: saved);
        return true;
    }

    /// <summary>Adds boosters, saturating at <see cref="MaxStock"/>; a negative amount is refused (logged, false).</summary>
    public bool GrantItem(int item, int amount, string source) =>
        item is >= 0 and <= 2 && Grant(Reward.Boosters(item, amount), source);

    /// <summary>
    /// Adds a reward's gold and boosters (and the ads removal it carries) in one save and one flush. Refused whole
    /// (logged, false) when any amount is negative. Moves are the match's, not the wallet's.
    /// </summary>
    public bool Grant(Reward r, string source)
    {
        if (!Valid(r.Gold, source) || !Valid(r.Hammer, source) || !Valid(r.Bomb, source) || !Valid(r.Lightning, source)) return false;
        var adsFree = r.AdsFree && !_d.AdsFreeChk;
        if (adsFree)
        {
            _d.AdsFreeChk = true;
            SecurityPlayerPrefs.SetBool(GameData.Keys.AdsFreeChk, true);
        }
        if (r.Gold == 0 && r.Hammer == 0 && r.Bomb == 0 && r.Lightning == 0 && !adsFree) return true;
        Commit(source, gold: r.Gold, items: r, flush: adsFree);
        return true;
    }

    /// <summary>
    /// <see cref="Grant(Reward, string)"/> written off the main thread as <see cref="GrantSoon(int, string, Action?)"/>
    /// is: the record changes now, <see cref="Changed"/> and then <paramref name="saved"/> come on the main thread once
    /// the file holds it (with the store's other pending changes). The ads removal is not granted this way.
    /// </summary>
    public bool GrantSoon(Reward r, string source, Action? saved = null)
    {
        if (!Valid(r.Gold, source) || !Valid(r.Hammer, source) || !Valid(r.Bomb, source) || !Valid(r.Lightning, source)) return false;
        Commit(source, gold: r.Gold, items: r, soon: true, saved: saved);
        return true;
    }

    /// <summary>
    /// Buys a gold-priced product: its price goes and its grant comes in one change. False and nothing changed when
    /// the player has too little gold or the product is not sold for gold.
    /// </summary>
    public bool Buy(Product p)
    {
        if (p.Currency != Currency.Gold) return false;
        var price = p.GoldPrice;
        var grant = p.Grant;
        if (!Valid(price, p.Id) || _d.MyGold < price) return false;
        if (!Valid(grant.Gold, p.Id) || !Valid(grant.Hammer, p.Id) || !Valid(grant.Bomb, p.Id) || !Valid(grant.Lightning, p.Id)) return false;
        Commit(p.Id, gold: grant.Gold - price, items: grant);
        return true;
    }

    /// <summary>
    /// Sets every booster's stock to <paramref name="count"/> (a new player's starting stock); saved and flushed once.
    /// </summary>
    public void SetStartingStock(int count)
    {
        count = Math.Clamp(count, 0, MaxStock);
        var delta = new int[3];
        for (var i = 0; i < 3; i++) delta[i] = count - Stock(i);
        Commit("starting stock", items: new Reward(0, delta[0], delta[1], delta[2]), forceItems: true);
    }

    /// <summary>
    /// Holds the flushes of the changes made until it is disposed to one flush at its end (e.g. one answer of the
    /// server that credits many mails). Each change is still saved and told at once.
    /// </summary>
    public static IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope();
    }

    private sealed class BatchScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_batchDepth > 0 || !_batchDirty) return;
            _batchDirty = false;
            Flush();
        }
    }

    private static bool Valid(int amount, string source)
    {
        if (amount >= 0) return true;
        Log.Warn("[wallet] refused a negative amount " + amount.ToString(CultureInfo.InvariantCulture) + " from " + source);
        return false;
    }

    private static int Saturate(long value, int max, string source, string what)
    {
        if (value <= max) return (int)Math.Max(0, value);
        Log.Warn("[wallet] " + what + " held at its maximum " + max.ToString(CultureInfo.InvariantCulture) + " (from " + source + ")");
        return max;
    }

    private void Commit(string source, int gold = 0, Reward items = default, bool forceItems = false, bool flush = false, bool holdFlush = false, bool soon = false, Action? saved = null)
    {
        var changes = new List<WalletChange>(4);
        if (gold != 0)
        {
            var before = _d.MyGold;
            var after = Saturate((long)before + gold, MaxGold, source, "gold");
            _d.MyGold = after;
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, after);
            changes.Add(new WalletChange(_d, -1, before, after, source));
        }
        while (_d.MyItemCnt.Count < 3) _d.MyItemCnt.Add(0);
        for (var i = 0; i < 3; i++)
        {
            var n = items.Booster(i);
            if (n == 0 && !forceItems) continue;
            var before = _d.MyItemCnt[i];
            var after = Saturate((long)before + n, MaxStock, source, "booster " + i.ToString(CultureInfo.InvariantCulture));
            _d.MyItemCnt[i] = after;
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyItemPrefix + i.ToString(CultureInfo.InvariantCulture), after);
            changes.Add(new WalletChange(_d, i, before, after, source));
        }
        if (changes.Count == 0 && !forceItems && !flush) { saved?.Invoke(); return; }
        if (soon && _batchDepth == 0)
        {
            FlushSoon(() => MainThread.Post(() =>
            {
                foreach (var c in changes) Changed?.Invoke(c);
                saved?.Invoke();
            }));
            return;
        }
        if (_batchDepth > 0) _batchDirty = true;
        else if (!holdFlush) Flush();
        foreach (var c in changes) Changed?.Invoke(c);
        saved?.Invoke();
    }
}

using System.Collections;
using System.Reflection;

namespace Threematch.Game;

/// <summary>
/// Stage records already read, by stage number, with the packed text they came from. A load whose text is the
/// one remembered gets a deep copy of the remembered record (a match changes its record as it plays), so a stage
/// is unpacked, parsed, checked and restored only once while its file stays the same. Bounded: the stages used
/// last are kept.
/// </summary>
public static class StageRecords
{
    /// <summary>How many stages are kept.</summary>
    public const int Capacity = 8;

    private static readonly List<(int Stage, string Text, Stage Record)> Kept = new();

    /// <summary>A copy of the record read from exactly <paramref name="text"/> for <paramref name="stage"/>, or null.</summary>
    public static Stage? Find(int stage, string text)
    {
        lock (Kept)
        {
            for (var i = 0; i < Kept.Count; i++)
            {
                var (s, t, record) = Kept[i];
                if (s != stage || !string.Equals(t, text, StringComparison.Ordinal)) continue;
                if (i != Kept.Count - 1) { Kept.RemoveAt(i); Kept.Add((s, t, record)); }
                return DeepCopy.Of(record);
            }
            return null;
        }
    }

    /// <summary>True when a record of <paramref name="stage"/> is kept, read from <paramref name="text"/> when one is given.</summary>
    public static bool Holds(int stage, string? text = null)
    {
        lock (Kept)
        {
            for (var i = 0; i < Kept.Count; i++)
                if (Kept[i].Stage == stage && (text == null || string.Equals(Kept[i].Text, text, StringComparison.Ordinal))) return true;
            return false;
        }
    }

    /// <summary>Keeps a copy of <paramref name="record"/>, read from <paramref name="text"/>; the caller keeps its own.</summary>
    public static void Keep(int stage, string text, Stage record)
    {
        lock (Kept)
        {
            Kept.RemoveAll(k => k.Stage == stage);
            if (Kept.Count >= Capacity) Kept.RemoveAt(0);
            Kept.Add((stage, text, DeepCopy.Of(record)));
        }
    }

    /// <summary>Forgets every kept record.</summary>
    public static void Clear()
    {
        lock (Kept) Kept.Clear();
    }
}

/// <summary>
/// Deep copies of plain data records: strings and values are shared, arrays and lists are copied with their
/// elements, and every other object is copied field by field (its own fields deep-copied in turn). Records
/// only: no cycles, no delegates.
/// </summary>
public static class DeepCopy
{
    private static readonly MethodInfo Shallow = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>A copy of <paramref name="x"/> that shares no changeable part with it.</summary>
    public static T Of<T>(T x) where T : class => (T)Copy(x)!;

    private static bool Plain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    private static object? Copy(object? x)
    {
        if (x == null) return null;
        var type = x.GetType();
        if (Plain(type) || type.IsValueType) return x;
        if (x is Array a)
        {
            var copy = (Array)a.Clone();
            var element = type.GetElementType()!;
            if (!Plain(element) && !element.IsValueType)
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i)), i);
            return copy;
        }
        if (x is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;   // the parameterless form binds nothing
            foreach (var item in list) copy.Add(Copy(item));
            return copy;
        }
        var obj = Shallow.Invoke(x, null)!;
        foreach (var f in FieldsOf(type))
            f.SetValue(obj, Copy(f.GetValue(x)));
        return obj;
    }

    // The reference fields of a type that need a copy of their own (value and string fields came with the clone).
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var f)) return f;
            f = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(x => !Plain(x.FieldType) && !x.FieldType.IsValueType).ToArray();
            Fields[type] = f;
            return f;
        }
    }
}

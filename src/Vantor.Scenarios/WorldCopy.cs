using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Sim;

namespace Vantor.Scenarios;

/// <summary>
/// A deep copy of a world that steps on exactly as the original would: every object the world reaches is copied once
/// (shared references stay shared), except the loaded content, which no tick changes and every copy may share.
/// The replay viewer keeps such copies as seek points.
/// </summary>
public static class WorldCopy
{
    // Content definitions are built once at load and only read by the simulation.
    private static readonly HashSet<Type> Shared =
    [
        typeof(GameData), typeof(UnitDef), typeof(AbilityDef), typeof(ActionDef), typeof(Balance), typeof(CampDef),
        typeof(EffectDef), typeof(Expr), typeof(ItemDef), typeof(JsonValue), typeof(ModifierDef), typeof(TalentDef),
        typeof(ValueChange), typeof(EffectPatch), typeof(TriggerDef), typeof(ValueSet), typeof(string),
    ];

    // Memo tables that only speed up a pure computation: a copy starts without them and fills its own.
    private static readonly HashSet<string> Memo = ["Vantor.Sim.Vision._cacheCells", "Vantor.Sim.Vision._cacheKey", "Vantor.Sim.Vision._cacheLen"];

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> Flat = new();

    public static World Of(World w) => (World)new Copier().Copy(w)!;

    /// <summary>
    /// Makes <paramref name="target"/> a copy of <paramref name="source"/> in place, so whatever holds the target (a view)
    /// goes on showing it; its flat arrays are overwritten rather than replaced.
    /// </summary>
    public static void Into(World target, World source)
    {
        if (ReferenceEquals(target, source)) return;
        new Copier(source, target).Fill(source, target);
    }

    private sealed class Copier
    {
        private readonly Dictionary<object, object> _done = new(ReferenceEqualityComparer.Instance);

        public Copier() { }

        public Copier(object from, object to) => _done[from] = to;

        /// <summary>Copies the fields of one world onto another, reusing the target's flat arrays of the same size.</summary>
        public void Fill(World from, World to)
        {
            foreach (FieldInfo f in FieldsOf(typeof(World)))
            {
                object? v = f.GetValue(from);
                if (v is Array a && f.GetValue(to) is Array mine && mine.GetType() == a.GetType() && mine.Length == a.Length
                    && a.Rank == 1 && IsFlat(a.GetType().GetElementType()!) && !_done.ContainsKey(a))
                {
                    Array.Copy(a, mine, a.Length);
                    _done[a] = mine;
                }
                else f.SetValue(to, IsFlat(f.FieldType) ? v : Copy(v));
            }
        }

        public object? Copy(object? o)
        {
            if (o == null) return null;
            Type t = o.GetType();
            if (IsShared(t)) return o;
            if (_done.TryGetValue(o, out object? seen)) return seen;
            if (t.IsArray) return CopyArray((Array)o, t);
            if (t.IsValueType)
            {
                // A boxed struct: copy its fields into a fresh box.
                object box = RuntimeHelpers.GetUninitializedObject(t);
                CopyFields(o, box, t);
                return box;
            }
            object c = RuntimeHelpers.GetUninitializedObject(t);
            _done[o] = c;
            CopyFields(o, c, t);
            return c;
        }

        private Array CopyArray(Array a, Type t)
        {
            Type e = t.GetElementType()!;
            var c = (Array)a.Clone();
            _done[a] = c;
            if (IsFlat(e) || IsShared(e)) return c;
            if (a.Rank == 1)
            {
                for (int i = 0; i < a.Length; i++) c.SetValue(Copy(a.GetValue(i)), i);
                return c;
            }
            var at = new int[a.Rank];
            for (int i = 0; i < a.Length; i++)
            {
                for (int d = a.Rank - 1, rest = i; d >= 0; d--)
                {
                    int len = a.GetLength(d);
                    at[d] = a.GetLowerBound(d) + rest % len;
                    rest /= len;
                }
                c.SetValue(Copy(a.GetValue(at)), at);
            }
            return c;
        }

        private void CopyFields(object from, object to, Type t)
        {
            foreach (FieldInfo f in FieldsOf(t))
            {
                object? v = f.GetValue(from);
                f.SetValue(to, IsFlat(f.FieldType) ? v : Copy(v));
            }
        }
    }

    private static bool IsShared(Type t) =>
        Shared.Contains(t) || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)
        || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && IsComparer(t));

    private static bool IsComparer(Type t) =>
        typeof(IEqualityComparer).IsAssignableFrom(t) || typeof(IComparer).IsAssignableFrom(t)
        || t.GetInterfaces().Any(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>)));

    /// <summary>Values copied bit for bit: primitives, enums and structs made only of them.</summary>
    private static bool IsFlat(Type t) => Flat.GetOrAdd(t, static t =>
        t.IsPrimitive || t.IsEnum || (t.IsValueType && !t.IsPointer && FieldsOf(t).All(f => f.FieldType != t && IsFlat(f.FieldType))));

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (FieldInfo f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!Memo.Contains(b.FullName + "." + f.Name)) list.Add(f);
        return list.ToArray();
    });
}

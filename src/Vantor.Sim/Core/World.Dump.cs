using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vantor.Sim;

public sealed partial class World
{
    /// <summary>First line of every state dump.</summary>
    public const string DumpHeader = "# vantor state dump";

    /// <summary>
    /// Writes the whole match state, one "key = value" line per value, for finding the cause of a desync. Every field of
    /// the world and of the objects it owns is walked by reflection in name order, so a field added later is in the dump
    /// without anyone remembering it. Per-unit arrays are keyed "Field@slot"; zero, false and null entries of arrays are
    /// left out (a missing key reads as that default). Content definitions are written by id. Not for use in a tick.
    /// </summary>
    public void Dump(TextWriter output)
    {
        output.Write(DumpHeader);
        output.Write('\n');
        new StateWalker(output).Walk(this);
    }

    /// <summary>A hash over everything <see cref="Dump"/> writes, far cheaper than writing it; not for use in a tick.</summary>
    public ulong FullHash()
    {
        var w = new StateWalker(null);
        w.Walk(this);
        return w.Hash;
    }

    /// <summary>
    /// Fields the dump leaves out, by declaring type and name, each with why: loaded content, spare objects kept for
    /// reuse (reset when taken) and buffers only valid inside one call.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> NotDumped = new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        ["World.Data"] = "the loaded content",
        ["World._fxPool"] = "spare effect instances, reset when taken",
        ["World._itemPool"] = "spare items, reset when taken",
        ["World._itemAbilityPool"] = "spare item abilities, reset when taken",
        ["World._spareStats"] = "spare stat blocks, reset when taken",
        ["World._spareStatsUsed"] = "how many spare stat blocks were handed out",
        ["World._snapshots"] = "effect lists copied for the length of one call",
        ["World._snapDepth"] = "nesting of those copies, zero between ticks",
        ["World.Units"] = "units by place, rebuilt by every controller step",
        ["PathFinder._g"] = "search scratch, stamped per search",
        ["PathFinder._parent"] = "search scratch, stamped per search",
        ["PathFinder._stamp"] = "search scratch, stamped per search",
        ["PathFinder._open"] = "search scratch, emptied per search",
        ["PathFinder._steps"] = "search scratch, stamped per search",
        ["PathFinder._gen"] = "the search stamp",
        ["Separation._head"] = "buckets rebuilt every tick",
        ["Separation._next"] = "buckets rebuilt every tick",
        ["Separation._used"] = "buckets rebuilt every tick",
        ["Separation._usedCount"] = "buckets rebuilt every tick",
        ["Vision._cells"] = "each unit's visible cells, a cache of its position (what it marks is in Seen)",
        ["Vision._cacheCells"] = "visible cells by position, a cache",
        ["Vision._cacheKey"] = "visible cells by position, a cache",
        ["Vision._cacheLen"] = "visible cells by position, a cache",
        ["StatBlock._work"] = "scratch of one recalculation",
    };

    private sealed class StateWalker
    {
        private readonly TextWriter? _out;
        private readonly Dictionary<object, string> _seen = new(ReferenceEqualityComparer.Instance);
        public ulong Hash = HashBasis;

        public StateWalker(TextWriter? output) => _out = output;

        private bool Text => _out != null;

        public void Walk(World w)
        {
            _seen[w] = "the world";
            Object(w, "", perUnitFields: true);
        }

        private void Emit(string key, string value)
        {
            if (_out != null)
            {
                _out.Write(key);
                _out.Write(" = ");
                _out.Write(value);
                _out.Write('\n');
            }
            else
                foreach (char c in value) Hash = Mix(Hash, c);
            Hash = Mix(Hash, 0x1F);
        }

        private void Emit(string key, long value)
        {
            if (_out != null) Emit(key, value.ToString(CultureInfo.InvariantCulture));
            else Hash = Mix(Hash, (ulong)value);
        }

        private string Join(string path, string name) => !Text ? "" : path.Length == 0 ? name : path + "." + name;

        private string Index(string path, string index) => Text ? path + "[" + index + "]" : "";

        private static string FieldName(FieldInfo f)
        {
            string n = f.Name;
            // An auto-property's backing field is named "<Name>k__BackingField".
            return n[0] == '<' ? n[1..n.IndexOf('>')] : n;
        }

        private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

        private static FieldInfo[] FieldsOf(Type t)
        {
            lock (Fields)
            {
                if (Fields.TryGetValue(t, out FieldInfo[]? f)) return f;
                var list = new List<FieldInfo>();
                for (Type? k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
                    foreach (FieldInfo fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!NotDumped.ContainsKey(t.Name + "." + fi.Name)) list.Add(fi);
                list.Sort((a, b) => string.CompareOrdinal(FieldName(a), FieldName(b)));
                return Fields[t] = list.ToArray();
            }
        }

        /// <summary>Content is the same on every peer that loaded the same documents: name it rather than walk it.</summary>
        private static bool IsContent(Type t) =>
            t == typeof(GameData) || t == typeof(UnitDef) || t == typeof(AbilityDef) || t == typeof(ItemDef) || t == typeof(EffectDef)
            || t == typeof(TalentDef) || t == typeof(CampDef) || t == typeof(TriggerDef) || t == typeof(ActionDef) || t == typeof(ModifierDef)
            || t == typeof(Expr) || t == typeof(JsonValue) || t == typeof(EffectPatch) || t == typeof(ValueChange)
            || t == typeof(MapGrid) || t == typeof(FlowField) || t == typeof(Balance);

        private static string ContentName(object v)
        {
            // The map does not change in a match, and a flow field follows from the map and its goal.
            if (v is MapGrid m) return "map " + m.Width + "x" + m.Height;
            if (v is FlowField f) return "flow field to cell " + f.Goal;
            FieldInfo? id = v.GetType().GetField("Id");
            return id?.GetValue(v) is string s ? "def " + s : "def " + v.GetType().Name;
        }

        private void Object(object o, string path, bool perUnitFields = false)
        {
            foreach (FieldInfo f in FieldsOf(o.GetType()))
            {
                object? v = f.GetValue(o);
                string key = Join(path, FieldName(f));
                if (perUnitFields && v is Array a && a.Rank == 1 && a.Length > 0 && a.Length % MaxUnits == 0 && PerUnit(f.Name, a.Length))
                    Items(a, key, a.Length / MaxUnits);
                else
                    Value(v, key);
            }
        }

        /// <summary>World arrays of one entry per unit, or of a fixed number of entries per unit.</summary>
        private static bool PerUnit(string name, int length) =>
            length == MaxUnits || (name == nameof(PathBuf) && length == MaxUnits * MaxPath) || (name == nameof(HurtTick) && length == MaxUnits * HurtSlots);

        private void Value(object? v, string key)
        {
            switch (v)
            {
                case null: Emit(key, "null"); return;
                case bool b: Emit(key, b ? 1 : 0); return;
                case byte or sbyte or short or ushort or int or uint or long or char: Emit(key, Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
                case ulong u: Emit(key, (long)u); return;
                case string s: Emit(key, "\"" + s + "\""); return;
                case Enum e: Emit(key, e.ToString()); return;
                case Delegate: return;
            }
            Type t = v.GetType();
            if (IsContent(t))
            {
                Emit(key, ContentName(v));
                return;
            }
            if (!t.IsValueType)
            {
                if (_seen.TryGetValue(v, out string? first))
                {
                    Emit(key, "same as " + first);
                    return;
                }
                _seen[v] = Text ? key : "";
                Hash = Mix(Hash, (ulong)_seen.Count);
            }
            switch (v)
            {
                case Array a: Items(a, key, 0); return;
                case IDictionary d: Dictionary(d, key); return;
                case IList l:
                    Emit(key + "#count", l.Count);
                    for (int i = 0; i < l.Count; i++) Value(l[i], Index(key, i.ToString(CultureInfo.InvariantCulture)));
                    return;
                case IEnumerable e when t.Namespace == "System.Collections.Generic":
                    int n = 0;
                    foreach (object? x in e) Value(x, Index(key, (n++).ToString(CultureInfo.InvariantCulture)));
                    Emit(key + "#count", n);
                    return;
            }
            Object(v, key);
        }

        private void Dictionary(IDictionary d, string key)
        {
            var keys = new List<(string Text, object Key)>();
            foreach (object k in d.Keys) keys.Add((Key(k), k));
            keys.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
            Emit(key + "#count", keys.Count);
            foreach (var (text, k) in keys)
            {
                if (!Text)
                    foreach (char c in text) Hash = Mix(Hash, c);
                Value(d[k], Index(key, text));
            }
        }

        private static string Key(object k) => k switch
        {
            long or int or short or byte => Convert.ToInt64(k, CultureInfo.InvariantCulture).ToString("D20", CultureInfo.InvariantCulture),
            string s => s,
            _ => IsContent(k.GetType()) ? ContentName(k) : k.ToString() ?? "",
        };

        /// <summary>
        /// An array's entries; with <paramref name="stride"/> &gt; 0 entry i belongs to unit i / stride. Default entries
        /// are left out, and primitive arrays are hashed in one go.
        /// </summary>
        private void Items(Array a, string key, int stride)
        {
            Type e = a.GetType().GetElementType()!;
            if (!Text && e.IsPrimitive)
            {
                Hash = Mix(Hash, (ulong)a.Length);
                ReadOnlySpan<byte> bytes = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(a), Buffer.ByteLength(a));
                for (int b = 0; b + 8 <= bytes.Length; b += 8) Hash = Mix(Hash, MemoryMarshal.Read<ulong>(bytes[b..]));
                for (int b = bytes.Length & ~7; b < bytes.Length; b++) Hash = Mix(Hash, bytes[b]);
                return;
            }
            Emit(key + "#length", a.Length);
            object? zero = e.IsValueType ? Activator.CreateInstance(e) : null;
            int i = -1;
            // Row-major, so an array of any rank is walked in one order.
            foreach (object? v in a)
            {
                i++;
                if (v == null || (e.IsValueType && v.Equals(zero))) continue;
                string at = !Text ? ""
                    : stride == 1 ? key + "@" + i.ToString(CultureInfo.InvariantCulture)
                    : stride > 1 ? key + "@" + (i / stride).ToString(CultureInfo.InvariantCulture) + "[" + (i % stride).ToString(CultureInfo.InvariantCulture) + "]"
                    : key + "[" + Indices(a, i) + "]";
                if (!Text) Hash = Mix(Hash, (ulong)i);
                Value(v, at);
            }
        }

        private static string Indices(Array a, int flat)
        {
            if (a.Rank == 1) return flat.ToString(CultureInfo.InvariantCulture);
            var parts = new string[a.Rank];
            for (int d = a.Rank - 1; d >= 0; d--)
            {
                int n = a.GetLength(d);
                parts[d] = (flat % n).ToString(CultureInfo.InvariantCulture);
                flat /= n;
            }
            return string.Join(",", parts);
        }
    }
}

/*
 * Holds the state of one match together with the pools and scratch buffers that keep a running
 * tick from allocating. The constructor builds the helper objects from the map and seed and fills
 * the pools; after that StepTick clears the visuals, trims handled events, recycles retired
 * instances, runs each entry of Steps and raises Tick. A step is handed only the World, so steps
 * pass results on through these arrays and lists, and a later step sees what an earlier one wrote
 * in the same tick. Once Winner is zero or more, StepTick returns at once.
 */
namespace Vantor.Sim;

/// <summary>The whole state of one match: parallel per-unit arrays indexed by slot, plus the fixed tick.</summary>
public sealed partial class World
{
    /// <summary>
    /// Length of the arrays with one entry per unit, so a slot number has to stay below 256.
    /// </summary>
    public const int MaxUnits = 256;
    public const int MaxPath = 256;
    public const int PathNodeLimit = 2500;
    public const int MaxVisionRange = 1800;

    /// <summary>
    /// Zero is what a new array holds, so a slot nobody has written yet reads as ModeIdle, and
    /// likewise as OrderNone and AiNone below.
    /// </summary>
    public const byte ModeIdle = 0, ModePath = 1, ModeFlow = 2, ModeDir = 3;
    public const byte OrderNone = 0, OrderMove = 1, OrderDir = 2, OrderAttack = 3, OrderCast = 4;
    public const byte Neutral = 2;
    public const int HurtSlots = 16;

    public const byte AiNone = 0, AiLane = 1, AiTower = 2, AiHero = 3, AiBot = 4, AiCamp = 5;

    // Owned objects and scalars.
    public readonly MapGrid Map;
    public Vision Vision;
    public PathFinder Paths;
    public Separation Separation;
    public readonly UnitGrid Units;
    public Projectiles Shots;
    public MatchRules Match;
    public Pcg32 Rng;
    /// <summary>
    /// Raised after the last step, so all steps of a tick read the same number and Emit stamps it
    /// on their events.
    /// </summary>
    public int Tick;
    /// <summary>
    /// Loops over units, such as RecalcDirtyStats, run from 0 to Count - 1; a slot at or above it
    /// is not visited there.
    /// </summary>
    public int Count;
    /// <summary>
    /// Below zero while the match runs. StepTick tests it only on entry, so a step that sets it
    /// still lets the remaining steps of that tick finish.
    /// </summary>
    public int Winner;
    public bool FirstBlood;
    public Balance Balance;
    /// <summary>
    /// The constructor leaves this null, unlike Balance, which gets a default object.
    /// </summary>
    public GameData? Data;
    public int Serial;
    /// <summary>
    /// Number of the latest event. Emit raises it before storing, so the first event is 1. Retire
    /// copies the current value, so the removal event has to be emitted before Retire is called, or
    /// the instance could be pooled while that event still refers to it.
    /// </summary>
    public int EventSeq;
    /// <summary>
    /// Highest event number already handled. With DoneSeq 7, trimming drops events 6 and 7 and
    /// keeps 8, and an instance whose RemovedSeq is 8 keeps waiting as well.
    /// </summary>
    public int DoneSeq;
    /// <summary>
    /// Copied into the Depth of each event that Emit adds.
    /// </summary>
    public int EmitDepth;
    public bool Resolving;
    public bool Recording;

    // Identity and body.
    public readonly bool[] Alive = new bool[MaxUnits];
    public readonly bool[] Immovable = new bool[MaxUnits];
    public readonly byte[] Team = new byte[MaxUnits];
    public readonly byte[] Kind = new byte[MaxUnits];
    public readonly byte[] Ai = new byte[MaxUnits];
    public readonly UnitDef?[] Def = new UnitDef?[MaxUnits];
    public readonly int[] Gen = new int[MaxUnits];
    public readonly int[] X = new int[MaxUnits];
    public readonly int[] Y = new int[MaxUnits];
    public readonly int[] Radius = new int[MaxUnits];
    public readonly int[] FaceX = new int[MaxUnits];
    public readonly int[] FaceY = new int[MaxUnits];
    public readonly int[] ExpireTick = new int[MaxUnits];

    // Movement.
    public readonly int[] Step = new int[MaxUnits];
    public readonly byte[] Mode = new byte[MaxUnits];
    public readonly byte[] Order = new byte[MaxUnits];
    public readonly int[] GoalX = new int[MaxUnits];
    public readonly int[] GoalY = new int[MaxUnits];
    public readonly int[] DirX = new int[MaxUnits];
    public readonly int[] DirY = new int[MaxUnits];
    public readonly int[] PathLen = new int[MaxUnits];
    public readonly int[] PathPos = new int[MaxUnits];
    /// <summary>
    /// One flat block with room for MaxPath entries per unit, 256 × 256 = 65,536 in all, so paths
    /// need no allocation of their own.
    /// </summary>
    public readonly int[] PathBuf = new int[MaxUnits * MaxPath];
    public readonly FlowField?[] Flow = new FlowField?[MaxUnits];
    /// <summary>
    /// The elements are structs: change them in place through the array, since a change to a local
    /// copy is lost unless it is written back.
    /// </summary>
    public readonly DashState[] Dashes = new DashState[MaxUnits];
    public readonly KnockbackState[] Knockbacks = new KnockbackState[MaxUnits];

    // Attack.
    public readonly int[] Target = new int[MaxUnits];
    public readonly int[] Damage = new int[MaxUnits];
    public readonly int[] AttackRange = new int[MaxUnits];
    public readonly int[] AcquireRange = new int[MaxUnits];
    public readonly int[] AttackTicks = new int[MaxUnits];
    public readonly byte[] AttackPhase = new byte[MaxUnits];
    public readonly int[] AttackTarget = new int[MaxUnits];
    public readonly int[] AttackStart = new int[MaxUnits];
    public readonly int[] AttackRelease = new int[MaxUnits];
    public readonly int[] NextAttack = new int[MaxUnits];
    public readonly int[] AttackTick = new int[MaxUnits];
    public readonly long[] AttackCrit = new long[MaxUnits];
    public readonly int[] ExtraTick = new int[MaxUnits];
    public readonly int[] ExtraTarget = new int[MaxUnits];
    public readonly long[] ExtraScale = new long[MaxUnits];

    // Life, resources and score.
    public readonly int[] Hp = new int[MaxUnits];
    public readonly int[] MaxHp = new int[MaxUnits];
    public readonly long[] DamageFrac = new long[MaxUnits];
    public readonly long[] HealFrac = new long[MaxUnits];
    public readonly int[] RegenMilli = new int[MaxUnits];
    public readonly int[] RegenAcc = new int[MaxUnits];
    public readonly int[] Mana = new int[MaxUnits];
    public readonly int[] MaxMana = new int[MaxUnits];
    public readonly int[] ManaRegenMilli = new int[MaxUnits];
    public readonly int[] ManaAcc = new int[MaxUnits];
    public readonly int[] ArmorMilli = new int[MaxUnits];
    public readonly int[] RespawnTick = new int[MaxUnits];
    public readonly int[] Level = new int[MaxUnits];
    public readonly int[] Xp = new int[MaxUnits];
    public readonly int[] Gold = new int[MaxUnits];
    public readonly int[] Kills = new int[MaxUnits];
    public readonly int[] Deaths = new int[MaxUnits];
    public readonly int[] Assists = new int[MaxUnits];
    public readonly int[] LastHits = new int[MaxUnits];
    public readonly long[] HeroDamage = new long[MaxUnits];
    /// <summary>
    /// Room for HurtSlots entries per unit, 256 × 16 = 4,096 in all; a plain unit number does not
    /// index it the way it does the arrays around it.
    /// </summary>
    public readonly int[] HurtTick = new int[MaxUnits * HurtSlots];
    public readonly int[] LastHurtTick = new int[MaxUnits];
    public readonly int[] LastHeroHitTick = new int[MaxUnits];
    public readonly int[] FightTick = new int[MaxUnits];
    public readonly int[] HeroAggroTick = new int[MaxUnits];

    // Stats, effects and states.
    public readonly StatBlock?[] Stat = new StatBlock?[MaxUnits];
    /// <summary>
    /// The constructor gives all 256 slots a list, so no null check is needed. Snapshot copies only
    /// the first 64 entries of one.
    /// </summary>
    public readonly List<EffectInstance>[] Fxs = new List<EffectInstance>[MaxUnits];
    public readonly int[] States = new int[MaxUnits];
    public readonly int[] ForcedStates = new int[MaxUnits];
    public readonly int[] VisionRange = new int[MaxUnits];

    // Abilities and casting.
    public readonly AbilityInstance[]?[] Abl = new AbilityInstance[]?[MaxUnits];
    public readonly int[] SkillPoints = new int[MaxUnits];
    public readonly int[] AttrBonusCount = new int[MaxUnits];
    public readonly int[] TalentSlot = new int[MaxUnits];
    public readonly bool[] Casting = new bool[MaxUnits];
    public readonly int[] CastRelease = new int[MaxUnits];
    public readonly CastOrder[] PendingCast = new CastOrder[MaxUnits];
    public readonly CastOrder[] Cast = new CastOrder[MaxUnits];

    // Vision.
    public readonly byte[] VisibleMask = new byte[MaxUnits];
    public readonly int[] RevealUntil = new int[MaxUnits];
    public readonly int[] BushUnits = new int[2 * 256];

    // Duels, reincarnation, recall, items.
    public readonly DuelState?[] Duel = new DuelState?[MaxUnits];

    /// <summary>Finished duels, reused so that a duel cast in a warm tick allocates nothing.</summary>
    internal readonly Stack<DuelState> DuelPool = new(4);

    // Scratch of the shop's purchase check: the inventory slots the purchase would consume, and its buyer.
    internal readonly List<int> ShopUsed = new(Items.Slots);
    internal int ShopBuyer;
    public readonly long[] DuelDamage = new long[MaxUnits];
    public readonly int[] ReincarnateTick = new int[MaxUnits];
    public readonly int[] RecallUntil = new int[MaxUnits];
    public readonly int[] RecallStart = new int[MaxUnits];
    /// <summary>
    /// Null can occur at two levels: a unit without an inventory, and an empty place within one.
    /// </summary>
    public readonly ItemInstance?[]?[] Inv = new ItemInstance?[]?[MaxUnits];
    /// <summary>
    /// Only the outer pair is made here; the inner arrays of this and ShopRestock are null until
    /// something assigns them.
    /// </summary>
    public readonly int[][] ShopStock = new int[2][];
    public readonly int[][] ShopRestock = new int[2][];

    // Lanes, camps and structures.
    public readonly sbyte[] Lane = new sbyte[MaxUnits];
    public readonly byte[] Tier = new byte[MaxUnits];
    public readonly int[] WayIndex = new int[MaxUnits];
    public readonly int[] LeashX = new int[MaxUnits];
    public readonly int[] LeashY = new int[MaxUnits];
    public readonly bool[] Returning = new bool[MaxUnits];
    /// <summary>Where and when a walking lane creep was last seen getting somewhere.</summary>
    public readonly int[] ProgressX = new int[MaxUnits];
    public readonly int[] ProgressY = new int[MaxUnits];
    public readonly int[] ProgressTick = new int[MaxUnits];
    public readonly int[] Camp = new int[MaxUnits];

    // Bot memory.
    public readonly byte[] BotMode = new byte[MaxUnits];
    public readonly int[] BotTradeUntil = new int[MaxUnits];
    public readonly int[] BotUpgrades = new int[MaxUnits];
    public readonly int[] BotChaseX = new int[MaxUnits];
    public readonly int[] BotChaseY = new int[MaxUnits];
    public readonly bool[] BotChasing = new bool[MaxUnits];
    public readonly bool[] BotAhead = new bool[MaxUnits];
    public readonly int[] BotLastX = new int[MaxUnits];
    public readonly int[] BotLastY = new int[MaxUnits];
    public readonly int[] BotLastTick = new int[MaxUnits];
    public readonly bool[] BotShopTrip = new bool[MaxUnits];
    public readonly int[] BotBuilt = new int[MaxUnits];
    /// <summary>Where and when the bot's current watch for a mode loop began, the mode changes since and the modes
    /// taken (one bit each); the mode a loop made it drop, and until when.</summary>
    public readonly int[] BotWatchX = new int[MaxUnits];
    public readonly int[] BotWatchY = new int[MaxUnits];
    public readonly int[] BotWatchTick = new int[MaxUnits];
    public readonly int[] BotSwitches = new int[MaxUnits];
    public readonly int[] BotSeenModes = new int[MaxUnits];
    public readonly byte[] BotDropped = new byte[MaxUnits];
    public readonly int[] BotDroppedUntil = new int[MaxUnits];

    // Shared lists.
    public readonly List<GameEvent> Events = new(256);
    /// <summary>
    /// Emptied at the start of each tick, so what a tick adds can be read only until the next one
    /// begins.
    /// </summary>
    public readonly List<Visual> Visuals = new(64);
    public readonly List<DamageRequest> DamageQueue = new(64);
    public readonly List<PendingArea> PendingAreas = new(16);
    public readonly List<ActiveZone> Zones = new(16);
    public readonly List<SkillShotState> SkillShots = new(16);
    public readonly Dictionary<long, int> PrdCounters = new(256);
    public readonly List<Camp> Camps = new();
    public readonly List<Command> Recorded = new();

    // Effect snapshots: twelve nested buffers of 64 references each.
    private readonly EffectInstance[][] _snapshots = new EffectInstance[12][];
    /// <summary>
    /// Index of the next free snapshot buffer, raised by Snapshot and lowered by ReleaseSnapshot.
    /// Release the innermost snapshot first. A forgotten release leaves its buffer taken for good,
    /// and from depth 12 on Snapshot allocates a new array for each call.
    /// </summary>
    internal int _snapDepth;
    /// <summary>
    /// NewEffect pops from here and resets the instance; Recycle pushes one back only when its
    /// Holders count is zero.
    /// </summary>
    internal readonly Stack<EffectInstance> _fxPool = new(FxReserve);

    // Instances made with the world: a camp or wave spawning with passives then allocates nothing.
    private const int FxReserve = 256;

    // Stat blocks made with the world, so a slot first used mid-match allocates nothing.
    private readonly StatBlock[] _spareStats = new StatBlock[MaxUnits];
    /// <summary>
    /// Only goes up: a block handed out does not come back to this reserve.
    /// </summary>
    private int _spareStatsUsed;

    // Item values by ability definition and attack type; look-ups only.
    internal readonly Dictionary<AbilityDef, ValueSet> ItemValuesMelee = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys in both tables compare by reference, so two definitions with equal contents have
    /// separate entries.
    /// </summary>
    internal readonly Dictionary<AbilityDef, ValueSet> ItemValuesRanged = new(ReferenceEqualityComparer.Instance);

    // Sold, spent and combined items wait a tick, then go back to these pools.
    private readonly Stack<ItemInstance> _itemPool = new(ItemReserve);
    /// <summary>
    /// Fed by Recycle, which takes the ability off a removed item and pools the two separately.
    /// </summary>
    private readonly Stack<AbilityInstance> _itemAbilityPool = new(ItemReserve);
    /// <summary>
    /// Recycle empties this before the steps of the next tick run. Add an item once only: a second
    /// entry would put it in the pool twice, and NewItem would then hand the same object to two
    /// owners.
    /// </summary>
    private readonly List<ItemInstance> _itemsRemoved = new(16);
    // Ten full inventories and the items of one tick's sales and combinations, each with room for its ability.
    private const int ItemReserve = 96;

    /// <summary>
    /// Hands out the 256 prepared blocks in order, then falls back to allocating, so running out
    /// costs memory but does not fail.
    /// </summary>
    internal StatBlock SpareStats() => _spareStatsUsed < _spareStats.Length ? _spareStats[_spareStatsUsed++] : new StatBlock();

    /// <summary>
    /// The helpers all take the same map, so its size has to be settled before the world is built.
    /// No unit exists afterwards: Count stays 0.
    /// </summary>
    public World(MapGrid map, ulong seed)
    {
        Map = map;
        Vision = new Vision(map, MaxUnits, MaxVisionRange);
        Paths = new PathFinder(map);
        Separation = new Separation(map);
        Units = new UnitGrid(map);
        Shots = new Projectiles();
        Match = new MatchRules();
        Balance = new Balance();
        Rng = new Pcg32(seed);
        // The default of 0 would count as a decided match, and StepTick would never run a step.
        Winner = -1;
        // The length has to be at least SnapshotSize, because Snapshot writes up to that many
        // entries without checking the buffer.
        for (int i = 0; i < _snapshots.Length; i++) _snapshots[i] = new EffectInstance[64];
        for (int i = 0; i < FxReserve; i++) _fxPool.Push(new EffectInstance());
        // Pooled items carry a null definition until NewItem sets Def, so ItemInstance has to
        // accept null when constructed. The same goes for the abilities below and NewItemAbility.
        for (int i = 0; i < ItemReserve; i++) _itemPool.Push(new ItemInstance(null!));
        for (int i = 0; i < ItemReserve; i++)
        {
            var a = new AbilityInstance(null!);
            _itemAbilityPool.Push(a);
        }
        // Covers all slots rather than the first Count, so a slot first used in mid-match is
        // already prepared.
        for (int i = 0; i < MaxUnits; i++)
        {
            Fxs[i] = new List<EffectInstance>(32);
            _spareStats[i] = new StatBlock();
            // With FaceY left at 0 this faces the unit along positive x, which is east on the
            // grid, and gives it a facing of non-zero length.
            FaceX[i] = 1024;
        }
    }
}

using Tharvel.Game.Dragon;
using Tharvel.Game.Enemies;
using Tharvel.Game.Player;

namespace Tharvel.Game.Modes;

/// <summary>The modes' kits: the sets of variant classes that playing scenes are wired from.</summary>
public enum Kit
{
    Stage,
    Endless,
    EndlessNext,
    Tutorial,
}

/// <summary>
/// The kit table: which variant classes belong to each kit. A playing scene holds the variants of
/// its own kit and no other kit's (<see cref="KitRule"/>); each kit prefab
/// (<c>content/prefabs/kit_….jsonc</c>) is written from this table, and the tests build their
/// scenes from those prefabs.
/// </summary>
public static class Kits
{
    public static readonly IReadOnlyList<KitClasses> All = [KitClasses.Stage, KitClasses.Endless, KitClasses.EndlessNext, KitClasses.Tutorial];

    public static KitClasses Classes(this Kit kit) => All.First(row => row.Kit == kit);

    /// <summary>The kits that <paramref name="variant"/> belongs to: none for a class of no kit.</summary>
    public static IEnumerable<KitClasses> Holding(Type variant) => All.Where(kit => kit.Types.Contains(variant));
}

/// <summary>
/// One kit's row of the table: its prefab and its variant classes, null where the kit has none
/// (the tutorial has no score, combo, banner or dragon).
/// </summary>
public sealed record KitClasses(
    Kit Kit,
    string Prefab,
    Type Hero,
    Type Shot,
    Type Flash,
    Type? Score,
    Type? Combo,
    Type? Banner,
    Type? Curtain,
    Type? Director,
    Type? Preview,
    Type? SpeedStrip,
    Type? Boss,
    Type? FireSpawn,
    Type? Fireball,
    Type? BreathSpawn,
    Type? MusicSilencer,
    IReadOnlyList<Type> Spawners,
    IReadOnlyList<Type> Skeletons)
{
    internal static readonly KitClasses Stage = new(
        Kit.Stage, "kit_stage", typeof(Move), typeof(Shot), typeof(FlushController), typeof(Score), typeof(Combo), typeof(GameStartText),
        Curtain: null, typeof(Warning), typeof(Dragon_preview_move), typeof(BackgroundController2), typeof(Boss), typeof(Fire_spawn), typeof(Fire),
        typeof(Bless_spawn), MusicSilencer: null,
        [typeof(Spawn_skel), typeof(Spawn_skel1), typeof(Spawn_skel2), typeof(Spawn_skel_gold)],
        [typeof(Skeleton_f), typeof(Skeleton_n), typeof(Skeleton_s), typeof(Skeleton_s_gold)]);

    internal static readonly KitClasses Endless = new(
        Kit.Endless, "kit_endless", typeof(Move_Endless), typeof(Shot_Endless), typeof(FlushController_Endless), typeof(Score_Endless), typeof(Combo_Endless),
        typeof(GameStartText), typeof(Stage_Fade_Endless_Next), typeof(Warning3), typeof(Dragon_preview_move1), typeof(BackgroundController3),
        typeof(Boss_Endless), typeof(Fire_spawn_Endless), typeof(Fire_Endless), typeof(Bless_spawn_Endless), typeof(Sound),
        [typeof(Spawn_skel4_1), typeof(Spawn_skel3_2), typeof(Spawn_skel5_3), typeof(Spawn_skel_gold1)],
        [typeof(Skeleton_f_Endless), typeof(Skeleton_n_Endless), typeof(Skeleton_s_Endless), typeof(Skeleton_s_gold_Endless)]);

    internal static readonly KitClasses EndlessNext = new(
        Kit.EndlessNext, "kit_endless_next", typeof(Move_Endless_Next), typeof(Shot_Endless_Next), typeof(FlushController_Endless_Next),
        typeof(Score_Endless_Next), typeof(Combo_Endless_Next), typeof(GameStartText_Next), typeof(Stage_Fade_Endless_Next), typeof(Warning_Endless_Next),
        typeof(Dragon_preview_move_Endless_Next), typeof(BackgroundController4), typeof(Boss_Endless_Next), typeof(Fire_spawn_Endless_Next),
        typeof(Fire_Endless_Next), typeof(Bless_spawn_Endless_Next), typeof(Sound_Endless_Next),
        [typeof(Spawn_skel4_1_Endless_Next), typeof(Spawn_skel3_2_Endless_Next), typeof(Spawn_skel5_3_Endless_Next), typeof(Spawn_skel_gold1_Endless_Next)],
        [typeof(Skeleton_f_Endless_Next), typeof(Skeleton_n_Endless_Next), typeof(Skeleton_s_Endless_Next), typeof(Skeleton_s_gold_Endless_Next)]);

    /// <summary>Three practice kinds, each from a spawner of the same class; no gold skeleton.</summary>
    internal static readonly KitClasses Tutorial = new(
        Kit.Tutorial, "kit_how_to_play", typeof(Move_How_to_Play), typeof(Shot_How_to_Play), typeof(FlushController_How_to_Play),
        Score: null, Combo: null, Banner: null, Curtain: null, Director: null, Preview: null, SpeedStrip: null, Boss: null, FireSpawn: null,
        Fireball: null, BreathSpawn: null, MusicSilencer: null,
        [typeof(Spawn_skel_HtP), typeof(Spawn_skel_HtP), typeof(Spawn_skel_HtP)],
        [typeof(Skeleton_f_How_to_Play), typeof(Skeleton_n_How_to_Play), typeof(Skeleton_s_How_to_Play)]);

    /// <summary>Whether this kit is one of the endless rounds, whose score and damage carry over.</summary>
    public bool IsEndless => Curtain is not null;

    /// <summary>Every variant class of the kit, once each.</summary>
    public IEnumerable<Type> Types => Slots.OfType<Type>().Distinct();

    /// <summary>This kit's class in the place that <paramref name="variant"/> holds in <paramref name="kit"/>, or null when this kit has none there.</summary>
    public Type? CounterpartOf(Type variant, KitClasses kit) => Slots[kit.Slots.IndexOf(variant)];

    private const int KindCount = 4;

    /// <summary>The kit's classes place by place, null where it has none, so that two kits line up.</summary>
    private List<Type?> Slots =>
    [
        Hero, Shot, Flash, Score, Combo, Banner, Curtain, Director, Preview, SpeedStrip, Boss, FireSpawn, Fireball, BreathSpawn, MusicSilencer,
        .. Padded(Spawners), .. Padded(Skeletons),
    ];

    private static IEnumerable<Type?> Padded(IReadOnlyList<Type> kinds) => kinds.Concat(Enumerable.Repeat<Type?>(null, KindCount - kinds.Count));

    public override string ToString() => Kit.ToString();
}

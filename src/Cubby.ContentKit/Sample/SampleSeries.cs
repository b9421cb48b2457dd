/*
 * Holds the sample's invented series as immutable records in static fields, so other code can name
 * one directly or walk the list in All. The entries are plain data, and nothing here draws,
 * encodes or checks them.
 */
using Cubby.ContentKit.Drawing;

namespace Cubby.ContentKit.Sample;

/// <summary>One invented series of the sample: its friend, its colours, its tune and its episodes.</summary>
public sealed record SampleSeries(
    string Key,
    string Name,
    CharacterKind Character,
    SceneTheme Theme,
    PropKind Prop,
    int ClipSeconds,
    int Tempo,
    int TuneSeed)
{
    /// <summary>
    /// The three closing numbers are clip seconds, tempo and tune seed, so this one has 14, 104 and
    /// 1. Seeds run from 1 to 8 down the list and Timing has 9, so no two entries share one.
    /// </summary>
    public static readonly SampleSeries Bori = new("bori", "말랑곰 보리", CharacterKind.Bear, SceneTheme.Morning, PropKind.Balloon, 14, 104, 1);
    public static readonly SampleSeries Bangul = new("bangul", "방울토끼", CharacterKind.Bunny, SceneTheme.Rose, PropKind.Flower, 12, 118, 2);
    public static readonly SampleSeries Dungsil = new("dungsil", "아기고래 둥실", CharacterKind.Whale, SceneTheme.Sea, PropKind.Fish, 16, 92, 3);
    public static readonly SampleSeries Chichi = new("chichi", "반짝별 치치", CharacterKind.Star, SceneTheme.Night, PropKind.Note, 18, 96, 4);
    public static readonly SampleSeries Mongsil = new("mongsil", "몽실구름", CharacterKind.Cloud, SceneTheme.Lilac, PropKind.Rainbow, 15, 84, 5);
    public static readonly SampleSeries Pongdang = new("pongdang", "개구리 퐁당", CharacterKind.Frog, SceneTheme.Mint, PropKind.Ball, 13, 126, 6);
    public static readonly SampleSeries Hodu = new("hodu", "냥이 호두", CharacterKind.Cat, SceneTheme.Peach, PropKind.Heart, 11, 110, 7);
    public static readonly SampleSeries Danchu = new("danchu", "꼬꼬 단추", CharacterKind.Chick, SceneTheme.Lemon, PropKind.Gift, 12, 132, 8);

    /// <summary>The friendly clock scene whose length and frame rate tests rely on.</summary>
    public static readonly SampleSeries Timing = new("timing", "시계 놀이", CharacterKind.Chick, SceneTheme.Lemon, PropKind.Ball, 10, 120, 9);

    /// <summary>
    /// Must stay below the fields it lists: static initialisers run in textual order, so placed
    /// above them it would capture nulls. Timing is left out, so code that walks this list does not
    /// meet it.
    /// </summary>
    public static IReadOnlyList<SampleSeries> All { get; } = [Bori, Bangul, Dungsil, Chichi, Mongsil, Pongdang, Hodu, Danchu];
}

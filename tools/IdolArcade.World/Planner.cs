/*
 * Plan turns one seed into 72 groups, 36 of boys and then 36 of girls, using the word lists in
 * Names. A world-wide stream shuffles group names and colours; then each group draws its size,
 * looks, lore and songs from a stream of its own, in a fixed order. The sets of used member names
 * and song titles pass from group to group, so groups must be planned one after another: a retry
 * in one depends on what earlier ones took. The helpers draw from the caller's stream, so adding
 * or moving a draw changes what follows it in that group.
 */
using IdolArcade.World.Art;

namespace IdolArcade.World;

/// <summary>
/// Decides who is in the world before anything is drawn: groups, members, looks and lore. It runs in
/// group order on each group's own stream, so it gives the same plan however the drawing is scheduled.
/// </summary>
internal static class Planner
{
    /// <summary>
    /// Plan indexes both name lists up to GroupsPerSex - 1, so neither may be shorter than this;
    /// each has exactly 36 entries.
    /// </summary>
    public const int GroupsPerSex = 36;
    /// <summary>
    /// Counted within each shuffled half, so groups 0 to 5 and 36 to 41 are the featured ones, with
    /// more songs and at least four members.
    /// </summary>
    public const int FeaturedPerSex = 6;

    private static readonly HairStyle[] BoyHair = [HairStyle.Crop, HairStyle.SidePart, HairStyle.Curtain, HairStyle.Messy, HairStyle.Quiff, HairStyle.Wolf, HairStyle.Mullet];
    private static readonly HairStyle[] GirlHair = [HairStyle.LongStraight, HairStyle.TwinTails, HairStyle.Bob, HairStyle.Ponytail, HairStyle.Wavy, HairStyle.Buns, HairStyle.HimeCut, HairStyle.SideSwept];
    private static readonly OutfitStyle[] BoyOutfits = [OutfitStyle.Tee, OutfitStyle.Jacket, OutfitStyle.Hoodie, OutfitStyle.ShirtTie, OutfitStyle.Turtleneck, OutfitStyle.Blazer, OutfitStyle.Knit];
    private static readonly OutfitStyle[] GirlOutfits = [OutfitStyle.Tee, OutfitStyle.Jacket, OutfitStyle.Hoodie, OutfitStyle.Sailor, OutfitStyle.Turtleneck, OutfitStyle.Blazer, OutfitStyle.Knit, OutfitStyle.ShirtTie];
    private static readonly Accessory[] Accessories = [Accessory.Glasses, Accessory.Earrings, Accessory.HairPin, Accessory.Headband, Accessory.Beanie, Accessory.Mole, Accessory.Choker, Accessory.Freckles, Accessory.Plaster];

    public static IReadOnlyList<DemoGroup> Plan(int seed)
    {
        // Index -1 keeps this stream's key apart from those of the groups, which use 0 to 71.
        var world = WorldRandom.For(seed, -1, "plan");
        var boys = Names.BoyGroups.ToList();
        var girls = Names.GirlGroups.ToList();
        world.Shuffle(boys);
        world.Shuffle(girls);
        // The 16 colours are repeated to fill 72 places before the shuffle, so the first eight in
        // Names.Colours occur five times and the other eight four times.
        var colours = Enumerable.Range(0, 2 * GroupsPerSex).Select(i => Names.Colours[i % Names.Colours.Length]).ToList();
        world.Shuffle(colours);

        var usedNames = new HashSet<string>(StringComparer.Ordinal);
        var usedTitles = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<DemoGroup>(2 * GroupsPerSex);
        for (var i = 0; i < 2 * GroupsPerSex; i++)
        {
            var boy = i < GroupsPerSex;
            var within = boy ? i : i - GroupsPerSex;
            var (key, name) = boy ? boys[within] : girls[within];
            var featured = within < FeaturedPerSex;
            var rng = WorldRandom.For(seed, i, "members");
            // Upper bounds are exclusive, as the month draw Next(1, 13) relies on, so a featured
            // group has 4 to 9 members.
            var count = featured ? rng.Next(4, 10) : WeightedCount(rng);
            var members = new List<DemoMember>(count);
            // Hair and outfit colours are read by member index below, so both palettes need at
            // least as many entries as the largest group, nine.
            var hairColours = rng.Sample(Enumerable.Range(0, Palette.Hair.Length).ToList(), count);
            var outfitColours = rng.Sample(Enumerable.Range(0, Palette.Outfit.Length).ToList(), count);
            var styles = boy ? BoyHair : GirlHair;
            // Members walk through this shuffled list and wrap round: with seven boy styles,
            // members 7 and 8 reuse those of members 0 and 1.
            var styleOrder = rng.Sample(styles, styles.Length);
            var birthYear = rng.Next(1996, 2005);
            for (var m = 0; m < count; m++)
            {
                var memberName = MemberName(rng, boy, usedNames);
                // Named arguments are evaluated as written, so their order here is part of the
                // plan. The enum casts are unchecked, which means the bounds 6 and 4 have to be
                // kept in step with the enums by hand.
                var look = new MemberLook(
                    Skin: rng.Next(Palette.Skin.Length),
                    Hair: styleOrder[m % styleOrder.Count],
                    HairColour: hairColours[m],
                    Eyes: (EyeShape)rng.Next(6),
                    EyeColour: rng.Chance(0.7) ? rng.Next(3) : rng.Next(Palette.Eyes.Length),
                    Brows: (BrowShape)rng.Next(4),
                    Mouth: (MouthShape)rng.Next(6),
                    Outfit: rng.Pick(boy ? BoyOutfits : GirlOutfits),
                    OutfitColour: outfitColours[m],
                    Accessories: PickAccessories(rng, boy),
                    FaceWidth: MathF.Round(rng.Range(0.93f, 1.06f), 3),
                    Blush: MathF.Round(rng.Range(0.1f, 0.9f), 3));
                // The base year rises by one every two members, plus nought or one: with birthYear
                // 2000, member 5 is born in 2002 or 2003. Days stop at 28 so that every month
                // gives a valid date.
                var birth = new DateOnly(birthYear + m / 2 + rng.Next(0, 2), rng.Next(1, 13), rng.Next(1, 29));
                var lore = new MemberLore(
                    Birth: birth,
                    Position: Names.Positions[(m + rng.Next(2)) % Names.Positions.Length],
                    Height: boy ? rng.Next(170, 187) : rng.Next(157, 172),
                    Mbti: rng.Pick(Names.Mbtis),
                    Hometown: rng.Pick(Names.Hometowns),
                    Food: rng.Pick(Names.Foods),
                    Animal: rng.Pick(Names.Animals));
                members.Add(new DemoMember(memberName, look, lore));
            }
            var colour = colours[i];
            var songs = SongTitles(rng, featured ? rng.Next(5, 8) : rng.Next(3, 5), usedTitles);
            var debut = new DateOnly(rng.Next(2016, 2026), rng.Next(1, 13), rng.Next(1, 29));
            // Leader is an index into members, from 0 to count - 1, not a name.
            var groupLore = new GroupLore(
                Debut: debut,
                Fandom: Fandom(name, rng),
                Agency: rng.Pick(Names.Agencies),
                ColourName: colour.Name,
                Colour: colour.Rgb,
                LightStick: rng.Pick(Names.LightSticks),
                Songs: songs,
                Leader: rng.Next(count));
            groups.Add(new DemoGroup(i, key, name, boy, members, groupLore, featured));
        }
        return groups;
    }

    /// <summary>
    /// Repeating a number raises its odds: 5 fills three of the 13 places, 2 only one.
    /// </summary>
    private static int WeightedCount(WorldRandom rng)
    {
        // mostly four to seven, now and then a duo or a big group
        int[] counts = [2, 3, 4, 4, 5, 5, 5, 6, 6, 7, 7, 8, 9];
        return rng.Pick(counts);
    }

    /// <summary>
    /// Retries until a name is new to the whole world. The boy lists give 18 × 13 = 234 pairs,
    /// while 36 groups of up to nine could ask for 324 names, hence the third syllable from the
    /// 42nd try on.
    /// </summary>
    private static string MemberName(WorldRandom rng, bool boy, HashSet<string> used)
    {
        var first = boy ? Names.BoyFirst : Names.GirlFirst;
        var second = boy ? Names.BoySecond : Names.GirlSecond;
        for (var attempt = 0; ; attempt++)
        {
            var a = rng.Pick(first);
            var b = rng.Pick(second);
            var name = a + b;
            // after many clashes a third syllable keeps names unique in any size of world
            if (attempt > 40) name += rng.Pick(second);
            // The set's Add comes last because it also reserves the name; a doubled syllable or a
            // name in Avoid is turned down without being recorded.
            if (a == b || Names.Avoid.Contains(name) || !used.Add(name)) continue;
            return name;
        }
    }

    /// <summary>
    /// Returns combined flags, often fewer than count: a clash uses up its turn without a new draw,
    /// and a repeated pick sets the same flag again.
    /// </summary>
    private static Accessory PickAccessories(WorldRandom rng, bool boy)
    {
        var result = Accessory.None;
        var count = rng.Pick(new[] { 0, 1, 1, 1, 2, 2 });
        for (var i = 0; i < count; i++)
        {
            var a = rng.Pick(Accessories);
            if (a == Accessory.Beanie && (result & (Accessory.Headband | Accessory.HairPin)) != 0) continue;
            if (a is Accessory.Headband or Accessory.HairPin && (result & Accessory.Beanie) != 0) continue;
            // The swap follows the beanie checks, so a boy in a beanie who draws a headband gets
            // nothing for it rather than earrings.
            if (boy && a == Accessory.Headband) a = Accessory.Earrings;
            result |= a;
        }
        return result;
    }

    /// <summary>
    /// Takes the first two Hangul syllables, one char each: "벨트릭스" gives "벨트", then a suffix such
    /// as "즈" makes "벨트즈".
    /// </summary>
    private static string Fandom(string groupName, WorldRandom rng)
    {
        var stem = groupName.Length > 2 ? groupName[..2] : groupName;
        return stem + rng.Pick(Names.FandomSuffixes);
    }

    /// <summary>
    /// Loops until it has count unused titles, with no limit on tries. The lists allow 20 × 20 + 12
    /// × 12 = 544 titles against at most 12 × 7 + 60 × 4 = 324 needed; keep that margin when
    /// changing either.
    /// </summary>
    private static List<string> SongTitles(WorldRandom rng, int count, HashSet<string> used)
    {
        var titles = new List<string>();
        while (titles.Count < count)
        {
            var title = rng.Chance(0.55)
                ? rng.Pick(Names.SongWordsA) + " " + rng.Pick(Names.SongWordsB)
                : rng.Pick(Names.KoreanSongA) + " " + rng.Pick(Names.KoreanSongB);
            if (used.Add(title)) titles.Add(title);
        }
        return titles;
    }
}

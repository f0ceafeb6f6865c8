/// <summary>
/// The twenty missions' set-up: target score, time limit, briefing, spawn index, objective groups,
/// the fly button and the fight control set. Levels 11 to 20 reuse levels 1 to 10 except that none
/// of them switches to the fight controls, level 13 also shows Fly and level 15 shows L10 instead of L5.
/// The groups L4, L7, L9, L11, L13, L16, L17 and L20 are never shown.
/// </summary>
public static class LevelTable
{
    /// <summary>One row. <see cref="Fly"/> null leaves the fly button as laid out in the scene.</summary>
    public sealed record Row(int Level, int TargetScore, float TimeLimit, string Briefing, int Spawn, int[] Groups, bool ShowsFlyHint, bool? Fly, bool Fight);

    public const string BriefingA = "Hello rezo Divu, your task is to fight with 2 enemies to clear this level";
    public const string BriefingB = "Hero, we believe in your super fighting skills fight with 3 dangerous enemies to clear this level.";
    public const string BriefingC = " City police is calling for support. Hero, we need you to help them out against gangsters";
    public const string BriefingD = "Gangster Boss is continuously making trouble in the city. Hero, teach them a lesson by fighting with them and taking them down";
    public const string BriefingE = "Lets have a final fight with Criminals in the given time to complete this super fighting mission";
    public const string BriefingF = "Hello rezo Divu, your task is to fight with Criminals to clear this level";
    public const string BriefingG = "Hello rezo Divu, your task is to fight with enemies to clear this level";
    public const string BriefingH = " Hero, we believe in your super fighting skills fight with  dangerous enemies to clear this level";

    public const int LevelCount = 20;

    static readonly Row[] rows =
    {
        new(1, 60, 240, BriefingA, 0, new[] { 1 }, false, false, false),
        new(2, 90, 240, BriefingB, 1, new[] { 2 }, false, false, true),
        new(3, 150, 210, BriefingC, 5, new[] { 3, 6 }, true, null, false),
        new(4, 150, 210, BriefingD, 7, new[] { 8 }, false, true, true),
        new(5, 300, 300, BriefingE, 9, new[] { 5 }, false, true, true),
        new(6, 240, 400, BriefingF, 11, new[] { 12 }, false, true, true),
        new(7, 300, 400, BriefingG, 13, new[] { 14 }, false, true, true),
        new(8, 210, 400, BriefingC, 14, new[] { 15 }, false, true, false),
        new(9, 300, 400, BriefingH, 17, new[] { 18 }, false, true, false),
        new(10, 150, 400, BriefingD, 18, new[] { 19 }, false, true, false),
        new(11, 60, 240, BriefingA, 0, new[] { 1 }, false, false, false),
        new(12, 90, 240, BriefingB, 1, new[] { 2 }, false, false, false),
        new(13, 150, 210, BriefingC, 5, new[] { 3, 6 }, true, true, false),
        new(14, 150, 210, BriefingD, 7, new[] { 8 }, false, true, false),
        new(15, 300, 300, BriefingE, 9, new[] { 10 }, false, true, false),
        new(16, 240, 400, BriefingF, 11, new[] { 12 }, false, true, false),
        new(17, 300, 400, BriefingG, 13, new[] { 14 }, false, true, false),
        new(18, 210, 400, BriefingC, 14, new[] { 15 }, false, true, false),
        new(19, 300, 400, BriefingH, 17, new[] { 18 }, false, true, false),
        new(20, 150, 400, BriefingD, 18, new[] { 19 }, false, true, false),
    };

    public static IReadOnlyList<Row> Rows => rows;

    /// <summary>The row of a level, or null when the number is outside 1..20.</summary>
    public static Row? For(int level) => level >= 1 && level <= LevelCount ? rows[level - 1] : null;
}

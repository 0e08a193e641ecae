using PirateCode.Game;

namespace PirateCode.ProgramCrashWriter;

/// <summary>The numbered programs the crash writer keeps, one after another: each differs in length and numbers.</summary>
public static class ProgramGenerations
{
    public const string PLAYER_ID = "crash";
    public const int LEVEL = 1;

    /// <summary>Generation <paramref name="g"/>: Forward g first (so a file tells its generation), then a block and 0 to 40 more cards.</summary>
    public static List<Command> Program(int g)
    {
        var list = new List<Command> { new(ECommandType.Forward, g), new(ECommandType.Repeat, g % 5, 2), new(ECommandType.TurnLeft, 90), new(ECommandType.Forward, g % 13) };
        for (var i = 0; i < g * 7 % 41; i++) list.Add(new Command(i % 2 == 0 ? ECommandType.TurnRight : ECommandType.Fire, i + g));
        return list;
    }

    public static string Text(int g) => ProgramFile.Serialize(LEVEL, Program(g));

    /// <summary>The generation of a kept program read back (its first card's number), 0 for none.</summary>
    public static int Of(List<Command> program) => program.Count > 0 ? program[0].value : 0;
}

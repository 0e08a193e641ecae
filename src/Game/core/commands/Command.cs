namespace PirateCode.Game;

/// <summary>The kinds of program instruction. The name is also the text used for it in reports.</summary>
public enum ECommandType
{
    Forward = 0,
    TurnLeft = 1,
    TurnRight = 2,
    Fire = 3,
    Attack = 4,
    Jump = 5,
    Repeat = 6,
}

/// <summary>
/// One program instruction, owned by its card; the program list refers to the same objects, so a
/// change to a card's number is seen by the next command that reads it.
/// </summary>
[Serializable]
public sealed class Command
{
    public ECommandType type = ECommandType.Forward;

    /// <summary>Distance, angle, range of fire or repeat count.</summary>
    public int value;

    /// <summary>For a Repeat: how many of the commands that follow it form its block; 0 = no block. Run-time only.</summary>
    [NonSerialized]
    public int range;

    public Command()
    {
    }

    public Command(ECommandType type, int value, int range = 0)
    {
        this.type = type;
        this.value = value;
        this.range = range;
    }

    public override string ToString() => range > 0 ? $"{type} {value} [{range}]" : $"{type} {value}";
}

/// <summary>An actor that carries out commands (the player's ship or the pirate on foot).</summary>
public interface ICommanded
{
    void ExecuteCommand(Command command);
    void Forward(float amount);
    void TurnLeft(float amount);
    void TurnRight(float amount);
    void Jump(float amount);
    void Fire(float amount);
    void Repeat(int count);
    void Reset();
}

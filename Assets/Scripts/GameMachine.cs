using Glimmora.Machine;

namespace Glimmora;

// The machine's state, held by its model: the controller's fields of it are the model's, read and
// written through.
public partial class Game
{
    /// <summary>The machine this controller plays: credit, bet, strips, the lucky streak and the spin's outcome.</summary>
    internal SlotMachine Machine { get; } = new();

    /// <summary>The machine's exact figures, set by the scene; null shows none.</summary>
    public IMachineAnalysis? analysis;

    public long _credit { get => Machine.Credit; set => Machine.Credit = value; }
    public int _bet { get => Machine.Bet; set => Machine.Bet = value; }
    public int _win { get => Machine.Win; set => Machine.Win = value; }
    public int _winType { get => Machine.WinType; set => Machine.WinType = value; }
    public int _lucky_timer { get => Machine.LuckyTimer; set => Machine.LuckyTimer = value; }
    public int[][] _reel { get => Machine.Strips; set => Machine.Strips = value; }
    public int[] _reel_index { get => Machine.Positions; set => Machine.Positions = value; }
    public int[] _reel_item { get => Machine.Codes; set => Machine.Codes = value; }
    public int[] _reel_win { get => Machine.Flags; set => Machine.Flags = value; }
    public int[] _reel_adjust { get => Machine.Nudges; set => Machine.Nudges = value; }
}
